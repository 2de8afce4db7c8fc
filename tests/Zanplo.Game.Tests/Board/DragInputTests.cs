/*
 * Drives the drag manager with scripted mouse and touch input on a small level and checks picking,
 * carrying, throwing and dropping. DragFixture adds a camera and a drag manager to the level
 * fixture and starts play. The tests then set the input and step the host, since input takes
 * effect only in the next step. Results are read from IsDragging, the held flag, the joint, and
 * the log, whose texts tell the different ways of letting go apart. The last theory feeds in
 * impossible positions and checks that physics values stay finite.
 */
using System.Globalization;
using System.Numerics;
using Zanplo.Engine.Diagnostics;
using Zanplo.Engine.Physics;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Board;

namespace Zanplo.Game.Tests.BoardPlay;

/// <summary>The level fixture seen by a camera above the board, with the drag input on it.</summary>
internal sealed class DragFixture : IDisposable
{
    public const float CarryHeight = 1.2f;

    public DragFixture(DragInputMode mode)
    {
        Level = new LevelFixture();
        var cameraObject = Level.Runtime.Instantiate(new Template("Main Camera", root =>
        {
            root.Tag = Camera.MainCameraTag;
            root.AddComponent<Camera>();
        }), new Vector3(0, 8.9f, 5.6f), Quaternion.Identity);
        cameraObject.LookAt(new Vector3(0, 0, 0.15f));
        Camera = cameraObject.GetComponent<Camera>()!;

        var root = Level.Runtime.Instantiate(new Template("DragManager", r =>
        {
            // The dragger carries the joint, so moving this object pulls whatever body is
            // connected to it.
            var dragger = r.AddChild("Dragger", new Vector3(0, CarryHeight, 0));
            var joint = dragger.AddComponent<ConfigurableJoint>();
            r.AddComponent<DragManager>(d =>
            {
                // One bit for each layer a press can hit: the pickable layer and layer 0. If
                // PickableLayer were 6, the mask would be 64 + 1 = 65.
                d.layerMask = (1 << LevelFixture.PickableLayer) | 1;
                d.dragger = dragger;
                d.joint = joint;
                d.y = CarryHeight;
                d.dist = 10f;
                d.mode = mode;
            });
        }));
        Drag = root.GetComponent<DragManager>()!;
        Dragger = Drag.dragger!;
        // Picking needs a running game: a frame with isPlaying false drops the drag. The 120
        // seconds keep the timer from ending a test.
        Level.Play(seconds: 120);
        Level.Step();
    }

    public LevelFixture Level { get; }
    public Camera Camera { get; }
    public DragManager Drag { get; }
    public SceneObject Dragger { get; }
    public Zanplo.Engine.Input.ScriptedInput Input => Level.Host.Input;

    /// <summary>
    /// The var pattern matches any value, so it only names the point in order to drop its Z; the
    /// default branch is never taken.
    /// </summary>
    public Vector2 ScreenOf(DraggableObject o) => Camera.WorldToScreenPoint(o.Owner.Position) is var p ? new Vector2(p.X, p.Y) : default;

    /// <summary>
    /// Takes the point at the drag distance from the camera and then replaces its height. This is
    /// not where the ray meets the carry plane, so the expected X and Z depend on Drag.dist.
    /// </summary>
    public Vector3 DragPlanePointUnder(Vector2 screen)
    {
        var w = Camera.ScreenToWorldPoint(screen, Drag.dist);
        return new Vector3(w.X, CarryHeight, w.Z);
    }

    /// <summary>
    /// Reads the throw forces back from the log, so the "force: " prefix and the error level are
    /// part of what these tests rely on. The query is lazy and sees the lines present when it is
    /// enumerated.
    /// </summary>
    public IEnumerable<float> ForcesLogged() =>
        Level.Runtime.Log.Lines.Where(l => l.Level == LogLevel.Error && l.Text.StartsWith("force: ", StringComparison.Ordinal))
            .Select(l => float.Parse(l.Text["force: ".Length..], CultureInfo.InvariantCulture));

    public void Dispose() => Level.Dispose();
}

