/*
 * Plays the game through its input layer, with simulated pad, key and pointer input, and checks
 * what the screens do in answer. A test builds a MainSceneFixture, feeds input into
 * main.Host.Input or a fixture helper, steps some frames so the scene can react, then reads the
 * scene. The first class covers acting with the controller: menus, pausing, shoulder buttons and
 * one whole level with its replay. The second covers what is shown for the device last used:
 * glyphs, cursor and tooltips. Input needs frames after it before anything is asserted, and
 * positions are compared after a layout pass.
 */
using Zanplo.Engine.Input;
using Zanplo.Game.Board;
using Zanplo.Game.Play.Replays;
using Zanplo.Game.Play.Settings;
using Zanplo.Game.Replays;
using Zanplo.Game.Screens;

namespace Zanplo.Game.Tests.Screens;

public class ControllerPlayTests
{
    /// <summary>
    /// Two frames are stepped after the press, so callers can assert on its effect straight away.
    /// </summary>
    private static void Press(MainSceneFixture main, GamepadButtons button)
    {
        main.Host.Input.PressButton(button);
        main.Step(2);
    }

    // Walks the focus with the D-pad until it is on the control, at most once round.
    private static void FocusWithPad(MainSceneFixture main, Engine.Scenes.Component control)
    {
        // With nothing focused, A gives the first focus instead of pressing a control; from then
        // on DPadDown moves it. The cap of 40 presses ends the walk when the control cannot be
        // reached.
        for (var i = 0; i < 40 && main.Ui.Focused != control; i++)
            Press(main, main.Ui.Focused is null ? GamepadButtons.A : GamepadButtons.DPadDown);
        // Reached also when the presses ran out, so an unreachable control fails here and not in
        // some later assert.
        Assert.Same(control, main.Ui.Focused);
    }

    [Fact]
    public void OnTheMenuAFocusesAndPressesBClosesTheSettingsAndThenAsksToQuitAndTakesItBack()
    {
        using var main = new MainSceneFixture();
        var settings = main.Runtime.AllObjects().First(o => o.Name == "Settings");
        var quit = main.Runtime.AllObjects().First(o => o.Name == "QuitUI");

        FocusWithPad(main, main.ButtonOn("MainMenu", "SettingsButton"));
        Press(main, GamepadButtons.A);
        Assert.True(settings.ActiveSelf);

        // One B closes one layer: the settings go, and the same press must not also bring up the
        // quit question.
        Press(main, GamepadButtons.B);
        Assert.False(settings.ActiveSelf);
        Assert.False(quit.ActiveSelf);

        // With no panel open B asks to quit, and the next B withdraws the question, so
        // QuitRequested has to stay false after both.
        Press(main, GamepadButtons.B);
        Assert.True(quit.ActiveSelf);
        Press(main, GamepadButtons.B);
        Assert.False(quit.ActiveSelf);
        Assert.False(main.Runtime.QuitRequested);
    }

    [Fact]
    public void BDismissesAMessageOverTheMenuAndNothingUnderIt()
    {
        using var main = new MainSceneFixture();
        // Counts the callbacks, so that a press handled again in the second stepped frame would
        // show as 2.
        var dismissed = 0;
        var dialog = PlainDialog.ShowMessage("Saved.", () => dismissed++)!;
        main.Step();

        Press(main, GamepadButtons.B);

        Assert.True(dialog.Owner.IsDestroyed);
        Assert.Equal(1, dismissed);
        // The dialog takes the press for itself. Had B reached the menu as well, the quit question
        // would now be active.
        Assert.False(main.Runtime.AllObjects().First(o => o.Name == "QuitUI").ActiveSelf);
    }

    [Theory]
    [InlineData(GamepadButtons.Start)]
    [InlineData(GamepadButtons.B)]
    public void InALevelStartAndBPauseAndTheSameButtonResumes(GamepadButtons button)
    {
        // Starting with Level = 0 skips the menu. The presses wait until the countdown runs,
        // because the last assert expects it to be running again after the resume.
        using var main = new MainSceneFixture(new GameStartOptions { Level = 0 });
        main.UntilCountingDown();

        Press(main, button);
        Assert.True(main.Paused);
        // Moves the focus onto a control of the pause panel first, so the resume is tested with
        // something focused: the button must still resume and not act on that control.
        Press(main, GamepadButtons.DPadDown);
        Assert.NotNull(main.Ui.Focused);
        Press(main, button);
        Assert.False(main.Paused);
        Assert.True(main.CountingDown);
    }

