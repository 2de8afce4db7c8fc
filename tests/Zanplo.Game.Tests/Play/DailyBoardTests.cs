using Zanplo.Game.Play;
using Zanplo.Game.Play.Settings;
using Zanplo.Server.Security;

namespace Zanplo.Game.Tests.Play;

/// <summary>The daily board: the same for every player of a date, and once a day counting.</summary>
public sealed class DailyBoardTests
{
    private static readonly DateOnly s_day = new(2026, 12, 29);

    // What a player sees of a board once it has dropped: its level's row, its clock and its objects' kinds in order.
    private static (int Level, float Time, int[] Kinds) BoardOf(DateOnly date, int runSeed, Action<Zanplo.Engine.Storage.KeyValueStore>? store = null)
    {
        using var level = new LevelFixture(seed: runSeed, storeBefore: store);
        // A normal level first draws from the run's own random numbers.
        level.Game.StarGame();
        level.RunSeconds(0.5);
        level.Game.StartDaily(date);
        level.RunSeconds(1.5);
        return (level.Game.PlayedLevelIndex, level.Game.totalTime, [.. level.Game.allObjects.Select(o => o.id)]);
    }

    [Fact]
    public void TheBoardOfADateIsTheSameInEveryRunAndAnotherDatesIsNot()
    {
        var first = BoardOf(s_day, runSeed: 11);
        // Another run: its own seed, another level reached, relaxed time and free mode chosen.
        var again = BoardOf(s_day, runSeed: 99, store =>
        {
            StoredSettings.CurrentLevelIndex.Write(store, 3);
            StoredSettings.Countdown.Write(store, RelaxedTime.Double);
        });
        var nextDay = BoardOf(s_day.AddDays(1), runSeed: 11);

        Assert.Equal(first.Level, again.Level);
        Assert.Equal(first.Time, again.Time);
        Assert.Equal(first.Kinds, again.Kinds);
        Assert.NotEmpty(first.Kinds);
        Assert.NotEqual(first.Kinds, nextDay.Kinds);
        // Normal time of a large row: 7 s a pair.
        Assert.Contains(first.Level, DailyBoard.LevelIndexes);
        Assert.True(LevelTable.RowFor(first.Level).MinObjects >= 90);
        Assert.Equal(0, first.Time % 7f);
    }

    [Fact]
    public void TheSeedAndTheRowOfADateAreAStableFunctionOfItsText()
    {
        // FNV-1a of "2026-12-29", as any machine and any later version computes it.
        Assert.Equal(unchecked((int)0x41242689u), DailyBoard.Seed(s_day));
        Assert.NotEqual(DailyBoard.Seed(s_day), DailyBoard.Seed(s_day.AddDays(1)));
        var rows = Enumerable.Range(0, 365).Select(d => DailyBoard.LevelIndexFor(s_day.AddDays(d))).ToHashSet();
        Assert.Equal(DailyBoard.LevelIndexes.ToHashSet(), rows);
    }

    [Fact]
    public void TheServerChoosesEveryDatesRowAndMostStarsAsTheGameDoes()
    {
        var disagreeing = new List<string>();
        for (var date = new DateOnly(2026, 1, 1); date < new DateOnly(2030, 1, 1); date = date.AddDays(1))
        {
            if (DailyBoards.LevelFor(date) != DailyBoard.LevelIndexFor(date) + 1 || DailyBoards.MostStars(date) != DailyBoard.MostStars(date))
                disagreeing.Add(DailyBoard.Text(date));
        }
        Assert.True(disagreeing.Count == 0, "the server's daily boards are not the game's on " + string.Join(", ", disagreeing.Take(5)));
    }

    private static void Lose(LevelFixture level, int stars)
    {
        level.Game.currentStars = stars;
        level.Game.remainingTime = 1;
        level.RunSeconds(1.5);
        Assert.True(level.FailedScreen.ActiveSelf, "the try was not lost");
    }