public class DragInputTests
{
    [Theory]
    [InlineData(4, true)]
    [InlineData(90, false)]
    public void AMouseThrowIsTheWholeDragsAverageSpeedCappedAtFifty(int dragFrames, bool capped)
    {
        using var f = new DragFixture(DragInputMode.Mouse);
        var o = f.Level.PlaceSettled(2, new(0, 0.2f, 1.5f));
        f.Input.PressPointer(f.ScreenOf(o));
        f.Level.Step();
        Assert.True(f.Drag.IsDragging);
        Assert.True(o.isHeld);

        var from = f.Input.PointerPosition;
        // The whole drag is 100 pixels long: 25 pixels a frame over 4 frames, which reaches the
        // cap, but only about 1.1 a frame over 90.
        var to = from + new Vector2(60, -80);
        for (var i = 1; i <= dragFrames; i++)
        {
            f.Input.MovePointer(Vector2.Lerp(from, to, (float)i / dragFrames));
            f.Level.Step();
        }
        f.Input.ReleasePointer();
        f.Level.Step();

        Assert.False(f.Drag.IsDragging);
        Assert.False(o.isHeld);
        var force = Assert.Single(f.ForcesLogged());
        // The log holds the force with a negative sign, so the cap of fifty appears as -50.
        Assert.True(force <= 0);
        // The logged figure is the force the body gets over the next physics step.
        Assert.Equal(-force, o.rBody!.PendingForce.Length(), 3);
        if (capped)
            Assert.Equal(-50f, force);
        else
            Assert.InRange(force, -49.9f, -0.01f);
    }

    [Fact]
    public void APointerAtTheScreensEdgeKeepsTheDraggerAtFivePercent()
    {
        using var f = new DragFixture(DragInputMode.Mouse);
        var o = f.Level.PlaceSettled(2, new(0, 0.2f, 1.5f));
        f.Input.PressPointer(f.ScreenOf(o));
        f.Level.Step();
        var screen = f.Level.Runtime.Screen;

        // Beyond the left and upper limits, so X is held at 5 percent and Y at 95 percent of the
        // screen. On a screen 1000 wide, X becomes 50.
        f.Input.MovePointer(new Vector2(-40, screen.Height + 100));
        f.Level.Step();
        var expected = f.DragPlanePointUnder(new Vector2(0.05f * screen.Width, 0.95f * screen.Height));
        Assert.True(Vector3.Distance(expected, f.Dragger.Position) < 1e-3f);

        f.Input.MovePointer(new Vector2(screen.Width * 2, -5));
        f.Level.Step();
        expected = f.DragPlanePointUnder(new Vector2(0.95f * screen.Width, 0.05f * screen.Height));
        Assert.True(Vector3.Distance(expected, f.Dragger.Position) < 1e-3f);
    }

    [Fact]
    public void ASecondFingerEndsTheDragWithAThrowAndOnlyANewSingleTouchPicksAgain()
    {
        using var f = new DragFixture(DragInputMode.Touch);
        var o = f.Level.PlaceSettled(2, new(0, 0.2f, 1.5f));
        var other = f.Level.PlaceSettled(5, new(-1.5f, 0.2f, 0.5f));
        var at = f.ScreenOf(o);
        f.Input.BeginTouch(0, at);
        f.Level.Step();
        Assert.True(f.Drag.IsDragging);
        f.Input.MoveTouch(0, at + new Vector2(30, 0));
        f.Level.Step();

        // With two touches down the drag ends in this same frame.
        f.Input.BeginTouch(1, at + new Vector2(200, 200));
        f.Level.Step();
        Assert.False(f.Drag.IsDragging);
        Assert.False(o.isHeld);
        Assert.Equal(1, f.Level.LogCount("bbbb"));
        // This way of letting go throws without logging a force, so the throw is checked by the
        // body's speed further down.
        Assert.Empty(f.ForcesLogged());

        // The second finger lifts; the first stays down, moves over another object, but never
        // began again: no pick.
        f.Input.EndTouch(1);
        f.Level.Step();
        Assert.True(o.rBody!.Velocity.Length() > 1, "thrown");
        f.Input.MoveTouch(0, f.ScreenOf(other));
        f.Level.Step(5);
        Assert.False(f.Drag.IsDragging);
        Assert.False(other.isHeld);

        // The finger has to lift and touch down again, since only a touch that begins can pick.
        f.Input.EndTouch(0);
        f.Level.Step();
        f.Input.BeginTouch(0, f.ScreenOf(other));
        f.Level.Step();
        Assert.True(f.Drag.IsDragging);
        Assert.True(other.isHeld);
    }

