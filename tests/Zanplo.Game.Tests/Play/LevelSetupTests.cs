/*
 * Checks how a level is set up: the table giving each index its object range, kinds and time, and
 * the StarGame run that fills the board from it. The first tests query LevelTable alone; the
 * others start a level in a fixture and step frames, because setup spreads over several of them.
 * Objects come in pairs of equal id, one pair a frame, and enter allObjects a frame after they are
 * made. Restarting has to stop and clear that process without it passing for a win. Most fixtures
 * get a fixed seed, so the random draw repeats.
 */
using System.Numerics;
using Zanplo.Engine.Scenes;
using Zanplo.Game.Play;
using Zanplo.Game.Play.Settings;
using Zanplo.Game.Screens.Texts;

namespace Zanplo.Game.Tests.Play;

public class LevelSetupTests
{
    /// <summary>
    /// The time grows with the pairs: 12 x 6 = 72 s at index 1, 34 x 6 = 204 s at index 5, and 7 s
    /// a pair from index 6, as in 35 x 7 = 245 s. The first level's four pairs get 60 s. An odd
    /// draw loses its last object, so 25 objects make 12 pairs.
    /// </summary>
    [Theory]
    // index, objects drawn, pairs, seconds allowed
    [InlineData(0, 8, 4, 60f)]
    [InlineData(1, 25, 12, 72f)]
    [InlineData(1, 29, 14, 84f)]
    [InlineData(5, 69, 34, 204f)]
    [InlineData(6, 70, 35, 245f)]
    [InlineData(9, 120, 60, 420f)]
    [InlineData(30, 232, 116, 812f)]
    public void TheTimeAllowedFollowsTheIndexAndThePairs(int index, int objects, int pairs, float seconds)
    {
        var row = LevelTable.RowFor(index);
        // Ties the example to the table: the drawn number must be one that the row for this index
        // can really give.
        Assert.InRange(objects, row.MinObjects, row.MaxObjects);
        Assert.Equal(pairs, objects / 2);
        Assert.Equal(seconds, LevelTable.TimeFor(index, pairs));
    }

    /// <summary>
    /// Indexes 35 and 500 get the same row, so the table has an answer however far a player goes.
    /// </summary>
    [Theory]
    [InlineData(0, 8, 8, 8)]
    [InlineData(4, 50, 59, 40)]
    [InlineData(5, 60, 69, 40)]
    [InlineData(8, 90, 120, 70)]
    [InlineData(19, 120, 160, 90)]
    [InlineData(20, 160, 200, 110)]
    [InlineData(35, 200, 232, 116)]
    [InlineData(500, 200, 232, 116)]
    public void EveryIndexHasARowAndNoRowAsksForMorePairsThanKinds(int index, int min, int max, int kinds)
    {
        var row = LevelTable.RowFor(index);
        Assert.Equal(new LevelRow(min, max, kinds), row);
        // Each pair on the board has a kind of its own, so a row needs at least as many kinds as
        // pairs. The last row just meets this: 232 / 2 = 116.
        Assert.True(row.MaxObjects / 2 <= row.Kinds);
    }

    /// <summary>
    /// The points lie in one line, 1 apart, starting at X = -3.5; eight of them reach X = 3.5. The
    /// distance lets a test tell from X alone which point an object came from.
    /// </summary>
    private static SceneObject AddSpawnPoints(LevelFixture level, int count) =>
        level.Runtime.Instantiate(new Template(GameManager.SpawnPointsName, root =>
        {
            for (var i = 0; i < count; i++)
                root.AddChild($"Point{i}", new Vector3(-3.5f + i, 0.3f, 1.5f));
            // A switched-off point is never used.
            root.AddChild("Spare", new Vector3(0, 0.3f, -3)).SetActive(false);
        }));

    [Fact]
    public void TheFirstLevelDropsFourPairsOfItsFirstEightKindsOnTheSpawnPoints()
    {
        using var level = new LevelFixture(seed: 5);
        var points = AddSpawnPoints(level, 8);
        var tutorial = level.Runtime.Instantiate(new Template("Tutorial", _ => { }));
        // Switched off beforehand, so finding it active at the end proves that the setup turned it
        // on.
        tutorial.SetActive(false);
        level.Game.tutorial = tutorial;
        level.Game.currentLevelIndex = 0;
        level.Game.StarGame();
        // Eight frames leave room for the start of the setup, four frames with a pair each and the
        // late registration of the last pair.
        level.Step(8);

        var objects = level.Game.allObjects;
        Assert.Equal(8, objects.Count);
        Assert.All(objects.GroupBy(o => o.id), g => Assert.Equal(2, g.Count()));
        Assert.All(objects, o => Assert.InRange(o.id, 0, 7));
        // Height is left out of the comparison, as only X and Z identify the point. Single throws
        // if an object matches no active point or more than one.
        var used = objects.Select(o =>
            points.Children.Single(p => p.ActiveSelf && Math.Abs(p.Position.X - o.Owner.Position.X) < 0.01f
                && Math.Abs(p.Position.Z - o.Owner.Position.Z) < 0.01f)).ToList();
        // Eight different points for eight objects means that none was used twice.
        Assert.Equal(8, used.Distinct().Count());

        Assert.Equal(60f, level.Game.totalTime);
        Assert.Equal("Level 1", level.LevelLabel.Text);
        Assert.Equal("01:00", level.TimeLabel.Text);
        Assert.True(tutorial.ActiveSelf);
    }

