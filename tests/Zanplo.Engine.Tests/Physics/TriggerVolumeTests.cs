/*
 * Checks which enter and leave events a body's components receive from trigger volumes while it
 * falls, comes to rest, or has colliders switched on and off. Each test builds its own
 * PhysicsScene and attaches its listeners before the first step, so the first enter is heard.
 * Apart from the child-collider test, the tests compare the whole ordered journal, so a duplicate
 * event fails just as a missing one does. TriggerProbe hands over the trigger collider itself
 * where the journal's text is not enough.
 */
using System.Numerics;
using Zanplo.Engine.Physics;

namespace Zanplo.Engine.Tests.Physics;

public sealed class TriggerVolumeTests
{
    [Fact]
    public void BodyFallingThroughAVolumeEntersOnceAndLeavesOnce()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        scene.TriggerBox("Volume", new Vector3(0, 3, 0), new Vector3(2, 0.5f, 2));
        var ball = scene.Sphere("Ball", new Vector3(0, 5, 0), 0.2f);
        var journal = ball.AddComponent<TriggerJournal>();

        // By 0.7 s the ball has fallen about 2.40 units, so its top is near y = 2.80, just above
        // the volume's underside at 2.75. A longer wait here would let the leave into the first
        // check.
        scene.Seconds(0.7f); // 1.55 units of free fall take 0.56 s
        Assert.Equal(["enter:Volume"], journal.Events);
        scene.Seconds(2f);

        Assert.Equal(["enter:Volume", "leave:Volume"], journal.Events);
        Assert.True(ball.Position.Y < 0.3f, "the volume made no contact force: the ball fell through to the floor");
    }

    [Fact]
    public void BodyComingToRestInsideEntersOnceAndDoesNotLeaveWhileAsleep()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        // The tray spans y = 0 to 0.5 and the box starts with its underside at 1.35, so the enter
        // has to come during the fall.
        scene.TriggerBox("Tray", new Vector3(0, 0.25f, 0), new Vector3(1, 0.5f, 1));
        var box = scene.Box("Box", new Vector3(0, 1.5f, 0), new Vector3(0.4f, 0.3f, 0.4f));
        var journal = box.AddComponent<TriggerJournal>();

        scene.Seconds(8f);

        // An awake box would leave the sleeping case untested, so this is checked before the
        // journal.
        Assert.True(box.GetComponent<RigidBody>()!.IsSleeping);
        Assert.Equal(["enter:Tray"], journal.Events);
    }

    [Fact]
    public void ColliderSwitchedOffInsideLeavesOnceAndEntersAgainWhenSwitchedOn()
    {
        using var scene = new PhysicsScene();
        scene.TriggerBox("Tray", new Vector3(0, 0, 0), new Vector3(1, 1, 1));
        var box = scene.Box("Box", Vector3.Zero, new Vector3(0.4f, 0.4f, 0.4f));
        // There is no floor here: unfrozen, the box would fall out of the tray and send a leave of
        // its own.
        box.GetComponent<RigidBody>()!.Constraints = BodyConstraints.FreezeAll;
        var journal = box.AddComponent<TriggerJournal>();
        var collider = box.GetComponent<BoxCollider>()!;
        scene.Step(2);

        collider.Enabled = false;
        scene.Step(10);
        Assert.Equal(["enter:Tray", "leave:Tray"], journal.Events);

        collider.Enabled = true;
        scene.Step(10);
        Assert.Equal(["enter:Tray", "leave:Tray", "enter:Tray"], journal.Events);
    }

    [Fact]
    public void BodyStaysInsideWhileAnotherOfItsCollidersIsStillOnInside()
    {
        using var scene = new PhysicsScene();
        // The tray spans x = -1 to 1 and the colliders cover -0.65 to -0.35 and 0.35 to 0.65, so
        // both are inside from the start and must still give a single enter.
        scene.TriggerBox("Tray", new Vector3(0, 0, 0), new Vector3(2, 1, 1));
        var body = scene.Body("Pair", Vector3.Zero, 0.5f, o =>
        {
            o.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.3f); c.Center = new Vector3(-0.5f, 0, 0); });
            o.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.3f); c.Center = new Vector3(0.5f, 0, 0); });
        });
        body.GetComponent<RigidBody>()!.Constraints = BodyConstraints.FreezeAll;
        var journal = body.AddComponent<TriggerJournal>();
        var colliders = new List<BoxCollider>();
        body.GetComponents(colliders);
        scene.Step(2);

        colliders[0].Enabled = false;
        scene.Step(5);
        Assert.Equal(["enter:Tray"], journal.Events);

        // With the last overlapping collider gone the body as a whole is outside, and only now is
        // the leave due.
        colliders[1].Enabled = false;
        scene.Step(5);
        Assert.Equal(["enter:Tray", "leave:Tray"], journal.Events);
    }

    [Fact]
    public void EveryComponentOfTheBodysObjectHearsAnEnterOfAChildCollider()
    {
        using var scene = new PhysicsScene();
        var volume = scene.TriggerBox("Well", new Vector3(0, 0, 0), new Vector3(1, 1, 1), tag: "Well");
        var root = scene.Body("Root", new Vector3(0, 3, 0), 0.5f, o =>
        {
            var model = new Zanplo.Engine.Scenes.SceneObject("Model") { LocalPosition = new Vector3(0, -0.2f, 0) };
            model.AddComponent<SphereCollider>(c => c.Radius = 0.2f);
            model.SetParent(o, keepWorldTransform: false);
        });
        var first = root.AddComponent<TriggerJournal>();
        var second = root.AddComponent<TriggerJournal>();
        Collider? seen = null;
        root.AddComponent<TriggerProbe>(p => p.Entered = t => seen = t);

        // The child sphere's underside starts at y = 2.6 and reaches the well's top at 0.5 after
        // about 0.65 s. By 1 s the sphere has also dropped out below, which is why only the first
        // event is compared by name.
        scene.Seconds(1f);

        Assert.Equal("enter:Well", first.Events.FirstOrDefault());
        Assert.Equal(first.Events, second.Events);
        Assert.Same(volume.GetComponent<BoxCollider>(), seen);
        Assert.Equal("Well", seen!.Tag);
    }

    [Fact]
    public void VolumeSwitchedOffSendsALeaveToWhatIsInside()
    {
        using var scene = new PhysicsScene();
        var volume = scene.TriggerBox("Tray", Vector3.Zero, new Vector3(1, 1, 1));
        var box = scene.Box("Box", Vector3.Zero, new Vector3(0.4f));
        box.GetComponent<RigidBody>()!.Constraints = BodyConstraints.FreezeAll;
        var journal = box.AddComponent<TriggerJournal>();
        scene.Step(2);

        // Here the trigger's own collider goes away while the body stays put, the reverse of
        // switching off the body's collider.
        volume.GetComponent<BoxCollider>()!.Enabled = false;
        scene.Step(3);

        Assert.Equal(["enter:Tray", "leave:Tray"], journal.Events);
    }

    /// <summary>
    /// Passes each entered trigger to a callback set by the test; with no callback the event is
    /// ignored.
    /// </summary>
    private sealed class TriggerProbe : Zanplo.Engine.Scenes.Component
    {
        public Action<Collider>? Entered { get; set; }

        protected override void OnTriggerEntered(Collider trigger) => Entered?.Invoke(trigger);
    }
}