    [Fact]
    public void ATouchBeginningTheFrameAfterATouchEndPicksAnewAndTheFirstObjectIsNeverThrown()
    {
        using var f = new DragFixture(DragInputMode.Touch);
        var first = f.Level.PlaceSettled(2, new(-1, 0.2f, 1.5f));
        var second = f.Level.PlaceSettled(5, new(1, 0.2f, 1.5f));
        f.Input.BeginTouch(0, f.ScreenOf(first));
        f.Level.Step();
        f.Input.EndTouch(0);
        f.Level.Step();
        // The end of a touch only frees the body from the joint. The drag itself stays open until
        // the next frame, where the throw would happen.
        Assert.Null(f.Drag.joint!.ConnectedBody);
        Assert.True(f.Drag.IsDragging, "the throw waits for a frame without exactly one touch");

        // This touch begins in the very frame the throw was waiting for, so a new pick takes its
        // place.
        f.Input.BeginTouch(0, f.ScreenOf(second));
        f.Level.Step();
        Assert.Same(second.rBody, f.Drag.TargetRigidbody);
        Assert.True(first.isHeld, "the first object was let go without its throw");
        f.Level.Step(20);
        // Neither way of letting go was logged, even after 20 more frames.
        Assert.Equal(0, f.Level.LogCount("aaaa") + f.Level.LogCount("bbbb"));
    }

    [Fact]
    public void AReleaseOverTheWellOffersTheObject()
    {
        using var f = new DragFixture(DragInputMode.Touch);
        var o = f.Level.PlaceSettled(2, new(0, 0.2f, 1.5f));
        f.Input.BeginTouch(0, f.ScreenOf(o));
        f.Level.Step();
        var overWell = f.Camera.WorldToScreenPoint(LevelFixture.WellCentre + new Vector3(0, 0.3f, 0));
        f.Input.MoveTouch(0, new Vector2(overWell.X, overWell.Y));
        // The body follows the dragger through the joint and arrives later than the finger, so the
        // release has to wait until the object is in the well.
        Assert.True(f.Level.Host.RunUntil(() => o.isInWell, 120));
        f.Input.EndTouch(0);
        // Two frames: the first sees the touch end, the second has no touch and lets the object
        // go.
        f.Level.Step(2);

        Assert.Equal(1, f.Level.LogCount("aaaa"));
        Assert.True(f.Level.Host.RunUntil(() => f.Level.Well.objects.Contains(o), 60));
    }

