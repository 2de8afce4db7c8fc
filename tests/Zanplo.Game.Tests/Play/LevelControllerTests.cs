/*
 * Checks the level controller's clock, its idle prompt, its winning and losing conditions and the
 * offer of extra time. LevelFixture supplies the controller with its screens, labels and stars,
 * and Play sets the remaining seconds and marks the level as running. Tests about the clock start
 * the one-second SecondDown timer themselves, then let simulated time pass and read the controller
 * and its labels. Tests about the end of a level destroy the last object or call the controller
 * directly.
 */
using Zanplo.Game.Play;
using Zanplo.Game.Play.Settings;

namespace Zanplo.Game.Tests.Play;

public class LevelControllerTests
{
    /// <summary>
    /// Fractions of a second are cut off, not rounded, so 599.9 gives 09:59 and not 10:00. Minutes
    /// never roll over into hours: 6000 / 60 = 100 gives 100:00.
    /// </summary>
    [Theory]
    [InlineData(9f, "00:09")]
    [InlineData(59f, "00:59")]
    [InlineData(75f, "01:15")]
    [InlineData(599.9f, "09:59")]
    [InlineData(600f, "10:00")]
    [InlineData(605f, "10:05")]
    [InlineData(6000f, "100:00")]
    [InlineData(0f, "00:00")]
    public void TimeLabelShowsMinutesAndSeconds(float seconds, string expected) =>
        Assert.Equal(expected, GameManager.FormatTime(seconds));

    [Fact]
    public void CountdownTicksEverySecondAndFailsTheLevelAtZero()
    {
        using var level = new LevelFixture();
        level.Play(seconds: 3);
        level.Game.totalTime = 3;
        level.Game.StartTimer(GameManager.SecondDownName, 1f, 1f, level.Game.SecondDown);

        // Just past the first tick, which takes 3 to 2.
        level.RunSeconds(1.01);
        Assert.Equal("00:02", level.TimeLabel.Text);
        Assert.True(level.Game.isPlaying);

        // The total of 3.01 s covers the ticks at 2 s and 3 s. The one that reaches zero has to
        // end the level and also stop the timer, or later ticks would go on below zero.
        level.RunSeconds(2.0);
        Assert.Equal(0, level.Game.remainingTime);
        Assert.False(level.Game.isPlaying);
        Assert.False(level.Game.IsTimerRunning(GameManager.SecondDownName));
    }

    [Fact]
    public void FreeModeNeitherCountsDownNorFails()
    {
        using var level = new LevelFixture();
        level.Game.SetFreeMode(true);
        level.Play(seconds: 2);
        level.Game.StartTimer(GameManager.SecondDownName, 1f, 1f, level.Game.SecondDown);

        // Five ticks are more than the 2 s allowed, so a normal level would have been lost by now.
        level.RunSeconds(5);

        Assert.Equal(2, level.Game.remainingTime);
        Assert.Equal("∞", level.TimeLabel.Text);
        Assert.True(level.Game.isPlaying);
    }

    [Fact]
    public void IdlePromptTurnsOnAfterTenQuietSecondsAndOffAfterANewStar()
    {
        using var level = new LevelFixture();
        level.Play(seconds: 100);
        var prompt = level.ShuffleHint;
        // Quiet time is measured from lastNotedTime, so it is set to the present to make the waits
        // below count from here.
        level.Game.lastNotedTime = level.Game.Owner.Runtime!.Clock.Time;
        level.Game.StartTimer(GameManager.SecondDownName, 1f, 1f, level.Game.SecondDown);

        // The prompt is still off after the tick at 10 s; the next tick, at 11 s, falls inside the
        // following one-second run and turns it on.
        level.RunSeconds(10.5);
        Assert.False(prompt.GetBool(GameManager.IdlePromptParameter));
        level.RunSeconds(1);
        Assert.True(prompt.GetBool(GameManager.IdlePromptParameter));

        level.Game.AddStar();
        // One second is enough for a tick to notice the new star and clear the prompt.
        level.RunSeconds(1);
        Assert.False(prompt.GetBool(GameManager.IdlePromptParameter));
    }

    [Fact]
    public void RemovingTheLastObjectWinsOnlyWithTimeLeft()
    {
        using var level = new LevelFixture();
        var first = level.PlaceSettled(1, new(3, 0.2f, 3));
        // With no time left, emptying the board is not a win: no complete screen appears and no
        // next level is stored.
        level.Game.remainingTime = 0;
        first.Destroy();
        level.Step(200);
        Assert.False(level.CompleteScreen.ActiveSelf);
        Assert.False(level.Runtime.Store.HasKey(StoredSettings.CurrentLevelIndex.Key));

        var second = level.PlaceSettled(1, new(3, 0.2f, 3));
        // Play comes after the object is placed and gives the level 20 s, so the same removal now
        // counts as a win and stores index 0 + 1 = 1.
        level.Play(seconds: 20);
        second.Destroy();
        level.Step(200);
        Assert.Equal(1, level.Runtime.Store.GetInt(StoredSettings.CurrentLevelIndex.Key));
    }

    [Fact]
    public void StarsStillFlyingAtTheWinAreCreditedAtOnce()
    {
        using var level = new LevelFixture();
        var last = level.PlaceSettled(2, new(3, 0.2f, 3));
        level.Play(seconds: 20);
        // Two active star objects stand for stars that are on their way but not yet counted.
        level.Stars[0].SetActive(true);
        level.Stars[1].SetActive(true);
        level.Step();

        // No frame is stepped after this call, so the win, the hiding of the stars and the new
        // target must all happen inside Destroy.
        last.Destroy();

        Assert.All(level.Stars, s => Assert.False(s.ActiveSelf));
        // Credited before the tally: the target counts them, 20 s left add 4 more.
        Assert.Equal(2 + 4, level.Game.target);
    }

    [Fact]
    public void ExtraTimeWithoutAVideoChangesNothing()
    {
        using var level = new LevelFixture();
        level.Play(seconds: 0);
        level.Game.SetLevelFailed();

        // No rewarded video is available here, so the request must neither add time nor set the
        // failed level running again.
        level.Game.PlayExtraTimeVideo();

        Assert.False(level.Game.isPlaying);
        Assert.Equal(0, level.Game.remainingTime);
    }

    /// <summary>
    /// Index 0 is level 1 and is refused because of the level itself, whatever the state of the
    /// video. Index 4 passes that check and is stopped by the missing video, so each case reaches
    /// its own message.
    /// </summary>
    [Theory]
    [InlineData(0, "Extra time not allowed in level 1.")]
    [InlineData(4, "Rewarded video not available.")]
    public void ExtraTimeButtonSaysWhyItIsOff(int levelIndex, string reason)
    {
        using var level = new LevelFixture();
        level.Game.currentLevelIndex = levelIndex;

        level.RunSeconds(1.1);

        Assert.False(level.FailButton.Interactable);
        Assert.Equal(reason, level.FailText.Text);
        Assert.True(level.FailText.Owner.ActiveSelf);
    }
}
