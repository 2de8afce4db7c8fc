using System.Globalization;
using System.Numerics;
using Zanplo.Engine;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.Physics;
using Zanplo.Engine.Rendering;
using Zanplo.Game;
using Zanplo.Game.Board;
using Zanplo.Game.Play;
using Zanplo.Game.Screens;

namespace Zanplo.Bench;

/// <summary>
/// How the heap lands: drops COUNT boards (seeds FIRST on), free mode or a level index, with no
/// player for 15 s each, and counts the objects whose centre went below the floor's top (how
/// deep, at which frame), those left below it or where no press reaches them, and the objects
/// the playground net put back. Run:
/// dotnet run -c Release --project bench/Zanplo.Bench -- drop-scan free 5000 100
/// dotnet run -c Release --project bench/Zanplo.Bench -- drop-scan level 1 20 30
/// </summary>
public static class DropProbe
{
    private const int Frames = 900;

    public static void Run(string[] args)
    {
        var free = args[0] == "free";
        var first = int.Parse(args[1], CultureInfo.InvariantCulture);
        var count = int.Parse(args[2], CultureInfo.InvariantCulture);
        int? level = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : null;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var deepest = 0f;
        int dippedRuns = 0, dippedObjects = 0, stuckRuns = 0, returned = 0;
        for (var seed = first; seed < first + count; seed++)
        {
            using var host = new HeadlessHost(new RuntimeOptions { Seed = seed });
            ZanploGame.Start(host.Runtime, new GameStartOptions { Level = level, FreeMode = free, Bot = true });
            var dipped = new Dictionary<DraggableObject, (float Y, int Frame)>();
            for (var frame = 0; frame < Frames; frame++)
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
                if (p.Y < 0f || !ReachableThroughTheBoard(host.Runtime, o))
                    stuck.Add($"{o.Owner.Name} {p}");
            }
            returned += host.Runtime.FindComponent<PlaygroundNet>()?.Returned ?? 0;
            foreach (var d in dipped.Values)
                deepest = MathF.Min(deepest, d.Y);
            if (dipped.Count > 0)
            {
                dippedRuns++;
                Console.WriteLine($"seed {seed}: dipped {string.Join(", ", dipped.Select(d => $"{d.Key.Owner.Name} {d.Value.Y:F3}@{d.Value.Frame}"))}");
            }
            dippedObjects += dipped.Count;
            if (stuck.Count > 0)
            {
                stuckRuns++;
                Console.WriteLine($"seed {seed}: out of reach {string.Join("; ", stuck)}");
            }
        }
        Console.WriteLine($"runs {count}: with a dip {dippedRuns} ({dippedObjects} objects), deepest {deepest:F3}; " +
            $"with an object below the floor or out of reach {stuckRuns}; put back by the net {returned}; {watch.Elapsed.TotalSeconds:F1} s");
    }

    /// <summary>Points of a 3-pixel grid around the object where a press would pick it now.</summary>
    public static int PixelHits(Runtime runtime, DraggableObject o)
    {
        var camera = Camera.Main(runtime)!;
        var physics = runtime.Physics();
        var drag = runtime.FindComponent<DragManager>()!;
        var s = camera.WorldToScreenPoint(o.Owner.Position);
        var hits = 0;
        for (var dx = -90; dx <= 90; dx += 3)
        {
            for (var dy = -90; dy <= 90; dy += 3)
            {
                var ray = camera.ScreenPointToRay(new Vector2(s.X + dx, s.Y + dy));
                if (physics.Raycast(ray.Origin, ray.Direction, DragManager.PickDistance, drag.layerMask, out var hit) && hit.RigidBody == o.rBody)
                    hits++;
            }
        }
        return hits;
    }

    /// <summary>
    /// Whether a press could pick the object once the objects over it are gone: some point of a
    /// 6-pixel grid around it whose ray meets the object before any piece of the board.
    /// </summary>
    public static bool ReachableThroughTheBoard(Runtime runtime, DraggableObject o)
    {
        var camera = Camera.Main(runtime)!;
        var physics = runtime.Physics();
        var drag = runtime.FindComponent<DragManager>()!;
        var objects = 1 << o.Owner.Layer;
        var board = drag.layerMask & ~objects;
        var size = camera.ScreenSize;
        var s = camera.WorldToScreenPoint(o.Owner.Position);
        for (var dx = -90; dx <= 90; dx += 6)
        {
            for (var dy = -90; dy <= 90; dy += 6)
            {
                var p = new Vector2(s.X + dx, s.Y + dy);
                if (p.X < 0 || p.Y < 0 || p.X > size.X || p.Y > size.Y)
                    continue;
                var ray = camera.ScreenPointToRay(p);
                var boardAt = physics.Raycast(ray, DragManager.PickDistance, board, out var b) ? b.Distance : DragManager.PickDistance;
                // Step past the other objects in front until this one is met or the board is.
                var travelled = 0f;
                for (var i = 0; i < 100 && travelled < boardAt; i++)
                {
                    if (!physics.Raycast(ray.Origin + ray.Direction * travelled, ray.Direction, boardAt - travelled, objects, out var hit))
                        break;
                    if (hit.RigidBody == o.rBody)
                        return true;
                    // A ray starting inside an object meets it at once: move on a little.
                    travelled += MathF.Max(hit.Distance, 0) + 0.02f;
                }
            }
        }
        return false;
    }
}