    [Fact]
    public void AnUntaggedColliderInFrontBlocksThePick()
    {
        using var f = new DragFixture(DragInputMode.Mouse);
        var o = f.Level.PlaceSettled(2, new(0, 0.2f, 1.5f));
        var screen = f.ScreenOf(o);
        var ray = f.Camera.ScreenPointToRay(screen);
        // Sits 4 units along the ray, while the object is about 9.6 units from the camera, so the
        // ray meets the cover first. It is on the pickable layer, so the mask does not skip it;
        // only the missing tag rules it out.
        var cover = f.Level.Runtime.Instantiate(new Template("Cover", r =>
        {
            r.Layer = LevelFixture.PickableLayer;
            r.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f, 0.05f, 0.5f));
        }), ray.Origin + ray.Direction * 4f, Quaternion.Identity);

        f.Input.PressPointer(screen);
        f.Level.Step();
        Assert.False(f.Drag.IsDragging);
        // The name of the object hit is logged, which shows that the press reached the cover and
        // did not miss everything.
        Assert.True(f.Level.Runtime.Log.Contains("Cover"));

        f.Input.ReleasePointer();
        f.Level.Step();
        // With the cover gone the same press picks the object, so the cover alone was the
        // obstacle.
        f.Level.Runtime.Destroy(cover);
        f.Level.Step();
        f.Input.PressPointer(screen);
        f.Level.Step();
        Assert.True(f.Drag.IsDragging);
    }

    [Fact]
    public void AFrameWithoutPlayDropsTheDragWithoutAThrow()
    {
        using var f = new DragFixture(DragInputMode.Mouse);
        var o = f.Level.PlaceSettled(2, new(0, 0.2f, 1.5f));
        f.Input.PressPointer(f.ScreenOf(o));
        f.Level.Step();
        f.Level.Game.isPlaying = false;
        f.Level.Step();
        Assert.False(f.Drag.IsDragging);
        Assert.Null(f.Drag.joint!.ConnectedBody);
        // Dropping the drag this way skips the throw, and the held flag is left as it was.
        Assert.True(o.isHeld);
        f.Input.ReleasePointer();
        f.Level.Step();
        Assert.Empty(f.ForcesLogged());
    }

    [Fact]
    public void APressTakenByTheInterfaceIsNotAPick()
    {
        using var f = new DragFixture(DragInputMode.Mouse);
        // The level fixture is used without the interface elsewhere in this class; here it has to
        // be installed so that the button can take the press.
        UiSystem.Install(f.Level.Runtime);
        var o = f.Level.PlaceSettled(2, new(0, 0.2f, 1.5f));
        var screen = f.ScreenOf(o);
        var clicks = 0;
        // A button over the whole screen, so it lies over the object wherever the camera puts it.
        f.Level.Runtime.Instantiate(new Template("Canvas", r =>
        {
            r.AddComponent<Canvas>();
            var b = r.AddChild("Button");
            b.AddComponent<RectTransform>(rt => rt.Stretch());
            b.AddComponent<Image>();
            b.AddComponent<Button>(btn => btn.Clicked += () => clicks++);
        }));
        f.Level.Step();
        f.Input.PressPointer(screen);
        f.Level.Step();
        f.Input.ReleasePointer();
        f.Level.Step();
        // The click shows that the press did arrive, so an object that is not held means the press
        // was taken and not lost.
        Assert.Equal(1, clicks);
        Assert.False(o.isHeld);
        Assert.Empty(f.ForcesLogged());
    }

    /// <summary>
    /// Gives each mode the same six positions, twelve rows in all. NaN needs rows of its own
    /// because comparisons with it are false, so limiting a value to a range can let it through.
    /// </summary>
    public static TheoryData<DragInputMode, float, float> ExtremePointers()
    {
        var data = new TheoryData<DragInputMode, float, float>();
        foreach (var mode in new[] { DragInputMode.Touch, DragInputMode.Mouse })
        {
            data.Add(mode, float.MaxValue, float.MaxValue);
            data.Add(mode, -float.MaxValue, 10);
            data.Add(mode, float.NaN, 200);
            data.Add(mode, float.NaN, float.NaN);
            data.Add(mode, float.PositiveInfinity, float.NegativeInfinity);
            data.Add(mode, 100, float.NegativeInfinity);
        }
        return data;
    }

    // A pointer (or touch) at a position no screen has crashed the physics library through the
    // dragging joint: nothing non-finite may reach the physics, whatever the input reports.
    [Theory]
    [MemberData(nameof(ExtremePointers))]
    public void AnExtremePointerPositionLeavesThePhysicsFinite(DragInputMode mode, float x, float y)
    {
        using var f = new DragFixture(mode);
        var o = f.Level.PlaceSettled(2, new(0, 0.2f, 1.5f));
        // A second object near the first, to show whether bad values spread to a body that was
        // never dragged.
        var other = f.Level.PlaceSettled(3, new(0.8f, 0.2f, 0.5f));
        var extreme = new Vector2(x, y);
        var at = f.ScreenOf(o);

        // Picked, carried to the extreme, let go there.
        Press(f, mode, at);
        // Several frames at the extreme, so the physics steps while the joint is connected and
        // being pulled there.
        for (var i = 0; i < 5; i++)
        {
            Move(f, mode, extreme);
            f.Level.Step();
        }
        Release(f, mode, extreme);
        f.Level.Step(2);
        // A press at the extreme picks nothing.
        Press(f, mode, extreme);
        Release(f, mode, extreme);
        f.Level.Step(60);

        foreach (var d in new[] { o, other })
        {
            // Velocities are checked as well as positions, since a bad velocity would spoil the
            // position only in a later step.
            Assert.True(IsFinite(d.Owner.Position) && IsFinite(d.rBody!.Velocity) && IsFinite(d.rBody.AngularVelocity),
                $"{d.Owner.Name}: {d.Owner.Position}, {d.rBody!.Velocity}");
        }
        Assert.True(IsFinite(f.Dragger.Position), $"dragger at {f.Dragger.Position}");
        Assert.False(o.isHeld);
    }

    private static void Press(DragFixture f, DragInputMode mode, Vector2 at)
    {
        if (mode == DragInputMode.Touch)
            f.Input.BeginTouch(0, at);
        else
            f.Input.PressPointer(at);
        f.Level.Step();
    }

    /// <summary>
    /// Only sets the input; unlike Press and Release it leaves the step to the caller.
    /// </summary>
    private static void Move(DragFixture f, DragInputMode mode, Vector2 to)
    {
        if (mode == DragInputMode.Touch)
            f.Input.MoveTouch(0, to);
        else
            f.Input.MovePointer(to);
    }

    /// <summary>
    /// EndTouch takes no position, so a touch is first moved there and stepped, then ended. A mouse
    /// release carries its position, so touch uses two frames and the mouse one.
    /// </summary>
    private static void Release(DragFixture f, DragInputMode mode, Vector2 at)
    {
        if (mode == DragInputMode.Touch)
        {
            f.Input.MoveTouch(0, at);
            f.Level.Step();
            f.Input.EndTouch(0);
        }
        else
        {
            f.Input.ReleasePointer(at);
        }
        f.Level.Step();
    }

    /// <summary>
    /// False as soon as one component is NaN or infinite.
    /// </summary>
    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
