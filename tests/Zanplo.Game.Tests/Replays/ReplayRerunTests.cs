/*
 * Checks that a recorded level, run again without a window, comes to the same result and pose
 * hash, and that changed or unsuitable replays do not pass. Record lets the autoplayer play real
 * levels and returns their replays after a trip through the file format. The tests hand these to
 * ReplayRunner.Run, as they are or altered, with a limit on frames and on time. Altered replays
 * are written and read again, which gives them a valid check, so the runner has to notice the
 * change; the flipped byte is the exception and stops at the file's check.
 */
using Zanplo.Engine;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.UI;
using Zanplo.Game.Autoplay;
using Zanplo.Game.Play;
using Zanplo.Game.Play.Replays;
using Zanplo.Game.Replays;
using Zanplo.Game.Screens;
using Zanplo.Server;

namespace Zanplo.Game.Tests.Replays;

public class ReplayRerunTests
{
    /// <summary>The autoplayer plays levels of the real scene "Main" with the interface laid out; the replays of the levels it ended, in order.</summary>
    internal static List<Replay> Record(int levels, int seed, int? level = null, DateOnly? daily = null)
    {
        // Disposed on return. The replays outlive the host because each was read from its own byte
        // array.
        using var host = new HeadlessHost(new RuntimeOptions { Seed = seed });
        UiSystem.Install(host.Runtime);
        ZanploGame.Start(host.Runtime, new GameStartOptions { Bot = true, Level = level, DailyDate = daily });
        var bot = new AutoPlayer(host.Runtime, host.Input);
        var replays = new List<Replay>();
        var recorder = ReplayRecorder.Of(host.Runtime);
        // The frames are taken inside the event, while the recorder's buffer still belongs to the
        // level that just ended. A refused file throws here with its reason instead of leaving a
        // gap in the list.
        recorder.LevelRecorded += header =>
        {
            var bytes = ReplayFile.Write(header, recorder.Written);
            replays.Add(ReplayFile.Read(bytes, header.GameVersion, out var refusal) ?? throw new InvalidOperationException(refusal));
        };
        // Ends at the wanted number of replays or after 60000 frames, so a stuck bot fails the
        // count below instead of hanging. The bot sets its input before the step that consumes it.
        for (var frame = 0; frame < 60000 && replays.Count < levels; frame++)
        {
            bot.BeforeFrame();
            host.Step();
        }
        Assert.Equal(levels, replays.Count);
        return replays;
    }

    /// <summary>
    /// Both levels are recorded in one session, but each is re-run by itself. The second would
    /// differ if its replay depended on state left over from the first.
    /// </summary>
    [Fact]
    public void AWonLevelReRunsHeadlessToTheSamePoseHashAndResultEvenAfterEarlierLevels()
    {
        var replays = Record(levels: 2, seed: 3);

        Assert.Equal([0, 1], replays.Select(r => r.Header.Start.LevelIndex));
        foreach (var replay in replays)
        {
            Assert.True(replay.Header.Result.Won);
            var outcome = ReplayRunner.Run(replay, maxFrames: 20000, TimeSpan.FromMinutes(2));
            Assert.True(outcome.Matches, outcome.Message);
            Assert.Equal(replay.Header.Result, outcome.Result);
        }
    }

    /// <summary>
    /// The replay must carry both the date and the seed that DailyBoard derives from it.
    /// </summary>
    [Fact]
    public void ADailyTryReRunsAsItsDatesBoardToTheSameResultAndPoseHash()
    {
        var day = new DateOnly(2026, 12, 29);
        var replay = Record(levels: 1, seed: 5, daily: day)[0];

        Assert.Equal("2026-12-29", replay.Header.Start.BoardDate);
        Assert.Equal(DailyBoard.Seed(day), replay.Header.Start.LevelSeed);
        var outcome = ReplayRunner.Run(replay, maxFrames: 60000, TimeSpan.FromMinutes(2));
        Assert.True(outcome.Matches, outcome.Message);
        Assert.Equal(replay.Header.Result, outcome.Result);

        // The same input on another day's seed is no try of that board.
        var moved = replay.Header with { Start = replay.Header.Start with { LevelSeed = DailyBoard.Seed(day.AddDays(1)) } };
        // The file is well formed and its version fits, so Read accepts it. The refusal comes from
        // the runner, because the seed no longer belongs to the BoardDate in the header.
        var other = ReplayFile.Read(ReplayFile.Write(moved, replay.Frames), moved.GameVersion, out _)!;
        Assert.Equal(ReplayRunStatus.Refused, ReplayRunner.Run(other, maxFrames: 60000, TimeSpan.FromMinutes(2)).Status);
    }

