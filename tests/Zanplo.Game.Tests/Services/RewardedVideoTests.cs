/*
 * Checks how rewarded videos are loaded, shown, closed and paid for, by recording the results that
 * reach the caller's callback. The manager tests use a private rig with its own headless host, the
 * extra-time tests drive the same manager through a failed level's button, and the last class lets
 * an in-process server supply the video's picture. Where a test sets up advertising, it registers
 * the settings on the host's runtime before it asks for the manager, then requests a video, runs
 * the clock until it is loaded, and only then shows it. Time passes only when a test runs or steps
 * the host, so the lengths given to these runs decide which events have happened.
 */
using Zanplo.Engine;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.Platform;
using Zanplo.Game.Play;
using Zanplo.Game.Services;

namespace Zanplo.Game.Tests.Services;

/// <summary>
/// The advertising manager over the game's own video layer, driven through the layer's settings
/// (fill rate, failing shows, load and video lengths) on a headless host's clock.
/// </summary>
public class RewardedVideoTests
{
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The order matters: the callback changes the settings after the defaults are set and
        /// before anything is built on them, and the manager is fetched last, when the settings and
        /// the video layer are both registered. The platform is ready for the host because property
        /// initializers run before the constructor's body.
        /// </summary>
        public Rig(Action<AdsManagerSettings>? settings = null)
        {
            Host = new HeadlessHost(new RuntimeOptions { CaptureLog = true, Seed = 3, Platform = Platform });
            Settings = new AdsManagerSettings { VideoLoadSeconds = 0.5, VideoSeconds = 5 };
            settings?.Invoke(Settings);
            Runtime.Services.Register(Settings);
            Videos = new HouseRewardedVideos(Runtime);
            Runtime.Services.Register<IRewardedVideoAds>(Videos);
            Ads = AdsManager.Instance;
        }

        public HeadlessPlatform Platform { get; } = new();
        public HeadlessHost Host { get; }
        public Runtime Runtime => Host.Runtime;
        public AdsManagerSettings Settings { get; }
        public HouseRewardedVideos Videos { get; }
        public AdsManager Ads { get; }
        public List<(RewardedAdResult Result, string Message)> Results { get; } = [];

        /// <summary>
        /// Looked up afresh on each read, so it turns null once the video is gone. A test that
        /// needs the overlay's figures across several steps keeps its own reference.
        /// </summary>
        public RewardedVideoOverlay? Overlay => Runtime.FindComponent<RewardedVideoOverlay>();

        /// <summary>
        /// Every call of the callback is appended, so a list shows how often and in what order one
        /// show reported, not just its last result.
        /// </summary>
        public void Show(List<(RewardedAdResult, string)>? into = null) =>
            Ads.ShowRewardedAd((r, m) => (into ?? Results).Add((r, m)));

