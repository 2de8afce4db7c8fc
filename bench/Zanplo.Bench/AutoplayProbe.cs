using System.Globalization;
using Zanplo.Engine;
using Zanplo.Engine.Hosting;
using Zanplo.Game;
using Zanplo.Game.Autoplay;
using Zanplo.Game.Board;
using Zanplo.Game.Play;
using Zanplo.Game.Screens;

namespace Zanplo.Bench;

/// <summary>
/// The autoplayer as a judge: plays levels headless, one fresh game per (level, seed), and appends
/// a line per level to a file: won or lost, pairs, shuffles it asked for, objects the playground
/// net put back, and for a loss every object left with how many points of a 3-pixel grid around
/// it a press would pick it at. Run (levels and seeds are inclusive ranges):
/// dotnet run -c Release --project bench/Zanplo.Bench -- autoplay OUT.txt 0-59 1-1
/// </summary>
public static class AutoplayProbe
{
    private const int MaxFrames = 60000;

    public static void Run(string[] args)
    {
        var output = args[0];
        var (firstLevel, lastLevel) = Range(args[1]);
        var (firstSeed, lastSeed) = Range(args[2]);
        for (var level = firstLevel; level <= lastLevel; level++)
        {
            for (var seed = firstSeed; seed <= lastSeed; seed++)
            {
                var line = Play(level, seed);
                Console.WriteLine(line);
                File.AppendAllText(output, line + Environment.NewLine);
            }
        }
    }

    private static (int, int) Range(string text)
    {
        var parts = text.Split('-');
        var a = int.Parse(parts[0], CultureInfo.InvariantCulture);
        return (a, parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : a);
    }

    private static string Play(int level, int seed)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        using var host = new HeadlessHost(new RuntimeOptions { Seed = seed, CaptureLog = true });
        ZanploGame.Start(host.Runtime, new GameStartOptions { Level = level, Bot = true });
        var bot = new AutoPlayer(host.Runtime, host.Input);
        var reporter = new LevelReporter();
        var frames = 0;
        for (; frames < MaxFrames && reporter.Results.Count == 0; frames++)
        {
            bot.BeforeFrame();
            host.Step();
            reporter.AfterFrame(host.Runtime, TimeSpan.Zero);
        }
        var net = host.Runtime.FindComponent<PlaygroundNet>();
        var result = reporter.Results.Count > 0 ? reporter.Results[0] : null;
        var head = string.Create(CultureInfo.InvariantCulture,
            $"level {level} seed {seed}: {(result is null ? "no end" : result.Won ? "won" : "lost")} pairs {result?.PairsMade} secondsLeft {result?.SecondsLeft:F1} drags {bot.Drags} shuffles {bot.Shuffles} returned {net?.Returned} frames {frames} wall {watch.Elapsed.TotalSeconds:F0}s");
        var returned = host.Runtime.Log.Lines.Where(l => l.Text.StartsWith("Put back on the heap", StringComparison.Ordinal)).Select(l => l.Text).ToList();
        if (returned.Count > 0)
            head += " | " + string.Join("; ", returned);
        if (result is { Won: true })
            return head;
        var left = new List<string>();
        foreach (var o in GameManager.Instance?.allObjects ?? [])
        {
            var p = o.Owner.Position;
            left.Add(string.Create(CultureInfo.InvariantCulture,
                $"{o.Owner.Name} ({p.X:F2}, {p.Y:F2}, {p.Z:F2}) hits {DropProbe.PixelHits(host.Runtime, o)} inWell {o.isInWell} shuffling {o.isShuffling} sleeping {o.rBody?.IsSleeping}"));
        }
        return head + " | left: " + string.Join("; ", left);
    }
}

/// <summary>
/// What the playground net costs: the largest level dropped headless with the net on and off,
/// alternately, each frame of the drop (frames 0 to 360) and of the settled heap after it
/// (360 to 1500) timed. Run: dotnet run -c Release --project bench/Zanplo.Bench -- net-cost
/// </summary>
public static class NetCostProbe
{
    public static void Run()
    {
        var results = new Dictionary<bool, List<(double Drop, double Settled, double SettledP99)>> { [true] = [], [false] = [] };
        for (var round = 0; round < 4; round++)
        {
            foreach (var on in new[] { true, false })
            {
                using var host = new HeadlessHost(new RuntimeOptions { Seed = 7 });
                ZanploGame.Start(host.Runtime, new GameStartOptions { Level = 30, Bot = true });
                host.Runtime.FindComponent<PlaygroundNet>()!.Enabled = on;
                var drop = new List<double>();
                var settled = new List<double>();
                for (var frame = 0; frame < 1500; frame++)
                {
                    var start = System.Diagnostics.Stopwatch.GetTimestamp();
                    host.Step();
                    (frame < 360 ? drop : settled).Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
                if (round > 0)
                    results[on].Add((Percentile(drop, 0.5), Percentile(settled, 0.5), Percentile(settled, 0.99)));
            }
        }
        foreach (var (on, runs) in results)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"net {(on ? "on " : "off")}: drop median {Median(runs.Select(r => r.Drop)):F3} ms, settled median {Median(runs.Select(r => r.Settled)):F3} ms, settled p99 {Median(runs.Select(r => r.SettledP99)):F3} ms (medians of {runs.Count} runs)"));
        }
    }

    private static double Median(IEnumerable<double> values) => Percentile([.. values], 0.5);

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
