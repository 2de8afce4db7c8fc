/*
 * Checks how rigid bodies respond to forces, constraints, paused time, and game code that moves or
 * deactivates their objects, and at what height the collider shapes come to rest. Each test builds
 * a PhysicsScene, steps it and reads positions or velocities back; AssertRestsAt holds the shared
 * tolerance for a body at rest on the floor. CubeCorners supplies hull points with their base at y
 * = 0, so such a body's origin rests at floor level.
 */
using System.Numerics;
using Zanplo.Engine.Physics;

namespace Zanplo.Engine.Tests.Physics;

public sealed class RigidBodyTests
{
    [Fact]
    public void FrozenBodyStaysExactlyStillWhenHitAndFallsOnceItsConstraintsAreCleared()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var frozen = scene.Box("Frozen", new Vector3(0, 1.5f, 0), new Vector3(0.5f));
        var body = frozen.GetComponent<RigidBody>()!;
        body.Constraints = BodyConstraints.FreezeAll;
        var ball = scene.Sphere("Ball", new Vector3(0.1f, 3f, 0), 0.2f, mass: 1f);
        // The ball and the force below both try to move the frozen box, and neither may shift it
        // at all.
        ball.GetComponent<RigidBody>()!.Velocity = new Vector3(0, -10, 0);
        body.AddForce(new Vector3(100, 100, 0));
        // Taken before the first step and compared without tolerance.
        var position = frozen.Position;
        var rotation = frozen.Rotation;

        scene.Seconds(1f);

        Assert.Equal(position, frozen.Position);
        Assert.Equal(rotation, frozen.Rotation);
        // The box's top is at 1.75 and its side at x = 0.25; with the ball's radius of 0.2, a
        // centre beyond 0.45 is clear of it. Either way the ball did not pass through.
        Assert.True(ball.Position.Y > 1.75f || MathF.Abs(ball.Position.X) > 0.45f, "the ball bounced off or rolled aside");