    /// <summary>
    /// The value is a place among the presses as a fraction, so an early, a middle and a late press
    /// are each tried.
    /// </summary>
    [Theory]
    [InlineData(0.2)]
    [InlineData(0.5)]
    [InlineData(0.8)]
    public void APressTakenOutOfTheInputReRunsToAnotherOutcome(double at)
    {
        var replay = Record(levels: 1, seed: 4, level: 1)[0];
        // The press becomes a button held from before: that drag never begins. Written again
        // whole, its check made anew: only the frames can give the change away.
        var file = RecordedReplays.WithoutPress(ReplayFile.Write(replay.Header, replay.Frames), at);
        // Must be accepted: a refusal at this point would mean that the re-run was not tested.
        var changed = ReplayFile.Read(file, replay.Header.GameVersion, out var refusal);

        Assert.True(changed is not null, refusal);
        var outcome = ReplayRunner.Run(changed, maxFrames: 20000, TimeSpan.FromMinutes(2));
        Assert.False(outcome.Matches, $"the press at {at} of the presses taken out, yet: {outcome.Message}");
    }

    [Fact]
    public void AFlippedInputByteIsRefusedByTheFilesCheck()
    {
        var replay = Record(levels: 1, seed: 4, level: 1)[0];
        var bytes = ReplayFile.Write(replay.Header, replay.Frames);
        // Steps back over the four-byte check and then half the length of the frames, to land in
        // their middle: with 100 frame bytes, 50 bytes before the check. The check is left as it
        // was.
        bytes[bytes.Length - 4 - replay.Frames.Length / 2] ^= 0x01;

        Assert.Null(ReplayFile.Read(bytes, replay.Header.GameVersion, out var refusal));
        Assert.Equal("The replay is damaged: its check does not match", refusal);
    }

    /// <summary>
    /// The limit of 100 is far below the length of the level. A run that is stopped has no result,
    /// which keeps it apart from one that finished differently.
    /// </summary>
    [Fact]
    public void TheReRunStopsAtItsFrameLimitAndSaysSo()
    {
        var replay = Record(levels: 1, seed: 4, level: 1)[0];

        var outcome = ReplayRunner.Run(replay, maxFrames: 100, TimeSpan.FromMinutes(2));

        Assert.Equal(ReplayRunStatus.OutOfBudget, outcome.Status);
        Assert.Equal(100, outcome.FramesPlayed);
        Assert.Null(outcome.Result);
    }

    /// <summary>
    /// Only the header's flag is changed; the frames are those of an ordinary level that would
    /// re-run. The flag passes through the file, so it must survive writing and reading for the
    /// runner to refuse it.
    /// </summary>
    [Fact]
    public void AReplayThatTookExtraTimeIsRefusedForAReRun()
    {
        var replay = Record(levels: 1, seed: 4, level: 1)[0];
        var bytes = ReplayFile.Write(replay.Header with { Result = replay.Header.Result with { ExtraTime = true } }, replay.Frames);
        var marked = ReplayFile.Read(bytes, replay.Header.GameVersion, out _)!;

        var outcome = ReplayRunner.Run(marked, maxFrames: 20000, TimeSpan.FromMinutes(2));

        Assert.Equal(ReplayRunStatus.Refused, outcome.Status);
        Assert.Contains("extra time", outcome.Message);
    }
}