        public void Loaded()
        {
            Ads.RequestRewardedAd();
            Assert.True(Host.RunUntil(() => Ads.IsRewardedAdAvailable, 120));
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void ShowBeforeAnyLoadFailsAtOnceAndAsksForNothing()
    {
        using var rig = new Rig();

        rig.Show();

        Assert.Equal([(RewardedAdResult.Failed, "don't know why")], rig.Results);
        // No video was created, so a show with no earlier request does not start a load of its
        // own. After a failed load it does, as the next test counts.
        Assert.Equal(0, rig.Videos.Created);
        Assert.Null(rig.Overlay);
    }

    [Fact]
    public void ShowAfterAFailedLoadLoadsAgainAndStillFails()
    {
        using var rig = new Rig(s => s.VideoFillRate = 0);
        rig.Ads.RequestRewardedAd();
        // The load takes 0.5 s, so at 0.6 s it has failed, while the first automatic retry is
        // still about 2 s off. The second video counted below therefore comes from the show
        // itself.
        rig.Host.RunSeconds(0.6);
        Assert.False(rig.Ads.IsRewardedAdAvailable);

        rig.Show();

        Assert.Equal([(RewardedAdResult.Failed, "don't know why")], rig.Results);
        Assert.Equal(2, rig.Videos.Created);
    }

    [Fact]
    public void AFailedLoadIsRetriedWithGrowingPausesUntilAVideoComes()
    {
        using var rig = new Rig(s => { s.VideoFillRate = 0; s.VideoLoadSeconds = 0; });
        rig.Ads.RequestRewardedAd();

        // Loads fail at once; retries follow 2, 4 and 8 s after each failure.
        rig.Host.RunSeconds(1.5);
        Assert.Equal(1, rig.Videos.Created);
        // This brings the total to 2.5 s, past the first retry at about 2 s.
        rig.Host.RunSeconds(1);
        Assert.Equal(2, rig.Videos.Created);
        // The total is now 6 s. The 4 s pause counts from the second failure, a little after 2 s,
        // so the third load is only just still to come; the next second brings it.
        rig.Host.RunSeconds(3.5);
        Assert.Equal(2, rig.Videos.Created);
        rig.Host.RunSeconds(1);
        Assert.Equal(3, rig.Videos.Created);

        // Changing the registered settings object affects the next load, but the 8 s pause already
        // running must end first. It began at about 6 s and the total is 7 s, so roughly 7 s
        // remain.
        rig.Settings.VideoFillRate = 1;
        Assert.True(rig.Host.RunUntil(() => rig.Ads.IsRewardedAdAvailable, 60 * 10));
        Assert.Equal(4, rig.Videos.Created);
        Assert.Equal(1, rig.Runtime.Log.Count("HandleRewardedAdLoaded event received"));
    }

    [Fact]
    public void WithoutFocusTheVideoIsNotShownAndStaysLoaded()
    {
        using var rig = new Rig();
        rig.Loaded();
        rig.Platform.HasFocus = false;

        rig.Show();

        Assert.Equal([(RewardedAdResult.Failed, "don't know why")], rig.Results);
        // The result is the same as with no video at all; only this check shows that the refused
        // show did not use up the loaded one.
        Assert.True(rig.Ads.IsRewardedAdAvailable);
        Assert.Null(rig.Overlay);
    }

    [Fact]
    public void AVideoWatchedToTheEndFinishesOnceThenClosesAndTheNextOneLoads()
    {
        using var rig = new Rig();
        rig.Loaded();

        rig.Show();
        var overlay = rig.Overlay!;
        Assert.Equal(1, rig.Runtime.Log.Count("HandleRewardedAdOpening event received"));
        Assert.Equal(0f, rig.Runtime.Clock.TimeScale);

        // The countdown stands still while the window is in the background.
        rig.Host.RunSeconds(2);
        rig.Platform.HasFocus = false;
        rig.Host.RunSeconds(10);
        Assert.InRange(overlay.Elapsed, 1.9, 2.1);
        Assert.Empty(rig.Results);
        rig.Platform.HasFocus = true;
        // Two seconds were watched before the focus was lost, so 3.1 more make 5.1 of the 5 s
        // video. The reward is due, but the overlay is still lingering and the close has not been
        // reported.
        rig.Host.RunSeconds(3.1);
        Assert.Equal([(RewardedAdResult.Finished, "")], rig.Results);

        // A second reward event of the same show is not a second Finished.
        rig.Ads.HandleUserEarnedReward(rig.Videos.Showing, EventArgs.Empty);
        Assert.Single(rig.Results);

        // Closing reports Skipped even after Finished, so a caller gets two results for a fully
        // watched video and must not take the second as withdrawing the reward.
        rig.Host.RunSeconds(RewardedVideoOverlay.LingerSeconds + 0.1);
        Assert.Equal([(RewardedAdResult.Finished, ""), (RewardedAdResult.Skipped, "")], rig.Results);
        Assert.Null(rig.Overlay);
        Assert.Equal(1f, rig.Runtime.Clock.TimeScale);
        Assert.Equal(2, rig.Videos.Created);
        Assert.True(rig.Host.RunUntil(() => rig.Ads.IsRewardedAdAvailable, 60));
    }

    [Fact]
    public void AVideoClosedEarlyEarnsNothingAndTheNextOneLoads()
    {
        using var rig = new Rig();
        rig.Loaded();
        rig.Show();
        // Four of the five seconds are watched, so the reward is not yet earned when the close
        // button is clicked.
        rig.Host.RunSeconds(4);

        Assert.True(rig.Overlay!.CloseButton.Click());
        // Ten seconds is well past the moment the reward would have come, so a countdown that
        // survived the close would show up as an extra result.
        rig.Host.RunSeconds(10);

        Assert.Equal([(RewardedAdResult.Skipped, "")], rig.Results);
        Assert.Equal(2, rig.Videos.Created);
        Assert.Equal(1f, rig.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void AShowThatFailsReportsFailedWithEmptyTextAndLoadsNothing()
    {
        using var rig = new Rig(s => s.VideoFailsToShow = true);
        rig.Loaded();

        rig.Show();
        // Long enough for a 0.5 s load to start and end, so the count of one below means that no
        // replacement was requested. The empty text sets this failure apart from a show that was
        // refused for want of a video.
        rig.Host.RunSeconds(5);

        Assert.Equal([(RewardedAdResult.Failed, "")], rig.Results);
        Assert.Equal(1, rig.Videos.Created);
        Assert.Null(rig.Overlay);
    }

    [Fact]
    public void ASecondShowWhileOneShowsIsRefusedAndGetsNoneOfTheFirstsEvents()
    {
        using var rig = new Rig();
        rig.Loaded();
        var second = new List<(RewardedAdResult, string)>();

        rig.Show();
        // The second caller has its own list, so a result delivered to the wrong callback is
        // visible in either one. The run that follows covers the 5 s video, its linger and a small
        // margin.
        rig.Show(second);
        rig.Host.RunSeconds(5 + RewardedVideoOverlay.LingerSeconds + 0.2);

        Assert.Equal([(RewardedAdResult.Failed, AdsManager.AlreadyShowingMessage)], second);
        Assert.Equal([(RewardedAdResult.Finished, ""), (RewardedAdResult.Skipped, "")], rig.Results);
    }

    [Fact]
    public void LateEventsOfAnEarlierShowNeverReachTheNewestCaller()
    {
        using var rig = new Rig();
        rig.Loaded();
        rig.Show();
        // The first video is kept so that it can be named as the sender of events after a newer
        // one has taken its place.
        var old = rig.Videos.Showing!;
        rig.Overlay!.CloseButton.Click();
        rig.Host.Step();
        Assert.True(rig.Host.RunUntil(() => rig.Ads.IsRewardedAdAvailable, 60));
        var newest = new List<(RewardedAdResult, string)>();
        rig.Show(newest);

        // The handlers are called directly with the old video as sender. The manager has to tell
        // shows apart by that sender, or the old reward, close or failure would be reported to the
        // new caller.
        rig.Ads.HandleUserEarnedReward(old, EventArgs.Empty);
        rig.Ads.HandleRewardedAdClosed(old, EventArgs.Empty);
        rig.Ads.HandleRewardedAdFailedToShow(old, EventArgs.Empty);

        Assert.Empty(newest);
        // A stale close must not take down the video now on screen either.
        Assert.NotNull(rig.Overlay);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheLoadingDoneNotificationRunsOnceAndOnlyWithItsSwitchOn(bool on)
    {
        using var rig = new Rig(s => s.IsLoadingInterstitialEnabled = on);
        var first = 0;
        var second = 0;
        rig.Ads.OnLoadingInterstitialDidFinishOrFail += () => first++;
        rig.Ads.StartFetchingAds();

        rig.Ads.OnLoadingInterstitialDidFinishOrFail += () => second++;
        // Adding 10 instead of 1 makes the handlers distinguishable in one counter: 1 means that
        // only the first late handler ran, 11 that both did.
        rig.Ads.OnLoadingInterstitialDidFinishOrFail += () => second += 10;

        Assert.Equal(on ? 1 : 0, first);
        Assert.Equal(on ? 1 : 0, second);
    }

    [Fact]
    public void WithRewardedVideoOffNothingIsEverLoaded()
    {
        using var rig = new Rig(s => s.IsRewardedAdEnabled = false);
        rig.Ads.RequestRewardedAd();
        // Longer than the 0.5 s load, so a request that ignored the switch would have created a
        // video by now.
        rig.Host.RunSeconds(2);

        rig.Show();

        Assert.Equal(0, rig.Videos.Created);
        Assert.Equal([(RewardedAdResult.Failed, "don't know why")], rig.Results);
    }

    [Fact]
    public void OnlyAnHttpsLearnMoreLinkIsOffered()
    {
        Assert.True(Quorvo.PromotionLimits.IsSafeLink("https://zanplo.example/more"));
        Assert.False(Quorvo.PromotionLimits.IsSafeLink("http://zanplo.example/more"));
        Assert.False(Quorvo.PromotionLimits.IsSafeLink("javascript:alert(1)"));
        Assert.False(Quorvo.PromotionLimits.IsSafeLink("file:///etc/passwd"));
        // This link and the next use https and are still refused, one for carrying a user name and
        // password, the other for its length.
        Assert.False(Quorvo.PromotionLimits.IsSafeLink("https://user:pw@zanplo.example/"));
        Assert.False(Quorvo.PromotionLimits.IsSafeLink("https://zanplo.example/" + new string('a', 10_000)));
    }
}

/// <summary>The failed screen's +30 s button through the video, on the level fixture.</summary>
public class ExtraTimeVideoTests
{
    /// <summary>
    /// Returns a level that has already failed, with the video loaded. The request goes out before
    /// the 2 s of play so that the 0.5 s load is over when the failed screen appears.
    /// </summary>
    private static LevelFixture FailedLevel(int levelIndex)
    {
        var level = new LevelFixture();
        // The scene binds the button as the game's assembly does.
        level.FailButton.Clicked += level.Game.PlayExtraTimeVideo;
        level.Runtime.Services.Register(new AdsManagerSettings { VideoLoadSeconds = 0.5, VideoSeconds = 5 });
        level.Game.currentLevelIndex = levelIndex;
        AdsManager.Instance.RequestRewardedAd();
        level.Play(seconds: 2);
        level.Game.StartTimer(GameManager.SecondDownName, 1f, 1f, level.Game.SecondDown);
        level.RunSeconds(2.5);
        Assert.True(level.FailedScreen.ActiveSelf);
        return level;
    }

    [Fact]
    public void WatchingToTheEndGivesThirtySecondsOnOneCountdownWithClockAndMusicBack()
    {
        using var level = FailedLevel(1);
        var music = Zanplo.Game.Screens.Sound.AudioManager.Instance.musicMixerGroup.Mixer;
        music.GetFloat(Engine.Audio.AudioMixer.VolumeParameter, out var before);
        Assert.True(level.FailButton.Interactable);

        Assert.True(level.FailButton.Click());
        var overlay = level.Runtime.FindComponent<RewardedVideoOverlay>()!;
        Assert.Equal(0f, level.Runtime.Clock.TimeScale);
        music.GetFloat(Engine.Audio.AudioMixer.VolumeParameter, out var during);
        Assert.True(during < before);

        // Just past the video's length, the reward has been paid but the overlay still lingers.
        // The time is exactly 30 because the game clock has not restarted.
        level.RunSeconds(overlay.Seconds + 0.05);
        Assert.Equal(30f, level.Game.remainingTime);
        Assert.True(level.Game.isPlaying);
        Assert.False(level.FailedScreen.ActiveSelf);
        Assert.Equal("00:30", level.TimeLabel.Text);

        level.RunSeconds(RewardedVideoOverlay.LingerSeconds + 0.1);
        Assert.Equal(1f, level.Runtime.Clock.TimeScale);
        music.GetFloat(Engine.Audio.AudioMixer.VolumeParameter, out var after);
        Assert.Equal(before, after);

        // One countdown, one second a second, from the close on: the clock stood still until then.
        level.RunSeconds(5.05);
        // At most about 0.1 s of game time passed before this run, so five ticks have fallen: 30 -
        // 5 = 25. A second countdown left running would have taken more.
        Assert.Equal(25f, level.Game.remainingTime);
    }

    [Fact]
    public void ClosingTheVideoEarlyLeavesTheFailedScreen()
    {
        using var level = FailedLevel(2);
        level.FailButton.Click();
        level.RunSeconds(2);

        level.Runtime.FindComponent<RewardedVideoOverlay>()!.CloseButton.Click();
        level.RunSeconds(1);

        Assert.True(level.FailedScreen.ActiveSelf);
        Assert.False(level.Game.isPlaying);
        Assert.Equal(0f, level.Game.remainingTime);
    }

    [Fact]
    public void OnTheFirstLevelTheButtonStaysOffEvenWithAVideoLoaded()
    {
        using var level = FailedLevel(0);

        // Rules out a missing video as the reason for the disabled button. Level index 0 is the
        // level the text calls 1.
        Assert.True(AdsManager.Instance.IsRewardedAdAvailable);
        Assert.False(level.FailButton.Interactable);
        Assert.Equal("Extra time not allowed in level 1.", level.FailText.Text);
    }
}

/// <summary>The video layer with the companion server's creatives, in process.</summary>
public class RewardedCreativeTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task TheServersCreativeIsShownAndReleasedElseTheTrailerPlays(bool serverHasOne)
    {
        var folder = Directory.CreateTempSubdirectory("zanplo-creative-");
        try
        {
            var picture = Path.Combine(folder.FullName, "creative.png");
            await File.WriteAllBytesAsync(picture, Zanplo.Engine.Tests.Pictures.TinyPictures.SolidPng(16, 9, 0xFF9F43FF));
            await using var server = await Zanplo.Server.TestCompanionServer.StartAsync(new Zanplo.Server.CompanionServerOptions
            {
                SqlitePath = Path.Combine(folder.FullName, "server.db"),
                RewardedCreatives = serverHasOne
                    ? [new Zanplo.Server.RewardedCreative { Id = "sky", Picture = picture, Link = "https://zanplo.example/sky", Seconds = 6 }]
                    : null,
            });
            using var host = new HeadlessHost(new RuntimeOptions { CaptureLog = true, Seed = 3 }, 0.1);
            Zanplo.Engine.Web.WebClient.Install(host.Runtime, server.CreateHandler());
            host.Runtime.Services.Register(Zanplo.Engine.Web.ServiceSettings.Parse($$"""{"server": "{{server.BaseAddress}}"}""", host.Runtime.Log));
            // The video's length is left at its default here, so the 6 s expected below can only
            // come from the server's creative, and the 15 s from the video played without one.
            host.Runtime.Services.Register(new AdsManagerSettings { VideoLoadSeconds = 0.2 });
            var ads = AdsManager.Instance;
            var library = Zanplo.Engine.Pictures.PictureLibrary.Of(host.Runtime);
            ads.RequestRewardedAd();
            Assert.True(host.RunUntilWithWeb(() => ads.IsRewardedAdAvailable, 50));

            var results = new List<RewardedAdResult>();
            ads.ShowRewardedAd((r, _) => results.Add(r));
            var overlay = host.Runtime.FindComponent<RewardedVideoOverlay>()!;

            Assert.Equal(serverHasOne, overlay.CreativeSprite is not null);
            Assert.Equal(serverHasOne ? 6f : 15f, overlay.Seconds);
            Assert.Equal(serverHasOne ? "https://zanplo.example/sky" : null, overlay.LearnMoreUrl);
            // The picture is in the library only while the overlay shows it; after the close and
            // one step the count must be back at 0, or each creative shown would stay in memory.
            Assert.Equal(serverHasOne ? 1 : 0, library.Count);
            overlay.LearnMoreButton?.Click();
            Assert.Equal(serverHasOne ? ["https://zanplo.example/sky"] : [], ((HeadlessPlatform)host.Runtime.Platform).OpenedUrls);
            overlay.CloseButton.Click();
            host.Step();
            Assert.Equal(0, library.Count);
            Assert.Equal([RewardedAdResult.Skipped], results);
        }
        finally
        {
            // The host and the server are disposed when the try block ends, before this runs.
            // Pooled SQLite connections can still hold the database file open, which on Windows
            // would make deleting the folder fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }
    }
}
