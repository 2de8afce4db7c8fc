/*
 * Checks how the game moves between the main menu, a running level, and the pause, complete and
 * failed screens. Each test starts the real scene through MainSceneFixture, goes from screen to
 * screen by tapping buttons or pressing Escape, and then compares what is shown with the game's
 * own state: level index, clock, board and play flag. Tests that need a level in play wait with
 * UntilCountingDown, since the board is filled before the countdown starts. WinNow and LoseNow
 * bring a level to its end without playing it.
 */
using Zanplo.Engine.Input;
using Zanplo.Engine.UI;
using Zanplo.Game.Screens;

namespace Zanplo.Game.Tests.Screens;

public class ScreenFlowTests
{
    /// <summary>
    /// Only the row with neither a level nor the bot shows the menu. Level 5 is stored for all
    /// rows, so asking for level 2 gives index 2, while the bot alone gives 5.
    /// </summary>
    [Theory]
    [InlineData(null, false, true)]
    [InlineData(2, false, false)]
    [InlineData(null, true, false)]
    [InlineData(3, true, false)]
    public void ARunShowsTheMainMenuUnlessItAsksForALevelOrTheAutoplayer(int? level, bool bot, bool panel)
    {
        using var main = new MainSceneFixture(new GameStartOptions { Level = level, Bot = bot }, levelIndex: 5);
        main.Step(2);

        Assert.Equal(panel, main.MenuShown);
        Assert.Equal(!panel, main.Hud.Owner.ActiveInHierarchy);
        Assert.Equal(!panel, main.Game.isPlaying);
        // The stored level plays unless a level was asked for.
        Assert.Equal(level ?? 5, main.Game.currentLevelIndex);
    }

    [Fact]
    public void TheMainMenuShowsTheNextLevelAndItsPlayButtonStartsThatLevel()
    {
        using var main = new MainSceneFixture(levelIndex: 6);
        // One index, two labels: stored index 6 reads "7" on the menu and "Level 7" in play.
        Assert.Equal("7", main.On<Label>("MainMenu", "LevelNumber").Text);

        main.Tap(main.ButtonOn("MainMenu", "PlayButton"));
        main.UntilCountingDown();

        Assert.False(main.MenuShown);
        Assert.True(main.Hud.Owner.ActiveInHierarchy);
        Assert.Equal(6, main.Game.currentLevelIndex);
        Assert.Equal("Level 7", main.Game.playLevelLabel!.Text);
        Assert.NotEmpty(main.Game.allObjects);
    }

    [Fact]
    public void TheFreeModeSwitchPlaysWithoutAClockAndSwitchesBack()
    {
        using var main = new MainSceneFixture();
        var toggle = main.On<Toggle>("MainMenu", "FreeMode");

        main.Tap(toggle);
        Assert.True(toggle.IsOn);
        Assert.True(main.Game.IsFreeMode);
        main.Tap(main.ButtonOn("MainMenu", "PlayButton"));
        main.UntilCountingDown();
        // The label's parent is the bar around it, so hiding the label alone would not pass.
        Assert.False(main.Game.timeLabel!.Owner.Parent!.ActiveSelf);
        // The clock goes with the bar: nothing of the timer panel is left on the screen.
        Assert.False(main.On<Engine.UI.RectTransform>("Hud", "TimerPanel").Owner.ActiveSelf);
        Assert.Equal("∞", main.Game.timeLabel.Text);

        // Goes home directly, without the pause screen, to reach the switch again. The toggle
        // found earlier is still the one on the menu.
        main.Flow.Home();
        main.Step();
        main.Tap(toggle);
        Assert.False(main.Game.IsFreeMode);
    }

