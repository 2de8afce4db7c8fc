using Zanplo.Engine.Scenes;
using Zanplo.Game.Play;
using Zanplo.Game.Services;

namespace Zanplo.Game.Content;

/// <summary>
/// The check scene "VideoCheck": the game scene on the second level's failed screen, with the
/// rewarded video shown over it as soon as one is loaded, to look at the video in a window.
/// </summary>
public static class VideoCheckScene
{
    public const string Name = "VideoCheck";

    public static void Build(SceneBuild scene)
    {
        MainScene.Build(scene, new GameStartOptions { Level = 1 });
        scene.Add("VideoCheck").AddComponent<VideoCheckDriver>();
    }
}

/// <summary>Fails the level at once and presses +30 s when the video is ready.</summary>
public sealed class VideoCheckDriver : Component
{
    private bool _failed;
    private bool _shown;

    protected override void Update()
    {
        if (_shown || GameManager.Instance is not { } game)
            return;
        if (!_failed && game.isPlaying)
        {
            _failed = true;
            game.CancelGame();
            game.remainingTime = 0;
            game.UpdateTimeUI();
            game.SetLevelFailed();
        }
        if (_failed && AdsManager.Instance.IsRewardedAdAvailable)
        {
            _shown = true;
            game.PlayExtraTimeVideo();
        }
    }
}
