using Zanplo.Engine.Scenes;
using Zanplo.Game.Play;
using Zanplo.Game.Play.Settings;
using Zanplo.Game.Services;

namespace Zanplo.Game.Screens;

/// <summary>How the game was asked to start: at a level, in free mode, played by the autoplayer.</summary>
public sealed record GameStartOptions
{
    /// <summary>Start this level index at once, skipping the main menu; null plays the stored level.</summary>
    public int? Level { get; init; }

    public bool FreeMode { get; init; }

    /// <summary>The autoplayer plays (its input replaces the player's); it starts the level at once.</summary>
    public bool Bot { get; init; }

    /// <summary>The first level's seed (a replay's re-run); null draws one from the game's random.</summary>
    public int? LevelSeed { get; init; }

    /// <summary>Start the daily board of this date at once (a daily's re-run); null plays a normal level.</summary>
    public DateOnly? DailyDate { get; init; }
}

/// <summary>
/// At the scene's first frame, starts the asked level at once (a level index, or the autoplayer
/// on the stored level), or else shows the main menu.
/// </summary>
public sealed class LevelLauncher : Component
{
    public GameManager? game;
    public ScreenFlow? screens;
    public GameStartOptions options = new();

    /// <summary>Whether the run goes straight into a level rather than to the main menu.</summary>
    public static bool StartsAtOnce(GameStartOptions options) => options.Level is not null || options.Bot || options.DailyDate is not null;

    protected override void OnStarted()
    {
        if (game is null)
            return;
        // The first video loads while the player starts; a splash screen that asked already made this moot.
        if (!options.Bot && !AdsManager.Instance.HasRequested)
            AdsManager.Instance.RequestRewardedAd();
        if (options.Level is { } level)
            game.currentLevelIndex = Math.Clamp(level, 0, StoredSettings.MaxLevelIndex);
        game.SetFreeMode(options.FreeMode);
        if (options.LevelSeed is { } seed)
            game.UseSeedForNextLevel(seed);
        if (options.DailyDate is { } date)
        {
            if (screens is null)
                game.StartDaily(date);
            else
                screens.PlayDaily(date);
        }
        else if (screens is null)
            game.StarGame();
        else if (StartsAtOnce(options))
            screens.Play();
        else
            screens.ShowMainMenu();
    }
}