    /// <summary>
    /// The two ways home from a level: from the pause screen in the middle of play, and from the
    /// failed screen after the time has run out.
    /// </summary>
    [Theory]
    [InlineData("pause")]
    [InlineData("failed")]
    public void HomeTakesTheLeftLevelOffTheBoardWithoutCountingItAsAWin(string from)
    {
        using var main = new MainSceneFixture(levelIndex: 4);
        main.Tap(main.ButtonOn("MainMenu", "PlayButton"));
        main.UntilCountingDown();
        main.RunSeconds(1);
        Assert.NotEmpty(main.Game.allObjects);

        if (from == "pause")
        {
            main.Tap(main.ButtonOn("Hud", "PauseButton"));
            main.Tap(main.ButtonOn("PauseUI", "HomeButton"));
        }
        else
        {
            // With one second left, running 1.5 seconds takes the countdown to zero and leaves
            // time for the failed screen to show.
            main.Game.remainingTime = 1;
            main.RunSeconds(1.5);
            Assert.True(main.Game.levelFailedUI!.ActiveSelf);
            main.Tap(main.ButtonOn("LevelFailed", "HomeButton"));
        }
        main.Step(3);

        Assert.True(main.MenuShown);
        Assert.Empty(main.Game.allObjects);
        // The game's list could be emptied while the pieces still stood in the scene, so the scene
        // is searched as well.
        Assert.DoesNotContain(main.Runtime.AllObjects(), o => o.GetComponent<Zanplo.Game.Board.DraggableObject>() is not null);
        // An emptied board is also how a level is won (see WinNow), so clearing it on the way home
        // must neither show this screen nor move the index on from 4.
        Assert.False(main.Game.levelCompleteUI!.ActiveSelf);
        Assert.Equal(4, main.Game.currentLevelIndex);
        Assert.Equal("5", main.On<Label>("MainMenu", "LevelNumber").Text);
    }

    [Fact]
    public void HomeWhileTheBoardIsStillFillingLeavesNothingBehind()
    {
        using var main = new MainSceneFixture(levelIndex: 30);
        main.Tap(main.ButtonOn("MainMenu", "PlayButton"));
        // Twenty frames stop in the middle of the setup; the next line confirms that the countdown
        // has not begun.
        main.Step(20);
        Assert.False(main.CountingDown);

        main.Flow.Home();
        // Two more seconds give a setup that was still running the time to put pieces on the
        // board, if leaving had not stopped it.
        main.RunSeconds(2);

        Assert.Empty(main.Game.allObjects);
        Assert.DoesNotContain(main.Runtime.AllObjects(), o => o.GetComponent<Zanplo.Game.Board.DraggableObject>() is not null);
    }

    [Fact]
    public void TheMenuSaysFreeModeInsteadOfTheLevelWhilePlayWouldStartIt()
    {
        using var main = new MainSceneFixture(levelIndex: 2);
        var caption = main.OnPath<Label>("MainMenu", "LevelGroup", "Caption");
        var number = main.On<Label>("MainMenu", "LevelNumber");
        Assert.Equal("Next level", caption.Text);
        Assert.Equal("3", number.Text);

        var toggle = main.On<Toggle>("MainMenu", "FreeMode");
        main.Tap(toggle);
        Assert.Equal("Free Mode", caption.Text);
        Assert.Equal("∞", number.Text);

        // Switching back must restore both texts: index 2 reads "3" again.
        main.Tap(toggle);
        Assert.Equal("Next level", caption.Text);
        Assert.Equal("3", number.Text);
    }

    [Fact]
    public void AFreeModeRunSaysFreeModeOnTheMenu()
    {
        // Free mode comes from the start options here, with no tap on the switch, so the menu has
        // to read the mode when it is first shown.
        using var main = new MainSceneFixture(new GameStartOptions { FreeMode = true }, levelIndex: 2);
        Assert.Equal("Free Mode", main.OnPath<Label>("MainMenu", "LevelGroup", "Caption").Text);
        Assert.Equal("∞", main.On<Label>("MainMenu", "LevelNumber").Text);
    }

    [Fact]
    public void AFreeModeRunShowsTheSwitchOnOnTheMenu()
    {
        using var main = new MainSceneFixture(new GameStartOptions { FreeMode = true });
        Assert.True(main.MenuShown);
        Assert.True(main.On<Toggle>("MainMenu", "FreeMode").IsOn);
    }

    [Fact]
    public void ThePauseButtonStopsTheClockAndResumeStartsItAgain()
    {
        using var main = new MainSceneFixture(new GameStartOptions { Level = 1 });
        main.UntilCountingDown();
        main.RunSeconds(1.5);

        main.Tap(main.ButtonOn("Hud", "PauseButton"));
        Assert.True(main.Paused);
        Assert.Equal(0, main.Runtime.Clock.TimeScale);
        Assert.False(main.Game.isPlaying);
        var left = main.Game.remainingTime;
        // Three seconds run with the time scale at 0, so the remaining time must not change at
        // all.
        main.RunSeconds(3);
        Assert.Equal(left, main.Game.remainingTime);

        main.Tap(main.ButtonOn("PauseUI", "ResumeButton"));
        Assert.False(main.Paused);
        Assert.Equal(1, main.Runtime.Clock.TimeScale);
        Assert.True(main.Game.isPlaying);
        // The clock drops by whole seconds; 2.05 seconds holds two of them with a little to spare,
        // which gives left - 2.
        main.RunSeconds(2.05);
        Assert.Equal(left - 2, main.Game.remainingTime);
    }

