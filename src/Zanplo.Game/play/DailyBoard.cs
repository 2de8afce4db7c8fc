using System.Globalization;

namespace Zanplo.Game.Play;

/// <summary>
/// The daily challenge's board: one a UTC day, the same for every player. Its seed is a hash of the date's
/// "yyyy-MM-dd" (FNV-1a, which every run and every machine computes alike), and its size is the row of one of
/// the level table's larger rows, chosen by another hash of the date. Its clock is the normal rule of that row's
/// level. The companion server makes the same choice to hold a posted result to the board's most stars.
/// </summary>
public static class DailyBoard
{
    public const string DateFormat = "yyyy-MM-dd";

    /// <summary>A level of each of the table's last third of rows (90 to 120 objects, and every larger row).</summary>
    public static readonly IReadOnlyList<int> LevelIndexes = [8, 10, 20, 30];

    /// <summary>The date as the board, its result and the server name it: "2026-12-29".</summary>
    public static string Text(DateOnly date) => date.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>Reads a date written exactly as <see cref="DateFormat"/>; anything else is no date.</summary>
    public static bool TryParse(string? text, out DateOnly date) =>
        DateOnly.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    /// <summary>The UTC date of an instant: the board being played at that moment.</summary>
    public static DateOnly DateAt(DateTimeOffset now) => DateOnly.FromDateTime(now.UtcDateTime);

    /// <summary>Time until the next board: the next UTC midnight.</summary>
    public static TimeSpan UntilNext(DateTimeOffset now)
    {
        var utc = now.UtcDateTime;
        return utc.Date.AddDays(1) - utc;
    }

    /// <summary>The seed the board of the date is drawn with.</summary>
    public static int Seed(DateOnly date) => unchecked((int)Hash(Text(date)));

    /// <summary>The level whose row sizes the board of the date and whose rule gives its clock.</summary>
    public static int LevelIndexFor(DateOnly date) => LevelIndexes[(int)(Hash(Text(date) + "/row") % (uint)LevelIndexes.Count)];

    /// <summary>The most stars the board of the date can give: a star a pair and the time bonus of its whole clock.</summary>
    public static int MostStars(DateOnly date) => LevelTable.MostStars(LevelIndexFor(date));

    // 32-bit FNV-1a over the text's characters (the dates are ASCII, so the same as over its bytes).
    private static uint Hash(string text)
    {
        var hash = 2166136261u;
        foreach (var c in text)
            hash = unchecked((hash ^ c) * 16777619u);
        return hash;
    }
}
