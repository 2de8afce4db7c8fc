/*
 * Drives the rewarded video behind the failed screen's extra-time button through a whole scene.
 * Each test shortens the video to three seconds, waits for the countdown, forces a loss by leaving
 * one second on the clock, and taps the button once it is interactable. The first class compares
 * watching to the end with closing early; the second checks that a pause opened during the video's
 * closing message keeps the clock stopped after the overlay has gone.
 */
using Zanplo.Game.Screens;
using Zanplo.Game.Services;

namespace Zanplo.Game.Tests.Screens;

/// <summary>The failed screen's +30 s button in the real scene, pressed and watched through the pointer.</summary>
public class ExtraTimeSceneTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PlusThirtyPlaysTheVideoAndOnlyTheWholeVideoGivesTheTime(bool watchToTheEnd)
    {
        using var scene = new MainSceneFixture(new GameStartOptions { Level = 1 });
        AdsManagerSettings.Instance.VideoSeconds = 3;
        scene.UntilCountingDown();
        scene.Game.remainingTime = 1;
        var failed = scene.Game.levelFailedUI!;
        Assert.True(scene.Host.RunUntil(() => failed.ActiveSelf && scene.Game.failRewardedButton!.Interactable, 300));

        scene.Tap(scene.ButtonOn("LevelFailed", "ExtraTimeButton"));
        var overlay = scene.Runtime.FindComponent<RewardedVideoOverlay>();
        Assert.NotNull(overlay);
        Assert.Equal(0f, scene.Runtime.Clock.TimeScale);

        if (watchToTheEnd)
        {
            // Three seconds of video, then the linger, then 0.2 s of slack for the overlay to
            // remove itself.
            scene.RunSeconds(3 + RewardedVideoOverlay.LingerSeconds + 0.2);
        }
        else
        {
            scene.RunSeconds(1);
            scene.Tap(overlay.CloseButton);
        }

        Assert.Null(scene.Runtime.FindComponent<RewardedVideoOverlay>());
        Assert.Equal(1f, scene.Runtime.Clock.TimeScale);
        Assert.Equal(!watchToTheEnd, failed.ActiveSelf);
        Assert.Equal(watchToTheEnd, scene.Game.isPlaying);
        Assert.Equal(watchToTheEnd ? 30f : 0f, scene.Game.remainingTime);
        // A level that goes on with extra time has not been lost, or not yet.
        var stats = Zanplo.Game.Play.PlayStats.Of(scene.Runtime);
        Assert.Equal(watchToTheEnd ? 0 : 1, stats.TotalLost);
        Assert.Equal(watchToTheEnd ? 0 : 1, stats.RecentStars.Count);
        if (watchToTheEnd)
        {
            // The remaining time drops in whole seconds: the slack above left it at 30, and 2.05 s
            // more take off two.
            scene.RunSeconds(2.05);
            Assert.Equal(28f, scene.Game.remainingTime);
            // Running out a second time is what counts as the loss, so the total goes from 0 to 1
            // only here.
            scene.Game.remainingTime = 1;
            Assert.True(scene.Host.RunUntil(() => failed.ActiveSelf, 300));
            Assert.Equal(1, stats.TotalLost);
        }
    }
}

public class ExtraTimePauseTests
{
    [Fact]
    public void APauseThatOpensUnderTheVideoKeepsTheClockStillAfterTheVideoCloses()
    {
        using var scene = new MainSceneFixture(new GameStartOptions { Level = 1 });
        AdsManagerSettings.Instance.VideoSeconds = 3;
        scene.UntilCountingDown();
        scene.Game.remainingTime = 1;
        Assert.True(scene.Host.RunUntil(() => scene.Game.failRewardedButton!.Interactable && scene.Game.levelFailedUI!.ActiveSelf, 300));
        scene.Tap(scene.ButtonOn("LevelFailed", "ExtraTimeButton"));
        // Just past the video's end: the 30 s are granted while the overlay still lingers, the gap
        // in which the focus must be lost.
        scene.RunSeconds(3.05);
        Assert.Equal(30f, scene.Game.remainingTime);

        // The window loses the focus while the rewarded video still says thank you.
        scene.Platform.HasFocus = false;
        scene.RunSeconds(RewardedVideoOverlay.LingerSeconds + 0.2);

        Assert.Null(scene.Runtime.FindComponent<RewardedVideoOverlay>());
        Assert.True(scene.Paused);
        Assert.Equal(0f, scene.Runtime.Clock.TimeScale);
        // Three seconds take nothing off the 30, so the closing overlay did not restart the clock
        // over the pause.
        scene.RunSeconds(3);
        Assert.Equal(30f, scene.Game.remainingTime);
    }
}
