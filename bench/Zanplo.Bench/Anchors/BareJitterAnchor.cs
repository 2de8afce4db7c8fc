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
/// Creating bodies counts as the frame's update, the step as its physics. Every body has the
/// game's material (drags, friction, bounce; static boxes the game's friction) and is swept
/// continuously when the game would sweep it: while faster than the game's sweeping speed, or a
/// thin body faster than a third of its thickness a step. With --no-sleep the heap never rests,
/// as when the player keeps stirring it: the upper bound of play.
/// </summary>
internal static class BareJitterAnchor
{
    public static void Run(LevelSnapshot level, AnchorOptions options, FrameStatsRecorder stats)
    {
        using var world = new World { SolveMode = SolveMode.Deterministic, AllowDeactivation = options.Sleep };
        Console.WriteLine($"bare jitter: {level.Bodies.Count} bodies spawned over {level.Bodies[^1].SpawnFrame + 1} frames, " +
            $"{level.Statics.Count} static boxes and {level.StaticHulls.Count} static hulls, step {level.FixedDeltaTime * 1000:F2} ms, sleeping {(options.Sleep ? "on" : "off")}");
        foreach (var s in level.Statics)
        {
            var body = world.CreateRigidBody();
            body.Position = J(s.Position);
            body.Orientation = new JQuaternion(s.Rotation.X, s.Rotation.Y, s.Rotation.Z, s.Rotation.W);
            body.AddShape(new BoxShape(J(s.Size)), MassInertiaUpdateMode.Update);
            body.MotionType = MotionType.Static;
            body.Friction = StaticFriction;
        }
        foreach (var h in level.StaticHulls)
        {
            var body = world.CreateRigidBody();
            body.AddShape(new PointCloudShape(h.Points.Select(J).ToArray()), MassInertiaUpdateMode.Update);
            body.MotionType = MotionType.Static;
            body.Friction = StaticFriction;
        }
        var step = level.FixedDeltaTime;
        var next = 0;
        var frames = options.Frames ?? 3600;
        var previous = 0L;
        var swept = new List<Swept>();
        for (var frame = 0; frame < frames; frame++)
        {
            var start = Stopwatch.GetTimestamp();
            while (next < level.Bodies.Count && level.Bodies[next].SpawnFrame <= frame)
                swept.Add(Spawn(world, level.Bodies[next++], step, level.CcdSpeed));
            var stepStart = Stopwatch.GetTimestamp();
            // The game's rule for sweeping, run where the game runs it: before each step.
            foreach (var b in swept)
                b.Update();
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

    // The game's static boxes.
    private const float StaticFriction = 0.6f;

    /// <summary>A body that the game sweeps while it is fast: from this speed on.</summary>
    private sealed class Swept(RigidBody body, float limit)
    {
        private bool _on;

        public void Update()
        {
            var wanted = limit > 0 && body.Velocity.LengthSquared() > limit * limit;
            if (wanted == _on)
                return;
            body.EnableCcd = wanted;
            _on = wanted;
        }
    }

    private static Swept Spawn(World world, LevelSnapshot.Body b, float step, float ccdSpeed)
    {
        var body = world.CreateRigidBody();
        body.Position = J(b.Position);
        body.Orientation = new JQuaternion(b.Rotation.X, b.Rotation.Y, b.Rotation.Z, b.Rotation.W);
        if (b.Hulls.Length == 0)
            body.AddShape(new SphereShape(b.SphereRadius), MassInertiaUpdateMode.Update);
        foreach (var hull in b.Hulls)
            body.AddShape(new PointCloudShape(hull.Select(J).ToArray()), MassInertiaUpdateMode.Update);
        body.SetMassInertia(b.Mass);
        // Damping per second turned into the library's loss per step, as the game does.
        body.Damping = (PerStep(b.Drag, step), PerStep(b.AngularDrag, step));
        body.Friction = b.Friction;
        body.Restitution = b.Restitution;
        var limit = b.ContinuousCollision ? MathF.Min(ccdSpeed, Thickness(body) / 3f / step) : 0f;
        return new Swept(body, limit);
    }

    private static float PerStep(float perSecond, float step) => 1f - 1f / (1f + perSecond * step);

    // The smallest side of the box around the body's shapes in its own frame.
    private static float Thickness(RigidBody body)
    {
        var min = new JVector(float.MaxValue);
        var max = new JVector(float.MinValue);
        foreach (var shape in body.Shapes)
        {
            shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
            min = JVector.Min(min, box.Min);
            max = JVector.Max(max, box.Max);
        }
        var size = max - min;
        return size.X < 0 ? 0 : MathF.Min(size.X, MathF.Min(size.Y, size.Z));
    }

    private static JVector J(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);
}