    private static void Win(LevelFixture level, int stars, float timeLeft)
    {
        level.Game.currentStars = stars;
        level.Game.remainingTime = timeLeft;
        level.Game.SetLevelComplete();
        level.RunSeconds(3);
        Assert.True(level.CompleteScreen.ActiveSelf, "the tally never ended");
    }

    [Fact]
    public void TheFirstFinishedTryOfADateIsItsResultAndTheTriesAfterItArePractice()
    {
        using var level = new LevelFixture(storeBefore: store => StoredSettings.CurrentLevelIndex.Write(store, 4));
        var store = level.Runtime.Store;

        level.Game.StartDaily(s_day);
        level.RunSeconds(1);
        Assert.False(level.Game.IsDailyPractice);
        Lose(level, stars: 7);

        Assert.Equal(new DailyResult(s_day, 7, 0), DailyResult.Kept(store));
        Assert.False(StoredSettings.DailyPosted.Read(store));
        // A lost daily try is its result: no video buys it more time.
        Assert.False(level.FailButton.Interactable);

        level.Game.RestartGame();
        level.RunSeconds(1);
        Assert.True(level.Game.IsDailyPractice);
        Win(level, stars: 30, timeLeft: 20);

        // 30 stars and a bonus star for every 5 s left; the day's result stays the first one, and practice pays nothing.
        Assert.Equal(new DailyResult(s_day, 34, 20), level.Game.LastDailyResult);
        Assert.Equal(new DailyResult(s_day, 7, 0), DailyResult.Kept(store));
        Assert.Equal(0, StoredSettings.Cash.Read(store));

        level.Game.StartDaily(s_day.AddDays(1));
        level.RunSeconds(1);
        Assert.False(level.Game.IsDailyPractice);
        Win(level, stars: 30, timeLeft: 20);

        // The next day's first try counts and pays the coins of a win; no daily try moves the progress,
        // the chests or the statistics.
        Assert.Equal(new DailyResult(s_day.AddDays(1), 34, 20), DailyResult.Kept(store));
        Assert.Equal(3, StoredSettings.Cash.Read(store));
        Assert.Equal(4, StoredSettings.CurrentLevelIndex.Read(store));
        Assert.Equal(4, level.Game.currentLevelIndex);
        Assert.Equal(0, StoredSettings.LevelBox.Read(store));
        Assert.Equal(0, StoredSettings.TotalStars.Read(store));
        Assert.Equal(0, StoredSettings.LevelsPlayed.Read(store));
        Assert.Empty(PlayStats.Of(level.Runtime).Levels);

        // Play starts a normal level again, which is no daily try.
        level.Game.StarGame();
        Assert.Null(level.Game.DailyDate);
        Assert.False(level.Game.IsDailyPractice);
    }

    [Theory]
    [InlineData(42, 72, "Zanplo daily 2026-12-29: 42 stars, 1:12 left")]
    [InlineData(1, 0, "Zanplo daily 2026-12-29: 1 star, 0:00 left")]
    [InlineData(0, 0, "Zanplo daily 2026-12-29: 0 stars, 0:00 left")]
    [InlineData(210, 605, "Zanplo daily 2026-12-29: 210 stars, 10:05 left")]
    public void TheResultToShareIsOneLineOfTheDateTheStarsAndTheTimeLeft(int stars, int secondsLeft, string line) =>
        Assert.Equal(line, new DailyResult(s_day, stars, secondsLeft).ShareLine);

    [Theory]
    [InlineData("2026-12-29T18:47:51Z", "2026-12-29", 5 * 3600 + 12 * 60 + 9)]
    [InlineData("2026-12-29T00:00:00Z", "2026-12-29", 24 * 3600)]
    [InlineData("2026-12-30T01:30:00+03:00", "2026-12-29", 1 * 3600 + 30 * 60)]
    public void TheDayIsTheUtcDateAndTheNextBoardComesAtUtcMidnight(string now, string day, int secondsToNext)
    {
        var instant = DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(day, DailyBoard.Text(DailyBoard.DateAt(instant)));
        Assert.Equal(TimeSpan.FromSeconds(secondsToNext), DailyBoard.UntilNext(instant));
    }
}
