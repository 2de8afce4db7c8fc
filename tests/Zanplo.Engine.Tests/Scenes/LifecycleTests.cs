/*
 * Pins down the order in which the engine takes objects and components through created, shown,
 * started, update, hidden and destroyed. Recorder components write label:step entries into a
 * journal, a test runs frames with Step, and the journal is compared as a whole list, so a
 * missing, extra or misplaced step fails. Callback runs test code inside a frame, which the tests
 * that destroy or add things in mid-frame rely on. Further tests cover finding objects, building
 * from templates, and when a runtime system joins the frame and is disposed.
 */
using Zanplo.Engine.Scenes;

namespace Zanplo.Engine.Tests.Scenes;

public class LifecycleTests
{
    [Fact]
    public void ComponentIsCreatedAndShownAtSpawnAndStartsBeforeItsFirstUpdateInTheNextFrame()
    {
        using var scene = new TestScene();
        var journal = new List<string>();
        // The lambda sets the journal before the component is created and shown; set any later,
        // those two entries would be lost.
        scene.Spawn("a", o => o.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "a"; }));

        Assert.Equal(["a:created", "a:shown"], journal);
        scene.Step(2);
        Assert.Equal(["a:created", "a:shown", "a:started", "a:update", "a:update"], journal);
    }

    [Fact]
    public void DeactivatingAParentHidesItsChildrenAndReactivatingShowsThemWithoutCreatingAgain()
    {
        using var scene = new TestScene();
        var journal = new List<string>();
        var parent = scene.Spawn("parent", p =>
        {
            p.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "parent"; });
            p.AddChild("child").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "child"; });
        });
        scene.Step();
        journal.Clear();

        parent.SetActive(false);
        // This extra frame shows that hidden components get no update: the journal then holds the
        // two hidden entries and nothing else.
        scene.Step();
        Assert.Equal(["parent:hidden", "child:hidden"], journal);
        Assert.False(parent.GetChild(0).ActiveInHierarchy);
        // ActiveSelf is the child's own flag, which the parent's change leaves alone. That is why
        // reactivating the parent is enough to show the child again.
        Assert.True(parent.GetChild(0).ActiveSelf);

        journal.Clear();
        parent.SetActive(true);
        Assert.Equal(["parent:shown", "child:shown"], journal);
    }

    [Fact]
    public void ObjectBuiltInactiveIsCreatedOnlyWhenFirstActivated()
    {
        using var scene = new TestScene();
        var journal = new List<string>();
        var panel = scene.Spawn("panel", p =>
        {
            // Turned off inside the builder, before the object goes live, so even the created step
            // waits until the first activation.
            p.SetActive(false);
            p.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "panel"; });
        });
        scene.Step(3);
        Assert.Empty(journal);

        panel.SetActive(true);
        scene.Step();
        Assert.Equal(["panel:created", "panel:shown", "panel:started", "panel:update"], journal);
    }

    [Fact]
    public void ActivatingAChildUnderAnInactiveParentShowsNothing()
    {
        using var scene = new TestScene();
        var journal = new List<string>();
        var parent = scene.Spawn("parent", p =>
            p.AddChild("child").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "child"; }));
        var child = parent.GetChild(0);
        parent.SetActive(false);
        child.SetActive(false);
        // Spawning and deactivating have already written entries; dropping them leaves just what
        // the next call causes.
        journal.Clear();

        // The child's own flag turns on, but its parent is still off, so it stays inactive in the
        // hierarchy.
        child.SetActive(true);

        Assert.Empty(journal);
        Assert.False(child.ActiveInHierarchy);
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrameWithHiddenThenDestroyedSteps()
    {
        using var scene = new TestScene();
        var journal = new List<string>();
        var target = scene.Spawn("target", o => o.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "t"; }));
        // Destroys the target from inside another component's update, so the call falls in the
        // middle of a frame.
        var killer = scene.Spawn("killer", o => o.AddComponent(new Callback { OnUpdate = c => c.Runtime2.Destroy(target) }));
        scene.Step();

        Assert.True(target.IsDestroyed);
        // It still updated in the frame of the destroy call, since destruction waits for the frame's end.
        Assert.Equal(["t:created", "t:shown", "t:started", "t:update", "t:hidden", "t:destroyed"], journal);
        Assert.Null(scene.Runtime.FindObject("target"));
        _ = killer;
    }

    [Fact]
    public void DestroyAfterADelayWaitsForGameTime()
    {
        using var scene = new TestScene(frameDuration: 0.1);
        var obj = scene.Spawn("temp");
        // With frames of 0.1 the object is still there after two steps (0.2) and gone by the end
        // of the third, when 0.3 is reached.
        scene.Runtime.Destroy(obj, 0.3f);

        scene.Step(2);
        Assert.False(obj.IsDestroyed);
        scene.Step();
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void DestroyedComponentLeavesItsObjectAtTheEndOfTheFrame()
    {
        using var scene = new TestScene();
        var journal = new List<string>();
        var obj = scene.Spawn("o", o => o.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "r"; }));
        scene.Step();
        var recorder = obj.GetComponent<Recorder>()!;
        scene.Runtime.Destroy(recorder);
        // Until the next step ends, the component can still be found on its object.
        Assert.Same(recorder, obj.GetComponent<Recorder>());

        scene.Step();
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.Equal("r:destroyed", journal[^1]);
        Assert.False(obj.IsDestroyed);
    }

    [Fact]
    public void ComponentAddedAtRunTimeStartsInTheNextFrame()
    {
        using var scene = new TestScene();
        var journal = new List<string>();
        var obj = scene.Spawn("o");
        scene.Spawn("adder", a => a.AddComponent(new Callback
        {
            OnUpdate = c =>
            {
                // OnUpdate runs in each frame, so this check keeps a second recorder from being
                // added in the second step. It works because an added component can be found at
                // once.
                if (obj.GetComponent<Recorder>() is null)
                    obj.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "late"; });
            },
        }));

        scene.Step();
        Assert.Equal(["late:created", "late:shown"], journal);
        scene.Step();
        Assert.Equal(["late:created", "late:shown", "late:started", "late:update"], journal);
    }

    [Fact]
    public void FindsOnlyActiveObjectsByNameAndComponentsOfAType()
    {
        using var scene = new TestScene();
        var visible = scene.Spawn("Target");
        var hidden = scene.Spawn("Hidden", h => h.AddChild("Deep").AddComponent<Recorder>());
        // Deep's own flag is not touched; it drops out of the searches because its parent is
        // inactive. Only a search with includeInactive still reaches its Recorder.
        hidden.SetActive(false);

        Assert.Same(visible, scene.Runtime.FindObject("Target"));
        Assert.Null(scene.Runtime.FindObject("Deep"));
        Assert.Null(scene.Runtime.FindComponent<Recorder>());
        Assert.NotNull(scene.Runtime.FindComponent<Recorder>(includeInactive: true));
    }

    [Fact]
    public void TemplateMakesAFreshTreeAtTheGivenPlaceUnderAParent()
    {
        using var scene = new TestScene();
        var parent = scene.Spawn("parent");
        parent.Position = new System.Numerics.Vector3(10, 0, 0);
        var template = new Template("Crate", root => root.AddChild("Lid", new System.Numerics.Vector3(0, 1, 0)));

        // The position is a world position, even with a parent. Under a parent at x = 10, the
        // object placed at (1, 2, 3) gets the local position (1 - 10, 2, 3) = (-9, 2, 3), and its
        // lid, one unit up, lands at (1, 3, 3).
        var a = scene.Runtime.Instantiate(template, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity, parent);
        var b = scene.Runtime.Instantiate(template, new System.Numerics.Vector3(0, 0, 0), System.Numerics.Quaternion.Identity, parent);

        Assert.NotSame(a.GetChild(0), b.GetChild(0));
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), a.Position);
        Assert.Equal(new System.Numerics.Vector3(1, 3, 3), a.GetChild(0).Position);
        Assert.Equal(new System.Numerics.Vector3(-9, 2, 3), a.LocalPosition);
        Assert.Same(parent, a.Parent);
        Assert.True(a.IsLive);
    }
}

