using System.Diagnostics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Zanplo.Engine.Diagnostics;

namespace Zanplo.Bench.Anchors;

/// <summary>
/// The physics of a level with nothing of ours around the library: the level's bodies (its hulls
/// and spheres, its masses) created at the frames and poses where the game spawned them, in a
/// world of the playground's static boxes, one step of the game's physics rate per frame.
/// Creating bodies counts as the frame's update, the step as its physics. With --no-sleep the
/// heap never rests, as when the player keeps stirring it: the upper bound of play.
/// </summary>
internal static class BareJitterAnchor
{
    public static void Run(LevelSnapshot level, AnchorOptions options, FrameStatsRecorder stats)
    {
        using var world = new World { SolveMode = SolveMode.Deterministic, AllowDeactivation = options.Sleep };
        Console.WriteLine($"bare jitter: {level.Bodies.Count} bodies spawned over {level.Bodies[^1].SpawnFrame + 1} frames, " +
            $"{level.Statics.Count} static boxes, step {level.FixedDeltaTime * 1000:F2} ms, sleeping {(options.Sleep ? "on" : "off")}");
        foreach (var s in level.Statics)
        {
            var body = world.CreateRigidBody();
            body.Position = J(s.Position);
            body.Orientation = new JQuaternion(s.Rotation.X, s.Rotation.Y, s.Rotation.Z, s.Rotation.W);
            body.AddShape(new BoxShape(J(s.Size)), MassInertiaUpdateMode.Update);
            body.MotionType = MotionType.Static;
        }
        var step = level.FixedDeltaTime;
        var next = 0;
        var frames = options.Frames ?? 3600;
        var previous = 0L;
        for (var frame = 0; frame < frames; frame++)
        {
            var start = Stopwatch.GetTimestamp();
            while (next < level.Bodies.Count && level.Bodies[next].SpawnFrame <= frame)
                Spawn(world, level.Bodies[next++]);
            var stepStart = Stopwatch.GetTimestamp();
            world.Step(step, multiThread: false);
            var end = Stopwatch.GetTimestamp();
            var interval = previous == 0 ? Stopwatch.GetElapsedTime(start, end) : Stopwatch.GetElapsedTime(previous, start);
            previous = start;
            stats.AddFrame(step, new FrameCost(
                Stopwatch.GetElapsedTime(start, stepStart).TotalMilliseconds,
                Stopwatch.GetElapsedTime(stepStart, end).TotalMilliseconds,
                0,
                interval.TotalMilliseconds));
        }
    }

    private static void Spawn(World world, LevelSnapshot.Body b)
    {
        var body = world.CreateRigidBody();
        body.Position = J(b.Position);
        body.Orientation = new JQuaternion(b.Rotation.X, b.Rotation.Y, b.Rotation.Z, b.Rotation.W);
        if (b.Hulls.Length == 0)
            body.AddShape(new SphereShape(b.SphereRadius), MassInertiaUpdateMode.Update);
        foreach (var hull in b.Hulls)
            body.AddShape(new PointCloudShape(hull.Select(J).ToArray()), MassInertiaUpdateMode.Update);
        body.SetMassInertia(b.Mass);
    }

    private static JVector J(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);
}
