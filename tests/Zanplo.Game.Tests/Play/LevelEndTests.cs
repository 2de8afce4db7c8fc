/*
 * Covers what happens when a level ends: the bonus for time left, the payment of coins and stars,
 * the progress kept in the store and the screens shown. The Win helper starts play, forces the
 * remaining time and stars, and calls SetLevelComplete. In normal mode a tally of about two
 * seconds follows and the rewards are paid when it is over, so those tests run 2.1 to 2.2 s before
 * reading them. In free mode the rewards are there at once, with no bonus and no progress through
 * the levels.
 */
using Zanplo.Game.Play.Settings;

namespace Zanplo.Game.Tests.Play;

public class LevelEndTests
{
    /// <summary>
    /// Play has to come first because it sets the remaining time itself; the 60 is replaced on the
    /// next line and never reaches the bonus.
    /// </summary>
    private static void Win(LevelFixture level, float secondsLeft, int stars)
    {
        level.Play(seconds: 60);
        level.Game.remainingTime = secondsLeft;
        level.Game.currentStars = stars;
        level.Game.SetLevelComplete();
    }

    [Fact]
    public void TimeLeftTurnsIntoBonusStarsOverTwoSecondsThenTheRewardsArePaid()
    {
        using var level = new LevelFixture(storeBefore: s => s.SetInt(StoredSettings.CurrentLevelIndex.Key, 2));
        level.Game.totalStars = 0;
        Win(level, secondsLeft: 23, stars: 10);
        // One bonus star is given for each full five seconds: 23 / 5 = 4, and 10 + 4 = 14.
        Assert.Equal(14, level.Game.target);
        // The next level is stored at the moment of the win, 2 + 1 = 3, without waiting for the
        // tally.
        Assert.Equal(3, level.Runtime.Store.GetInt(StoredSettings.CurrentLevelIndex.Key));

        level.RunSeconds(1);
        Assert.False(level.CompleteScreen.ActiveSelf);
        // Halfway through the tally the count may have risen, but it must not have reached 14 yet.
        Assert.InRange(level.Game.currentStars, 10, 13);
        level.RunSeconds(1.1);

        Assert.True(level.CompleteScreen.ActiveSelf);
        Assert.Equal("14", level.StarsLabel.Text);
        Assert.Equal("00:00", level.TimeLabel.Text);
        // Coins are worked out from the final count, bonus included: 14 / 10 = 1.
        Assert.Equal(1, level.Runtime.Store.GetInt(StoredSettings.Cash.Key));
        Assert.Equal(14, level.Runtime.Store.GetInt(StoredSettings.TotalStars.Key));
        Assert.Equal(1, level.Runtime.Store.GetInt(StoredSettings.LevelsPlayed.Key));
        Assert.True(level.Runtime.Log.Contains("Score posted"));
    }

    /// <summary>
    /// The 4 s left are too few for a bonus star, so the given stars alone decide the coins.
    /// Division drops the remainder: 19 pays 1 and 20 pays 2.
    /// </summary>
    [Theory]
    [InlineData(9, 0)]
    [InlineData(19, 1)]
    [InlineData(20, 2)]
    public void OneCoinPerTenStars(int stars, int coins)
    {
        using var level = new LevelFixture();
        Win(level, secondsLeft: 4, stars: stars);
        level.RunSeconds(2.2);
        Assert.Equal(coins, level.Runtime.Store.GetInt(StoredSettings.Cash.Key));
    }

    [Fact]
    public void FreeModeWinShowsTheCompleteScreenInTheFrameOfTheWinAndKeepsTheLevel()
    {
        using var level = new LevelFixture(storeBefore: s => s.SetInt(StoredSettings.CurrentLevelIndex.Key, 4));
        level.Game.SetFreeMode(true);
        // In normal mode 30 s would add 6 stars. Free mode adds none, so the count stays at 12,
        // which still pays 12 / 10 = 1 coin.
        Win(level, secondsLeft: 30, stars: 12);

        Assert.True(level.CompleteScreen.ActiveSelf);
        Assert.Equal(12, level.Game.currentStars);
        Assert.Equal(4, level.Runtime.Store.GetInt(StoredSettings.CurrentLevelIndex.Key));
        Assert.False(level.Runtime.Store.HasKey(StoredSettings.LevelsPlayed.Key));
        Assert.False(level.Runtime.Store.HasKey(StoredSettings.LevelBox.Key));
        Assert.Equal(1, level.Runtime.Store.GetInt(StoredSettings.Cash.Key));
        Assert.Equal(12, level.Runtime.Store.GetInt(StoredSettings.TotalStars.Key));
    }

    /// <summary>
    /// Each mode gets its own fixture with an empty store, so the first win in one cannot hide a
    /// missing write in the other. These keys are written during the win itself, as no frame is
    /// stepped before they are read.
    /// </summary>
    [Fact]
    public void WinningTheFirstLevelWritesMaxIndexInBothModes()
    {
        using var normal = new LevelFixture();
        Win(normal, 10, 4);
        Assert.Equal(70, normal.Runtime.Store.GetInt(StoredSettings.MaxIndex.Key));
        Assert.Equal(1, normal.Runtime.Store.GetInt(StoredSettings.LevelBox.Key));

        using var free = new LevelFixture();
        free.Game.SetFreeMode(true);
        Win(free, 10, 4);
        Assert.Equal(70, free.Runtime.Store.GetInt(StoredSettings.MaxIndex.Key));
        Assert.False(free.Runtime.Store.HasKey(StoredSettings.CurrentLevelIndex.Key));
    }

    [Fact]
    public void LevelBoxStopsAtFiveAndLevelsPlayedKeepsCounting()
    {
        using var level = new LevelFixture();
        // The wins share one fixture, so the counts build up in its store. From the sixth win the
        // two part: the box stays at 5 while the levels played go to 6 and 7.
        for (var win = 1; win <= 7; win++)
        {
            Win(level, 5, 1);
            level.RunSeconds(2.2);
            Assert.Equal(Math.Min(win, 5), level.Runtime.Store.GetInt(StoredSettings.LevelBox.Key));
            Assert.Equal(win, level.Runtime.Store.GetInt(StoredSettings.LevelsPlayed.Key));
        }
    }

    [Fact]
    public void TheStarTotalIsCappedAtAThousand()
    {
        using var level = new LevelFixture(storeBefore: s => s.SetInt(StoredSettings.TotalStars.Key, 995));
        // The controller's own total is set to match the stored one. Half a second gives no bonus,
        // so the sum would be 995 + 12 = 1007 and has to stop at 1000.
        level.Game.totalStars = 995;
        Win(level, secondsLeft: 0.5f, stars: 12);
        level.RunSeconds(2.2);
        Assert.Equal(1000, level.Runtime.Store.GetInt(StoredSettings.TotalStars.Key));
    }

    [Fact]
    public void LosingHidesTheTutorialAndShowsTheFailedScreen()
    {
        using var level = new LevelFixture();
        var hand = level.Runtime.Spawn(new Zanplo.Engine.Scenes.SceneObject("Tutorial"));
        level.Game.tutorial = hand;
        level.Play(1);

        level.Game.SetLevelFailed();

        Assert.True(level.FailedScreen.ActiveSelf);
        Assert.False(hand.ActiveSelf);
        Assert.False(level.Game.isPlaying);
        // A lost level is not passed, so the index stays where it was.
        Assert.Equal(0, level.Game.currentLevelIndex);
    }
}
