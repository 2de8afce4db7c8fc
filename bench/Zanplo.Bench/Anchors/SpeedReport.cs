/*
 * Runs the game and its bare anchors as child processes, one after another, and turns what they
 * leave behind into rows of a table. Run checks the display and the game's build, then awaits one
 * method per group of figures. Those methods get their numbers from /proc, from the JSON lines of
 * --stats, from the game's log or from text that other bench commands print, and hand finished
 * text to Row. Row prints each result at once and keeps it in s_rows, which Run prints whole at
 * the end. Process starting and stats reading are partly borrowed from IdleCpuReport and
 * EffectsReport.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Zanplo.Bench.Anchors;

/// <summary>
/// `Zanplo.Bench speed`: each figure of the game's speed where players feel it, beside its bare
/// anchor, from one run: the processor still screens take against an empty window, level 30's
/// frame rate in the window against the bare raylib window of the same triangles (and the heap's
/// fall against its settled frame), the memory at the main menu against the empty window, the
/// heap's awake bodies and physics in play against the bare physics world, a headless autoplayer
/// game, the managed heap kept per level start, and whether `--bot` plays through. Every case is a
/// fresh process. Run it under a virtual screen large enough for the largest window:
/// xvfb-run -a -s "-screen 0 2560x1600x24" dotnet Zanplo.Bench.dll speed [--seconds 5] [--frames 900]
/// </summary>
internal static partial class SpeedReport
{
    // The figures of the build before this work, on this machine, for the rows whose anchor is
    // the game's own earlier speed rather than a bare library.
    private const double BotGameSecondsBefore = 25.9;
    /// <summary>
    /// A mean count of bodies, used in HeapInPlay both as the anchor's text and as the divisor: a
    /// ratio under 1 means fewer bodies awake than this.
    /// </summary>
    private const double AwakeBodiesBefore = 185;

    /// <summary>
    /// Filled by Row in the order the measurements run, which is therefore the order of the final
    /// table.
    /// </summary>
    private static readonly List<string> s_rows = [];

    public static async Task<int> Run(string[] args)
    {
        var seconds = 5.0;
        var frames = 900;
        string[] sizes = ["1280x720", "1920x1080"];
        // Starts at 1 because args[0] is the command's own name.
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--sizes": sizes = args[++i].Split(','); break;
                default:
                    Console.Error.WriteLine("usage: Zanplo.Bench speed [--seconds S] [--frames N] [--sizes WxH,...]");
                    return 2;
            }
        }
        var game = IdleCpuReport.DefaultGame();
        if (!IdleCpuReport.CanRun("speed", game, "build it with -c Release"))
            return 2;
        var bench = typeof(SpeedReport).Assembly.Location;

        // Awaited one at a time, so that no two of these measurements compete for the processor.
        await StillScreens(game, bench, seconds).ConfigureAwait(false);
        await LevelInTheWindow(game, bench, frames, sizes).ConfigureAwait(false);
        await Memory(game, bench).ConfigureAwait(false);
        await HeapInPlay(game, bench).ConfigureAwait(false);
        await BotGame(game).ConfigureAwait(false);
        await HeapPerStart(bench).ConfigureAwait(false);
        await BotPlaysThrough(game).ConfigureAwait(false);

        // The rows were already printed as they came, among any other output; here they follow
        // their header as one table.
        Console.WriteLine();
        Console.WriteLine("| figure | the game | anchor | against the anchor | goal |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var row in s_rows)
            Console.WriteLine(row);
        // Zero means the measurements ran through. The goals are text in the last column and do
        // not affect the exit code.
        return 0;
    }

    /// <summary>
    /// Takes finished text, so units, rounding and the direction of the ratio are the caller's
    /// choice. A `|` inside an argument would split its cell.
    /// </summary>
    private static void Row(string figure, string game, string anchor, string ratio, string goal)
    {
        var row = $"| {figure} | {game} | {anchor} | {ratio} | {goal} |";
        s_rows.Add(row);
        Console.WriteLine(row);
    }

    /// <summary>
    /// Invariant, so the decimal sign is a point under any locale: 1.5 gives "1.50", and 59.94 with
    /// "F1" gives "59.9".
    /// </summary>
    private static string F(double value, string format = "F2") => value.ToString(format, CultureInfo.InvariantCulture);

    private static async Task StillScreens(string game, string bench, double seconds)
    {
        // Measured once and used as the divisor for every still screen: 0.12 cores against 0.08
        // gives 1.50x.
        var empty = await IdleCpuReport.Measure(IdleCpuReport.EmptyWindow, bench, true, seconds).ConfigureAwait(false);
        foreach (var screen in IdleCpuReport.StillScreens)
        {
            var cores = await IdleCpuReport.Measure(screen, game, false, seconds).ConfigureAwait(false);
            Row($"{screen.Name} at 60 fps, cores", F(cores), $"empty window {F(empty)}", $"{F(cores / empty)}x", "at most 2x");
        }
    }

    private static async Task LevelInTheWindow(string game, string bench, int frames, string[] sizes)
    {
        // The process id keeps two reports running at once apart. The bare window and the game
        // both write to this path, so each run's figures must be read before the next run starts.
        var stats = Path.Combine(Path.GetTempPath(), $"zanplo-speed-{Environment.ProcessId}.jsonl");
        var n = frames.ToString(CultureInfo.InvariantCulture);
        foreach (var size in sizes)
        {
            // No level or seed is passed: the anchor's defaults, level 30 and seed 7, are what the
            // game is given below. Changing either side alone would compare different heaps.
            await EffectsReport.RunProcess(bench, ["anchor", "raylib", "--fps", "0", "--frames", n, "--window", size, "--stats", stats], null).ConfigureAwait(false);
            // Only lines with t above 3 count, which leaves the drop out of the frame rate; the
            // game's run is read with the same limit.
            var (bareFps, _) = EffectsReport.Read(stats, 3);
            // A new data directory for each run, so nothing saved by an earlier run is found. It
            // can go once RunProcess returns, as that waits for the process to exit.
            var data = Directory.CreateTempSubdirectory("zanplo-speed-").FullName;
            await EffectsReport.RunProcess(game, ["--level", "30", "--bot", "--seed", "7", "--offline", "--fps", "0", "--frames", n,
                "--window", size, "--stats", stats, "--data-dir", data], null).ConfigureAwait(false);
            Directory.Delete(data, recursive: true);
            var (fps, _) = EffectsReport.Read(stats, 3);
            Row($"level 30 at {size}, uncapped fps", F(fps, "F1"), $"bare raylib window {F(bareFps, "F1")}", F(fps / bareFps), "at least 0.9");
            // Reads the game's lines from the same file again, this time with the first seconds
            // included.
            var (fall, settled) = FallAndSettled(stats);
            Row($"level 30 at {size}, the heap's fall: worst second's median frame ms", F(fall, "F1"), $"settled frame {F(settled, "F1")}", $"{F(fall / settled)}x", "at most 2x");
        }
        File.Delete(stats);
    }

    // The worst per-second median frame while the heap drops and falls (its first four seconds),
    // and the median frame of the seconds after it has settled (from the sixth on).
    private static (double Fall, double Settled) FallAndSettled(string path)
    {
        // Lines with t up to 4 go to the fall and those above 6 to the settled median; those
        // between count in neither. The 1e-6 keeps a t such as 4.0000001 on the side of 4.
        var lines = File.ReadLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Max throws on an empty sequence of doubles, so a run without early lines yields 0
        // instead.
        var fall = lines.Where(l => l.GetProperty("t").GetDouble() <= 4 + 1e-6).Select(l => l.GetProperty("frameMedianMs").GetDouble()).DefaultIfEmpty(0).Max();
        var settled = Median(lines.Where(l => l.GetProperty("t").GetDouble() > 6 + 1e-6).Select(l => l.GetProperty("frameMedianMs").GetDouble()));
        return (fall, settled);
    }

    private static async Task Memory(string game, string bench)
    {
        // The same size as the anchor's default window, which the empty window below opens without
        // being told.
        string[] window = ["--window", "540x960"];
        // At 60 frames per second 100000 frames last about 27 minutes, so the window is still open
        // when its memory is read.
        var empty = await ResidentMiB(bench, ["anchor", "empty", "--frames", "100000"], null).ConfigureAwait(false);
        // ResidentMiB takes over the directory passed here and deletes it when done.
        var online = await ResidentMiB(game, ["--scene", "Main", .. window], Directory.CreateTempSubdirectory("zanplo-speed-").FullName).ConfigureAwait(false);
        var offline = await ResidentMiB(game, ["--scene", "Main", "--offline", .. window], Directory.CreateTempSubdirectory("zanplo-speed-").FullName).ConfigureAwait(false);
        Row("main menu with the game's own server, resident MiB", F(online, "F0"), $"empty window {F(empty, "F0")}", $"{F(online / empty)}x", "at most 1.6x");
        Row("main menu offline, resident MiB", F(offline, "F0"), $"empty window {F(empty, "F0")}", $"{F(offline / empty)}x", "");
    }

    // The resident memory of a process 8 s after its start, when the menu (and the server) are up.
    private static async Task<double> ResidentMiB(string program, string[] args, string? data)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(program);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        if (data is not null)
        {
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(data);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + program);
        // The output is read and dropped: with both streams redirected, a child would block once a
        // pipe nobody reads was full.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(8)).ConfigureAwait(false);
            // Read while the process is alive, since its /proc entry goes with it.
            var status = await File.ReadAllLinesAsync($"/proc/{process.Id}/status").ConfigureAwait(false);
            var rss = status.First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            // The kernel gives this line in units of 1024 bytes: `VmRSS: 204800 kB` becomes 200
            // MiB.
            return long.Parse(Digits().Match(rss).Value, CultureInfo.InvariantCulture) / 1024.0;
        }
        finally
        {
            // Runs on failure too, so no window is left open. The wait comes before the delete
            // because a live process could still be using the directory.
            process.Kill();
            await process.WaitForExitAsync().ConfigureAwait(false);
            if (data is not null)
                Directory.Delete(data, recursive: true);
        }
    }

    private static async Task HeapInPlay(string game, string bench)
    {
        // The heap's bodies awake in a headless autoplayer game, seconds 6 to 30.
        var sleep = await Capture("dotnet", [bench, "sleep", "30", "1", "30"]).ConfigureAwait(false);
        // Each match gives a second, the bodies in the level and the mean awake: `t 6 s bodies 190
        // awake (mean) 72.5` becomes (6, 190, 72.5). Earlier seconds, when the heap is still
        // arriving, are dropped.
        var awake = AwakeLine().Matches(sleep).Select(m => (T: int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), Bodies: double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), Awake: double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)))
            .Where(s => s.T >= 6).ToList();
        // Average throws on an empty list, so without matching lines the row is left out.
        if (awake.Count > 0)
            Row("level 30 in play, awake bodies (mean of seconds 6-30)", F(awake.Average(s => s.Awake), "F0"), $"of {F(awake.Average(s => s.Bodies), "F0")}; the heap sleeping only as a whole: {F(AwakeBodiesBefore, "F0")}", F(awake.Average(s => s.Awake) / AwakeBodiesBefore), "falls");

        // Physics per frame while the heap spawns and falls, and in play, beside the bare physics
        // world of the same bodies: left to sleep (no player stirs it), and kept awake throughout.
        var gameStats = Path.Combine(Path.GetTempPath(), $"zanplo-speed-game-{Environment.ProcessId}.jsonl");
        // Used by both jitter runs in turn, so the first is read before the second starts.
        var jitterStats = Path.Combine(Path.GetTempPath(), $"zanplo-speed-jitter-{Environment.ProcessId}.jsonl");
        var data = Directory.CreateTempSubdirectory("zanplo-speed-").FullName;
        await Capture("dotnet", [game, "--headless", "--offline", "--level", "30", "--bot", "--seed", "7", "--frames", "3600", "--stats", gameStats, "--data-dir", data]).ConfigureAwait(false);
        Directory.Delete(data, recursive: true);
        var (gameSpawn, gamePlay) = Physics(gameStats);
        // Level and seed again come from the anchor's defaults, 30 and 7, to match the game's run
        // above.
        await Capture("dotnet", [bench, "anchor", "jitter", "--frames", "3600", "--stats", jitterStats]).ConfigureAwait(false);
        var (bareSpawn, bareAsleep) = Physics(jitterStats);
        // The same world kept from resting. Its first seconds are discarded, because the spawn row
        // compares with the run that may sleep.
        await Capture("dotnet", [bench, "anchor", "jitter", "--no-sleep", "--frames", "3600", "--stats", jitterStats]).ConfigureAwait(false);
        var (_, bareAwake) = Physics(jitterStats);
        Row("level 30 physics ms per frame while the heap spawns and falls (seconds 1-3)", F(gameSpawn), $"bare physics world {F(bareSpawn)}", F(gameSpawn / bareSpawn), "");
        Row("level 30 physics ms per frame in autoplayer play (seconds 4-60)", F(gamePlay), $"bare world kept awake {F(bareAwake)}; left to sleep {F(bareAsleep)}", F(gamePlay / bareAwake), "falls");
        File.Delete(gameStats);
        File.Delete(jitterStats);
    }

    // The mean physics time of a frame in the first three seconds (the spawn and the fall) and after them.
    private static (double Spawn, double Play) Physics(string path)
    {
        var lines = File.ReadLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Weights each line by its frames, so a short second counts for less: 60 frames at 2 ms
        // and 30 at 5 ms give 270 / 90 = 3 ms, not 3.5. Without frames it gives 0 rather than
        // dividing by zero.
        double Mean(IEnumerable<JsonElement> ls)
        {
            var list = ls.ToList();
            var frames = list.Sum(l => l.GetProperty("frames").GetInt32());
            return frames == 0 ? 0 : list.Sum(l => l.GetProperty("physicsMs").GetDouble() * l.GetProperty("frames").GetInt32()) / frames;
        }
        // A line at t = 3 belongs to the spawn, and the two parts together cover every line once.
        return (Mean(lines.Where(l => l.GetProperty("t").GetDouble() <= 3 + 1e-6)), Mean(lines.Where(l => l.GetProperty("t").GetDouble() > 3 + 1e-6)));
    }

    private static async Task BotGame(string game)
    {
        var data = Directory.CreateTempSubdirectory("zanplo-speed-").FullName;
        // Spans the whole child process, so the runtime's start and the level's loading are part
        // of the time.
        var watch = Stopwatch.StartNew();
        await Capture("dotnet", [game, "--headless", "--offline", "--level", "30", "--bot", "--seed", "1", "--data-dir", data]).ConfigureAwait(false);
        var wall = watch.Elapsed.TotalSeconds;
        // Taken from the log before the directory holding it is deleted. A game that was not won
        // is still timed, and the row says so.
        var won = File.ReadAllText(Path.Combine(data, "zanplo.log")).Contains("\"result\":\"won\"", StringComparison.Ordinal);
        Directory.Delete(data, recursive: true);
        // The ratio is turned round here, old time over new, so that larger is better: 12.95 s
        // against 25.9 s reads 2.00x faster.
        Row($"headless autoplayer game, level 30 seed 1 ({(won ? "won" : "NOT won")}), s", F(wall, "F1"), $"the build before: {F(BotGameSecondsBefore, "F1")}", $"{F(BotGameSecondsBefore / wall)}x faster", "at least 1.5x faster");
    }

    private static async Task HeapPerStart(string bench)
    {
        var output = await Capture("dotnet", [bench, "restarts", "0", "100"]).ConfigureAwait(false);
        // Keyed by the number of starts, so the two samples needed below can be looked up whatever
        // else was printed.
        var heaps = HeapLine().Matches(output).ToDictionary(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m => double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        // Needs both samples, or the row is left out. Growth up to start 50 is not charged to the
        // starts: 2000 KiB at 50 and 2100 KiB at 100 give 2 KiB per start.
        if (heaps.TryGetValue(50, out var at50) && heaps.TryGetValue(100, out var at100))
            Row("live managed heap kept per level start (starts 50-100 of level 0), KiB", F((at100 - at50) / 50), $"at start 50: {F(at50, "F0")} KiB", "", "none");
    }

    private static async Task BotPlaysThrough(string game)
    {
        var data = Directory.CreateTempSubdirectory("zanplo-speed-").FullName;
        await Capture("dotnet", [game, "--headless", "--offline", "--bot", "--seed", "1", "--frames", "9000", "--data-dir", data]).ConfigureAwait(false);
        // Counts the log's level reports, one taken as one level played, and must come before the
        // directory is deleted.
        var levels = Regex.Count(File.ReadAllText(Path.Combine(data, "zanplo.log")), "Level report: ");
        Directory.Delete(data, recursive: true);
        Row("levels `--bot` plays in 9000 frames without `--level`", levels.ToString(CultureInfo.InvariantCulture), "", "", "more than one");
    }

    private static async Task<string> Capture(string program, string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + program);
        // Both reads begin before the wait: a child that fills either pipe would block, and the
        // wait for its exit would not end.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().ConfigureAwait(false);
        // Awaited so the read is finished and any failure in it surfaces; the text itself is not
        // used.
        _ = await errors.ConfigureAwait(false);
        return await output.ConfigureAwait(false);
    }

    /// <summary>
    /// Takes the lower of the two middle values for an even count, so the result is always a
    /// measured one: 1, 2, 3, 10 gives 2. An empty sequence gives 0.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted[(sorted.Length - 1) / 2];
    }

    [GeneratedRegex(@"\d+")]
    private static partial Regex Digits();

    /// <summary>
    /// Tied to the wording the `sleep` command prints: if that changes, nothing matches and the
    /// awake-bodies row disappears without an error.
    /// </summary>
    [GeneratedRegex(@"t\s+(\d+) s\s+bodies\s+(\d+)\s+awake \(mean\)\s+([\d.]+)")]
    private static partial Regex AwakeLine();

    /// <summary>
    /// Likewise tied to the output of `restarts`; the heap is read as whole KiB.
    /// </summary>
    [GeneratedRegex(@"starts\s+(\d+)\s+live heap\s+(\d+) KiB")]
    private static partial Regex HeapLine();
}
