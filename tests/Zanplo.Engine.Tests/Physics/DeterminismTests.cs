/*
 * Runs two separate physics scenes with equal seeds side by side and compares the poses of their
 * bodies after each of 240 frames. Build and Shuffle draw from their own fixed seeds, so both
 * scenes get the same heap and the same throw at frame 90.
 */
using System.Numerics;
using Zanplo.Engine.Physics;

namespace Zanplo.Engine.Tests.Physics;

public sealed class DeterminismTests
{
    [Fact]
    public void TwoRunsWithTheSameSeedGiveTheSamePosesFrameByFrame()
    {
        using var first = new PhysicsScene(seed: 3);
        using var second = new PhysicsScene(seed: 3);
        var a = Build(first);
        var b = Build(second);
        Assert.True(first.Physics.Deterministic);

        for (var frame = 1; frame <= 240; frame++)
        {
            if (frame == 90)
            {
                Shuffle(a);
                Shuffle(b);
            }
            first.Step();
            second.Step();
            for (var i = 0; i < a.Count; i++)
            {
                // No tolerance: a difference in the last bit would grow from contact to contact.
                Assert.Equal(a[i].Owner.Position, b[i].Owner.Position);
                Assert.Equal(a[i].Owner.Rotation, b[i].Owner.Rotation);
            }
        }
        Assert.True(a[0].Owner.Position.Y < 4f, "the bodies fell and were thrown");
    }

    private static List<RigidBody> Build(PhysicsScene scene)
    {
        scene.ClosedBox(Heap.HalfX, Heap.HalfZ, Heap.Height);
        return Heap.Drop(scene, 60, seed: 21);
    }

    private static void Shuffle(List<RigidBody> bodies)
    {
        // Made anew per call, so both lists get the same forces as long as their order matches.
        var random = new Random(4);
        foreach (var body in bodies)
            body.AddForce(new Vector3(2 * random.NextSingle() - 1, 0.3f + 0.3f * random.NextSingle(), 2 * random.NextSingle() - 1) * 150f);
    }
}
