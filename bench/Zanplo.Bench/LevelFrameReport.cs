/*
 * Times each frame of an automatically played level and reports where the slow ones fall. Report
 * drives the whole run: the bot acts, its input is applied, the frame is timed, and LevelReporter
 * then sees the frame and ends the loop once it holds a result. The timings go into separate lists
 * for drop and play, which Percentile condenses, and into one list with object counts from which
 * the slowest frames are picked.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Zanplo.Engine;
using Zanplo.Engine.Hosting;
using Zanplo.Game;
using Zanplo.Game.Autoplay;
using Zanplo.Game.Play;
using Zanplo.Game.Screens;

namespace Zanplo.Bench;

/// <summary>
/// Where a big level spends its frames: the autoplayer plays level 31 headless and every frame's
/// update plus physics is timed, then split into the drop (the first 6 s), the play after it, and
/// the frames around each shuffle. Run:
/// dotnet run -c Release --project bench/Zanplo.Bench -- --filter '*LevelFrameReport*'
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class LevelFrameReport
{
    /// <summary>
    /// 360 frames make up the 6 s drop at 60 frames per second.
    /// </summary>
    private const int DropFrames = 360;

    /// <summary>
    /// Zero-based: 0 and 30 appear in the report as levels 1 and 31.
    /// </summary>
    [Params(0, 30)]
    public int Level { get; set; }

    [Benchmark]
    public void Report()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 7 });
        ZanploGame.Start(host.Runtime, new GameStartOptions { Level = Level, Bot = true });
        var bot = new AutoPlayer(host.Runtime, host.Input);
        var reporter = new LevelReporter();
        var drop = new List<double>();
        var play = new List<double>();
        var worst = new List<(double Ms, int Frame, int Objects, bool Shuffling)>();
        var gen0 = GC.CollectionCount(0);
        // The frame cap ends a level that never produces a result; the report then prints "no
        // result".
        for (var frame = 0; frame < 40000 && reporter.Results.Count == 0; frame++)
        {
            bot.BeforeFrame();
            host.Input.ApplyTo(host.Runtime.Input);
            // Only RunFrame lies between the two timestamps, so the bot, the input and the
            // bookkeeping are not in the figure. The gen-0 count does span the whole loop, their
            // allocations included.
            var start = Stopwatch.GetTimestamp();
            host.Runtime.RunFrame(host.FrameDuration);
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            reporter.AfterFrame(host.Runtime, TimeSpan.FromMilliseconds(ms));
            (frame < DropFrames ? drop : play).Add(ms);
            // Read after the timing, so scanning the objects costs the frame nothing; without a
            // game instance the entry records 0 objects and no shuffling.
            var game = GameManager.Instance;
            worst.Add((ms, frame, game?.allObjects.Count ?? 0, game?.allObjects.Exists(o => o.isShuffling) ?? false));
        }

        var lines = new List<string>
        {
            $"level {Level + 1}: {(reporter.Results.Count > 0 ? reporter.Results[0].ToJson() : "no result")}",
            $"drop (first {DropFrames} frames): median {Percentile(drop, 0.5):F3} ms, p99 {Percentile(drop, 0.99):F3} ms, max {drop.DefaultIfEmpty().Max():F3} ms",
            $"play after it: median {Percentile(play, 0.5):F3} ms, p99 {Percentile(play, 0.99):F3} ms, max {play.DefaultIfEmpty().Max():F3} ms",
            $"gen-0 collections: {GC.CollectionCount(0) - gen0}",
            "worst frames (ms, frame, objects, any shuffling):",
        };
        foreach (var w in worst.OrderByDescending(w => w.Ms).Take(12))
            lines.Add($"  {w.Ms:F2}  {w.Frame}  {w.Objects}  {w.Shuffling}");
        var text = string.Join(Environment.NewLine, lines);
        Console.WriteLine(text);
        File.WriteAllText(Path.Combine(Path.GetTempPath(), $"zanplo-level-{Level + 1}-report.txt"), text + Environment.NewLine);
    }

    /// <summary>
    /// Nearest-rank percentile on a sorted copy, leaving the caller's frame order intact. With 10
    /// values, 0.5 gives ceil(5) - 1 = index 4 and 0.99 gives ceil(9.9) - 1 = index 9, the largest.
    /// An empty list yields 0, as when the level ends within the drop.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0)
            return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
