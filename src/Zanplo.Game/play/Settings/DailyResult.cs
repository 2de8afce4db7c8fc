using System.Globalization;
using Zanplo.Engine.Storage;

namespace Zanplo.Game.Play.Settings;

/// <summary>A finished try of a daily board: the stars it made and the whole seconds it had left.</summary>
public readonly record struct DailyResult(DateOnly Date, int Stars, int SecondsLeft)
{
    public string DateText => Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The line a player shares: "Zanplo daily 2026-12-29: 42 stars, 1:12 left".</summary>
    public string ShareLine
    {
        get
        {
            var stars = Stars == 1 ? "1 star" : Stars.ToString(CultureInfo.InvariantCulture) + " stars";
            var left = (SecondsLeft / 60).ToString(CultureInfo.InvariantCulture) + ":" + (SecondsLeft % 60).ToString("00", CultureInfo.InvariantCulture);
            return $"Zanplo daily {DateText}: {stars}, {left} left";
        }
    }

    /// <summary>The day's result kept in the store, or null when none is.</summary>
    public static DailyResult? Kept(KeyValueStore store)
    {
        var number = StoredSettings.DailyDate.Read(store);
        if (number == 0 || !DateOnly.TryParseExact(number.ToString(CultureInfo.InvariantCulture), "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
            return null;
        return new DailyResult(date, StoredSettings.DailyStars.Read(store), StoredSettings.DailySecondsLeft.Read(store));
    }

    /// <summary>Whether a try of the date's board would count: the date has no result yet.</summary>
    public static bool WouldCount(KeyValueStore store, DateOnly date) => Kept(store)?.Date != date;

    /// <summary>Keeps this as the day's result, not yet posted, and saves the store.</summary>
    public void Keep(KeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        StoredSettings.DailyDate.Write(store, Date.Year * 10_000 + Date.Month * 100 + Date.Day);
        StoredSettings.DailyStars.Write(store, Math.Max(Stars, 0));
        StoredSettings.DailySecondsLeft.Write(store, Math.Max(SecondsLeft, 0));
        StoredSettings.DailyPosted.Write(store, false);
        store.Save();
    }
}
