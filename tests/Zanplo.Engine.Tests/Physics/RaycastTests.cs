/*
 * Checks ray queries and layer rules of the physics world. Most tests share the stack of objects
 * that Column builds and send a ray down through it, varying the layer mask, the ray's length or
 * which colliders are enabled. The last one builds its own scene and lets a body drop through a
 * shelf once their layers stop colliding.
 */
using System.Numerics;
using Zanplo.Engine.Physics;

namespace Zanplo.Engine.Tests.Physics;

public sealed class RaycastTests
{
    /// <summary>
    /// Layer numbers, not masks: a ray takes 1 &lt;&lt; Items, while SetLayerCollision takes the
    /// number itself.
    /// </summary>
    private const int Items = 8;
    private const int Blockers = 9;

    // A ray straight down from y = 5 meets, in order: a trigger volume, a blocker slab (layer 9)
    // at y = 3, a body (layer 8) resting at y = 1, then the floor (layer 0).
    private static PhysicsScene Column(out Zanplo.Engine.Scenes.SceneObject item, out Zanplo.Engine.Scenes.SceneObject blocker)
    {
        var scene = new PhysicsScene();
        scene.Floor();
        // This volume is on layer 0 like the floor, so the mask 1 << 0 must yield "Floor" and not
        // "Volume": rays pass through triggers.
        scene.TriggerBox("Volume", new Vector3(0, 4, 0), new Vector3(2, 0.5f, 2));
        blocker = scene.StaticBox("Blocker", new Vector3(0, 3, 0), new Vector3(1, 0.2f, 1), Blockers);
        item = scene.Box("Item", new Vector3(0, 1, 0), new Vector3(0.4f, 0.4f, 0.4f), layer: Items);
        // Nothing is under the item, so without the freeze it would fall away from y = 1.
        item.GetComponent<RigidBody>()!.Constraints = BodyConstraints.FreezeAll;
        scene.Step();
        return scene;
    }

    [Theory]
    [InlineData(PhysicsWorld.AllLayers, "Blocker")]
    [InlineData((1 << Items) | (1 << Blockers), "Blocker")]
    [InlineData(1 << Items, "Item")]
    [InlineData(1 << 0, "Floor")]
    [InlineData(1 << 5, null)]
    public void RayHitsTheFirstColliderOnALayerOfTheMask(int mask, string? expected)
    {
        using var scene = Column(out _, out _);

        var hit = scene.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 100f, mask, out var result);

        Assert.Equal(expected is not null, hit);
        // The result is read only after a hit; a miss is compared as null.
        Assert.Equal(expected, hit ? result.Collider.Owner.Name : null);
    }

    [Fact]
    public void HitReportsTheBodyThePointTheDistanceAndTheNormal()
    {
        using var scene = Column(out var item, out _);

        // The direction has length 2 on purpose: the distance must still come out in world units,
        // 5 - 1.2 = 3.8 down to the item's top, and not in multiples of the direction.
        Assert.True(scene.Physics.Raycast(new Vector3(0.1f, 5, 0), new Vector3(0, -2, 0), 100f, 1 << Items, out var hit));

        Assert.Same(item.GetComponent<RigidBody>(), hit.RigidBody);
        Assert.Same(item, hit.Object);
        Assert.Equal(3.8f, hit.Distance, 3);
        Assert.Equal(new Vector3(0.1f, 1.2f, 0).Y, hit.Point.Y, 3);
        Assert.Equal(0.1f, hit.Point.X, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);
        Assert.True(scene.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 100f, 1 << Blockers, out var slab));
        // A static collider has no body to report.
        Assert.Null(slab.RigidBody);
    }

    [Fact]
    public void RayStopsAtItsMaximumLength()
    {
        using var scene = Column(out _, out _);

        // The item's top is 3.8 away, so 3.7 falls just short and 3.9 just reaches it.
        Assert.False(scene.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 3.7f, 1 << Items, out _));
        Assert.True(scene.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 3.9f, 1 << Items, out _));
    }

    [Fact]
    public void SwitchedOffColliderIsSeenThroughUntilSwitchedOnAgain()
    {
        using var scene = Column(out var item, out var blocker);
        // The blocker stays off for the whole test; otherwise it would hide the item from the
        // second ray.
        blocker.GetComponent<BoxCollider>()!.Enabled = false;
        var collider = item.GetComponent<BoxCollider>()!;
        collider.Enabled = false;

        Assert.True(scene.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 100f, PhysicsWorld.AllLayers, out var hit));
        Assert.Equal("Floor", hit.Collider.Owner.Name);

        collider.Enabled = true;
        Assert.True(scene.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 100f, PhysicsWorld.AllLayers, out hit));
        Assert.Equal("Item", hit.Collider.Owner.Name);
    }

    [Fact]
    public void LayersThatDoNotCollidePassThroughEachOtherEvenFromRest()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var shelf = scene.StaticBox("Shelf", new Vector3(0, 1, 0), new Vector3(2, 0.2f, 2), Blockers);
        var item = scene.Box("Item", new Vector3(0, 1.4f, 0), new Vector3(0.4f), layer: Items);
        scene.Seconds(2f);
        // The shelf's top is at 1.1 and half the item is 0.2, so it rests at 1.3.
        Assert.Equal(1.3f, item.Position.Y, 1);

        // The item already lies on the shelf, so the change must also end an existing contact and
        // set a resting body moving.
        scene.Physics.SetLayerCollision(Items, Blockers, false);
        scene.Seconds(2f);

        Assert.Equal(0.2f, item.Position.Y, 1);
        // Asked with the layers swapped: the rule holds in both directions.
        Assert.False(scene.Physics.GetLayerCollision(Blockers, Items));
        Assert.True(shelf.IsLive);
    }
}