    [Fact]
    public void PauseHomeLeavesTheLevelForTheMainMenuWithTheClockRunning()
    {
        // Level 0 is a request for the first level and starts play; only null leaves the choice
        // open and shows the menu.
        using var main = new MainSceneFixture(new GameStartOptions { Level = 0 });
        main.UntilCountingDown();
        main.Tap(main.ButtonOn("Hud", "PauseButton"));

        main.Tap(main.ButtonOn("PauseUI", "HomeButton"));

        Assert.False(main.Paused);
        Assert.True(main.MenuShown);
        Assert.False(main.Hud.Owner.ActiveInHierarchy);
        // Pausing set the scale to 0. Leaving by Home has to put it back, or game time would stand
        // still on the menu.
        Assert.Equal(1, main.Runtime.Clock.TimeScale);
        Assert.False(main.Game.isPlaying);
        Assert.False(main.CountingDown);
        Assert.False(main.Game.tutorial!.ActiveSelf);
        // The level stays where it was left, and can be played again from the menu.
        Assert.Equal("1", main.On<Label>("MainMenu", "LevelNumber").Text);
    }

    [Fact]
    public void PauseRestartSetsTheSameLevelUpAgain()
    {
        using var main = new MainSceneFixture(new GameStartOptions { Level = 1 });
        main.UntilCountingDown();
        main.RunSeconds(3);
        // A copy, because the restart refills the game's own list; these old pieces are needed
        // below to see that each was destroyed.
        var first = main.Game.allObjects.ToList();
        main.Tap(main.ButtonOn("Hud", "PauseButton"));

        main.Tap(main.ButtonOn("PauseUI", "RestartButton"));
        main.UntilCountingDown();

        Assert.False(main.Paused);
        Assert.True(main.Game.isPlaying);
        Assert.Equal(1, main.Game.currentLevelIndex);
        // UntilCountingDown stops as soon as the countdown runs, before a second has been taken
        // off, so the full time is still there.
        Assert.Equal(main.Game.totalTime, main.Game.remainingTime);
        Assert.All(first, o => Assert.True(o.IsDestroyed));
    }

    [Fact]
    public void EscapeOpensAndClosesThePauseScreenDuringALevelOnly()
    {
        using var main = new MainSceneFixture();
        // On the menu Escape asks to quit instead; a second Escape takes the question away.
        main.PressKey(Key.Escape);
        Assert.False(main.Paused);
        main.PressKey(Key.Escape);
        Assert.False(main.Menu.quitUI!.ActiveSelf);

        main.Tap(main.ButtonOn("MainMenu", "PlayButton"));
        main.UntilCountingDown();
        main.PressKey(Key.Escape);
        Assert.True(main.Paused);
        main.PressKey(Key.Escape);
        Assert.False(main.Paused);
        Assert.True(main.Game.isPlaying);

        // After a loss nothing is being played: the failed screen stays as it is.
        main.Game.remainingTime = 1;
        // Waits for the loss itself and not for a fixed time, allowing at most 120 frames.
        Assert.True(main.Host.RunUntil(() => main.Game.levelFailedUI!.ActiveSelf, 120));
        main.PressKey(Key.Escape);
        Assert.False(main.Paused);
        Assert.True(main.Game.levelFailedUI!.ActiveSelf);
    }

    [Fact]
    public void LosingTheFocusPausesALevelButNotTheMainMenu()
    {
        using var main = new MainSceneFixture();
        main.Platform.HasFocus = false;
        main.Step();
        Assert.False(main.Paused);
        // Focus is given back before play begins, so that the loss below happens during the level.
        main.Platform.HasFocus = true;
        main.Tap(main.ButtonOn("MainMenu", "PlayButton"));
        main.UntilCountingDown();

        main.Platform.HasFocus = false;
        main.Step();

        Assert.True(main.Paused);
        Assert.Equal(0, main.Runtime.Clock.TimeScale);
        // Coming back does not resume by itself: the player does.
        main.Platform.HasFocus = true;
        main.Step(5);
        Assert.True(main.Paused);
    }