    [Theory]
    [InlineData(GamepadButtons.LeftShoulder)]
    [InlineData(GamepadButtons.RightShoulder)]
    public void TheLeftShoulderUsesAHintAndTheRightOneShuffles(GamepadButtons button)
    {
        // The cool-down is 1, and two seconds are played before the press, so the press does not
        // come right at the start of play.
        using var main = new MainSceneFixture(new GameStartOptions { Level = 0 }, coolDown: 1f);
        main.UntilCountingDown();
        main.RunSeconds(2);
        var shuffles = 0;
        // Listening to the button's own Clicked event shows that the shoulder button goes through
        // the same click as the pointer would.
        main.ButtonOn("Hud", "ShuffleButton").Clicked += () => shuffles++;

        Press(main, button);

        if (button == GamepadButtons.LeftShoulder)
        {
            // The level starts with two hints, as the other branch shows, so using one leaves 1.
            // Each branch also checks that the other action did not happen.
            Assert.Equal(1, main.Runtime.Store.GetInt(StoredSettings.Hints.Key));
            Assert.Equal(0, shuffles);
        }
        else
        {
            Assert.Equal(2, main.Game.hint.availableHints);
            Assert.Equal(1, shuffles);
        }
    }

    // The first level (eight objects, a fixed seed) from the main menu to its complete screen and
    // on to the next level, with the controller alone, on a handheld's 1280x800 screen: A starts
    // the focus, the D-pad walks it to Play, A plays; on the board the D-pad walks the selection
    // and A sends. The player reads the board as one would by looking at it: which object is
    // selected, and what waits in the well.
    [Fact]
    public void AWholeLevelIsWonWithTheControllerAloneAndItsReplayReRunsTheSame()
    {
        // The fixed seed, with the seeded Random below, makes the board and the presses the same
        // on each run.
        using var main = new MainSceneFixture(seed: 5);
        main.Runtime.Screen.Width = 1280;
        main.Runtime.Screen.Height = 800;
        var recorder = ReplayRecorder.Of(main.Runtime);
        Replay? replay = null;
        // Subscribed before play begins. The recording is written and read back, so the runner
        // gets what a stored replay would hold, and ??= keeps the first level's replay if another
        // is recorded later.
        recorder.LevelRecorded += header => replay ??= ReplayFile.Read(ReplayFile.Write(header, recorder.Written), header.GameVersion, out _);
        FocusWithPad(main, main.ButtonOn("MainMenu", "PlayButton"));
        Press(main, GamepadButtons.A);
        main.UntilCountingDown();
        main.RunSeconds(2);
        var selection = main.Runtime.FindComponent<KeyboardSelection>()!;
        var well = main.Game.well!;
        var random = new Random(3);
        GamepadButtons[] ways = [GamepadButtons.DPadUp, GamepadButtons.DPadDown, GamepadButtons.DPadLeft, GamepadButtons.DPadRight];
        // Counts the direction presses since the last send or shuffle. The 61st without a match
        // shuffles if the button is interactable, and the count starts again from 0.
        var sinceSend = 0;

        // A turn is one decision: wait, select, send, shuffle or step. The limit of 1500 turns
        // ends a game that never gets won.
        for (var i = 0; i < 1500 && !main.Game.levelCompleteUI!.ActiveSelf; i++)
        {
            // Null both for an empty well and for a well with more than one object; the next check
            // sorts out the second case by waiting.
            var waiting = well.objects.Count == 1 ? well.objects[0] : null;
            // Nothing is pressed while the well holds more than one object or anything outside it
            // still moves, since the selection is read from a board at rest.
            if (well.objects.Count > 1 || main.Game.allObjects.Exists(d => d.IsMoving && !d.isInWell))
                main.Step(10);
            else if (selection.Selected is not { } selected)
                Press(main, GamepadButtons.A);
            else if (waiting is null || selected.id == waiting.id)
            {
                // Sends any object into an empty well, but with one waiting there only an object
                // of the same id, so that the two make a pair.
                Press(main, GamepadButtons.A);
                sinceSend = 0;
                main.Step(20);
            }
            else if (++sinceSend > 60 && main.ButtonOn("Hud", "ShuffleButton").Interactable)
            {
                // The twin is out of reach of the steps (buried, or behind another): throw everything up again.
                Press(main, GamepadButtons.RightShoulder);
                sinceSend = 0;
                main.RunSeconds(2);
            }
            else
                Press(main, ways[random.Next(ways.Length)]);
        }

        // The loop also ends when the turns run out, so the message tells how many objects were
        // left.
        Assert.True(main.Game.levelCompleteUI!.ActiveSelf, $"the level was not won; {main.Game.allObjects.Count} objects left");
        // The controller's presses and stick are in the level's replay, which plays the same win again.
        Assert.NotNull(replay);
        // Both limits keep a replay that drifts from the recording from running on without end.
        var outcome = ReplayRunner.Run(replay, maxFrames: 20000, TimeSpan.FromMinutes(2));
        Assert.True(outcome.Matches, outcome.Message);
        main.RunSeconds(3);
        FocusWithPad(main, main.ButtonOn("LevelComplete", "NextButton"));
        // The bounds are the 1280x800 set at the start; a button that touches an edge still counts
        // as on the screen.
        var focused = main.Ui.Focused!.GetComponent<Engine.UI.RectTransform>()!.ScreenRect;
        Assert.True(focused.X >= 0 && focused.Y >= 0 && focused.Right <= 1280 && focused.Bottom <= 800, "the focused button is off the screen");
        Press(main, GamepadButtons.A);
        main.UntilCountingDown();
        Assert.Equal(1, main.Game.currentLevelIndex);
    }
}

