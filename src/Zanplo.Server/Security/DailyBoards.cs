using System.Globalization;

namespace Zanplo.Server.Security;

/// <summary>
/// The daily boards as the game makes them: the board of a date takes the row of one of a few levels, chosen by
/// a 32-bit FNV-1a hash of "yyyy-MM-dd/row", so its most stars are that level's (the game's tests check that
/// the two choose alike). Dates are UTC days, written strictly as "yyyy-MM-dd".
/// </summary>
internal static class DailyBoards
{
    public const string DateFormat = "yyyy-MM-dd";

    /// <summary>How many past days' boards can still be read; results are taken for today and yesterday only.</summary>
    public const int ReadableDays = 30;

    // Level numbers, one of each of the level table's last third of rows, in the game's order.
    private static readonly int[] s_levels = [9, 11, 21, 31];

    /// <summary>The date of exactly "yyyy-MM-dd" (ten characters, no spaces, a real day), or null.</summary>
    public static DateOnly? Parse(string? text) =>
        text is { Length: 10 } && DateOnly.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
            ? date
            : null;

    public static string Text(DateOnly date) => date.ToString(DateFormat, CultureInfo.InvariantCulture);

    public static DateOnly Today(TimeProvider clock) => DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);

    /// <summary>Results are taken for today's board, and yesterday's, whose last tries may end after midnight.</summary>
    public static bool TakesResults(DateOnly date, DateOnly today) => date == today || date == today.AddDays(-1);

    /// <summary>A board that is out already and not too old to be shown.</summary>
    public static bool IsReadable(DateOnly date, DateOnly today) => date <= today && date >= today.AddDays(-ReadableDays);

    /// <summary>The level number whose row the board of the date takes.</summary>
    public static int LevelFor(DateOnly date) => s_levels[Hash(Text(date) + "/row") % (uint)s_levels.Length];

    /// <summary>The most stars a try of the date's board can make.</summary>
    public static int MostStars(DateOnly date) => LevelStars.MostFor(LevelFor(date));

    private static uint Hash(string text)
    {
        var hash = 2166136261u;
        foreach (var c in text)
            hash = unchecked((hash ^ c) * 16777619u);
        return hash;
    }
}
