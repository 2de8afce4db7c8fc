using Zanplo.Engine.Scenes;

namespace Zanplo.Game.Play;

/// <summary>How the game was asked to start: at a level, in free mode, played by the autoplayer.</summary>
public sealed record GameStartOptions
{
    /// <summary>Start this level index at once, skipping the menus; null plays the stored level.</summary>
    public int? Level { get; init; }

    public bool FreeMode { get; init; }

    /// <summary>The autoplayer plays (its input replaces the player's).</summary>
    public bool Bot { get; init; }
}

/// <summary>Starts the first level at the scene's first frame, as the start options ask.</summary>
public sealed class LevelLauncher : Component
{
    public GameManager? game;
    public GameStartOptions options = new();

    protected override void OnStarted()
    {
        if (game is null)
            return;
        if (options.Level is { } level)
            game.currentLevelIndex = level;
        game.SetFreeMode(options.FreeMode);
        game.StarGame();
    }
}
