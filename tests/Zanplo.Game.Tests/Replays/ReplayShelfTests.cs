/*
 * Checks which kept replays ReplayShelf gives up and that a won level leaves a usable file on
 * disk. The first two tests hand ToRotateOut a list made in memory, newest first, and look at what
 * it returns for removal, so no files are involved. The last plays a real level with a temporary
 * data folder, then lists, reads and re-runs the file found there.
 */
using Zanplo.Engine;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.UI;
using Zanplo.Game.Autoplay;
using Zanplo.Game.Play.Replays;
using Zanplo.Game.Screens;

namespace Zanplo.Game.Tests.Replays;

public class ReplayShelfTests
{
    /// <summary>
    /// The minute serves as both the path and the time of recording, so "r6" is newer than "r5". It
    /// must lie between 0 and 59.
    /// </summary>
    private static KeptReplay Kept(int minute, int level, bool won, int stars) => new(
        $"r{minute}",
        new ReplayHeader
        {
            RecordedAt = new DateTime(2026, 12, 29, 9, minute, 0, DateTimeKind.Utc),
            Start = new ReplayStart { LevelIndex = level },
            Result = new ReplayResult { Won = won, Stars = stars },
        });

    [Fact]
    public void TheLastTenAndTheBestOfEachLevelStayAndTheRestAreRotatedOut()
    {
        // Newest first: minutes 30 down to 0. Level 1 played well long ago (minute 2, 40 stars)
        // and worse since; level 2 only lost, once long ago; level 3 won twice with equal stars.
        var newestFirst = new List<KeptReplay>();
        for (var minute = 30; minute >= 0; minute--)
        {
            newestFirst.Add(minute switch
            {
                2 => Kept(minute, 1, won: true, 40),
                1 => Kept(minute, 2, won: false, 3),
                5 or 6 => Kept(minute, 3, won: true, 12),
                _ => Kept(minute, 1, won: true, 10),
            });
        }

        // Paths identify the replays, so each entry in the list needs its own.
        var gone = ReplayShelf.ToRotateOut(newestFirst).Select(r => r.Path).ToHashSet();

        var kept = newestFirst.Select(r => r.Path).Where(p => !gone.Contains(p)).ToList();
        // The ten newest are r30 to r21. Of the older ones r2 stays as level 1's best with 40
        // stars, r6 as level 3's best because the newer wins at equal stars, and r1 because a loss
        // is the best level 2 has. That keeps 13 of 31.
        Assert.Equal(["r30", "r29", "r28", "r27", "r26", "r25", "r24", "r23", "r22", "r21", "r6", "r2", "r1"], kept);
    }

    /// <summary>
    /// Neither daily try is among the ten newest. The practice stays as its level's best, 50 stars
    /// against 20, which leaves the counted try nothing but its file name to be kept for.
    /// </summary>
    [Fact]
    public void TheCountedDailyTryStaysHoweverOldAndWhateverBetterPracticeFollowed()
    {
        static KeptReplay Daily(string path, int minute, int stars) => new(path, new ReplayHeader
        {
            RecordedAt = new DateTime(2026, 12, 29, 9, minute, 0, DateTimeKind.Utc),
            Start = new ReplayStart { LevelIndex = 4, BoardDate = "2026-12-29" },
            Result = new ReplayResult { Stars = stars },
        });
        // Newest first: twenty normal levels, a practice try of the day that did better, then the counted try.
        var newestFirst = Enumerable.Range(0, 20).Select(i => Kept(59 - i, 1, won: true, 10)).ToList();
        newestFirst.Add(Daily(Path.Combine("replays", "L5-practice.zrpl"), 2, 50));
        newestFirst.Add(Daily(Path.Combine("replays", ReplayShelf.CountedDailyFileName), 1, 20));

        var gone = ReplayShelf.ToRotateOut(newestFirst).Select(r => r.Path).ToList();

        Assert.DoesNotContain(Path.Combine("replays", ReplayShelf.CountedDailyFileName), gone);
        Assert.DoesNotContain(Path.Combine("replays", "L5-practice.zrpl"), gone);
        // Of the twenty normal levels the ten newest stay, the best of level 1 among them, since
        // all have equal stars. The other ten go.
        Assert.Equal(10, gone.Count);
    }

    [Fact]
    public void AWonLevelLeavesItsReplayInTheDataFoldersReplays()
    {
        var folder = Directory.CreateTempSubdirectory("zanplo-replays-");
        try
        {
            // The host is closed at the end of this block, before the files are read and the
            // folder is deleted. CaptureLog is needed because the test waits for a line in the
            // log.
            using (var host = new HeadlessHost(new RuntimeOptions { Seed = 3, DataDirectory = folder.FullName, CaptureLog = true }))
            {
                UiSystem.Install(host.Runtime);
                ZanploGame.Start(host.Runtime, new GameStartOptions { Bot = true, Level = 1 });
                var bot = new AutoPlayer(host.Runtime, host.Input);
                var written = () => host.Runtime.Log.Lines.Any(l => l.Text.Contains("Replay written to", StringComparison.Ordinal));
                // The bot acts inside the condition, so it gets its turn while the host runs. The
                // log line, not the end of the level, is awaited, because the file must be on disk
                // before it is listed. The wait gives up after 20000 frames.
                Assert.True(host.RunUntilWithWeb(() =>
                {
                    bot.BeforeFrame();
                    return written();
                }, 20000));
            }

            var kept = Assert.Single(ReplayShelf.List(Path.Combine(folder.FullName, ReplayShelf.FolderName)));
            Assert.Equal(1, kept.Header.Start.LevelIndex);
            Assert.True(kept.Header.Result.Won);
            // The version given must equal the one the game wrote into the header, or the file is
            // refused.
            var replay = ReplayFile.Read(File.ReadAllBytes(kept.Path), "1.0.0", out var refusal);
            Assert.True(replay is not null, refusal);
            Assert.True(Zanplo.Game.Replays.ReplayRunner.Run(replay, 20000, TimeSpan.FromMinutes(2)).Matches);
        }
        finally
        {
            // Runs after a failed assertion too, so no folder is left behind.
            folder.Delete(recursive: true);
        }
    }
}
