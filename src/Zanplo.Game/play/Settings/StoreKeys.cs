namespace Zanplo.Game.Play.Settings;

/// <summary>
/// Every key the game keeps in the store, with the default each reader passes. Nothing else of
/// the player's is remembered between runs.
/// </summary>
public static class StoreKeys
{
    /// <summary>Zero-based index of the next level to play (int, default 0).</summary>
    public const string CurrentLevelIndex = "currentLevelIndex";

    /// <summary>Written as 70 when the first level is won; never read (int).</summary>
    public const string MaxIndex = "maxIndex";

    /// <summary>Won levels counted up to 5 (int, default 0).</summary>
    public const string LevelBox = "LevelBox";

    /// <summary>Stars towards the star chest, 0..1000 (int, default 0).</summary>
    public const string TotalStars = "totalStars";

    /// <summary>Levels won towards the level chest (int, default 0).</summary>
    public const string LevelsPlayed = "levelsPlayed";

    /// <summary>Hints the player owns (int, default 2).</summary>
    public const string Hints = "hints";

    public const int DefaultHints = 2;

    /// <summary>The coin balance (int, default 0).</summary>
    public const string Cash = "cash";

    /// <summary>Music volume in decibels, 0 or −80 (float, default 0).</summary>
    public const string MusicVolume = "vol_music";

    /// <summary>Effects volume in decibels, 0 or −80 (float, default 0).</summary>
    public const string SfxVolume = "vol_sfx";

    /// <summary>Vibration on when 1 (int, default 1).</summary>
    public const string Vibration = "viberation";

    /// <summary>Index of the chosen background (int, default 0).</summary>
    public const string BackgroundToggles = "backgroundToggles";

    /// <summary>The chosen language's locale code (string, default "en").</summary>
    public const string SelectedLocale = "selected-locale";

    /// <summary>Present once the tutorial was completed; only its existence is read.</summary>
    public const string Tutorial = "tutorial";

    /// <summary>1 when the player declined or left the game-services sign-in (int, default 0).</summary>
    public const string UserHasDenied = "userHasDenied";
}
