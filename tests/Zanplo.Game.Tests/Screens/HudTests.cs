/*
 * Checks the display over a running first level: the hint and shuffle buttons with their
 * cool-downs, counts and tooltips, the cursor's shape, whether a button or an object gets a press,
 * and where flying stars start and end. Each test builds a scene fixture, feeds it keys, pointer
 * events or a new window size, and steps frames before reading the interface and the game state.
 * Tests that must see a button become ready pass a short cool-down, so that a few simulated
 * seconds are enough.
 */
using System.Numerics;
using Zanplo.Engine.Input;
using Zanplo.Engine.Platform;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.UI;
using Zanplo.Game.Board;
using Zanplo.Game.Play.Settings;
using Zanplo.Game.Screens;

namespace Zanplo.Game.Tests.Screens;

public class HudTests
{
    /// <summary>
    /// The two seconds spent here count towards the cool-down: of 4 s about two are left when the
    /// caller gets the fixture, and with the default 30 s the buttons are still frozen.
    /// </summary>
    private static MainSceneFixture LevelOne(float coolDown = 30f)
    {
        var main = new MainSceneFixture(new GameStartOptions { Level = 0 }, coolDown: coolDown);
        main.UntilCountingDown();
        // The first level's eight objects land on their spawn points and come to rest.
        main.RunSeconds(2);
        return main;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFrozenHintButtonIgnoresTheTapAndTheKeyAndACooledOneSpendsAHint(bool byKey)
    {
        using var main = LevelOne(coolDown: 4f);
        var button = main.ButtonOn("Hud", "HintButton");
        // Key and tap share one helper so that both are held to the same expectations; the extra
        // step gives the game a frame to react.
        void Press()
        {
            if (byKey)
                main.PressKey(Key.H);
            else
                main.Tap(button);
            main.Step();
        }

        Assert.False(button.Interactable);
        Press();
        Assert.Equal(2, main.Game.hint.availableHints);
        Assert.Equal(8, main.Game.allObjects.Count);

        // With the two seconds from LevelOne this makes more than 4 s, so the cool-down is over.
        main.RunSeconds(3);
        Assert.True(button.Interactable);
        Press();
        // The spent hint has to show up both in the store and on the label, 2 - 1 = 1.
        Assert.Equal(1, main.Runtime.Store.GetInt(StoredSettings.Hints.Key));
        Assert.Equal("1", main.On<Label>("Hud", "HintsLabel").Text);
        // The pair leaves over a number of frames, so the count is awaited and not read at once: 8
        // - 2 = 6.
        Assert.True(main.Host.RunUntil(() => main.Game.allObjects.Count == 6, 600), "the hinted pair never left the board");
    }

    [Theory]
    [InlineData("HintButton")]
    [InlineData("ShuffleButton")]
    public void ACoolingButtonCountsItsSecondsDownAndShowsNoneOnceReady(string name)
    {
        using var main = new MainSceneFixture(new GameStartOptions { Level = 0 }, coolDown: 4f);
        main.UntilCountingDown();
        var seconds = main.OnPath<Label>("Hud", name, "CoolDownSeconds");
        // The timers count up, so the seconds left are the cool-down minus the elapsed time,
        // rounded up: 0.1 s elapsed gives 3.9, shown as 4.
        var elapsed = name == "HintButton" ? main.Game.hint.HintTimer : main.Game.shuffle.ShuffleTimer;
        Assert.Equal(((int)MathF.Ceiling(4f - elapsed)).ToString(System.Globalization.CultureInfo.InvariantCulture), seconds.Text);

        main.RunSeconds(1.5);
        var left = name == "HintButton" ? main.Game.hint.SecondsLeft : main.Game.shuffle.SecondsLeft;
        // 4 - 1.5 leaves 2.5, which rounds up to 3; the range allows for time that had already run
        // before the wait.
        Assert.InRange(left, 2, 3);
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), seconds.Text);