/// <summary>
/// Checks that captions, cursor and tooltips follow the input device used last. The helpers find
/// glyphs by where they stand on the screen, so a glyph on the wrong control fails too.
/// </summary>
public class ControllerHintsTests
{
    // The caption of the glyph shown on a control's corner, or null when none is.
    private static string? GlyphOn(MainSceneFixture main, Engine.Scenes.Component control)
    {
        var target = control.GetComponent<Engine.UI.RectTransform>()!.ScreenRect;
        // A glyph belongs to the control if its centre is nearer to the point (Right, Y) than its
        // own width. With that point at (180, 20), a glyph 30 wide centred on (175, 25) is about 7
        // away and matches.
        var corner = new System.Numerics.Vector2(target.Right, target.Y);
        foreach (var glyph in main.Runtime.FindComponents<ControlGlyph>())
        {
            // Inactive glyphs and those with another parent than ControlHints are passed over, so
            // a glyph elsewhere near the corner is not taken for a shortcut.
            if (glyph.Owner.ActiveInHierarchy && glyph.Owner.Parent?.Name == "ControlHints"
                && System.Numerics.Vector2.Distance(glyph.box!.ScreenRect.Center, corner) < glyph.box.ScreenRect.Width)
                return glyph.text!.Text;
        }
        return null;
    }

    // The glyphs on the hint, shuffle and pause buttons, "-" for none.
    private static string HudGlyphs(MainSceneFixture main)
    {
        // GlyphOn compares screen rectangles, so the layout has to be brought up to date first.
        main.Ui.Layout(main.Runtime);
        return string.Join(' ', new[] { "HintButton", "ShuffleButton", "PauseButton" }.Select(b => GlyphOn(main, main.ButtonOn("Hud", b)) ?? "-"));
    }

    [Fact]
    public void InALevelTheShortcutsShowTheControllersButtonsOnceItIsUsedAndTheKeysAfterAKeyAndNoneForTheMouse()
    {
        using var main = new MainSceneFixture(new GameStartOptions { Level = 0 });
        main.UntilCountingDown();
        main.RunSeconds(1);
        // Makes the mouse the device in use, which gives the starting state: no glyphs and a
        // visible cursor. The steps below go from mouse to pad, to keys, back to the pad and back
        // to the mouse.
        main.Host.Input.MovePointer(new System.Numerics.Vector2(30, 500));
        main.Step(2);
        Assert.Equal("- - -", HudGlyphs(main));
        Assert.NotEqual(Engine.Platform.CursorShape.Hidden, main.Platform.Cursor);

        main.Host.Input.PressButton(GamepadButtons.DPadRight);
        main.Step(2);
        Assert.Equal("LB RB Start", HudGlyphs(main));
        Assert.Equal(Engine.Platform.CursorShape.Hidden, main.Platform.Cursor);

        // The keyboard shows glyphs as the pad does, but unlike the pad it leaves the cursor
        // visible.
        main.PressKey(Key.Right);
        Assert.Equal("H S Esc", HudGlyphs(main));
        Assert.NotEqual(Engine.Platform.CursorShape.Hidden, main.Platform.Cursor);

        main.Host.Input.PressButton(GamepadButtons.DPadLeft);
        main.Step(2);
        Assert.Equal("LB RB Start", HudGlyphs(main));
        // A different point from the first one, so the pointer really moves.
        main.Host.Input.MovePointer(new System.Numerics.Vector2(60, 520));
        main.Step();
        Assert.Equal("- - -", HudGlyphs(main));
        Assert.NotEqual(Engine.Platform.CursorShape.Hidden, main.Platform.Cursor);
    }