    [Fact]
    public void NextLevelOnTheCompleteScreenStartsTheNewIndexAndHomeShowsItOnTheMenu()
    {
        using var main = new MainSceneFixture(new GameStartOptions { Level = 1 });
        main.UntilCountingDown();
        WinNow(main);

        // The index moves from 1 to 2 with the win itself, before any button is tapped; the Next
        // button then plays the index already set.
        Assert.Equal(2, main.Game.currentLevelIndex);
        Assert.Equal(main.Game.currentStars.ToString(System.Globalization.CultureInfo.InvariantCulture),
            main.On<Label>("LevelComplete", "Count").Text);
        main.Tap(main.ButtonOn("LevelComplete", "NextButton"));
        main.UntilCountingDown();
        Assert.False(main.Game.levelCompleteUI!.ActiveSelf);
        Assert.Equal("Level 3", main.Game.playLevelLabel!.Text);

        WinNow(main);
        main.Tap(main.ButtonOn("LevelComplete", "HomeButton"));
        Assert.True(main.MenuShown);
        // The second win moves the index to 3, which the menu shows as 4 although Next was not
        // tapped.
        Assert.Equal("4", main.On<Label>("MainMenu", "LevelNumber").Text);
    }

    [Fact]
    public void TheFailedScreensRestartReplaysTheLevelAndHomeShowsTheMainMenu()
    {
        using var main = new MainSceneFixture(new GameStartOptions { Level = 2 });
        main.UntilCountingDown();
        LoseNow(main);

        main.Tap(main.ButtonOn("LevelFailed", "RestartButton"));
        main.UntilCountingDown();
        Assert.False(main.Game.levelFailedUI!.ActiveSelf);
        Assert.True(main.Game.isPlaying);
        // A loss leaves the index alone: it is still 2 after the restart, and "3" on the menu
        // after Home.
        Assert.Equal(2, main.Game.currentLevelIndex);
        Assert.Equal(main.Game.totalTime, main.Game.remainingTime);

        LoseNow(main);
        main.Tap(main.ButtonOn("LevelFailed", "HomeButton"));
        Assert.True(main.MenuShown);
        Assert.False(main.Game.levelFailedUI.ActiveSelf);
        Assert.Equal("3", main.On<Label>("MainMenu", "LevelNumber").Text);
    }

    [Fact]
    public void QuitOnTheMainMenuAsksFirstAndOnlyTheConfirmationEndsTheGame()
    {
        using var main = new MainSceneFixture();
        main.Tap(main.ButtonOn("MainMenu", "QuitButton"));
        // The quit button only opens the question. The flag must stay off here and after Cancel,
        // and turn on only with Confirm.
        Assert.False(main.Runtime.QuitRequested);
        main.Tap(main.ButtonOn("QuitUI", "CancelButton"));
        Assert.False(main.Menu.quitUI!.ActiveSelf);
        Assert.False(main.Runtime.QuitRequested);

        main.Tap(main.ButtonOn("MainMenu", "QuitButton"));
        main.Tap(main.ButtonOn("QuitUI", "ConfirmButton"));
        Assert.True(main.Runtime.QuitRequested);
    }

    // The last object leaves the board with time left; the tally then shows the complete screen.
    private static void WinNow(MainSceneFixture main)
    {
        // Destroying a piece also takes it out of allObjects, so the first entry is a new one each
        // time; the loop relies on that to end.
        while (main.Game.allObjects.Count > 0)
            main.Game.allObjects[0].Destroy();
        Assert.True(main.Host.RunUntil(() => main.Game.levelCompleteUI!.ActiveSelf, 300), "the complete screen never showed");
    }

    /// <summary>
    /// Leaves one second on the clock and lets the countdown end the level by itself, so the normal
    /// path to the failed screen is used. The level must be in play when this is called.
    /// </summary>
    private static void LoseNow(MainSceneFixture main)
    {
        main.Game.remainingTime = 1;
        Assert.True(main.Host.RunUntil(() => main.Game.levelFailedUI!.ActiveSelf, 120), "the failed screen never showed");
    }
}