    [Fact]
    public void TheFirstLevelReplayedAfterItsTutorialShowsNoHand()
    {
        using var level = new LevelFixture(storeBefore: s => s.SetInt(StoredSettings.Tutorial.Key, 1));
        AddSpawnPoints(level, 8);
        var tutorial = level.Runtime.Instantiate(new Template("Tutorial", _ => { }));
        // The hand starts switched on here, so the setup itself has to hide it once the store says
        // the tutorial was done.
        level.Game.tutorial = tutorial;
        level.Game.StarGame();
        level.Step(8);
        Assert.False(tutorial.ActiveSelf);
    }

    [Fact]
    public void SpawningIsOnePairPerFrameAndEveryObjectRegistersAFrameAfterItIsMade()
    {
        using var level = new LevelFixture(seed: 3);
        level.Game.currentLevelIndex = 1;
        level.Game.StarGame();
        // The setup begins in the next frame and fills the board from the one after.
        level.Step(2);
        Assert.True(level.Game.isPlaying);
        // At index 1 the time is 6 s a pair, so dividing it gives back the number drawn before the
        // objects have appeared: 84 / 6 = 14.
        var pairs = (int)(level.Game.totalTime / 6);
        Assert.InRange(pairs, 12, 14);

        var counts = new List<int>();
        // The three extra frames let the last pair register.
        for (var i = 0; i < pairs + 3; i++)
        {
            level.Step();
            counts.Add(level.Game.allObjects.Count);
        }
        Assert.Equal(2 * pairs, counts[^1]);
        // Compares each count with the one before it. A rise of more than 2 would mean that more
        // than one pair came in a single frame.
        Assert.All(counts.Zip(counts.Skip(1)), c => Assert.InRange(c.Second - c.First, 0, 2));
        // As many different ids as pairs: no kind is drawn twice.
        Assert.Equal(pairs, level.Game.allObjects.Select(o => o.id).Distinct().Count());
    }

    [Fact]
    public void RestartingWithObjectsOnTheBoardClearsThemWithoutWinningTheOldLevel()
    {
        using var level = new LevelFixture(seed: 9, storeBefore: s => s.SetInt(StoredSettings.CurrentLevelIndex.Key, 1));
        level.Game.StarGame();
        level.RunSeconds(3);
        // A copy is taken because the live list is emptied by the restart, and the old objects
        // have to be checked afterwards.
        var old = level.Game.allObjects.ToList();
        Assert.NotEmpty(old);
        level.Game.currentStars = 5;

        level.Game.RestartGame();
        level.Step();
        // Read after a single frame, when the old objects are already off the list and none of the
        // new ones has registered yet.
        Assert.Empty(level.Game.allObjects);
        Assert.Equal(0, level.Game.currentStars);
        level.RunSeconds(1);
        Assert.All(old, o => Assert.True(o.IsDestroyed));

        Assert.True(level.Game.isPlaying);
        Assert.False(level.CompleteScreen.ActiveSelf);
        Assert.Equal(1, level.Game.currentLevelIndex);
        Assert.Equal(1, level.Runtime.Store.GetInt(StoredSettings.CurrentLevelIndex.Key));
        // 12 to 14 pairs make 24 to 28 objects; a larger number would mean leftovers from the
        // first board.
        Assert.InRange(level.Game.allObjects.Count, 24, 28);
        // Clearing the board removes its last object too, which must not be taken for a win and
        // post a score.
        Assert.Equal(0, level.LogCount("Score posted"));
    }

    [Fact]
    public void ARestartWhileTheBoardStillFillsLeavesOnlyTheNewLevelsObjects()
    {
        using var level = new LevelFixture(seed: 2, storeBefore: s => s.SetInt(StoredSettings.CurrentLevelIndex.Key, 1));
        level.Game.StarGame();
        // After three frames the first board has only begun to fill, so the restart must also stop
        // the pairs still to come. Otherwise the count below would exceed two per new pair.
        level.Step(3);
        level.Game.RestartGame();
        level.RunSeconds(2);

        var pairs = (int)(level.Game.totalTime / 6);
        Assert.Equal(2 * pairs, level.Game.allObjects.Count);
        Assert.All(level.Game.allObjects.GroupBy(o => o.id), g => Assert.Equal(2, g.Count()));
    }

    [Fact]
    public void FreeModeLabelsTheLevelFromTheStringTableAndHidesTheTimer()
    {
        using var level = new LevelFixture(seed: 4);
        level.Runtime.Localization.AddEntries(GameStrings.Table, "en",
            new Dictionary<string, string> { [GameStrings.FreeMode] = "Free play" });
        level.LevelLabel.Text = "before";
        level.Game.currentLevelIndex = 7;
        level.Game.SetFreeMode(true);
        level.Game.StarGame();

        // The look-up answers in a later frame; until then the label keeps its text.
        Assert.Equal("before", level.LevelLabel.Text);
        level.Step(30);
        Assert.Equal("Free play", level.LevelLabel.Text);
        Assert.False(level.TimeLabel.Owner.Parent!.ActiveSelf);
        // Free mode makes 10 to 19 pairs of its own choosing. For example, 30 objects are 15 pairs
        // and get 15 x 7 = 105 s.
        Assert.InRange(level.Game.allObjects.Count, 20, 38);
        // Free mode draws from every kind there is but uses the index's rate: 7 s a pair at index 7.
        Assert.Equal(level.Game.allObjects.Count / 2 * 7f, level.Game.totalTime);

        var before = level.Game.remainingTime;
        level.RunSeconds(5);
        Assert.Equal(before, level.Game.remainingTime);
    }
}
