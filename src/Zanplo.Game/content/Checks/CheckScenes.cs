/*
 * Registers the check scenes by name, each with the function that builds it, so a scene's content
 * is made by its builder and not here. As a partial method without an access modifier, it can be
 * left out of a build and calls to it then vanish.
 */
using Zanplo.Engine;
using Zanplo.Game.Content.Checks;
using Zanplo.Game.Screens;

namespace Zanplo.Game;

public static partial class ZanploGame
{
    static partial void RegisterCheckScenes(Runtime runtime, GameStartOptions options)
    {
        runtime.Scenes.Register(HeapCheckScene.Name, HeapCheckScene.Build);
        runtime.Scenes.Register(VideoCheckScene.Name, VideoCheckScene.Build);
        runtime.Scenes.Register(VideoCheckScene.BannerName, VideoCheckScene.BuildBanner);
        runtime.Scenes.Register(DialogCheckScene.PauseName, DialogCheckScene.BuildPause);
        runtime.Scenes.Register(DialogCheckScene.QuitName, DialogCheckScene.BuildQuit);
        runtime.Scenes.Register(DialogCheckScene.SignInName, DialogCheckScene.BuildSignIn);
        // These builders also take the start options, so a lambda captures them to fit the
        // one-argument form used above.
        runtime.Scenes.Register(LeaderboardCheckScene.Name, scene => LeaderboardCheckScene.Build(scene, options));
        runtime.Scenes.Register(DailyCheckScene.CompleteName, scene => DailyCheckScene.BuildComplete(scene, options));
        runtime.Scenes.Register(DailyCheckScene.FailedName, scene => DailyCheckScene.BuildFailed(scene, options));
    }
}
