using Zanplo.Engine.Scenes;
using Zanplo.Game.Content.Scenes;
using Zanplo.Game.Play;
using Zanplo.Game.Screens;
using Zanplo.Game.Services;

namespace Zanplo.Game.Content.Checks;

/// <summary>
/// The check scenes "VideoCheck" and "BannerCheck": the game scene on the second level's failed
/// screen, with the rewarded video shown over it as soon as one is loaded, or with the failed
/// screen left up with its promotion banner, to look at either in a window.
/// </summary>
public static class VideoCheckScene
{
    public const string Name = "VideoCheck";
    public const string BannerName = "BannerCheck";

    public static void Build(SceneBuild scene) => Build(scene, showVideo: true);

    public static void BuildBanner(SceneBuild scene) => Build(scene, showVideo: false);

    private static void Build(SceneBuild scene, bool showVideo)
    {
        MainScene.Build(scene, new GameStartOptions { Level = 1 });
        scene.Add("VideoCheck").AddComponent<VideoCheckDriver>(d => d.showVideo = showVideo);
    }
}

/// <summary>Fails the level at once and, when asked, presses +30 s when the video is ready.</summary>
public sealed class VideoCheckDriver : Component
{
    public bool showVideo = true;
    private bool _failed;
    private bool _shown;

    protected override void Update()
    {
        if (_shown || GameManager.Instance is not { } game)
            return;
        // Once the countdown runs, one second is left: the level then fails as any level does.
        if (!_failed && game.isPlaying && game.IsTimerRunning(GameManager.SecondDownName))
        {
            _failed = true;
            game.remainingTime = 1;
        }
        if (_failed && showVideo && !game.isPlaying && AdsManager.Instance.IsRewardedAdAvailable)
        {
            _shown = true;
            game.PlayExtraTimeVideo();
        }
    }
}
