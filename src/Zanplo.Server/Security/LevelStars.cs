using System.Globalization;

namespace Zanplo.Server.Security;

/// <summary>
/// The most stars a won level of each number can give, as the game's level table has it: read from
/// "level-stars.txt", which tools/level-stars.cs makes from that table (the game's tests check the two agree).
/// </summary>
internal static class LevelStars
{
    private static readonly (int Level, int Most)[] s_steps = Read();

    /// <summary>The most stars of the level number; every level from the last line on has that line's.</summary>
    public static int MostFor(long level)
    {
        var most = s_steps[0].Most;
        foreach (var (from, value) in s_steps)
        {
            if (level < from)
                break;
            most = value;
        }
        return most;
    }

    private static (int, int)[] Read()
    {
        using var stream = typeof(LevelStars).Assembly.GetManifestResourceStream("level-stars.txt")
            ?? throw new InvalidOperationException("level-stars.txt is not in the server's assembly");
        using var reader = new StreamReader(stream);
        var steps = new List<(int, int)>();
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0 || line[0] == '#')
                continue;
            var parts = line.Split(' ');
            steps.Add((int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture)));
        }
        if (steps.Count == 0 || steps[0].Item1 != 1)
            throw new InvalidOperationException("level-stars.txt does not start at level 1");
        return [.. steps];
    }
}
