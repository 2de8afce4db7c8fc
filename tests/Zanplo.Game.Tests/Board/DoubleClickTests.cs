/*
 * Clicks objects on the board with a simulated mouse and checks when a second click sends one to
 * the well. One object usually waits in the well first, so an object with the same id completes a
 * pair and one with another id is kicked out. The screen point is taken before the first click and
 * used for both, so the two land on the same spot. What happened is read from the well's list, the
 * log, the recorded sounds and the forces logged by throws.
 */
using System.Numerics;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Board;
using Zanplo.Game.Play;
using Zanplo.Game.Play.Settings;
using Zanplo.Game.Tests.BoardPlay;
using Zanplo.Game.Tests.Screens;

namespace Zanplo.Game.Tests.Board;

public class DoubleClickTests
{
    /// <summary>
    /// Press and release are stepped separately, so the drag code sees each in its own frame. The
    /// step after the release lets it act before the caller checks anything.
    /// </summary>
    private static void Click(DragFixture f, Vector2 at, int framesHeld = 1)
    {
        f.Input.PressPointer(at);
        f.Level.Step(framesHeld);
        f.Input.ReleasePointer();
        f.Level.Step();
    }

    /// <summary>
    /// Stands well away from where the tests place the second object, so a click there cannot pick
    /// this one. The assertion makes sure that the well holds exactly this object before the test
    /// goes on.
    /// </summary>
    private static DraggableObject WaitingInTheWell(DragFixture f, int id)
    {
        var first = f.Level.PlaceSettled(id, new(2, 0.2f, 2));
        first.AddToWell(0.2f);
        f.Level.Step();
        Assert.Equal([first], f.Level.Well.objects);
        return first;
    }

    [Fact]
    public void ADoubleClickedTwinIsTakenIntoTheWellAndThePairLeaves()
    {
        using var f = new DragFixture(DragInputMode.Mouse);
        var first = WaitingInTheWell(f, 3);
        var twin = f.Level.PlaceSettled(3, new(-1, 0.2f, 1.5f));
        var at = f.ScreenOf(twin);

        Click(f, at);
        // One click alone must send nothing; without this check a single-click send would pass as
        // well.
        Assert.DoesNotContain(twin, f.Level.Well.objects);
        Click(f, at);
        // The match sound is queued, so it needs one more step to reach the backend's record.
        f.Level.Step();

        // Taken into the right place: the match sound plays and the well lets the pair through.
        Assert.Equal(1, AudioTestSupport.TimesPlayed(f.Level.Runtime, m => m.match));
        Assert.Equal(0, f.Level.LogCount("do not match"));
        Assert.False(twin.isHeld);
        Assert.False(f.Drag.IsDragging);
        // The second release sends instead of throwing: one force logged, the first click's.
        Assert.Single(f.ForcesLogged());
        Assert.True(f.Level.Host.RunUntil(() => twin.IsDestroyed && first.IsDestroyed, 240), "the pair sinks and leaves");
    }

    [Fact]
    public void ADoubleClickedWrongObjectIsKickedOutWithTheErrorSound()
    {
        using var f = new DragFixture(DragInputMode.Mouse);
        var first = WaitingInTheWell(f, 3);
        var wrong = f.Level.PlaceSettled(4, new(-1, 0.2f, 1.5f));
        var at = f.ScreenOf(wrong);

        Click(f, at);
        Click(f, at);

        Assert.Equal([first], f.Level.Well.objects);
        Assert.Equal(1, f.Level.LogCount("do not match"));
        // The kick and its log line are there straight after the click, but the sound needs this
        // step to be played.
        f.Level.Step();
        Assert.Equal(1, AudioTestSupport.Vibrations(f.Level.Runtime));
        Assert.Equal(1, AudioTestSupport.TimesPlayed(f.Level.Runtime, m => m.error));
        Assert.True(wrong.rBody!.Velocity.Y > 0, "kicked upwards");
    }

    [Theory]
    [InlineData("the setting is off")]
    [InlineData("the clicks are too far apart in time")]
    public void TwoClicksSendNothingWhen(string why)
    {
        using var f = new DragFixture(DragInputMode.Mouse);
        WaitingInTheWell(f, 3);
        var twin = f.Level.PlaceSettled(3, new(-1, 0.2f, 1.5f));
        var at = f.ScreenOf(twin);

        Click(f, at);
        // The reason given in the row also picks the branch. The setting is switched off between
        // the clicks, so it has to be read at the second one and not kept from the start. The
        // other row waits a tenth of a second beyond the limit.
        if (why.Contains("setting", StringComparison.Ordinal))
            StoredSettings.DoubleClick.Write(f.Level.Runtime.Store, false);
        else
            f.Level.RunSeconds(DragManager.DoubleClickTime + 0.1);
        Click(f, at);

        Assert.True(f.Level.Well.objects.Count == 1, why);
        // Both releases threw the object, so two forces are logged, where a real double click logs
        // one.
        Assert.Equal(2, f.ForcesLogged().Count());
    }

    [Fact]
    public void AFirstPressThatDraggedAwayIsNoClick()
    {
        using var f = new DragFixture(DragInputMode.Mouse);
        WaitingInTheWell(f, 3);
        var twin = f.Level.PlaceSettled(3, new(-1, 0.2f, 1.5f));
        var at = f.ScreenOf(twin);

        f.Input.PressPointer(at);
        f.Level.Step();
        // The pointer goes 40 pixels away and comes back before the release, so press and release
        // share one point and only the path between them tells this from a click. The click that
        // follows then counts as a first one and sends nothing.
        f.Input.MovePointer(at + new Vector2(40, 0));
        f.Level.Step();
        f.Input.MovePointer(at);
        f.Input.ReleasePointer();
        f.Level.Step();
        Click(f, at);

        Assert.Single(f.Level.Well.objects);
    }

    [Fact]
    public void TheTutorialHandFollowsTheDoubleClickedObject()
    {
        using var f = new DragFixture(DragInputMode.Mouse);
        var hand = f.Level.Runtime.Instantiate(new Template("Tutorial", r => r.AddComponent<Tutorial>()));
        f.Level.Game.tutorial = hand;
        WaitingInTheWell(f, 3);
        var twin = f.Level.PlaceSettled(3, new(-1, 0.2f, 1.5f));
        var at = f.ScreenOf(twin);

        Click(f, at);
        // The hand takes its target on the first click, before anything is sent. The match sound
        // at the end shows that a running tutorial does not block the double click.
        Assert.Same(twin, hand.GetComponent<Tutorial>()!.targetObject);
        Click(f, at);
        f.Level.Step();
        Assert.Equal(1, AudioTestSupport.TimesPlayed(f.Level.Runtime, m => m.match));
    }

    [Fact]
    public void TheSettingsSwitchStartsOnAndTurnsTheDoubleClickOff()
    {
        using var main = new MainSceneFixture();
        main.Tap(main.ButtonOn("MainMenu", "SettingsButton"));
        var toggle = main.On<Toggle>("Settings", "DoubleClick");
        Assert.True(toggle.IsOn);
        // The switch shows on although nothing is stored, so on is the default, and opening the
        // settings does not write it.
        Assert.False(main.Runtime.Store.HasKey(StoredSettings.DoubleClick.Key));

        main.Tap(toggle);
        Assert.False(toggle.IsOn);
        Assert.False(StoredSettings.DoubleClick.Read(main.Runtime.Store));
    }
}
