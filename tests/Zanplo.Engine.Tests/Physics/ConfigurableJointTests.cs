/*
 * Checks the joint that lets a moving object drag a rigid body, as when a player holds something.
 * Setup gives a floor and a "Dragger" that carries the joint but no body of its own; a test
 * assigns ConnectedBody and then moves the dragger before each step. The joint pulls the connected
 * body's anchor point towards the dragger, and the tests measure lag, smoothness, release and
 * behaviour at a wall.
 */
using System.Numerics;
using Zanplo.Engine.Physics;
using Zanplo.Engine.Scenes;

namespace Zanplo.Engine.Tests.Physics;

public sealed class ConfigurableJointTests
{
    /// <summary>
    /// The caller owns the returned scene and has to dispose it; the tests do so with a using on
    /// the deconstructed value.
    /// </summary>
    private static (PhysicsScene Scene, SceneObject Dragger, ConfigurableJoint Joint) Setup()
    {
        var scene = new PhysicsScene();
        scene.Floor();
        var dragger = scene.Spawn("Dragger", new Vector3(0, 1.5f, 0), o => o.AddComponent<ConfigurableJoint>());
        return (scene, dragger, dragger.GetComponent<ConfigurableJoint>()!);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(1f)]
    public void HeldBodyTrailsAMovingTargetCloselyAndSmoothly(float mass)
    {
        var (scene, dragger, joint) = Setup();
        using var _ = scene;
        var box = scene.Box("Box", new Vector3(0, 0.15f, 0), new Vector3(0.4f, 0.3f, 0.5f), mass);
        var body = box.GetComponent<RigidBody>()!;
        // In the box's local space and inside its half extents (0.2, 0.15, 0.25). Held off centre,
        // the box can swing and turn, which is harder to keep steady than a grip at the centre.
        var corner = new Vector3(0.15f, 0.1f, 0.2f);
        dragger.Position = box.Position;
        joint.ConnectedBody = body;
        joint.ConnectedAnchor = corner;

        // Lift for a second, then circle (radius 1, half a turn per second) for three.
        var lags = new List<float>();
        var accelerations = new List<float>();
        var previous = Vector3.Zero;
        var previousVelocity = Vector3.Zero;
        for (var frame = 1; frame <= 240; frame++)
        {
            var t = frame * PhysicsScene.Frame;
            // Both branches meet at (0, 1.5, 0) when t = 1: the lift gives 0.15 + 1.35, and the
            // circle around (0, 1.5, -1) starts with sin 0 = 0 and cos 0 - 1 = 0. The target
            // therefore never jumps.
            dragger.Position = t <= 1
                ? new Vector3(0, 0.15f + 1.35f * t, 0)
                : new Vector3(MathF.Sin(MathF.PI * (t - 1)), 1.5f, MathF.Cos(MathF.PI * (t - 1)) - 1);
            scene.Step();
            var held = box.TransformPoint(corner);
            var velocity = (held - previous) / PhysicsScene.Frame;
            // The first two seconds are left out: they hold the pull towards the corner, the lift,
            // the change to the circle and the meaningless first velocity taken from a zero
            // position.
            if (frame > 120)
            {
                lags.Add(Vector3.Distance(held, dragger.Position));
                accelerations.Add(((velocity - previousVelocity) / PhysicsScene.Frame).Length());
            }
            previous = held;
            previousVelocity = velocity;
        }

        Assert.True(lags.Max() < 0.05f, $"lag of the held point up to {lags.Max():F3}");
        // The target's own centripetal acceleration is π² ≈ 9.9; jitter would show as spikes far above it.
        Assert.True(accelerations.Max() < 20f, $"acceleration of the held point up to {accelerations.Max():F1}");
        Assert.True(body.AngularVelocity.Length() < 10f);
    }

    [Fact]
    public void ReleasedBodyFallsAndAnotherBodyCanBeTaken()
    {
        var (scene, dragger, joint) = Setup();
        using var _ = scene;
        var first = scene.Box("First", new Vector3(-1, 0.2f, 0), new Vector3(0.4f));
        var second = scene.Box("Second", new Vector3(1, 0.2f, 0), new Vector3(0.4f));
        dragger.Position = new Vector3(-1, 1.5f, 0);
        joint.ConnectedBody = first.GetComponent<RigidBody>();
        scene.Seconds(1f);
        // The last argument is a number of decimals, so heights that round to 1.5 pass.
        Assert.Equal(1.5f, first.Position.Y, 1);

        // Null releases the body; the same joint takes the second one below.
        joint.ConnectedBody = null;
        scene.Seconds(1.5f);
        Assert.Equal(0.2f, first.Position.Y, 1);

        dragger.Position = new Vector3(1, 2f, 0);
        joint.ConnectedBody = second.GetComponent<RigidBody>();
        scene.Seconds(1f);
        Assert.Equal(2f, second.Position.Y, 1);
        Assert.Equal(0.2f, first.Position.Y, 1);
    }

    [Fact]
    public void HeldBodyPushedAgainstAWallStaysOnItsSide()
    {
        var (scene, dragger, joint) = Setup();
        using var _ = scene;
        scene.StaticBox("Wall", new Vector3(1.5f, 1, 0), new Vector3(1, 3, 3));
        var box = scene.Box("Box", new Vector3(0, 0.2f, 0), new Vector3(0.4f), mass: 0.25f);
        dragger.Position = box.Position;
        joint.ConnectedBody = box.GetComponent<RigidBody>();

        for (var frame = 1; frame <= 120; frame++)
        {
            // The target reaches x = 3 at frame 120, beyond the wall's far face at x = 2, so the
            // joint keeps pulling the box into the wall.
            dragger.Position = new Vector3(MathF.Min(frame / 40f, 3f), 1f, 0);
            scene.Step();
        }

        // The wall's near face is at x = 1 and the box is 0.2 deep from its centre, so it should
        // press at about 0.8; the upper limit leaves 0.02 for contact overlap.
        Assert.InRange(box.Position.X, 0.6f, 0.82f);
    }
}
