using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Zanplo.Bench.Anchors;

/// <summary>
/// `Zanplo.Bench effects`: level 30 played by the autoplayer in the game's window, uncapped, with
/// all its effects and with each one turned off in turn (ZANPLO_EFFECTS_OFF), beside the bare
/// raylib window of the same meshes with its depth pass in every frame (`anchor raylib`), at each
/// window size asked for. Each run is a fresh process writing --stats; the rows give the frame
/// rate and the mean draw time of the seconds after the drop (--from), and the game's rate as a
/// share of the bare window's. Run it under a virtual screen:
/// xvfb-run -a -s "-screen 0 1920x1080x24" dotnet Zanplo.Bench.dll effects [--frames 900] [--sizes 1280x720,1920x1080]
/// </summary>
internal static class EffectsReport
{
    private static readonly string[] s_offs = ["", "shadows", "outlines", "seethrough", "sky", "interface", "lighting"];

    public static async Task<int> Run(string[] args)
    {
        var frames = 900;
        var from = 3.0;
        var sizes = new[] { "1280x720", "1920x1080" };
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--from": from = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--sizes": sizes = args[++i].Split(','); break;
                default:
                    Console.Error.WriteLine("usage: Zanplo.Bench effects [--frames N] [--from S] [--sizes WxH,...]");
                    return 2;
            }
        }
        var game = IdleCpuReport.DefaultGame();
        var bench = typeof(EffectsReport).Assembly.Location;
        Console.WriteLine("| window | run | fps | draw ms | against the bare window |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var size in sizes)
        {
            var stats = Path.Combine(Path.GetTempPath(), $"zanplo-effects-{Environment.ProcessId}.jsonl");
            await RunProcess(bench, ["anchor", "raylib", "--fps", "0", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--window", size, "--stats", stats], null).ConfigureAwait(false);
            var (bareFps, bareDraw) = Read(stats, from);
            Console.WriteLine(FormattableString.Invariant($"| {size} | bare raylib, depth pass each frame | {bareFps:F1} | {bareDraw:F2} | 1.00 |"));
            foreach (var off in s_offs)
            {
                var data = Directory.CreateTempSubdirectory("zanplo-effects-").FullName;
                await RunProcess(game, ["--level", "30", "--bot", "--seed", "7", "--offline", "--fps", "0", "--frames", frames.ToString(CultureInfo.InvariantCulture),
                    "--window", size, "--stats", stats, "--data-dir", data], off).ConfigureAwait(false);
                Directory.Delete(data, recursive: true);
                var (fps, draw) = Read(stats, from);
                var name = off.Length == 0 ? "game, every effect" : $"game, {off} off";
                Console.WriteLine(FormattableString.Invariant($"| {size} | {name} | {fps:F1} | {draw:F2} | {fps / bareFps:F2} |"));
            }
            File.Delete(stats);
        }
        return 0;
    }

    internal static async Task RunProcess(string program, string[] args, string? effectsOff)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(program);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        if (effectsOff is { Length: > 0 })
            start.Environment["ZANPLO_EFFECTS_OFF"] = effectsOff;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + program);
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        await process.WaitForExitAsync().ConfigureAwait(false);
    }

    // The achieved rate over the seconds after the drop, and the frames' mean draw time.
    internal static (double Fps, double DrawMs) Read(string path, double from)
    {
        var lines = File.ReadLines(path).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(l => l.GetProperty("t").GetDouble() > from + 1e-6).ToList();
        if (lines.Count == 0)
            return (0, 0);
        var frames = lines.Sum(l => l.GetProperty("frames").GetInt32());
        var wall = lines.Sum(l => l.GetProperty("frames").GetInt32() / Math.Max(l.GetProperty("fps").GetDouble(), 1e-9));
        var draw = lines.Sum(l => l.GetProperty("drawMs").GetDouble() * l.GetProperty("frames").GetInt32()) / frames;
        return (frames / wall, draw);
    }
}