/// <summary>Runs a given action in its update.</summary>
internal sealed class Callback : Component
{
    public Action<Callback>? OnUpdate { get; set; }
    /// <summary>
    /// Passes the component's runtime on to the delegates, which are written outside this class.
    /// </summary>
    public Runtime Runtime2 => Runtime;

    protected override void Update() => OnUpdate?.Invoke(this);
}

public class RuntimeSystemTests
{
    private sealed class CountingSystem : IRuntimeSystem, IDisposable
    {
        public int Before { get; private set; }
        public bool Disposed { get; private set; }
        public void BeforeUpdate(Runtime runtime) => Before++;
        public void AfterUpdate(Runtime runtime) { }
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void ASystemAddedDuringAFrameJoinsFromTheNextStepAndIsDisposedWithTheRuntime()
    {
        // Not a using variable, because the test disposes the scene itself and then looks at the
        // system.
        var scene = new TestScene();
        CountingSystem? added = null;
        // The ??= adds a system in the first frame and none after it. Of the three steps, the
        // first one adds it and the other two call BeforeUpdate, hence the count of 2.
        scene.Spawn("adder").AddComponent(new Callback { OnUpdate = c => added ??= c.Runtime2.AddSystem(new CountingSystem()) });

        scene.Step(3);

        Assert.NotNull(added);
        Assert.Equal(2, added.Before);
        scene.Dispose();
        Assert.True(added.Disposed);
    }
}
