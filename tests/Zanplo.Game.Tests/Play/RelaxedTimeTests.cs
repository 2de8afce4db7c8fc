/*
 * Tests the player's choice of a longer countdown or none, from the stored number to the clock,
 * the score and the screens. FirstLevel writes the choice into the store before the level exists,
 * starts the level and hands back a running fixture. The level tests then let time pass or force a
 * win, and compare the game's fields with what reached the store and the log. The last test takes
 * the same path through the real buttons: settings, play, win and the note on the complete screen.
 */
using System.Numerics;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Play;
using Zanplo.Game.Play.Settings;
using Zanplo.Game.Tests.Screens;

namespace Zanplo.Game.Tests.Play;

public class RelaxedTimeTests
{
    /// <summary>
    /// A null choice leaves the key unset, which is how the tests tell a player who never chose
    /// from one who stored Normal. The caller owns the fixture and must dispose of it.
    /// </summary>
    private static LevelFixture FirstLevel(RelaxedTime? choice)
    {
        var level = new LevelFixture(seed: 5, storeBefore: s =>
        {
            if (choice is { } c)
                StoredSettings.Countdown.Write(s, c);
        });
        // Eight spawn points, from X -3.5 to 3.5 one unit apart, are put into the scene before
        // StarGame runs.
        level.Runtime.Instantiate(new Template(GameManager.SpawnPointsName, root =>
        {
            for (var i = 0; i < 8; i++)
                root.AddChild($"Point{i}", new Vector3(-3.5f + i, 0.3f, 1.5f));
        }));
        level.Game.StarGame();
        level.Step(8);
        return level;
    }

    // The first level's table time is 60 s; five seconds of play take five off any clock there is.
    [Theory]
    [InlineData(null, 60f, 55f, "00:55", true)]
    [InlineData(RelaxedTime.Normal, 60f, 55f, "00:55", true)]
    [InlineData(RelaxedTime.OneAndHalf, 90f, 85f, "01:25", true)]
    [InlineData(RelaxedTime.Double, 120f, 115f, "01:55", true)]
    [InlineData(RelaxedTime.NoClock, 60f, 60f, "∞", false)]
    public void TheCountdownGivesTheChosenTime(RelaxedTime? choice, float total, float afterFive, string shown, bool timerShown)
    {
        using var level = FirstLevel(choice);
        Assert.Equal(total, level.Game.totalTime);
        // The extra half second keeps the check away from the moment a second is taken off. The
        // exact 55 after 5.5 s shows that the clock falls in whole seconds.
        level.RunSeconds(5.5);
        Assert.Equal(afterFive, level.Game.remainingTime);
        Assert.Equal(shown, level.TimeLabel.Text);
        // Without a clock the label still gets its text, but its parent is switched off, so the
        // player sees no timer.
        Assert.Equal(timerShown, level.TimeLabel.Owner.Parent!.ActiveSelf);
        Assert.Equal(choice is null or RelaxedTime.Normal, level.Game.CountsScore);
    }

    [Fact]
    public void HalfASecondLeftOverByOneAndAHalfIsGivenSoTheClockStillReachesZero()
    {
        // Seven seconds a pair from the seventh level: three pairs make 21 s, and 31.5 s becomes 32.
        Assert.Equal(32f, RelaxedTimes.Scale(21f, RelaxedTime.OneAndHalf));
        // Doubling a whole number leaves no half to round: 21 times 2 is exactly 42.
        Assert.Equal(42f, RelaxedTimes.Scale(21f, RelaxedTime.Double));
    }

