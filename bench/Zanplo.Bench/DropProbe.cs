using System.Globalization;
using System.Numerics;
using Zanplo.Engine;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.Physics;
using Zanplo.Engine.Rendering;
using Zanplo.Game;
using Zanplo.Game.Board;
using Zanplo.Game.Play;

namespace Zanplo.Bench;

public static class DropProbe
{
    public static void Run(string[] args)
    {
        var seed = int.Parse(args[0], CultureInfo.InvariantCulture);
        var free = args.Length > 1 && args[1] == "free";
        int? level = args.Length > 2 && args[2] != "-" ? int.Parse(args[2], CultureInfo.InvariantCulture) : null;
        using var host = new HeadlessHost(new RuntimeOptions { Seed = seed });
        ZanploGame.Start(host.Runtime, new GameStartOptions { Level = level, FreeMode = free, Bot = true });
        var minY = new Dictionary<DraggableObject, (float Y, int Frame)>();
        var bot = args.Length > 3 ? new Zanplo.Game.Autoplay.AutoPlayer(host.Runtime, host.Input) : null;
        var frames = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 1200;
        for (var frame = 0; frame < frames; frame++)
        {
            bot?.BeforeFrame();
            host.Step();
            if (GameManager.Instance!.allObjects.Count == 0 && frame > 300)
            {
                Console.WriteLine($"board empty at frame {frame}");
                break;
            }
            var game = GameManager.Instance!;
            foreach (var o in game.allObjects)
            {
                if (o.Owner.Name.StartsWith(Environment.GetEnvironmentVariable("TRACE") ?? "Pencil", StringComparison.Ordinal) && frame >= 20 && frame < 45)
                    Console.WriteLine($"{frame} {o.Owner.Name} {o.GetHashCode()} y {o.Owner.Position.Y:F3} v {o.rBody!.Velocity} up {Vector3.Transform(Vector3.UnitY, o.Owner.Rotation)} sleep {o.rBody.IsSleeping}");
                var y = o.Owner.Position.Y;
                if (!minY.TryGetValue(o, out var m) || y < m.Y)
                    minY[o] = (y, frame);
            }
        }
        var g = GameManager.Instance!;
        Console.WriteLine($"objects {g.allObjects.Count}");
        foreach (var (o, m) in minY)
        {
            if (m.Y < 0.02f)
                Console.WriteLine($"dipped {o.Owner.Name} min y {m.Y:F3} at frame {m.Frame}");
        }
        foreach (var o in g.allObjects)
        {
            var p = o.Owner.Position;
            var hits = PixelHits(host.Runtime, o);
            if (p.Y < 0.03f || hits == 0)
                Console.WriteLine($"final {o.Owner.Name} at {p} pixel hits {hits}");
        }
    }

    public static int PixelHits(Runtime runtime, DraggableObject o)
    {
        var camera = Camera.Main(runtime)!;
        var physics = runtime.Physics();
        var drag = runtime.FindComponent<DragManager>()!;
        var size = camera.ScreenSize;
        var s = camera.WorldToScreenPoint(o.Owner.Position);
        var hits = 0;
        for (var dx = -90; dx <= 90; dx += 3)
        {
            for (var dy = -90; dy <= 90; dy += 3)
            {
                var p = new Vector2(s.X + dx, s.Y + dy);
                if (p.X < 0 || p.Y < 0 || p.X > size.X || p.Y > size.Y)
                    continue;
                var ray = camera.ScreenPointToRay(p);
                if (physics.Raycast(ray.Origin, ray.Direction, DragManager.PickDistance, drag.layerMask, out var hit) && hit.RigidBody == o.rBody)
                    hits++;
            }
        }
        return hits;
    }
}

public static class DropScan
{
    public static void Tune(Runtime runtime)
    {
        var w = (Jitter2.World)typeof(PhysicsWorld).GetField("_world", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(runtime.Physics())!;
        if (Environment.GetEnvironmentVariable("SUB") is { } sub)
            w.SubstepCount = int.Parse(sub, CultureInfo.InvariantCulture);
        if (Environment.GetEnvironmentVariable("ITER") is { } iter)
            w.SolverIterations = (int.Parse(iter, CultureInfo.InvariantCulture), w.SolverIterations.relaxation);
        if (Environment.GetEnvironmentVariable("CCDRELAX") is { } relax)
            w.CcdRelaxationFactor = float.Parse(relax, CultureInfo.InvariantCulture);
        if (Environment.GetEnvironmentVariable("CCDITER") is { } ci)
            w.CcdIterations = int.Parse(ci, CultureInfo.InvariantCulture);
        if (Environment.GetEnvironmentVariable("AUX") is { } aux)
            w.EnableAuxiliaryContactPoints = aux == "1";
        if (Environment.GetEnvironmentVariable("CCDSPEED") is { } ccd)
            runtime.Physics().CcdSpeed = float.Parse(ccd, CultureInfo.InvariantCulture);
    }

    // drop-scan free|level FIRSTSEED COUNT LEVEL
    public static void Run(string[] args)
    {
        var free = args[0] == "free";
        var first = int.Parse(args[1], CultureInfo.InvariantCulture);
        var count = int.Parse(args[2], CultureInfo.InvariantCulture);
        int? level = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : null;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var deepest = 0f;
        int dippedRuns = 0, dippedObjects = 0, stuckRuns = 0;
        for (var seed = first; seed < first + count; seed++)
        {
            using var host = new HeadlessHost(new RuntimeOptions { Seed = seed });
            ZanploGame.Start(host.Runtime, new GameStartOptions { Level = level, FreeMode = free, Bot = true });
            Tune(host.Runtime);
            var dipped = new Dictionary<DraggableObject, (float Y, int Frame)>();
            for (var frame = 0; frame < 900; frame++)
            {
                host.Step();
                foreach (var o in GameManager.Instance!.allObjects)
                {
                    var y = o.Owner.Position.Y;
                    if (y < 0f && (!dipped.TryGetValue(o, out var d) || y < d.Y))
                        dipped[o] = (y, frame);
                }
            }
            var stuck = new List<string>();
            foreach (var o in GameManager.Instance!.allObjects)
            {
                var p = o.Owner.Position;
                if (p.Y < 0f || DropProbe.PixelHits(host.Runtime, o) == 0)
                    stuck.Add($"{o.Owner.Name} {p}");
            }
            foreach (var d in dipped.Values)
                deepest = MathF.Min(deepest, d.Y);
            if (dipped.Count > 0)
                dippedRuns++;
            dippedObjects += dipped.Count;
            if (stuck.Count > 0)
            {
                stuckRuns++;
                Console.WriteLine($"seed {seed}: stuck {string.Join("; ", stuck)}");
            }
            if (dipped.Count > 0)
                Console.WriteLine($"seed {seed}: dipped {string.Join(", ", dipped.Select(d => $"{d.Key.Owner.Name} {d.Value.Y:F3}@{d.Value.Frame}"))}");
        }
        Console.WriteLine($"elapsed {watch.Elapsed.TotalSeconds:F1} s");
        Console.WriteLine($"runs {count}: with a dip {dippedRuns} ({dippedObjects} objects), with a stuck object {stuckRuns}, deepest {deepest:F3}");
    }
}
