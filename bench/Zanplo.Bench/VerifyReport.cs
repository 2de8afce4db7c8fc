using System.Diagnostics;
using System.Globalization;
using Zanplo.Engine;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.UI;
using Zanplo.Game;
using Zanplo.Game.Autoplay;
using Zanplo.Game.Play.Replays;
using Zanplo.Game.Replays;
using Zanplo.Game.Screens;
using Zanplo.Server;
using Zanplo.Server.Security;

namespace Zanplo.Bench;

/// <summary>
/// What the companion server pays to prove a result: replays re-run headless, once alone (wall time, frames a
/// second of re-run), then as many at once as the server's queue takes through its verifier with the default
/// workers (verifications a second). Level 6 has a clock of about 3 minutes (6 s a pair of its 30 to 34 pairs):
/// the autoplayer's win of it, and a try left alone to its clock's end (the longest a replay of it can be); and
/// the autoplayer's win of level 9, the smallest row a daily board takes (90 to 120 objects). Run:
/// dotnet run -c Release --project bench/Zanplo.Bench -- verify
/// </summary>
public static class VerifyReport
{
    public static async Task RunAsync()
    {
        var settings = new ReplaySettings();
        Console.WriteLine($"{Environment.ProcessorCount} processors; verifier defaults: {settings.Workers} workers, queue {settings.QueueCapacity}, {settings.MaxFrames} frames, {settings.MaxSeconds} s");
        foreach (var (name, level, bot) in new[] { ("level 6, the autoplayer's win", 5, true), ("level 6 left to its clock", 5, false), ("level 9 (a daily's row), the autoplayer's win", 8, true), ("level 31 (the largest daily row), the autoplayer's play", 30, true) })
        {
            var replay = Record(level, bot);
            var bytes = ReplayFile.Write(replay.Header, replay.Frames).Length;
            var seconds = replay.Header.Result.Frames / 60.0;
            // The first run warms the code up; the second is the one reported.
            ReplayRunner.Run(replay, settings.MaxFrames, TimeSpan.FromMinutes(5));
            var clock = Stopwatch.StartNew();
            var outcome = ReplayRunner.Run(replay, settings.MaxFrames, TimeSpan.FromMinutes(5));
            var wall = clock.Elapsed;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name}: {replay.Header.Result.Frames} frames ({seconds:0} s of play, {(replay.Header.Result.Won ? "won" : "lost")}), file {bytes} bytes (base64 {(bytes + 2) / 3 * 4}); re-run {outcome.Status} in {wall.TotalMilliseconds:0} ms, {outcome.FramesPlayed / wall.TotalSeconds:0} frames/s ({seconds / wall.TotalSeconds:0}x real time)"));
            var perSecond = await ThroughputAsync(replay, settings).ConfigureAwait(false);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  through the verifier: {perSecond:0.00} verifications/s"));
        }
    }

    // A queue's worth of the replay handed to the verifier at once, timed until the last verdict.
    private static async Task<double> ThroughputAsync(Replay replay, ReplaySettings defaults)
    {
        var settings = new ReplaySettings { Workers = defaults.Workers, QueueCapacity = defaults.QueueCapacity, MaxFrames = defaults.MaxFrames, MaxSeconds = 300 };
        using var verifier = new ReplayVerifier(settings);
        var count = settings.QueueCapacity;
        var clock = Stopwatch.StartNew();
        var verdicts = Enumerable.Range(0, count).Select(_ => verifier.TryVerify(replay, CancellationToken.None)
            ?? throw new InvalidOperationException("the queue took fewer than its capacity")).ToArray();
        var outcomes = await Task.WhenAll(verdicts).ConfigureAwait(false);
        if (outcomes.Any(o => !o.Matches))
            throw new InvalidOperationException("a re-run did not match: " + outcomes.First(o => !o.Matches).Message);
        return count / clock.Elapsed.TotalSeconds;
    }

    private static Replay Record(int level, bool bot)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 11 });
        UiSystem.Install(host.Runtime);
        ZanploGame.Start(host.Runtime, new GameStartOptions { Bot = bot, Level = level });
        var player = bot ? new AutoPlayer(host.Runtime, host.Input) : null;
        Replay? replay = null;
        var recorder = ReplayRecorder.Of(host.Runtime);
        recorder.LevelRecorded += header => replay ??= ReplayFile.Read(ReplayFile.Write(header, recorder.Written), header.GameVersion, out _);
        for (var frame = 0; frame < 60 * 60 * 20 && replay is null; frame++)
        {
            player?.BeforeFrame();
            host.Step();
        }
        return replay ?? throw new InvalidOperationException("the level never ended");
    }
}
