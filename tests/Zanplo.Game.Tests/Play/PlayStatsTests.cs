/*
 * Tests the play statistics: counting wins, losses, hints and shuffles, keeping them in a JSON
 * file and showing them on the statistics screen. Most tests call PlayStats.Load with a path, or
 * with null for counts without a file, and compare the live object with one read back. A file that
 * cannot be read is renamed and counting starts from nothing. In a running game the file arrives
 * some frames after the start, so early counts are merged into it and saving waits until then.
 * Tests that touch the disk use a temporary folder and delete it in a finally block.
 */
using System.Globalization;
using Zanplo.Engine;
using Zanplo.Engine.Diagnostics;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.Storage;
using Zanplo.Engine.Tests.Storage;
using Zanplo.Engine.UI;
using Zanplo.Game.Play;
using Zanplo.Game.Screens;
using Zanplo.Game.Tests.Screens;

namespace Zanplo.Game.Tests.Play;

public class PlayStatsTests
{
    /// <summary>
    /// Makes a new folder on each call, so tests cannot see each other's files. The caller has to
    /// delete it.
    /// </summary>
    private static string Folder() => Directory.CreateTempSubdirectory("zanplo-stats-").FullName;

    [Fact]
    public void TheStatisticsFileReadsBackWhatWasWritten()
    {
        var folder = Folder();
        try
        {
            var path = Path.Combine(folder, PlayStats.FileName);
            var stats = PlayStats.Load(path, null, TimeProvider.System);
            stats.RecordWin(3, 23.5f, 14);
            stats.RecordWin(3, 10f, 9);
            stats.RecordLoss(3);
            stats.RecordLoss(4);
            stats.RecordHint();
            stats.RecordShuffle();
            stats.RecordShuffle();
            File.WriteAllBytes(path, stats.ToJson());

            var back = PlayStats.Load(path, null, TimeProvider.System);
            Assert.Equal(2, back.Levels[3].Won);
            Assert.Equal(1, back.Levels[3].Lost);
            Assert.Equal(23.5f, back.Levels[3].BestTimeLeft);
            // The average covers the wins only: (23.5 + 10) / 2 = 16.75. The loss on the same
            // level does not pull it down.
            Assert.Equal(16.75f, back.Levels[3].AverageTimeLeft);
            Assert.Equal(14, back.Levels[3].BestStars);
            Assert.Equal(1, back.Levels[4].Lost);
            Assert.Equal((1, 2), (back.HintsUsed, back.ShufflesUsed));
            // Oldest first, and a loss is charted as 0 stars.
            Assert.Equal([14, 9, 0, 0], back.RecentStars);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void OnlyTheLastTwentyLevelsAreCharted()
    {
        var stats = PlayStats.Load(null, null, TimeProvider.System);
        // The stars run from 0 to 24, so the first five drop out and 5 to 24 remain.
        for (var i = 0; i < 25; i++)
            stats.RecordWin(i, 5, i);
        Assert.Equal(Enumerable.Range(5, 20), stats.RecentStars);
    }

    // A loss taken back (the level went on with extra time) leaves everything as before it, even a full chart.
    [Fact]
    public void AWithdrawnLossLeavesTheCountsAndTheChartAsTheyWere()
    {
        var stats = PlayStats.Load(null, null, TimeProvider.System);
        // Fills the chart with 1 to 20. The loss then pushes out the oldest entry, and taking it
        // back has to restore that 1 as well as drop the 0.
        for (var i = 0; i < 20; i++)
            stats.RecordWin(i, 5, i + 1);
        stats.RecordLoss(3);
        stats.WithdrawLoss(3);
        Assert.Equal(0, stats.TotalLost);
        Assert.Equal(Enumerable.Range(1, 20), stats.RecentStars);

        // A level lost for the first time and taken back has no row at all.
        stats.RecordLoss(40);
        stats.WithdrawLoss(40);
        Assert.False(stats.Levels.ContainsKey(40));

        // Only the loss just recorded can be taken back, and only once.
        stats.RecordLoss(3);
        stats.RecordWin(5, 10, 7);
        stats.WithdrawLoss(3);
        stats.WithdrawLoss(3);
        // The win came after the loss, so neither call takes it back: the loss is still counted
        // and its 0 still stands before the 7 in the chart.
        Assert.Equal(1, stats.TotalLost);
        Assert.Equal([0, 7], stats.RecentStars.TakeLast(2));
    }

    /// <summary>
    /// The cases fail at different depths: text that is no JSON, a negative count, a level key that
    /// is no number, and valid JSON whose root is an array.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"version\":1,\"hints\":-4,\"shuffles\":0,\"recent\":[],\"levels\":{}}")]
    [InlineData("{\"version\":1,\"hints\":1,\"shuffles\":0,\"recent\":[],\"levels\":{\"x\":{}}}")]
    [InlineData("[1,2,3]")]
    public void ABadFileIsSetAsideAndLoggedAndCountingStartsAgain(string content)
    {
        var folder = Folder();
        try
        {
            var path = Path.Combine(folder, PlayStats.FileName);
            File.WriteAllText(path, content);
            using var log = new Log(capture: true);

            var stats = PlayStats.Load(path, log, TimeProvider.System);

            Assert.Empty(stats.Levels);
            Assert.Equal(0, stats.HintsUsed);
            Assert.False(File.Exists(path));
            // Set aside means renamed and not deleted: exactly one file with the added suffix
            // remains, and its content is unchanged.
            var aside = Assert.Single(Directory.GetFiles(folder, PlayStats.FileName + ".corrupt-*"));
            Assert.Equal(content, File.ReadAllText(aside));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("set aside", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(HostileFiles.Forms), MemberType = typeof(HostileFiles))]
    public async Task AStatisticsFileThatIsNoneIsSetAsideAtOnceAndCountingStartsAgain(string form)
    {
        var folder = Folder();
        var path = Path.Combine(folder, PlayStats.FileName);
        try
        {
            HostileFiles.Make(path, form);
            using var log = new Log(capture: true);

            var stats = await HostileFiles.Bounded(path, () => PlayStats.Load(path, log, TimeProvider.System));

            Assert.Empty(stats.Levels);
            Assert.Equal((0, 0), (stats.HintsUsed, stats.ShufflesUsed));
            // Lists entries of any type, as what was set aside need not be a regular file;
            // GetFiles would leave out a directory.
            Assert.Single(Directory.GetFileSystemEntries(folder, PlayStats.FileName + ".corrupt-*"));
            Assert.Equal(FileKind.Missing, FileProbe.KindOf(path));
            // Checks the path itself for a link, so that one left behind is noticed whatever it
            // points to.
            Assert.Null(new FileInfo(path).LinkTarget);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error
                && l.Text.StartsWith("The statistics " + path + " could not be read", StringComparison.Ordinal)
                && l.Text.EndsWith("counting starts again.", StringComparison.Ordinal));
        }
        finally
        {
            // Must run before the folder is deleted, and also when an assert fails, hence its
            // place in the finally block.
            await HostileFiles.ReleaseAsync(path);
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void CountsAtTheLargestIntegerStayThereAndNoTotalWraps()
    {
        var folder = Folder();
        try
        {
            var path = Path.Combine(folder, PlayStats.FileName);
            var max = int.MaxValue.ToString(CultureInfo.InvariantCulture);
            // With two dollar signs only double braces insert a value, so the single ones stay as
            // JSON. The next string takes three because its text ends in two literal closing
            // braces.
            var level = $$"""{"won": {{max}}, "lost": {{max}}, "bestTimeLeft": 3, "totalTimeLeft": 3, "bestStars": 9}""";
            File.WriteAllText(path, $$$"""{"version": 1, "hints": {{{max}}}, "shuffles": {{{max}}}, "recent": [], "levels": {"0": {{{level}}}, "1": {{{level}}}}}""");
            var stats = PlayStats.Load(path, null, TimeProvider.System);

            // One more on a count of 2147483647 would wrap to a negative number, so the recording
            // has to stop at the limit.
            stats.RecordWin(0, 5, 3);
            stats.RecordLoss(0);
            stats.RecordLoss(1);
            stats.RecordHint();
            stats.RecordShuffle();
            File.WriteAllBytes(path, stats.ToJson());
            var back = PlayStats.Load(path, null, TimeProvider.System);

            foreach (var s in new[] { stats, back })
            {
                Assert.Equal((int.MaxValue, int.MaxValue), (s.Levels[0].Won, s.Levels[0].Lost));
                Assert.Equal(int.MaxValue, s.Levels[1].Lost);
                Assert.Equal((int.MaxValue, int.MaxValue), (s.HintsUsed, s.ShufflesUsed));
                // The totals add up two levels that are both at the limit; a plain int sum would
                // come out as -2.
                Assert.Equal((int.MaxValue, int.MaxValue), (s.TotalWon, s.TotalLost));
            }
            // The cell shows games won out of games played. Played is won plus lost, so this sum
            // has to stop at the limit too.
            Assert.Equal(max + " / " + max, StatsScreen.RowTexts(0, back.Levels[0])[1]);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void WhatIsCountedBeforeTheFileIsReadIsAddedToItAndSavedOnlyOnceItIsIn()
    {
        var folder = Folder();
        try
        {
            var path = Path.Combine(folder, PlayStats.FileName);
            // Built without a file and written out by hand, this plays the part of an earlier
            // session's statistics.
            var earlier = PlayStats.Load(null, null, TimeProvider.System);
            earlier.RecordWin(3, 20f, 12);
            earlier.RecordWin(5, 8f, 4);
            earlier.RecordHint();
            File.WriteAllBytes(path, earlier.ToJson());
            using var host = new HeadlessHost(new RuntimeOptions { CaptureLog = true, Seed = 1, DataDirectory = folder });

            // No frame has run, so the read's completion cannot have arrived yet.
            var stats = PlayStats.Of(host.Runtime);
            Assert.False(stats.IsRead);
            stats.RecordWin(3, 30f, 9);
            stats.RecordLoss(7);
            stats.RecordHint();
            // Asked for before the file is in, this must not write yet: the few counts so far
            // would replace the earlier session's. The byte comparison below proves the file
            // untouched.
            stats.Save(host.Runtime);
            var fileRead = 0;
            // Subscribed before any frame runs, so the single notice cannot be missed.
            stats.FileRead += () => fileRead++;
            Assert.Equal(earlier.ToJson(), File.ReadAllBytes(path));

            host.StepWithWeb(3);

            Assert.Equal(1, fileRead);
            // Nothing calls Save again, so finding the merged counts on disk shows that the early
            // request was carried out once the read was in.
            var back = PlayStats.Load(path, null, TimeProvider.System);
            foreach (var s in new[] { stats, back })
            {
                // Level 3 joins one win from the file with one counted since: best time 30 out of
                // 20 and 30, average (20 + 30) / 2 = 25, best stars 12 out of 12 and 9.
                Assert.Equal((2, 0, 30f, 25f, 12), (s.Levels[3].Won, s.Levels[3].Lost, s.Levels[3].BestTimeLeft, s.Levels[3].AverageTimeLeft, s.Levels[3].BestStars));
                Assert.Equal(1, s.Levels[5].Won);
                Assert.Equal(1, s.Levels[7].Lost);
                Assert.Equal(2, s.HintsUsed);
                // The file's results are older, so 12 and 4 come before the 9 and the 0 counted
                // while it was being read.
                Assert.Equal([12, 4, 9, 0], s.RecentStars);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AWonAndALostLevelAreKeptBesideTheStoreAndShownOnTheStatisticsScreen()
    {
        var folder = Folder();
        try
        {
            // The inner scope disposes of the first game before the file is checked and a second
            // game opens the same folder, so the numbers shown later can come only from disk.
            using (var main = new MainSceneFixture(levelIndex: 2, coolDown: 0.5f, dataDirectory: folder))
            {
                main.Tap(main.ButtonOn("MainMenu", "PlayButton"));
                main.UntilCountingDown();
                main.RunSeconds(1);
                main.Game.Hint();
                // 23 s add 23 / 5 = 4 stars to the 10 set on the next line, which makes the 14
                // expected on the screen.
                main.Game.remainingTime = 23;
                main.Game.currentStars = 10;
                main.Game.SetLevelComplete();
                Assert.True(main.Host.RunUntilWithWeb(() => main.Game.levelCompleteUI!.ActiveSelf, 300));
                // Index 3 is level 4, so the loss lands in a different row from the win on level
                // 3.
                main.Game.currentLevelIndex = 3;
                main.Game.SetLevelFailed();
                main.Host.StepWithWeb(2);
            }
            Assert.True(File.Exists(Path.Combine(folder, PlayStats.FileName)));

            using var next = new MainSceneFixture(dataDirectory: folder);
            // The file is read on the thread pool; the panel shows what it held from the frame it arrives.
            next.Host.StepWithWeb();
            next.Tap(next.ButtonOn("MainMenu", "SettingsButton"));
            next.Tap(next.ButtonOn("Settings", "StatisticsButton"));
            Assert.Equal("1", next.OnPath<Label>("Statistics", "Won", "Count").Text);
            Assert.Equal("1", next.OnPath<Label>("Statistics", "Lost", "Count").Text);
            Assert.Equal("1", next.OnPath<Label>("Statistics", "Hints", "Count").Text);
            // The newest level first: level 4 lost, then level 3 won with 23 s left and 14 stars.
            string[] Row(int r) => [.. Enumerable.Range(0, 5).Select(c => next.OnPath<Label>("Statistics", "Row" + r, "Cell" + c).Text)];
            // Level 4 was never won, so it has no time to show and gets dashes. The second cell
            // reads as none won out of one played.
            Assert.Equal(["4", "0 / 1", "–", "–", "0"], Row(0));
            Assert.Equal(["3", "1 / 1", "00:23", "00:23", "14"], Row(1));
            // Only two levels have been played, so the third row stays hidden.
            Assert.False(next.OnPath<RectTransform>("Statistics", "Row2").Owner.ActiveSelf);
            // The chart fills from its last bar. Two results reach back no further than Bar18, so
            // Bar17 is off.
            Assert.True(next.OnPath<RectTransform>("Statistics", "Bar19").Owner.ActiveSelf);
            Assert.False(next.OnPath<RectTransform>("Statistics", "Bar17").Owner.ActiveSelf);

            next.Tap(next.ButtonOn("Statistics", "CloseButton"));
            Assert.False(next.Runtime.AllObjects().First(o => o.Name == "Statistics").ActiveSelf);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
