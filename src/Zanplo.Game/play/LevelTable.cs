namespace Zanplo.Game.Play;

/// <summary>One row of the level table: how many objects a level draws, from how many kinds.</summary>
public readonly record struct LevelRow(int MinObjects, int MaxObjects, int Kinds);

/// <summary>
/// Levels are not stored: each is generated from its index by this table. N objects are drawn
/// uniformly from the row's inclusive range, P = N / 2 pairs (an odd N drops one object), and the
/// time allowed looks only at the index and P.
/// </summary>
public static class LevelTable
{
    public static readonly LevelRow FreeMode = new(20, 39, 116);

    public static LevelRow RowFor(int levelIndex) => levelIndex switch
    {
        <= 0 => new LevelRow(8, 8, 8),
        1 => new LevelRow(25, 29, 20),
        2 => new LevelRow(30, 39, 30),
        3 => new LevelRow(40, 49, 35),
        4 => new LevelRow(50, 59, 40),
        5 => new LevelRow(60, 69, 40),
        6 => new LevelRow(70, 79, 50),
        7 => new LevelRow(80, 89, 60),
        8 or 9 => new LevelRow(90, 120, 70),
        >= 10 and <= 19 => new LevelRow(120, 160, 90),
        >= 20 and <= 29 => new LevelRow(160, 200, 110),
        _ => new LevelRow(200, 232, 116),
    };

    /// <summary>The time a rewarded video gives a lost level.</summary>
    public const float ExtraTime = 30f;

    /// <summary>Seconds of time left that make one bonus star at a win.</summary>
    public const float SecondsPerBonusStar = 5f;

    /// <summary>
    /// The most stars a won level of this index can give, in its own row or in free mode: a star for every
    /// pair, and a bonus star for every 5 s of the longest time it can have left (its whole time, or the
    /// time a video gave). The companion server refuses a higher score for the level.
    /// </summary>
    public static int MostStars(int levelIndex) =>
        Math.Max(MostStars(levelIndex, RowFor(levelIndex)), MostStars(levelIndex, FreeMode));

    private static int MostStars(int levelIndex, LevelRow row)
    {
        var pairs = row.MaxObjects / 2;
        return pairs + (int)(Math.Max(TimeFor(levelIndex, pairs), ExtraTime) / SecondsPerBonusStar);
    }

    /// <summary>Seconds allowed: 60 on the first level, 6 per pair on levels 2 to 6, 7 per pair after.</summary>
    public static float TimeFor(int levelIndex, int pairs) => levelIndex switch
    {
        0 => 60f,
        >= 1 and <= 5 => 6f * pairs,
        _ => 7f * pairs,
    };
}
