/*
 * Steps a headless host frame by frame to pin the timing of the start-up screens: when the splash
 * leaves for the main scene, what a scene load does to the clock and the loader object, and how
 * the black cover fades. Each test builds its own HeadlessHost and sets up only what it needs,
 * before the first frame is stepped. SceneLoader.sceneToLoad carries the name of the requested
 * scene from the request to the load a frame later, so the tests read it in between.
 */
using Zanplo.Engine;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Content.Scenes;
using Zanplo.Game.Screens;
using Zanplo.Game.Screens.Loading;
using Zanplo.Game.Services;

namespace Zanplo.Game.Tests.Screens;

public class SplashTests
{
    /// <summary>
    /// The states of the advertising layer at start-up: left as configured, its loading
    /// interstitial disabled, or its one notification already used up before the splash can listen
    /// for it.
    /// </summary>
    public enum AdsLayer
    {
        Shipped,
        SwitchedOff,
        AlreadySpent,
    }

    // Frames of 1/60 s. The splash starts in the first frame, asks for "Main" 2 s later in frame 121,
    // and the loader object loads it in the frame after.
    [Theory]
    [InlineData(AdsLayer.Shipped, 2f)]
    [InlineData(AdsLayer.Shipped, 0.5f)]
    [InlineData(AdsLayer.Shipped, 5f)]
    [InlineData(AdsLayer.SwitchedOff, 2f)]
    [InlineData(AdsLayer.SwitchedOff, 5f)]
    [InlineData(AdsLayer.AlreadySpent, 0.5f)]
    public void TheSplashLeavesForMainTwoSecondsAfterItsStartWhateverTheBarOrTheAdvertisingLayer(AdsLayer ads, float targetTime)
    {
        // The log has to be captured, because the last check looks through its lines for errors.
        using var host = new HeadlessHost(new RuntimeOptions { CaptureLog = true, Seed = 4 });
        var runtime = host.Runtime;
        if (ads == AdsLayer.SwitchedOff)
            runtime.Services.Register(new AdsManagerSettings { IsLoadingInterstitialEnabled = false });
        UiSystem.Install(runtime);
        ZanploGame.Configure(runtime);
        if (ads == AdsLayer.AlreadySpent)
        {
            // The notification fires once per manager: an earlier start-up used it up.
            AdsManager.Instance.StartFetchingAds();
            AdsManager.Instance.OnLoadingInterstitialDidFinishOrFail += () => { };
        }
        runtime.Scenes.LoadNow(StartScene.Name);
        var splash = runtime.FindComponent<SplashScreen>()!;
        splash.targetTime = targetTime;

        host.Step(120);
        Assert.Equal(StartScene.Name, runtime.Scenes.ActiveName);
        Assert.Equal("", SceneLoader.sceneToLoad);
        // The bar fills against targetTime but the exit does not wait for it: after 2 s a target
        // of 5 gives 0.4, and one of 0.5 would give 4 and is capped at 1.
        Assert.Equal(Math.Min(1f, 2f / targetTime), splash.bar!.FillAmount, 3);

        host.Step(2);
        Assert.Equal(MainScene.Name, runtime.Scenes.ActiveName);
        host.Step();
        Assert.NotNull(runtime.FindComponent<MainMenu>());
        // The first rewarded video is asked for once, with the scene change, however the splash left.
        Assert.Equal(1, AdsManager.Instance.RewardedRequests);
        Assert.DoesNotContain(runtime.Log.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void ALoadEndsAPauseAndTheLoaderObjectGoesWithTheOldScene()
    {
        using var host = new HeadlessHost();
        var runtime = host.Runtime;
        ZanploGame.Configure(runtime);
        // An empty scene gives the loader an old scene to leave, with nothing in it that could
        // affect the clock.
        runtime.Scenes.Register("Empty", _ => { });
        runtime.Scenes.LoadNow("Empty");
        runtime.Clock.TimeScale = 0;

        SceneLoader.LoadScene(StartScene.Name);

        // Checked before any frame is stepped: the request itself ends the pause.
        Assert.Equal(1, runtime.Clock.TimeScale);
        Assert.Equal(StartScene.Name, SceneLoader.sceneToLoad);
        Assert.NotNull(runtime.FindObject(SceneLoader.ResourceName));
        host.Step(2);
        Assert.Equal(StartScene.Name, SceneLoader.CurrentSceneName);
        Assert.Null(runtime.FindObject(SceneLoader.ResourceName));
    }

    [Fact]
    public void TheCoverIsBlackForASecondClearAtTwoAndStandsStillAtTimeScaleZero()
    {
        using var host = new HeadlessHost();
        var cover = new SceneObject("Cover");
        var image = cover.AddComponent<Image>();
        var splash = cover.AddComponent<Splash>(s => s.splash = image);
        host.Runtime.Spawn(cover);

        // These 120 frames are 2 s of real time, enough to finish the fade if it ignored the time
        // scale.
        host.Runtime.Clock.TimeScale = 0;
        host.Step(120);
        Assert.Equal(2f, splash.fade);
        Assert.Equal(1f, image.Color.A);
        Assert.False(cover.IsDestroyed);

        host.Runtime.Clock.TimeScale = 1;
        host.Step(59); // 0.98 s
        Assert.Equal(1f, image.Color.A);
        Assert.Equal(0f, image.Color.R);
        host.Step(30); // 1.48 s
        // The fade counts down from 2 and the opacity follows it once it is below 1: after 89
        // frames, 2 - 1.483 leaves about 0.517.
        Assert.InRange(image.Color.A, 0.5f, 0.55f);
        host.Step(30); // 1.98 s: nearly clear, still there
        Assert.False(cover.IsDestroyed);
        Assert.True(host.RunUntil(() => cover.IsDestroyed, 3));
        Assert.Equal(0f, image.Color.A);
    }
}
