using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Zanplo.Engine;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.Physics;
using Zanplo.Game;
using Zanplo.Game.Content;
using Zanplo.Game.Play;
using Zanplo.Game.Screens;
using JVector = Jitter2.LinearMath.JVector;

namespace Zanplo.Bench;

/// <summary>
/// The first second of a level, each case in a fresh process as a player meets it: the scene
/// loads, the main menu runs for half a second and Play is pressed ("panel"), or the level
/// starts in the scene's first frame ("direct"). Every frame's update plus physics is timed with
/// the bytes it allocates and the bodies it spawned. "bare" is a bare library world on the same
/// static boxes that, like the game, steps once a frame and then spawns the same bodies the game
/// spawned in that frame (read from the spawn list the game side writes). Each case appends one
/// line to zanplo-level-start.txt in the temp folder. Run (the game side first, as it writes the
/// spawn list):
/// dotnet run -c Release --project bench/Zanplo.Bench -- --filter '*LevelStartReport*'
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class LevelStartReport
{
    private const double Frame = 1.0 / 60.0;
    private const int Frames = 60;
    private const int PanelFrames = 30;

    [Params(30)]
    public int Level { get; set; }

    /// <summary>The game side that starts from the main menu writes the spawn list, so it runs first.</summary>
    public enum Start
    {
        Panel,
        Direct,
        Bare,
    }

    [Params(Start.Panel, Start.Direct, Start.Bare)]
    public Start Side { get; set; }

    private static string Folder => Path.GetTempPath();
    private string SpawnFile => Path.Combine(Folder, $"zanplo-level-start-spawns-{Level + 1}.txt");
    private string StaticsFile => Path.Combine(Folder, $"zanplo-level-start-statics-{Level + 1}.txt");
    private static string ReportFile => Path.Combine(Folder, "zanplo-level-start.txt");

    [Benchmark]
    public void Report()
    {
        var line = Side == Start.Bare ? Bare() : Game(direct: Side == Start.Direct);
        Console.WriteLine(line);
        File.AppendAllText(ReportFile, line + Environment.NewLine);
    }

    private string Game(bool direct)
    {
        var label = Environment.GetEnvironmentVariable("ZANPLO_BENCH_LABEL") ?? "game";
        var loadStart = Stopwatch.GetTimestamp();
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 7 }, Frame);
        ZanploGame.Start(host.Runtime, new GameStartOptions { Level = direct ? Level : null }, Zanplo.Game.Content.Scenes.MainScene.Name);
        var physics = PhysicsWorld.Find(host.Runtime)!;
        var frames = new List<FrameFigure>();
        var sceneFirstFrame = 0.0;
        if (!direct)
        {
            for (var i = 0; i < PanelFrames; i++)
            {
                var probe = Probe.Begin();
                host.Runtime.RunFrame(Frame);
                if (i == 0)
                    sceneFirstFrame = probe.End(0).Ms;
            }
            var game = GameManager.Instance!;
            game.currentLevelIndex = Level;
            host.Runtime.FindComponent<ScreenFlow>()!.Play();
        }
        var loadMs = Stopwatch.GetElapsedTime(loadStart).TotalMilliseconds;

        var spawns = new List<string>();
        var known = new HashSet<Zanplo.Game.Board.DraggableObject>();
        for (var i = 0; i < Frames; i++)
        {
            var bodies = physics.BodyCount;
            var probe = Probe.Begin();
            host.Runtime.RunFrame(Frame);
            frames.Add(probe.End(physics.BodyCount - bodies));
            foreach (var o in host.Runtime.FindComponents<Zanplo.Game.Board.DraggableObject>())
            {
                if (!known.Add(o))
                    continue;
                var p = o.Owner.Position;
                var q = o.Owner.Rotation;
                spawns.Add(string.Create(CultureInfo.InvariantCulture, $"{i} {o.id} {p.X} {p.Y} {p.Z} {q.X} {q.Y} {q.Z} {q.W}"));
            }
        }
        if (!direct)
        {
            File.WriteAllLines(SpawnFile, spawns);
            File.WriteAllLines(StaticsFile, Statics(host.Runtime));
        }
        return Summary(string.Create(CultureInfo.InvariantCulture,
            $"{label} {(direct ? "direct" : $"panel (its first frame {sceneFirstFrame:F1} ms)")}"), loadMs, frames);
    }

    // The board's static geometry as the bare side rebuilds it: boxes and hulls at their world poses.
    private static List<string> Statics(Runtime runtime)
    {
        var lines = new List<string>();
        foreach (var c in runtime.FindComponents<Collider>())
        {
            if (c.IsTrigger || c.Owner.GetComponentInParent<Zanplo.Engine.Physics.RigidBody>() is not null)
                continue;
            var p = c.Owner.TransformPoint(c.Center);
            var q = c.Owner.Rotation;
            var scale = c.Owner.LossyScale;
            var pose = string.Create(CultureInfo.InvariantCulture, $"{p.X} {p.Y} {p.Z} {q.X} {q.Y} {q.Z} {q.W}");
            if (c is BoxCollider box)
            {
                var size = box.Size * scale;
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"box {pose} {size.X} {size.Y} {size.Z}"));
            }
            else if (c is ConvexHullCollider hull)
            {
                lines.Add("hull " + pose + " " + string.Join(' ', hull.Points.Select(v => string.Create(CultureInfo.InvariantCulture, $"{v.X * scale.X} {v.Y * scale.Y} {v.Z * scale.Z}"))));
            }
        }
        return lines;
    }

    private string Bare()
    {
        var kinds = ObjectKinds.All;
        var spawns = File.ReadAllLines(SpawnFile).Select(l =>
        {
            var f = l.Split(' ');
            float F(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
            return (Frame: int.Parse(f[0], CultureInfo.InvariantCulture), Kind: int.Parse(f[1], CultureInfo.InvariantCulture),
                Position: new Vector3(F(2), F(3), F(4)), Rotation: new Quaternion(F(5), F(6), F(7), F(8)));
        }).ToList();
        // Prepared data, as a plain program would keep it: one hull per kind, shifted so that the
        // body's origin is the centre of mass, copied per body.
        var patterns = new Dictionary<int, (List<RigidBodyShape> Shapes, Vector3 Com)>();
        foreach (var s in spawns)
        {
            if (patterns.ContainsKey(s.Kind))
                continue;
            var kind = kinds[s.Kind];
            var shapes = new List<RigidBodyShape>();
            if (kind.Collider == KindCollider.Sphere)
                shapes.Add(new SphereShape((kind.Mesh.Bounds.Size.X + kind.Mesh.Bounds.Size.Z) * 0.25f));
            var weighted = JVector.Zero;
            var total = 0f;
            foreach (var hull in kind.RootHulls)
            {
                var shape = new PointCloudShape(hull.Select(J).ToArray());
                shape.CalculateMassInertia(out _, out var com, out var mass);
                weighted += com * mass;
                total += mass;
                shapes.Add(shape);
            }
            var centre = total > 0 ? weighted * (1f / total) : JVector.Zero;
            foreach (var shape in shapes.OfType<PointCloudShape>())
                shape.Shift = -centre;
            patterns[s.Kind] = (shapes, new Vector3(centre.X, centre.Y, centre.Z));
        }

        var statics = File.ReadAllLines(StaticsFile);
        var loadStart = Stopwatch.GetTimestamp();
        using var world = new World { SolveMode = SolveMode.Deterministic };
        foreach (var line in statics)
        {
            var f = line.Split(' ');
            float F(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
            var slab = world.CreateRigidBody();
            slab.Position = new JVector(F(1), F(2), F(3));
            slab.Orientation = new Jitter2.LinearMath.JQuaternion(F(4), F(5), F(6), F(7));
            if (f[0] == "box")
            {
                slab.AddShape(new BoxShape(new JVector(F(8), F(9), F(10))), MassInertiaUpdateMode.Update);
            }
            else
            {
                var points = new JVector[(f.Length - 8) / 3];
                for (var k = 0; k < points.Length; k++)
                    points[k] = new JVector(F(8 + 3 * k), F(9 + 3 * k), F(10 + 3 * k));
                slab.AddShape(new PointCloudShape(points), MassInertiaUpdateMode.Update);
            }
            slab.MotionType = MotionType.Static;
            slab.Friction = 0.6f;
        }
        var loadMs = Stopwatch.GetElapsedTime(loadStart).TotalMilliseconds;

        var frames = new List<FrameFigure>();
        var bodies = new List<Jitter2.Dynamics.RigidBody>();
        var next = 0;
        for (var i = 0; i < Frames; i++)
        {
            var probe = Probe.Begin();
            // The game steps physics at the start of a frame and spawns after it, in its routines.
            foreach (var b in bodies)
                b.EnableCcd = b.Velocity.LengthSquared() > 25f;
            world.Step((float)Frame, false);
            var spawned = 0;
            for (; next < spawns.Count && spawns[next].Frame == i; next++, spawned++)
            {
                var s = spawns[next];
                var (shapes, com) = patterns[s.Kind];
                var body = world.CreateRigidBody();
                body.Position = J(s.Position + Vector3.Transform(com, s.Rotation));
                body.Orientation = new Jitter2.LinearMath.JQuaternion(s.Rotation.X, s.Rotation.Y, s.Rotation.Z, s.Rotation.W);
                foreach (var shape in shapes)
                    body.AddShape(shape is PointCloudShape hull ? hull.Clone() : new SphereShape(((SphereShape)shape).Radius), MassInertiaUpdateMode.Update);
                body.SetMassInertia(kinds[s.Kind].Mass);
                body.Friction = 0.6f;
                body.Restitution = 0.1f;
                body.Damping = (0f, 1f - 1f / (1f + 0.3f * (float)Frame));
                bodies.Add(body);
            }
            frames.Add(probe.End(spawned));
        }
        return Summary("bare", loadMs, frames);
    }

    private readonly record struct FrameFigure(double Ms, long Bytes, int Spawned, double JitMs, int Collections);

    // One frame's wall time, the bytes it allocated, the compiling it waited for and the collections it ran.
    private readonly record struct Probe(long Start, long Bytes, TimeSpan Jit, int Collections)
    {
        public static Probe Begin() => new(Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread(),
            System.Runtime.JitInfo.GetCompilationTime(currentThread: true), GC.CollectionCount(0));

        public FrameFigure End(int spawned) => new(Stopwatch.GetElapsedTime(Start).TotalMilliseconds,
            GC.GetAllocatedBytesForCurrentThread() - Bytes, spawned,
            (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - Jit).TotalMilliseconds, GC.CollectionCount(0) - Collections);
    }

    private string Summary(string label, double loadMs, List<FrameFigure> frames)
    {
        var spawning = frames.Where(f => f.Spawned > 0).ToList();
        var after = frames.Skip(1).Select(f => f.Ms).ToList();
        var spawned = spawning.Sum(f => f.Spawned);
        var bytesPerObject = spawned == 0 ? 0 : spawning.Sum(f => (double)f.Bytes) / spawned;
        return string.Create(CultureInfo.InvariantCulture,
            $"{label} level {Level + 1}: load {loadMs:F1} ms | first frame {frames[0].Ms:F2} ms | " +
            $"worst of frames 2-{Frames} {after.Max():F2} ms | spawn frames median {Median(spawning.Select(f => f.Ms)):F2} ms, " +
            $"{spawning.Count} frames, {spawned} bodies | bytes per spawned body {bytesPerObject:F0} | " +
            $"frames over 16 ms {frames.Count(f => f.Ms > 16)} | compiling {frames.Sum(f => f.JitMs):F1} ms, collections {frames.Sum(f => f.Collections)} | " +
            $"frames (ms/compiling ms/collections): {string.Join(' ', frames.Select(f => FormattableString.Invariant($"{f.Ms:F1}/{f.JitMs:F1}/{f.Collections}")))}");
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
    }

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
}