    [Fact]
    public void OnAPanelTheFocusedControlShowsAAndTheCancelButtonB()
    {
        using var main = new MainSceneFixture();
        // Nothing is focused yet, so A only sets the focus, which the glyph check below reads.
        main.Host.Input.PressButton(GamepadButtons.A);
        main.Step(2);
        main.Ui.Layout(main.Runtime);
        Assert.Equal("A", GlyphOn(main, main.Ui.Focused!));

        main.Tap(main.ButtonOn("MainMenu", "SettingsButton"));
        // The tap was pointer input; a D-pad press makes the controller the device in use again
        // and puts the focus inside the settings.
        main.Host.Input.PressButton(GamepadButtons.DPadDown);
        main.Step(2);
        main.Ui.Layout(main.Runtime);
        var close = main.Ui.CancelOnTop()!;
        Assert.Equal("B", GlyphOn(main, close));
        // A control that was both focused and the cancel button could not show A and B at once, so
        // the focus has to be elsewhere for the two checks.
        Assert.NotSame(close, main.Ui.Focused);
        Assert.Equal("A", GlyphOn(main, main.Ui.Focused!));
    }

    [Fact]
    public void TheHintButtonsTooltipShowsItsKeyForThePointerAndFollowsTheFocusForTheControllerShowingItsButton()
    {
        using var main = new MainSceneFixture(new GameStartOptions { Level = 0 });
        main.UntilCountingDown();
        main.RunSeconds(1);
        var tip = main.Runtime.FindComponent<TipLabel>()!;
        var hint = main.ButtonOn("Hud", "HintButton");
        main.Host.Input.MovePointer(MainSceneFixture.MiddleOf(hint.GetComponent<Engine.UI.RectTransform>()!));
        // The tip waits for TipLabel.Delay, and the extra 0.1 seconds carry the test past it.
        main.RunSeconds(TipLabel.Delay + 0.1);
        Assert.Same(hint, tip.ShownFor);
        Assert.True(tip.glyph!.Owner.ActiveSelf);
        Assert.Equal("H", tip.glyph.text!.Text);

        // Paused with the controller, the tip leaves the pointer for the focus, and a captioned button needs none.
        main.Host.Input.PressButton(GamepadButtons.Start);
        main.Step(2);
        main.Host.Input.PressButton(GamepadButtons.DPadDown);
        main.Step(2);
        // The same wait as for the pointer, so the missing tip cannot be put down to the delay
        // still running.
        main.RunSeconds(TipLabel.Delay + 0.1);
        Assert.Equal("ResumeButton", main.Ui.Focused!.Owner.Name);
        Assert.Null(tip.ShownFor);
    }

    [Fact]
    public void AFocusedIconButtonsTooltipStandsUnderIt()
    {
        using var main = new MainSceneFixture();
        var tip = main.Runtime.FindComponent<TipLabel>()!;
        var gear = main.ButtonOn("MainMenu", "SettingsButton");
        // Walks upwards and stops as soon as the gear has the focus, leaving just the two frames
        // of the last press before the next check.
        for (var i = 0; i < 40 && main.Ui.Focused != gear; i++)
        {
            main.Host.Input.PressButton(main.Ui.Focused is null ? GamepadButtons.A : GamepadButtons.DPadUp);
            main.Step(2);
        }
        // The focus has only just arrived, so the delay holds the tip back for the controller as
        // well.
        Assert.Null(tip.ShownFor);

        main.RunSeconds(TipLabel.Delay + 0.1);
        main.Ui.Layout(main.Runtime);
        Assert.Same(gear, tip.ShownFor);
        Assert.False(tip.glyph!.Owner.ActiveSelf);
        var under = gear.GetComponent<Engine.UI.RectTransform>()!.ScreenRect;
        var plate = tip.box!.ScreenRect;
        // Passes when the plate lies wholly below or wholly above the button; sharing any height
        // with it fails.
        Assert.True(plate.Y >= under.Bottom || plate.Bottom <= under.Y, "the tip covers the focused button");
    }
}