        body.Constraints = BodyConstraints.None;
        scene.Seconds(2f);
        AssertRestsAt(0.25f, frozen.Position.Y);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(1f)]
    public void ForceActsOverExactlyOneStep(float mass)
    {
        using var scene = new PhysicsScene();
        var obj = scene.Sphere("Ball", Vector3.Zero, 0.2f, mass);
        var body = obj.GetComponent<RigidBody>()!;
        // Gravity and drag are off so that the force alone can change the velocity.
        body.UseGravity = false;
        body.Drag = 0;
        scene.Step();

        body.AddForce(new Vector3(150, 0, 0));
        // AddForce only stores the force; the velocity changes in the next step.
        Assert.Equal(0f, body.Velocity.X);
        scene.Step();
        var afterOne = body.Velocity.X;
        // Five steps without a new force must leave the speed as it is, which shows that the force
        // was used up in one.
        scene.Step(5);

        // Force times step time over mass: 150 / 60 / 0.25 = 10 for the light ball and 2.5 for the
        // heavy one.
        var expected = 150f * PhysicsScene.Frame / mass;
        Assert.Equal(expected, afterOne, 3);
        Assert.Equal(afterOne, body.Velocity.X, 4);
    }

    [Fact]
    public void NothingMovesAtTimeScaleZeroAndAForceWaitsForTheNextStep()
    {
        using var scene = new PhysicsScene();
        var obj = scene.Sphere("Ball", new Vector3(0, 5, 0), 0.2f);
        var body = obj.GetComponent<RigidBody>()!;
        // Lets the ball gather speed first, so the pause has a velocity to preserve.
        scene.Step(10);
        var position = obj.Position;
        var velocity = body.Velocity;

        body.Drag = 0;
        scene.Runtime.Clock.TimeScale = 0;
        // Added during the pause. Thirty frames at time scale 0 must neither apply it nor drop it.
        body.AddForce(new Vector3(30, 0, 0));
        scene.Step(30);
        Assert.Equal(position, obj.Position);
        Assert.Equal(velocity, body.Velocity);

        scene.Runtime.Clock.TimeScale = 1;
        scene.Step();
        // The whole force arrives in the first running step: 30 / 60 / 0.5 = 1.
        Assert.Equal(30f * PhysicsScene.Frame / body.Mass, body.Velocity.X, 3);
        Assert.True(obj.Position.Y < position.Y);
    }

    [Fact]
    public void PositionWrittenByGameCodeMovesTheBody()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var box = scene.Box("Box", new Vector3(0, 0.2f, 0), new Vector3(0.4f));
        scene.Seconds(1f);

        // The box has come to rest on the floor by now, so the write must carry the physics body
        // along and let it fall again.
        box.Position = new Vector3(1.5f, 3f, -1f);
        scene.Step();
        Assert.Equal(1.5f, box.Position.X, 3);
        // One step of falling takes only a few millimetres off the height of 3.
        Assert.InRange(box.Position.Y, 2.9f, 3f);

        scene.Seconds(2f);
        AssertRestsAt(0.2f, box.Position.Y);
        Assert.Equal(1.5f, box.Position.X, 2);
        // The position alone could be right while the collider stayed behind; the ray checks the
        // collider.
        Assert.True(scene.Physics.Raycast(new Vector3(1.5f, 5, -1), -Vector3.UnitY, 10, PhysicsWorld.AllLayers, out var hit));
        Assert.Equal("Box", hit.Collider.Owner.Name);
    }

    [Fact]
    public void FrozenBodyFollowsItsObjectWhenGameCodeSlidesIt()
    {
        using var scene = new PhysicsScene();
        var box = scene.Box("Box", new Vector3(0, 1, 0), new Vector3(0.4f));
        box.GetComponent<RigidBody>()!.Constraints = BodyConstraints.FreezeAll;
        scene.Step();

        for (var i = 1; i <= 10; i++)
        {
            // Freezing holds a body against physics, not against writes to its object.
            box.Position = new Vector3(0.1f * i, 1, 0);
            scene.Step();
        }

        // Exact comparison works because 0.1f * 10 rounds to 1 in single precision.
        Assert.Equal(new Vector3(1f, 1f, 0f), box.Position);
        // The scene has no floor, and the box at its start reached only to x = 0.2, so a hit at x
        // = 1 proves that the collider moved along.
        Assert.True(scene.Physics.Raycast(new Vector3(1f, 5, 0), -Vector3.UnitY, 10, PhysicsWorld.AllLayers, out _));
    }

    // The object's origin comes to rest at the height its shape puts it: this checks the size
    // conventions (full box sizes, capsule height with caps, cylinder along y) and that a hull
    // stays where its points are, though its centre of mass is off the origin.
    [Theory]
    [InlineData("box", 0.2f)]
    [InlineData("sphere", 0.25f)]
    [InlineData("cylinder", 0.3f)]
    [InlineData("capsule", 0.4f)]
    [InlineData("hull", 0f)]
    [InlineData("offset", 0.5f)]
    public void ShapesRestAtTheHeightTheirSizesGive(string kind, float restingY)
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var obj = scene.Body(kind, new Vector3(0, 1.2f, 0), 0.5f, o =>
        {
            switch (kind)
            {
                case "box":
                    // Size is the full extent, so the origin rests at half of 0.4.
                    o.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.6f, 0.4f, 0.6f));
                    break;
                case "sphere":
                    o.AddComponent<SphereCollider>(c => c.Radius = 0.25f);
                    break;
                case "cylinder":
                    // Half the height, 0.3, equals the radius, so the upright cylinder rests at
                    // 0.3.
                    o.AddComponent<CylinderCollider>(c => { c.Radius = 0.3f; c.Height = 0.6f; });
                    break;
                case "capsule":
                    // Height includes both caps. With twice the radius no straight part is left,
                    // and it rests at 0.4; if the caps came on top, it would rest higher.
                    o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 0.8f; });
                    break;
                case "hull":
                    // The lowest points are at y = 0, so the origin ends at floor level. Were the
                    // hull shifted to its centre of mass, the origin would come to rest elsewhere.
                    o.AddComponent<ConvexHullCollider>(c => c.Points = CubeCorners(new Vector3(0.5f, 0.4f, 0.5f)));
                    break;
                case "offset":
                    // The box's underside is 0.3 + 0.2 = 0.5 below the origin.
                    o.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.6f, 0.4f, 0.6f); c.Center = new Vector3(0, -0.3f, 0); });
                    break;
            }
        });

        scene.Seconds(2.5f);

        AssertRestsAt(restingY, obj.Position.Y);
        Assert.InRange(obj.Position.X, -0.05f, 0.05f);
        Assert.InRange(obj.Position.Z, -0.05f, 0.05f);
    }

    // Resting contacts settle with about a centimetre of overlap.
    private static void AssertRestsAt(float expected, float actual) => Assert.InRange(actual, expected - 0.02f, expected + 0.005f);

    private static Vector3[] CubeCorners(Vector3 size)
    {
        var points = new List<Vector3>();
        // The three low bits of i choose low or high on x, y and z. With size (0.5, 0.4, 0.5), i =
        // 5 gives (0.5, 0, 0.5), which becomes (0.25, 0, 0.25) once centred; y is not centred.
        for (var i = 0; i < 8; i++)
            points.Add(new Vector3((i & 1) * size.X, ((i >> 1) & 1) * size.Y, ((i >> 2) & 1) * size.Z) - new Vector3(size.X / 2, 0, size.Z / 2));
        return [.. points];
    }

    [Fact]
    public void BodiesSharingOneHullsPointsEachGetTheirOwnShapeAtTheirOwnScale()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var points = CubeCorners(new Vector3(0.5f, 0.4f, 0.5f));
        // The three hulls are given the same array and differ only in place and scale, so a shape
        // kept per array without regard to scale would show up in the heights below.
        Engine.Scenes.SceneObject Hull(float x, float scale) => scene.Spawn("Hull", new Vector3(x, 1f, 0), o =>
        {
            o.LocalScale = new Vector3(scale);
            o.AddComponent<RigidBody>(b => b.Mass = 1);
            o.AddComponent<ConvexHullCollider>(c => c.Points = points);
        });
        var a = Hull(-2, 1);
        var b = Hull(0, 1);
        var big = Hull(2, 2);

        scene.Seconds(2.5f);

        AssertRestsAt(0, a.Position.Y);
        AssertRestsAt(0, b.Position.Y);
        AssertRestsAt(0, big.Position.Y);
        // Each stands on its own hull: a ray down onto the big one hits its top at twice the height.
        Assert.True(scene.Physics.Raycast(new Vector3(2, 3, 0), -Vector3.UnitY, 5, ~0, out var hit));
        // Twice 0.4 is 0.8, less the slight sinking into the floor.
        Assert.InRange(hit.Point.Y, 0.78f, 0.81f);
        Assert.True(scene.Physics.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, 5, ~0, out hit));
        Assert.InRange(hit.Point.Y, 0.38f, 0.41f);
    }

    [Fact]
    public void CompoundOfChildCollidersRestsOnItsLowestPart()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var obj = scene.Body("Dumbbell", new Vector3(0, 1, 0), 0.5f, o =>
        {
            foreach (var x in new[] { -0.4f, 0.4f })
            {
                // The ends carry only colliders; the RigidBody sits on the parent, so both spheres
                // belong to one body.
                var end = new Zanplo.Engine.Scenes.SceneObject("End") { LocalPosition = new Vector3(x, 0, 0) };
                end.AddComponent<SphereCollider>(c => c.Radius = 0.15f);
                // With false, the offset of 0.4 counts from the parent. Keeping the world
                // transform would leave the end near the world origin instead of beside the parent
                // at y = 1.
                end.SetParent(o, keepWorldTransform: false);
            }
        });

        scene.Seconds(3f);

        AssertRestsAt(0.15f, obj.Position.Y);
        // The children's world positions must follow the body, and equal heights show that it lies
        // level.
        AssertRestsAt(0.15f, obj.GetChild(0).Position.Y);
        AssertRestsAt(0.15f, obj.GetChild(1).Position.Y);
    }

    [Fact]
    public void DeactivatedBodyLeavesTheWorldAndComesBackWhereItsObjectIs()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var box = scene.Box("Box", new Vector3(0, 0.2f, 0), new Vector3(0.4f));
        scene.Seconds(0.5f);

        box.SetActive(false);
        Assert.True(scene.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, PhysicsWorld.AllLayers, out var hit));
        Assert.Equal("Floor", hit.Collider.Owner.Name);
        // The floor is still there, so static colliders are not part of this count.
        Assert.Equal(0, scene.Physics.BodyCount);
        // Moved while it is out of the simulation; on activation the body has to take up this new
        // position.
        box.Position = new Vector3(0, 2, 0);
        box.SetActive(true);
        scene.Seconds(2f);

        Assert.Equal(1, scene.Physics.BodyCount);
        AssertRestsAt(0.2f, box.Position.Y);
    }
}
