using Zanplo.Engine.Scenes;
using Zanplo.Game.Screens;
using Zanplo.Game.Screens.Sound;

namespace Zanplo.Game.Content.Scenes;

/// <summary>Assembles the scene "Main": the board, the level controller and every screen.</summary>
public static class MainScene
{
    public const string Name = "Main";

    public static void Build(SceneBuild scene, GameStartOptions options)
    {
        var board = BoardLayout.Build(scene);
        // The audio manager comes first, so that its first frame has read the settings before any
        // match or mismatch asks it for a sound or a vibration.
        scene.Add(AudioManager.RegisterResource(scene.Runtime).Build());
        var level = LevelAssembly.Build(scene, board);
        MenuAssembly.Build(scene, level, board);
        // A window in the background must not stop the autoplayer.
        level.Hud.Controls.pauseOnFocusLoss = !options.Bot;
        // The autoplayer cannot answer a dialog over the board: its runs never show the sign-in.
        if (!options.Bot)
            SignInDialog.Install(scene.Runtime);
        scene.Add("LevelLauncher").AddComponent<LevelLauncher>(l =>
        {
            l.game = level.Game;
            l.screens = level.Screens.Flow;
            l.options = options;
        });
    }
}
