using Zanplo.Engine.Storage;

namespace Zanplo.Game.Play.Settings;

/// <summary>
/// Everything the game keeps in the store, each value once: its key, kind, default and range.
/// Readers, writers, the settings screen and the progress file all go through these entries;
/// nothing else of the player's is remembered between runs.
/// </summary>
public static class StoredSettings
{
    /// <summary>The highest level index that is stored or played; far beyond the level table's last row.</summary>
    public const int MaxLevelIndex = 100_000;

    /// <summary>"LevelBox" counts won levels up to this.</summary>
    public const int MaxLevelBox = 5;

    /// <summary>The star chest is full at this many stars, and "totalStars" never holds more.</summary>
    public const int MaxTotalStars = 1000;

    /// <summary>The locale codes "selected-locale" may hold: English, the default, and Arabic.</summary>
    public const string English = "en";

    public const string Arabic = "ar";

    // The background picker offers fewer; the import allows room for more.
    private const int MaxBackgroundIndex = 63;

    /// <summary>Zero-based index of the next level to play.</summary>
    public static readonly IntSetting CurrentLevelIndex = new("currentLevelIndex", 0, 0, MaxLevelIndex);

    /// <summary>Written as 70 when the first level is won; never read.</summary>
    public static readonly IntSetting MaxIndex = new("maxIndex", 0, 0, MaxLevelIndex);

    /// <summary>Won levels, counted up to 5.</summary>
    public static readonly IntSetting LevelBox = new("LevelBox", 0, 0, MaxLevelBox);

    /// <summary>Stars towards the star chest.</summary>
    public static readonly IntSetting TotalStars = new("totalStars", 0, 0, MaxTotalStars);

    /// <summary>Levels won towards the level chest; the chest shows at most 5.</summary>
    public static readonly IntSetting LevelsPlayed = new("levelsPlayed", 0, 0, int.MaxValue);

    /// <summary>Hints the player owns; a new player has 2.</summary>
    public static readonly IntSetting Hints = new("hints", 2, 0, int.MaxValue);

    /// <summary>The coin balance.</summary>
    public static readonly IntSetting Cash = new("cash", 0, 0, int.MaxValue);

    /// <summary>Music volume in decibels as the mixer takes it: 0 (on) or −80 (off).</summary>
    public static readonly FloatSetting MusicVolume = new("vol_music", 0f, -80f, 0f);

    /// <summary>Effects volume in decibels: 0 (on) or −80 (off).</summary>
    public static readonly FloatSetting SfxVolume = new("vol_sfx", 0f, -80f, 0f);

    /// <summary>Vibration, on exactly when 1.</summary>
    public static readonly SwitchSetting Vibration = new("viberation", true, SwitchReading.OnlyOneIsOn);

    /// <summary>Index of the chosen background.</summary>
    public static readonly IntSetting BackgroundToggles = new("backgroundToggles", 0, 0, MaxBackgroundIndex);

    /// <summary>The chosen language's locale code.</summary>
    public static readonly TextSetting SelectedLocale = new("selected-locale", English, English, Arabic);

    /// <summary>Present once the tutorial was completed; only whether it is stored is read.</summary>
    public static readonly IntSetting Tutorial = new("tutorial", 0, int.MinValue, int.MaxValue);

    /// <summary>1 when the player declined or left the game-services sign-in.</summary>
    public static readonly SwitchSetting UserHasDenied = new("userHasDenied", false, SwitchReading.OnlyOneIsOn);

    // The desktop's own ways to play, each under its own key beside the progress keys; an empty
    // store gives the game as it always played.

    /// <summary>A double-click sends an object to the well.</summary>
    public static readonly SwitchSetting DoubleClick = new("zanplo.doubleClick", true);

    /// <summary>Calm motion: no shake, no pulses, slower stars.</summary>
    public static readonly SwitchSetting CalmMotion = new("zanplo.calmMotion", false);

    /// <summary>Resting the pointer on an object names its kind.</summary>
    public static readonly SwitchSetting HoverNames = new("zanplo.hoverNames", true);

    /// <summary>
    /// How much time a level gives. Only a level played at normal time earns a time bonus, adds
    /// to the star chest and reaches the leaderboards.
    /// </summary>
    public static readonly ChoiceSetting<RelaxedTime> Countdown = new("zanplo.relaxedTime", RelaxedTime.Normal);

    // The day's daily challenge result: the first finished try of a date (won or lost) counts, and only it is kept.

    /// <summary>The date of the daily board whose result is kept, as the number yyyyMMdd; 0 when none is.</summary>
    public static readonly IntSetting DailyDate = new("zanplo.dailyDate", 0, 0, 99_991_231);

    /// <summary>The stars of the kept daily result.</summary>
    public static readonly IntSetting DailyStars = new("zanplo.dailyStars", 0, 0, int.MaxValue);

    /// <summary>The whole seconds the kept daily result had left (0 for a lost try).</summary>
    public static readonly IntSetting DailySecondsLeft = new("zanplo.dailySecondsLeft", 0, 0, int.MaxValue);

    /// <summary>The kept daily result is done with the server: it was posted, or refused for good.</summary>
    public static readonly SwitchSetting DailyPosted = new("zanplo.dailyPosted", false, SwitchReading.OnlyOneIsOn);

    /// <summary>Every entry above: what the progress file carries and an import may bring.</summary>
    public static readonly IReadOnlyList<Setting> All =
    [
        CurrentLevelIndex, MaxIndex, LevelBox, TotalStars, LevelsPlayed, Hints, Cash, MusicVolume, SfxVolume,
        Vibration, BackgroundToggles, SelectedLocale, Tutorial, UserHasDenied, DoubleClick, CalmMotion, HoverNames, Countdown,
        DailyDate, DailyStars, DailySecondsLeft, DailyPosted,
    ];

    private static readonly Dictionary<string, Setting> s_byKey = All.ToDictionary(s => s.Key, StringComparer.Ordinal);

    /// <summary>The entry stored under <paramref name="key"/>, or null for a key the game does not keep.</summary>
    public static Setting? ByKey(string key) => s_byKey.GetValueOrDefault(key);

    /// <summary>Tells every reader of <paramref name="store"/> that any value may have changed, as after an import.</summary>
    public static void AnnounceAll(KeyValueStore store)
    {
        foreach (var setting in All)
            setting.Announce(store);
    }
}
