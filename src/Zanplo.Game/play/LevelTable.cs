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

    /// <summary>Seconds allowed: 60 on the first level, 6 per pair on levels 2 to 6, 7 per pair after.</summary>
    public static float TimeFor(int levelIndex, int pairs) => levelIndex switch
    {
        0 => 60f,
        >= 1 and <= 5 => 6f * pairs,
        _ => 7f * pairs,
    };
}
