using System.Numerics;

namespace Zanplo.Engine.Tests.Physics;

public sealed class PlaygroundTests
{
    [Fact]
    public void HeapDroppedIntoAThickWalledBoxSettlesWithNoneOutside()
    {
        using var scene = new PhysicsScene();
        scene.ClosedBox(Heap.HalfX, Heap.HalfZ, Heap.Height);
        var bodies = Heap.Drop(scene, 232, seed: 11);

        scene.Seconds(10f);

        // Comparing names rather than a count lets a failure show which bodies got out.
        Assert.Empty(bodies.Where(b => !Heap.IsInside(b)).Select(b => b.Owner.Name));
        Assert.All(bodies, b => Assert.True(b.Velocity.Length() < 1f, $"{b.Owner.Name} still moves at {b.Velocity.Length():F2}"));
        Assert.True(bodies.Max(b => b.Owner.Position.Y) < 4f, "the heap came down");
    }

    [Fact]
    public void ThousandOneStepThrowsOfTheShuffleForceLoseNoBody()
    {
        using var scene = new PhysicsScene();
        scene.ClosedBox(Heap.HalfX, Heap.HalfZ, Heap.Height);
        var bodies = Heap.Drop(scene, 232, seed: 5);
        scene.Seconds(3f);
        var random = new Random(17);
        var lost = new HashSet<string>();

        // 50 rounds of 20 throws make the thousand.
        for (var round = 0; round < 50; round++)
        {
            for (var k = 0; k < 20; k++)
            {
                var body = bodies[random.Next(bodies.Count)];
                // Half upward shuffles, half straight at a random wall or the floor.
                var direction = k % 2 == 0
                    ? new Vector3(2 * random.NextSingle() - 1, 0.3f + 0.3f * random.NextSingle(), 2 * random.NextSingle() - 1)
                    : new Vector3(2 * random.NextSingle() - 1, -random.NextSingle(), 2 * random.NextSingle() - 1);
                // Normalized, so each throw has the full strength of 150 whatever its direction.
                // Over one step of 1/60 s that adds 150 / 60 / 0.25 = 10 units per second to the
                // lightest body and 2.5 to one of 1 kg.
                body.AddForce(Vector3.Normalize(direction) * 150f);
            }
            // A throw tunnels, if at all, in its first few steps: at 10 units per second a body
            // crosses the box in well under the 12 frames between rounds.
            scene.Step(12);
            foreach (var b in bodies.Where(b => !Heap.IsInside(b)))
                lost.Add(b.Owner.Name);
        }
        scene.Seconds(1f);
        foreach (var b in bodies.Where(b => !Heap.IsInside(b)))
            lost.Add(b.Owner.Name);

        Assert.Empty(lost);
    }
}