    [Theory]
    [InlineData(RelaxedTime.OneAndHalf)]
    [InlineData(RelaxedTime.Double)]
    [InlineData(RelaxedTime.NoClock)]
    public void ARelaxedWinAdvancesTheLevelAndPaysItsCoinsButPostsNoScoreAndAddsNoStars(RelaxedTime choice)
    {
        using var level = FirstLevel(choice);
        // This total is set only in the game's memory. If the win saved a total, the key would
        // appear in the store, and the check below is that it does not.
        level.Game.totalStars = 40;
        level.Game.remainingTime = 50;
        level.Game.currentStars = 12;
        level.Game.SetLevelComplete();
        level.RunSeconds(2.2);

        Assert.True(level.CompleteScreen.ActiveSelf);
        // The 12 stars stay 12 although 50 s are left; under Normal the same win ends with 22, a
        // bonus of 10.
        Assert.Equal(12, level.Game.currentStars);
        Assert.Equal(1, level.Runtime.Store.GetInt(StoredSettings.CurrentLevelIndex.Key));
        Assert.Equal(1, level.Runtime.Store.GetInt(StoredSettings.Cash.Key));
        Assert.False(level.Runtime.Store.HasKey(StoredSettings.TotalStars.Key));
        Assert.Equal(0, level.LogCount("Score posted"));
    }

    [Fact]
    public void ANormalWinStillPostsAndCountsItsTimeBonus()
    {
        using var level = FirstLevel(RelaxedTime.Normal);
        level.Game.remainingTime = 50;
        level.Game.currentStars = 12;
        level.Game.SetLevelComplete();
        level.RunSeconds(2.2);

        Assert.Equal(22, level.Game.currentStars);
        Assert.Equal(22, level.Runtime.Store.GetInt(StoredSettings.TotalStars.Key));
        Assert.Equal(1, level.LogCount("Score posted"));
    }

    /// <summary>
    /// The choices are stored as 0 to 3, so the rows cover one below, one above and one far
    /// outside. They must fall back to Normal instead of moving to the nearest choice, which for 4
    /// would be NoClock.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(99)]
    public void AStoredValueTheGameNeverWritesReadsAsNormalTime(int stored)
    {
        using var level = new LevelFixture();
        var store = level.Runtime.Store;
        store.SetInt(StoredSettings.Countdown.Key, stored);
        Assert.Equal(RelaxedTime.Normal, StoredSettings.Countdown.Read(store));
    }

    [Fact]
    public void TheSettingsButtonCyclesTheChoicesAndTheCompleteScreenSaysWhichWasPlayed()
    {
        using var main = new MainSceneFixture();
        main.Tap(main.ButtonOn("MainMenu", "SettingsButton"));
        var caption = main.OnPath<Label>("Settings", "RelaxedTimeButton", "Caption");
        Assert.Equal("Normal", caption.Text);
        // Opening the settings only shows the default and must not store it.
        Assert.False(main.Runtime.Store.HasKey(StoredSettings.Countdown.Key));

        // The caption is read after each tap, so Normal comes last, once the fourth tap has closed
        // the circle.
        string[] seen = [];
        for (var i = 0; i < 4; i++)
        {
            main.Tap(main.ButtonOn("Settings", "RelaxedTimeButton"));
            seen = [.. seen, caption.Text];
        }
        Assert.Equal(["1.5× time", "2× time", "No clock", "Normal"], seen);
        // From Normal, two more taps pass 1.5× and stop at 2×, which turns the first level's 60 s
        // into the 120 s checked below.
        main.Tap(main.ButtonOn("Settings", "RelaxedTimeButton"));
        main.Tap(main.ButtonOn("Settings", "RelaxedTimeButton"));
        Assert.Equal(RelaxedTime.Double, StoredSettings.Countdown.Read(main.Runtime.Store));
        main.Tap(main.ButtonOn("Settings", "CloseButton"));

        main.Tap(main.ButtonOn("MainMenu", "PlayButton"));
        main.UntilCountingDown();
        Assert.Equal(120f, main.Game.totalTime);
        main.Game.SetLevelComplete();
        main.RunSeconds(2.2);
        var note = main.OnPath<Label>("LevelComplete", "RelaxedTime");
        // ActiveInHierarchy also needs every parent to be active, so this proves that the complete
        // screen itself is up.
        Assert.True(note.Owner.ActiveInHierarchy);
        Assert.Equal("Played with 2× time: stars not ranked", note.Text);
    }
}
