using Zanplo.Engine;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.UI;
using Zanplo.Game;
using Zanplo.Game.Autoplay;
using Zanplo.Game.Play;
using Zanplo.Game.Play.Replays;
using Zanplo.Game.Replays;
using Zanplo.Game.Screens;

namespace Zanplo.Server;

/// <summary>
/// Replays as the game records them: the autoplayer plays a level (or a date's daily board) of the real scene
/// "Main" headless, and the level's replay file is kept. Each is recorded once per test run. Beside them, the
/// forgeries a post might carry, every one a file the game would read (its check made anew).
/// </summary>
public static class RecordedReplays
{
    private static readonly Lazy<byte[]> s_secondLevel = new(() => Record(seed: 4, level: 1, daily: null));
    private static readonly Lazy<byte[]> s_daily = new(() => Record(seed: 5, level: null, daily: new DateOnly(2026, 12, 29)));

    /// <summary>A won second level (index 1): its win reaches level 3.</summary>
    public static byte[] SecondLevel => s_secondLevel.Value;

    /// <summary>A try of the daily board of 2026-12-29 played to its end.</summary>
    public static byte[] Daily20261229 => s_daily.Value;

    public static Replay Read(byte[] file) => ReplayFile.Read(file, HeaderOf(file).GameVersion, out var refusal) ?? throw new InvalidOperationException(refusal);

    public static ReplayHeader HeaderOf(byte[] file) => ReplayFile.ReadHeader(file, out var refusal) ?? throw new InvalidOperationException(refusal);

    /// <summary>The same frames under a changed header.</summary>
    public static byte[] WithHeader(byte[] file, Func<ReplayHeader, ReplayHeader> change)
    {
        var replay = Read(file);
        return ReplayFile.Write(change(replay.Header), replay.Frames);
    }

    /// <summary>
    /// The replay with one input byte changed: the press at about <paramref name="at"/> (0 to 1) of the presses becomes
    /// a button held from before, so that drag never begins.
    /// </summary>
    public static byte[] WithoutPress(byte[] file, double at)
    {
        var replay = Read(file);
        var frames = (byte[])replay.Frames.Clone();
        var presses = PressBytes(frames, replay.Header.Start.FrameStep);
        frames[presses[(int)(presses.Count * at)]] &= unchecked((byte)~ReplayFrame.PressedBit);
        return ReplayFile.Write(replay.Header, frames);
    }

    private static List<int> PressBytes(byte[] frames, double step)
    {
        var found = new List<int>();
        var at = 0;
        var frame = ReplayCodec.First(step);
        while (at < frames.Length)
        {
            var tag = frames[at];
            if ((tag & ReplayCodec.RunBit) != 0)
            {
                at++;
                continue;
            }
            var buttons = at + 1 + ((tag & ReplayCodec.PointerBit) == 0 ? 0 : (tag & ReplayCodec.SmallStepBit) != 0 ? 2 : 8);
            if ((tag & ReplayCodec.ButtonsBit) != 0 && (frames[buttons] & ReplayFrame.PressedBit) != 0)
                found.Add(buttons);
            if (!ReplayCodec.TryReadChange(frames, ref at, ref frame))
                throw new InvalidOperationException("the recorded frames do not read");
        }
        return found.Count > 0 ? found : throw new InvalidOperationException("the replay holds no press");
    }

    // The runtime current on the caller's thread (a test's own game) is current again afterwards.
    private static byte[] Record(int seed, int? level, DateOnly? daily)
    {
        var caller = Runtime.CurrentOrNull;
        try
        {
            return RecordOnce(seed, level, daily);
        }
        finally
        {
            caller?.MakeCurrent();
        }
    }

    private static byte[] RecordOnce(int seed, int? level, DateOnly? daily)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = seed });
        UiSystem.Install(host.Runtime);
        ZanploGame.Start(host.Runtime, new GameStartOptions { Bot = true, Level = level, DailyDate = daily });
        var bot = new AutoPlayer(host.Runtime, host.Input);
        byte[]? file = null;
        var recorder = ReplayRecorder.Of(host.Runtime);
        recorder.LevelRecorded += header => file ??= ReplayFile.Write(header, recorder.Written);
        for (var frame = 0; frame < 60000 && file is null; frame++)
        {
            bot.BeforeFrame();
            host.Step();
        }
        var recorded = file ?? throw new InvalidOperationException("the level never ended");
        // The recording is checked to re-run as it says, so that a test's refusal is the forgery's and not the fixture's.
        var outcome = ReplayRunner.Run(Read(recorded), 60000, TimeSpan.FromMinutes(2));
        return outcome.Matches ? recorded : throw new InvalidOperationException("the recorded replay does not re-run: " + outcome.Message);
    }

    /// <summary>A re-run that believes the replay's header: for tests of what is kept, where the play is not the point.</summary>
    public static ReplayOutcome Believe(Replay replay, int maxFrames, TimeSpan budget) =>
        new() { Status = ReplayRunStatus.Matches, Result = replay.Header.Result, FramesPlayed = replay.Header.Result.Frames };

    /// <summary>
    /// A replay file of a date's daily board that claims a result and holds no input: accepted only by a server whose
    /// re-run is <see cref="Believe"/>.
    /// </summary>
    public static string Claiming(string date, int stars, int secondsLeft, string gameVersion = "1.0.0")
    {
        var seed = DailyBoard.TryParse(date, out var day) ? DailyBoard.Seed(day) : 0;
        var header = new ReplayHeader
        {
            GameVersion = gameVersion,
            Start = new ReplayStart { BoardDate = DailyBoard.TryParse(date, out _) ? date : null, LevelSeed = seed, ScreenWidth = 1280, ScreenHeight = 720, FrameStep = 1.0 / 60 },
            Result = new ReplayResult { Won = secondsLeft > 0, Stars = stars, TimeLeft = secondsLeft },
        };
        return Convert.ToBase64String(ReplayFile.Write(header, []));
    }
}
