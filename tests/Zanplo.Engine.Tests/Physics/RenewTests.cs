namespace Zanplo.Engine.Tests.Physics;

public sealed class RenewTests
{
    // A heap dropped in a box, stepped a while at a window's uneven frame times and cleared again:
    // the history a played level leaves, a part of a step's time left over among it.
    private static void PlayAndClear(PhysicsScene scene)
    {
        var earlier = Heap.Drop(scene, 40, seed: 5);
        scene.Host.FrameDuration = 1.0 / 47;
        scene.Step(120);
        foreach (var body in earlier)
            scene.Runtime.Destroy(body.Owner);
        scene.Step();
    }

    [Fact]
    public void ARenewedWorldStepsANewHeapToTheBitAsAWorldJustMade()
    {
        using var used = new PhysicsScene(seed: 3);
        using var fresh = new PhysicsScene(seed: 3);
        used.ClosedBox(Heap.HalfX, Heap.HalfZ, Heap.Height);
        fresh.ClosedBox(Heap.HalfX, Heap.HalfZ, Heap.Height);
        PlayAndClear(used);

        Assert.True(used.Physics.Renew());
        Assert.True(fresh.Physics.Renew());
        Heap.Drop(used, 40, seed: 21);
        Heap.Drop(fresh, 40, seed: 21);
        fresh.Host.FrameDuration = 1.0 / 47;
        for (var frame = 0; frame < 240; frame++)
        {
            used.Step();
            fresh.Step();
            Assert.Equal(fresh.Physics.PoseHash(), used.Physics.PoseHash());
        }
    }

    [Fact]
    public void AWorldWithABodyInItIsNotRenewed()
    {
        using var scene = new PhysicsScene(seed: 3);
        scene.ClosedBox(Heap.HalfX, Heap.HalfZ, Heap.Height);
        Heap.Drop(scene, 3, seed: 21);
        scene.Step(10);
        var pose = scene.Physics.PoseHash();

        Assert.False(scene.Physics.Renew());
        Assert.Equal(3, scene.Physics.BodyCount);
        Assert.Equal(pose, scene.Physics.PoseHash());
    }
}