        // 1.5 + 3 = 4.5 s, past the whole cool-down, so the text must now be empty and not "0".
        main.RunSeconds(3);
        Assert.True(main.ButtonOn("Hud", name).Interactable);
        Assert.Equal("", seconds.Text);
    }

    // Resting the pointer on a button names what it does; while it cools down the tip counts to when it is ready.
    [Theory]
    [InlineData("HintButton", Zanplo.Game.Screens.Texts.MenuTexts.Tips.Hint)]
    [InlineData("ShuffleButton", Zanplo.Game.Screens.Texts.MenuTexts.Tips.Shuffle)]
    public void ACoolingButtonsTooltipSaysWhatItDoesAndWhenItIsReady(string name, string words)
    {
        using var main = new MainSceneFixture(new GameStartOptions { Level = 0 }, coolDown: 4f);
        main.UntilCountingDown();
        var tip = main.Runtime.FindComponent<TipLabel>()!;
        var button = main.ButtonOn("Hud", name);
        main.Host.Input.MovePointer(button.GetComponent<RectTransform>()!.ScreenRect.Center);
        main.Step();
        // The tip waits out its own delay, so a single frame on the button shows nothing yet.
        Assert.Null(tip.ShownFor);

        main.RunSeconds(TipLabel.Delay + 0.1);
        Assert.Same(button, tip.ShownFor);
        Assert.True(tip.box!.Owner.ActiveInHierarchy);
        Assert.Equal(words, tip.text!.Text);
        // Read after the delay and not before it, since the number has to match the frame in which
        // the tip was last updated.
        var left = name == "HintButton" ? main.Game.hint.SecondsLeft : main.Game.shuffle.SecondsLeft;
        Assert.Equal($"Ready in {left} s", tip.wait!.Text);

        // Four more seconds cover the whole cool-down: the waiting text empties while the
        // description stays.
        main.RunSeconds(4);
        Assert.True(button.Interactable);
        Assert.Equal("", tip.wait.Text);
        Assert.Equal(words, tip.text.Text);

        // Away from the button the tip goes.
        main.Host.Input.MovePointer(new Vector2(2, 2));
        main.Step();
        Assert.Null(tip.ShownFor);
        Assert.False(tip.box.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void TheHintsAreCountedOnceOnTheDisplayAndEveryMenuButtonHasATooltip()
    {
        using var main = new MainSceneFixture(new GameStartOptions { Level = 0 });
        main.UntilCountingDown();
        // Looking for visible labels that read exactly "2", the number of hints at the start,
        // would turn up a second counter anywhere on the display.
        var counts = main.Runtime.FindObject("Hud")!.Descendants()
            .Select(o => o.GetComponent<Label>())
            .Where(l => l is { Owner.ActiveInHierarchy: true } && l.Text == "2")
            .ToList();
        Assert.Single(counts);
        Assert.Same(main.Game.hint.hintsLabel, counts[0]);

        // Every button of the menu, the shop and the end screens says what it does.
        foreach (var screen in new[] { "MainMenu", "InApp2", "Leaderboard", "LevelComplete", "LevelFailed", "PauseUI", "Settings" })
        {
            // These screens need not be open during play, so they are looked up by name among all
            // objects; First throws if one does not exist.
            foreach (var b in main.Runtime.AllObjects().First(o => o.Name == screen).Descendants().Select(o => o.GetComponent<Button>()).OfType<Button>())
                Assert.True(TipLabel.EntryFor(b).Length > 0, $"{screen}/{b.Owner.Name} has no tooltip");
        }
        // The loop asks only that some entry exists, so two buttons are also held to their exact
        // text.
        Assert.Equal(Zanplo.Game.Screens.Texts.MenuTexts.Settings.Title, TipLabel.EntryFor(main.ButtonOn("MainMenu", "SettingsButton")));
        Assert.Equal(Zanplo.Game.Screens.Texts.MenuTexts.Menu.Shop, TipLabel.EntryFor(main.ButtonOn("MainMenu", "ShopButton")));
    }

    [Fact]
    public void WithNoHintsLeftTheHintButtonShowsNoCountdown()
    {
        using var main = new MainSceneFixture(new GameStartOptions { Level = 0 }, coolDown: 4f);
        // The count is written to the store and the level restarted, so that the game takes up the
        // new number.
        main.Runtime.Store.SetInt(StoredSettings.Hints.Key, 0);
        main.Game.RestartGame();
        main.UntilCountingDown();
        main.Step();

        Assert.Equal("", main.OnPath<Label>("Hud", "HintButton", "CoolDownSeconds").Text);
        // The shuffle button still counts down, which shows that the empty text comes from the
        // missing hints and not from a cool-down that has ended.
        Assert.NotEqual("", main.OnPath<Label>("Hud", "ShuffleButton", "CoolDownSeconds").Text);
    }

    [Theory]
    [InlineData("HintButton", false, 2)]
    [InlineData("HintButton", true, 2)]
    [InlineData("ShuffleButton", false, 2)]
    [InlineData("HintButton", false, 0)]
    public void APressBeforeTheButtonIsReadyShakesItAndSoundsAndChangesNothingElse(string name, bool byKey, int hints)
    {
        // Audio is switched on because the test counts how often the error sound plays.
        using var main = new MainSceneFixture(new GameStartOptions { Level = 0 }, audio: true);
        main.Runtime.Store.SetInt(StoredSettings.Hints.Key, hints);
        main.Game.RestartGame();
        main.UntilCountingDown();
        main.RunSeconds(2);
        var button = main.ButtonOn("Hud", name);
        var rect = button.GetComponent<RectTransform>()!;
        // The shake is measured from this position, and the button must come back to exactly here.
        var rest = rect.AnchoredPosition;
        var timer = main.Game.hint.HintTimer;
        var shuffleTimer = main.Game.shuffle.ShuffleTimer;
        // Counted before the press, so that the comparison below sees only the one play it causes.
        var errors = AudioTestSupport.TimesPlayed(main.Runtime, m => m.error);
        Assert.False(button.Interactable);

        if (byKey)
            main.PressKey(name == "HintButton" ? Key.H : Key.S);
        else
            main.Tap(button);
        var offsets = new List<float>();
        // The position is sampled on each frame because the shake swings more than 3 units to both
        // sides and is over within these 30 frames; a look at the end alone would find the button
        // at rest.
        for (var i = 0; i < 30; i++)
        {
            main.Step();
            offsets.Add(rect.AnchoredPosition.X - rest.X);
        }

        Assert.Equal(errors + 1, AudioTestSupport.TimesPlayed(main.Runtime, m => m.error));
        Assert.Contains(offsets, x => x > 3);
        Assert.Contains(offsets, x => x < -3);
        Assert.Equal(rest, rect.AnchoredPosition);
        Assert.Equal(hints, main.Game.hint.availableHints);
        Assert.Equal(hints, main.Runtime.Store.GetInt(StoredSettings.Hints.Key));
        Assert.Equal(8, main.Game.allObjects.Count);
        Assert.Empty(main.Game.well!.objects);
        Assert.DoesNotContain(main.Game.allObjects, o => o.isShuffling);
        // The cool-downs ran on as if nothing was pressed.
        Assert.True(main.Game.shuffle.ShuffleTimer > shuffleTimer);
        // Without hints the hint timer stands still, so it must be exactly equal; with hints left
        // it must have moved on.
        Assert.True(hints == 0 ? main.Game.hint.HintTimer == timer : main.Game.hint.HintTimer > timer);
    }

    [Fact]
    public void TheShuffleKeyShufflesOnlyOnceTheButtonHasCooledDown()
    {
        using var main = LevelOne(coolDown: 4f);
        // About two of the four seconds have passed, so this press is ignored; three seconds later
        // the same key works.
        main.PressKey(Key.S);
        Assert.DoesNotContain(main.Game.allObjects, o => o.isShuffling);

        main.RunSeconds(3);
        main.PressKey(Key.S);
        main.Step();

        // One shuffle marks all the objects on the board and freezes the button again at once.
        Assert.All(main.Game.allObjects, o => Assert.True(o.isShuffling));
        Assert.False(main.ButtonOn("Hud", "ShuffleButton").Interactable);
    }

    [Fact]
    public void AButtonOverAnObjectTakesThePressAndTheObjectIsNotPicked()
    {
        // Half a second of cool-down is over by the time LevelOne returns, so the shuffle button
        // can be clicked.
        using var main = LevelOne(coolDown: 0.5f);
        var drag = main.Runtime.FindComponent<DragManager>()!;
        var target = main.Game.allObjects[0];
        var at = ScreenPoint(main, target);
        // Makes sure that a press here would pick the object if nothing lay over it; otherwise the
        // checks below would prove nothing.
        Assert.True(drag.CanPickAt(at), "the object lies under its own screen point");

        // The shuffle button, moved over the object, is what the press lands on.
        var shuffle = main.ButtonOn("Hud", "ShuffleButton");
        var rect = shuffle.GetComponent<RectTransform>()!;
        var canvas = main.Runtime.FindComponent<Canvas>()!;
        // Dividing by the canvas scale turns screen pixels into canvas units: at a scale of 2,
        // pixel 300 becomes 150. The pivot of 0.5 puts the button's middle on the point.
        rect.Place(Vector2.Zero, at / canvas.Scale, rect.SizeDelta, new Vector2(0.5f, 0.5f));
        main.Step();
        Assert.True(shuffle.Interactable);

        main.Host.Input.PressPointer(at);
        main.Step();
        // While the pointer is down the press belongs to the interface and no drag starts; the
        // release below completes the click.
        Assert.True(main.Runtime.Input.PointerTakenByInterface);
        Assert.False(drag.IsDragging);
        Assert.False(target.isHeld);
        main.Host.Input.ReleasePointer(at);
        main.Step();
        Assert.True(target.isShuffling, "the release over the button clicked it");
        Assert.False(target.isHeld);
    }

    [Fact]
    public void TheCursorIsAHandOverPickableObjectsAndInteractableButtonsOnly()
    {
        using var main = LevelOne();
        // Returns the cursor's shape with the pointer at p, after one frame in which the game can
        // react to the move.
        CursorShape At(Vector2 p)
        {
            main.Host.Input.MovePointer(p);
            main.Step();
            return main.Platform.Cursor;
        }

        Assert.Equal(CursorShape.Hand, At(ScreenPoint(main, main.Game.allObjects[0])));
        // The bare floor of the playground between the two rows of objects.
        Assert.Equal(CursorShape.Arrow, At(ScreenPoint(main, new Vector3(0, 0, -0.65f))));
        Assert.Equal(CursorShape.Hand, At(MainSceneFixture.MiddleOf(main.ButtonOn("Hud", "PauseButton").GetComponent<RectTransform>()!)));
        // The hint button is still cooling down.
        Assert.Equal(CursorShape.Arrow, At(MainSceneFixture.MiddleOf(main.ButtonOn("Hud", "HintButton").GetComponent<RectTransform>()!)));

        // The pause screen's dimmed backdrop takes presses but is no button.
        main.Tap(main.ButtonOn("Hud", "PauseButton"));
        Assert.True(main.Paused);
        Assert.Equal(CursorShape.Arrow, At(new Vector2(20, 500)));
        Assert.Equal(CursorShape.Hand, At(MainSceneFixture.MiddleOf(main.ButtonOn("PauseUI", "ResumeButton").GetComponent<RectTransform>()!)));
    }

    /// <summary>
    /// The counter is laid out by the interface while the stars fly through the world, so the two
    /// have to agree for each window shape: two upright ones and a wide one.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(600, 1400)]
    public void MovingStarsEndTheirPathWhereTheStarCounterIsDrawn(int width, int height)
    {
        using var main = new MainSceneFixture(new GameStartOptions { Level = 0 });
        main.Runtime.Screen.Width = width;
        main.Runtime.Screen.Height = height;
        // The size changes after the scene has been built, so layout and world positions need
        // frames to follow it.
        main.Step(2);

        var camera = Camera.Main(main.Runtime)!;
        var counter = main.On<RectTransform>("Hud", "Star").ScreenRect.Center;
        var node = main.Runtime.FindObject("StarCounter")!;
        // Projecting the world node back to the screen must land within one pixel of the middle of
        // the counter's star.
        var drawn = camera.WorldToScreenPoint(node.Position);
        Assert.InRange(Vector2.Distance(new Vector2(drawn.X, drawn.Y), counter), 0, 1f);

        var path = main.Game.well!.movingStars[0].GetComponent<MovingStar>()!.waypoints;
        // The last waypoint shares the node's position, so a path that ends there also ends on the
        // drawn counter.
        Assert.Equal(node.Position, path[^1].Position);
        var timer = main.On<RectTransform>("Hud", "TimerPanel").ScreenRect.Center;
        // The same one-pixel tolerance ties the position of starStar to the middle of the timer
        // panel.
        var start = camera.WorldToScreenPoint(main.Game.starStar!.Position);
        Assert.InRange(Vector2.Distance(new Vector2(start.X, start.Y), timer), 0, 1f);
    }

    private static Vector2 ScreenPoint(MainSceneFixture main, DraggableObject o) => ScreenPoint(main, o.Owner.Position);

    /// <summary>
    /// Keeps x and y of the camera's projection and drops the depth, which gives a point that
    /// pointer events can use.
    /// </summary>
    private static Vector2 ScreenPoint(MainSceneFixture main, Vector3 world)
    {
        var s = Camera.Main(main.Runtime)!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
