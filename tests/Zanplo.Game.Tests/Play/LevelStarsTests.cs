/*
 * Compares the server's copy of the most stars a level can give with the game's level table, and
 * pins that table's figure for a few indexes. The first test walks through every level the server
 * accepts and reports where the two disagree; the second keeps the table itself from drifting.
 */
using Zanplo.Game.Play;
using Zanplo.Server.Security;

namespace Zanplo.Game.Tests.Play;

/// <summary>The companion server holds stars posts to its own copy of what each level gives; the copy must be the table's.</summary>
public sealed class LevelStarsTests
{
    [Fact]
    public void TheServersMostStarsPerLevelAreTheLevelTablesForEveryLevelItAccepts()
    {
        // The server numbers levels from 1 and the table from 0, hence the minus one. Five
        // differences are enough for a readable message.
        var disagreeing = Enumerable.Range(1, Values.MaxLevel)
            .Where(level => LevelStars.MostFor(level) != LevelTable.MostStars(level - 1))
            .Take(5)
            .Select(level => $"level {level}: server {LevelStars.MostFor(level)}, table {LevelTable.MostStars(level - 1)}")
            .ToArray();

        Assert.True(disagreeing.Length == 0,
            "src/Zanplo.Server/Data/level-stars.txt is not the level table's; run `dotnet run tools/level-stars.cs`: " + string.Join("; ", disagreeing));
    }

    /// <summary>
    /// Index 8 has up to 60 pairs at 7 s, so 60 + 420 / 5 = 144. Index 30 gives 116 + 812 / 5 = 116
    /// + 162 = 278, and 5000 gives the same.
    /// </summary>
    [Theory]
    [InlineData(0, 31)]
    [InlineData(1, 41)]
    [InlineData(8, 144)]
    [InlineData(30, 278)]
    [InlineData(5000, 278)]
    public void ALevelGivesAtMostAStarAPairAndOneAFiveSecondsOfItsLongestTime(int levelIndex, int most) =>
        Assert.Equal(most, LevelTable.MostStars(levelIndex));
}
