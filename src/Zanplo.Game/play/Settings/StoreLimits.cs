using Zanplo.Engine.Storage;

namespace Zanplo.Game.Play.Settings;

/// <summary>
/// The ranges the game's stored numbers keep to. Whatever a file holds, a read comes back inside
/// its range, and every addition stops at the largest count instead of wrapping round to negative.
/// </summary>
public static class StoreLimits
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

    public static int LevelIndex(KeyValueStore store) =>
        Math.Clamp(store.GetInt(StoreKeys.CurrentLevelIndex, 0), 0, MaxLevelIndex);

    /// <summary>A count of 0 or more (stars, coins, hints, levels), at most <paramref name="max"/>.</summary>
    public static int Count(KeyValueStore store, string key, int defaultValue = 0, int max = int.MaxValue) =>
        Math.Clamp(store.GetInt(key, defaultValue), 0, max);
}

/// <summary>Integer sums that stop at the ends of the range.</summary>
public static class Saturating
{
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
