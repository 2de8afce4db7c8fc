/*
 * Compares the engine's physics frame with a bare Jitter2 world on the same generated scene.
 * Report warms the code up, then for each solver mode and body count runs MeasureOurs and
 * MeasureBare, which take walls from PlaygroundSlabs and bodies from HeapSpec and step them
 * through Time. Both return timings indexed by phase, 0 for falling and 1 for settled, which
 * Report turns into table rows. The bare run's allocation figure travels through the static
 * LastBareBytes, so it has to be read before the next bare run. EmptyFrameBytes and PoseHash build
 * their own runtimes for the closing lines.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Zanplo.Engine;
using Zanplo.Engine.Physics;
using Zanplo.Engine.Scenes;
using JVector = Jitter2.LinearMath.JVector;
using RigidBody = Zanplo.Engine.Physics.RigidBody;

namespace Zanplo.Bench;

/// <summary>
/// Per-frame cost of physics plus the frame loop for heaps of 8 to 232 bodies, falling and
/// settled, beside a bare library world stepping the same bodies, and the managed bytes a
/// steady frame allocates. A plain measured loop: each frame is timed on its own, so the
/// figures are medians and 99th percentiles per frame. Run:
/// dotnet run -c Release --project bench/Zanplo.Bench -- --filter '*PhysicsFrameReport*'
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class PhysicsFrameReport
{
    /// <summary>
    /// Both sides step by this amount, so the default frame counts fix the phase names in the
    /// table: 240 frames are 4 s, 960 more reach 20 s, and 300 more reach 25 s.
    /// </summary>
    private const float Frame = 1f / 60f;
    private static readonly int[] s_counts = [8, 60, 120, 232];

    /// <summary>
    /// BenchmarkDotNet only launches this method; its own timing would span the whole report, so
    /// the useful figures are the ones printed and saved here.
    /// </summary>
    [Benchmark]
    public void Report()
    {
        var lines = new List<string>
        {
            "| bodies | mode | phase | ours med/p99 ms | bare med/p99 ms | ratio (median) | bytes/frame (steady) | awake at end |",
            "|---|---|---|---|---|---|---|---|",
        };
        // Has to come before the first measurement, or the 8-body falling row would also carry the
        // cost of compiling both code paths.
        Warm();
        foreach (var deterministic in new[] { false, true })
        {
            foreach (var n in s_counts)
            {
                var ours = MeasureOurs(n, deterministic);
                // Sets LastBareBytes for this body count; the rows below read it before the next
                // pass overwrites it.
                var bare = MeasureBare(n, deterministic, ccd: false);
                foreach (var phase in new[] { 0, 1 })
                {
                    var name = phase == 0 ? "falling (first 4 s)" : "settled (20-25 s)";
                    var o = ours.Phases[phase];
                    var b = bare[phase];
                    lines.Add($"| {n} | {(deterministic ? "deterministic" : "regular")} | {name} | " +
                        $"{Median(o):F3}/{P99(o):F3} | {Median(b):F3}/{P99(b):F3} | {Median(o) / Median(b):F2} | " +
                        $"{(phase == 1 ? $"{ours.SteadyBytes:F1} (bare {LastBareBytes:F1})" : "-")} | {(phase == 1 ? ours.Awake : "-")} |");
                }
            }
        }
        // Ours sweeps only fast or held bodies; sweeping every body all the time would cost this.
        var always = MeasureBare(232, deterministic: true, ccd: true);
        // This extra bare run replaces LastBareBytes too, which does no harm because the rows that
        // print it are already formatted.
        lines.Add($"| 232 | deterministic, bare with CCD on every body | falling · settled | - | " +
            $"{Median(always[0]):F3}/{P99(always[0]):F3} · {Median(always[1]):F3}/{P99(always[1]):F3} | - | - | - |");
        lines.Add("");
        lines.Add($"bytes per frame, steady: runtime without physics {EmptyFrameBytes():F1}");
        lines.Add($"pose hash, 120 bodies, 600 frames, deterministic (compare across runs): {PoseHash():X16}");
        var text = string.Join(Environment.NewLine, lines);
        Console.WriteLine(text);
        // The name is fixed, so each run overwrites the previous report.
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "zanplo-physics-report.md"), text + Environment.NewLine);
    }

    private static void Warm()
    {
        // Sixty bodies include all five shape kinds. With no settling frames the middle Time call
        // returns an empty list, which is fine because nothing takes a percentile of it.
        MeasureOurs(60, deterministic: true, fallFrames: 30, settleFrames: 0, steadyFrames: 30);
        MeasureBare(60, deterministic: true, fallFrames: 30, settleFrames: 0, steadyFrames: 30);
    }

    private static (List<double>[] Phases, double SteadyBytes, string Awake) MeasureOurs(
        int n, bool deterministic, int fallFrames = 240, int settleFrames = 960, int steadyFrames = 300, bool ccd = true)
    {
        using var runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        runtime.Scenes.Register("Bench", _ => { });
        runtime.Scenes.LoadNow("Bench");
        // Declared after the runtime, so it is disposed first, while the runtime still exists.
        using var physics = PhysicsWorld.Install(runtime);
        physics.Deterministic = deterministic;
        foreach (var (center, size) in PlaygroundSlabs())
        {
            var slab = new SceneObject("Slab") { LocalPosition = center };
            slab.AddComponent<BoxCollider>(c => c.Size = size);
            runtime.Spawn(slab);
        }
        foreach (var spec in HeapSpec(n))
        {
            var obj = new SceneObject("Body") { LocalPosition = spec.Position, LocalRotation = spec.Rotation };
            obj.AddComponent<RigidBody>(b =>
            {
                b.Mass = spec.Mass;
                b.ContinuousCollision = ccd;
            });
            switch (spec.Kind)
            {
                case 0: obj.AddComponent<BoxCollider>(c => c.Size = spec.Size); break;
                case 1: obj.AddComponent<SphereCollider>(c => c.Radius = spec.Size.X / 2); break;
                case 2: obj.AddComponent<CapsuleCollider>(c => { c.Radius = spec.Size.X / 4; c.Height = spec.Size.Y; }); break;
                case 3: obj.AddComponent<CylinderCollider>(c => { c.Radius = spec.Size.X / 2; c.Height = spec.Size.Y; }); break;
                default: obj.AddComponent<ConvexHullCollider>(c => c.Points = spec.Points); break;
            }
            runtime.Spawn(obj);
        }
        // The delegate is created before Time reads the allocation counter, so its own allocation
        // stays out of the bytes per frame.
        var fall = Time(fallFrames, () => runtime.RunFrame(Frame));
        Time(settleFrames, () => runtime.RunFrame(Frame));
        var settled = Time(steadyFrames, () => runtime.RunFrame(Frame), out var bytes);
        // The awake count is taken after the last steady frame and before the using declarations
        // dispose the world. It is a string so that it can share a table cell with the dash of the
        // falling row.
        return ([fall, settled], bytes, physics.AwakeBodyCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static List<double>[] MeasureBare(
        int n, bool deterministic, int fallFrames = 240, int settleFrames = 960, int steadyFrames = 300, bool ccd = true)
    {
        using var world = new World { SolveMode = deterministic ? SolveMode.Deterministic : SolveMode.Regular };
        foreach (var (center, size) in PlaygroundSlabs())
        {
            var slab = world.CreateRigidBody();
            slab.Position = J(center);
            slab.AddShape(new BoxShape(J(size)), MassInertiaUpdateMode.Update);
            slab.MotionType = MotionType.Static;
        }
        foreach (var spec in HeapSpec(n))
        {
            var body = world.CreateRigidBody();
            body.Position = J(spec.Position);
            body.Orientation = new Jitter2.LinearMath.JQuaternion(spec.Rotation.X, spec.Rotation.Y, spec.Rotation.Z, spec.Rotation.W);
            // These sizes must match the colliders in MeasureOurs, or the ratio compares different
            // scenes. The capsule length here leaves out the two round ends: with X 0.4 and Y 0.5
            // the radius is 0.1 and the length 0.3, so the total height is again 0.5. The clamp
            // keeps rounding from giving a negative length when X nears 0.6 and Y is 0.3.
            RigidBodyShape shape = spec.Kind switch
            {
                0 => new BoxShape(J(spec.Size)),
                1 => new SphereShape(spec.Size.X / 2),
                2 => new CapsuleShape(spec.Size.X / 4, MathF.Max(spec.Size.Y - spec.Size.X / 2, 0)),
                3 => new CylinderShape(spec.Size.Y, spec.Size.X / 2),
                _ => Hull(spec.Points),
            };
            body.AddShape(shape, MassInertiaUpdateMode.Update);
            // Must follow AddShape: the inertia is worked out from the attached shapes for the
            // given mass, and the update mode above would otherwise put back a mass derived from
            // the shape.
            body.SetMassInertia(spec.Mass);
            body.EnableCcd = ccd;
            body.Friction = 0.6f;
        }
        // The false argument keeps the step on the calling thread, the only one whose allocations
        // Time counts.
        var fall = Time(fallFrames, () => world.Step(Frame, false));
        Time(settleFrames, () => world.Step(Frame, false));
        var settled = Time(steadyFrames, () => world.Step(Frame, false), out var bytes);
        LastBareBytes = bytes;
        return [fall, settled];
    }

    private static double LastBareBytes { get; set; }

    /// <summary>FNV-1a over every body's position and rotation bits after a drop and a shuffle.</summary>
    private static ulong PoseHash()
    {
        // The hash is only comparable between runs while the seeds, the spawn order and the frame
        // count stay the same. All bodies get box colliders here, whatever kind their spec names.
        using var runtime = new Runtime(new RuntimeOptions { Seed = 5 });
        runtime.Scenes.Register("Bench", _ => { });
        runtime.Scenes.LoadNow("Bench");
        using var physics = PhysicsWorld.Install(runtime);
        foreach (var (center, size) in PlaygroundSlabs())
        {
            var slab = new SceneObject("Slab") { LocalPosition = center };
            slab.AddComponent<BoxCollider>(c => c.Size = size);
            runtime.Spawn(slab);
        }
        var bodies = new List<RigidBody>();
        foreach (var spec in HeapSpec(120))
        {
            var obj = new SceneObject("Body") { LocalPosition = spec.Position, LocalRotation = spec.Rotation };
            bodies.Add(obj.AddComponent<RigidBody>(b => b.Mass = spec.Mass));
            obj.AddComponent<BoxCollider>(c => c.Size = spec.Size);
            runtime.Spawn(obj);
        }
        var random = new Random(3);
        ulong hash = 14695981039346656037;
        for (var frame = 0; frame < 600; frame++)
        {
            // After 4 s of falling, each body gets one push: x and z between -150 and 150, y
            // between 45 and 90. Values are drawn in list order, so reordering the bodies changes
            // the pushes and the hash.
            if (frame == 240)
            {
                foreach (var b in bodies)
                    b.AddForce(new Vector3(2 * random.NextSingle() - 1, 0.3f + 0.3f * random.NextSingle(), 2 * random.NextSingle() - 1) * 150f);
            }
            runtime.RunFrame(Frame);
        }
        foreach (var b in bodies)
        {
            // Raw float bits are mixed in, so even a last-digit difference, or -0 against 0,
            // changes the result. Each step takes a whole 32-bit word, not a byte, and the product
            // wraps at 64 bits.
            var p = b.Owner.Position;
            var q = b.Owner.Rotation;
            foreach (var f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
                hash = (hash ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211;
        }
        return hash;
    }

    private static double EmptyFrameBytes()
    {
        using var runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        runtime.Scenes.Register("Bench", _ => { });
        runtime.Scenes.LoadNow("Bench");
        // These first 100 frames are left out so that one-time start-up allocations do not raise
        // the average of the 1000 counted ones.
        for (var i = 0; i < 100; i++)
            runtime.RunFrame(Frame);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
            runtime.RunFrame(Frame);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / 1000.0;
    }

    private static PointCloudShape Hull(Vector3[] points)
    {
        var hull = new PointCloudShape(points.Select(J).ToArray());
        // Random points rarely balance around the origin, so the cloud is shifted by minus its
        // centre of mass, which brings that centre to the body's position.
        hull.CalculateMassInertia(out _, out var com, out _);
        hull.Shift = -com;
        return hull;
    }

    private static List<double> Time(int frames, Action frame) => Time(frames, frame, out _);

    /// <summary>Times each frame; <paramref name="bytesPerFrame"/> counts only what the frames allocate.</summary>
    private static List<double> Time(int frames, Action frame, out double bytesPerFrame)
    {
        // Allocated before the counter is read, and copied to a list after the last reading, so
        // the bookkeeping is not charged to the frames.
        var times = new double[frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        // The floor of 1 turns a run of zero frames into a plain division instead of 0/0.
        bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Math.Max(frames, 1);
        return [.. times];
    }

    private static double Median(List<double> v) => Percentile(v, 0.5);
    private static double P99(List<double> v) => Percentile(v, 0.99);

    private static double Percentile(List<double> values, double q)
    {
        // Takes the value at a rank without interpolating: for 240 frames the median is index 120,
        // the upper of the middle two, and the 99th percentile is index 237, the third largest. An
        // empty list throws, so each reported phase needs at least one frame.
        var sorted = values.Order().ToList();
        return sorted[Math.Min((int)(q * sorted.Count), sorted.Count - 1)];
    }

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>A closed box of slabs 1 unit thick around |x| ≤ 2, 0 ≤ y ≤ 12, |z| ≤ 2.5.</summary>
    internal static IEnumerable<(Vector3 Center, Vector3 Size)> PlaygroundSlabs()
    {
        // Slab centres sit half a thickness outside the inner faces: the right wall is centred at
        // x 2.5, so its inner face is at 2. The extra 2 * t makes neighbours overlap at edges and
        // corners, leaving no gap for a body to slip through.
        const float hx = 2f, hz = 2.5f, h = 12f, t = 1f;
        yield return (new Vector3(0, -t / 2, 0), new Vector3(2 * hx + 2 * t, t, 2 * hz + 2 * t));
        yield return (new Vector3(0, h + t / 2, 0), new Vector3(2 * hx + 2 * t, t, 2 * hz + 2 * t));
        yield return (new Vector3(hx + t / 2, h / 2, 0), new Vector3(t, h + 2 * t, 2 * hz + 2 * t));
        yield return (new Vector3(-hx - t / 2, h / 2, 0), new Vector3(t, h + 2 * t, 2 * hz + 2 * t));
        yield return (new Vector3(0, h / 2, hz + t / 2), new Vector3(2 * hx + 2 * t, h + 2 * t, t));
        yield return (new Vector3(0, h / 2, -hz - t / 2), new Vector3(2 * hx + 2 * t, h + 2 * t, t));
    }

    internal readonly record struct BodySpec(int Kind, Vector3 Position, Quaternion Rotation, float Mass, Vector3 Size, Vector3[] Points);

    /// <summary>Mixed bodies 0.3 to 0.6 units, 0.25 to 1 kg, in 5 × 5 columns of layers 0.7 apart.</summary>
    internal static List<BodySpec> HeapSpec(int n)
    {
        // The fixed seed gives both sides the same heap. Every body draws the same number of
        // values, even when its kind ignores the points, so a smaller heap is exactly the start of
        // a larger one; drawing conditionally would break that.
        var random = new Random(11);
        var specs = new List<BodySpec>();
        for (var i = 0; i < n; i++)
        {
            // For i = 57 the column is 7 and the layer 2, giving x 0, y 1.9 and z -1. The top
            // layer of 232 bodies starts at y 6.8, well below the lid at 12.
            var column = i % 25;
            var position = new Vector3(-1.6f + 0.8f * (column % 5), 0.5f + 0.7f * (i / 25), -2f + (column / 5));
            var rotation = Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            var mass = 0.25f + 0.75f * random.NextSingle();
            var size = new Vector3(0.3f + 0.3f * random.NextSingle(), 0.3f + 0.3f * random.NextSingle(), 0.3f + 0.3f * random.NextSingle());
            var points = new Vector3[12];
            for (var k = 0; k < points.Length; k++)
                points[k] = (new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) - new Vector3(0.5f)) * size.X;
            // The kind repeats every 5 bodies, as x does, so bodies sharing an x share a kind:
            // every box starts at x -1.6.
            specs.Add(new BodySpec(i % 5, position, rotation, mass, size, points));
        }
        return specs;
    }
}
