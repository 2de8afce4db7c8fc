using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Zanplo.Bench.Anchors;

/// <summary>
/// `Zanplo.Bench idle`: the processor the game's window takes while its screen keeps still (the main
/// menu, the quit question over it, a paused level, the sign-in card), beside a bare window
/// that clears itself at the same 60 frames per second (`anchor empty`). Each case is its own process
/// on this display, started fresh and measured from /proc over a window of seconds once it has
/// settled; the cases alternate run by run, so they see the same machine, and the medians are
/// printed with their ratio to the empty window. Keys reach the game through the display's test
/// extension, as a player's would. Run it under a virtual screen:
/// xvfb-run -a -s "-screen 0 1920x1080x24" dotnet Zanplo.Bench.dll idle [--runs 3] [--seconds 5] [--game PATH/zanplo.dll]
/// </summary>
internal static class IdleCpuReport
{
    private const int EscapeKeysym = 0xff1b;

    internal sealed record Screen(string Name, string[] GameArgs, double SettleSeconds, bool Escape);

    public static async Task<int> Run(string[] args)
    {
        var runs = 3;
        var seconds = 5.0;
        var game = DefaultGame();
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--game": game = args[++i]; break;
                default:
                    Console.Error.WriteLine("usage: Zanplo.Bench idle [--runs N] [--seconds S] [--game PATH/zanplo.dll]");
                    return 2;
            }
        }
        if (!CanRun("idle", game, "build it with -c Release, or pass --game"))
            return 2;
        var bench = typeof(IdleCpuReport).Assembly.Location;
        var cases = new List<(Screen Case, string Program, bool Bench)> { (EmptyWindow, bench, true) };
        cases.AddRange(StillScreens.Select(s => (s, game, false)));
        var figures = cases.ToDictionary(c => c.Case.Name, _ => new List<double>());
        for (var run = 0; run < runs; run++)
        {
            foreach (var (c, program, isBench) in cases)
            {
                var cores = await Measure(c, program, isBench, seconds);
                figures[c.Name].Add(cores);
                Console.WriteLine(FormattableString.Invariant($"run {run + 1}: {c.Name,-16} {cores:F2} cores"));
            }
        }
        var empty = Median(figures["empty window"]);
        Console.WriteLine();
        Console.WriteLine("| screen at 60 fps | cores (median) | runs | against the empty window |");
        Console.WriteLine("|---|---|---|---|");
        foreach (var (name, list) in figures)
        {
            var m = Median(list);
            Console.WriteLine(FormattableString.Invariant(
                $"| {name} | {m:F2} | {string.Join(" · ", list.Select(v => v.ToString("F2", CultureInfo.InvariantCulture)))} | {m / empty:F2}x |"));
        }
        return 0;
    }

    /// <summary>The bare window the still screens are measured against: one that only clears itself at 60 fps.</summary>
    internal static readonly Screen EmptyWindow = new("empty window", ["anchor", "empty", "--frames", "100000"], 2, false);

    private static readonly string[] s_window = ["--window", "540x960"];

    /// <summary>The game's still screens, each a fresh game at the same window size.</summary>
    internal static readonly Screen[] StillScreens =
    [
        new("main menu", ["--scene", "Main", "--offline", .. s_window], 4, false),
        new("quit question", ["--scene", "Main", "--offline", .. s_window], 4, true),
        new("paused level 30", ["--level", "30", "--offline", .. s_window], 6, true),
        new("sign-in card", ["--scene", "SignInCheck", "--offline", .. s_window], 4, false),
    ];

    /// <summary>False, with a line saying why, without a display to open windows on or without the game's build.</summary>
    internal static bool CanRun(string command, string game, string buildHint)
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.Error.WriteLine($"{command}: needs a display (run it under xvfb-run)");
            return false;
        }
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"{command}: no game at {game} ({buildHint})");
            return false;
        }
        return true;
    }

    public static string DefaultGame()
    {
        // bench/Zanplo.Bench/bin/Release/net10.0 → src/Zanplo.Desktop/bin/Release/net10.0/linux-x64
        var root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
        return Path.Combine(root, "src", "Zanplo.Desktop", "bin", "Release", "net10.0", "linux-x64", "zanplo.dll");
    }

    internal static async Task<double> Measure(Screen c, string program, bool isBench, double seconds)
    {
        var data = Directory.CreateTempSubdirectory("zanplo-idle-").FullName;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(program);
        foreach (var a in c.GameArgs)
            start.ArgumentList.Add(a);
        if (!isBench)
        {
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(data);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + program);
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(c.SettleSeconds)).ConfigureAwait(false);
            if (c.Escape)
            {
                await PressEscape().ConfigureAwait(false);
                // The card's or the pause's own entrance plays out first.
                await Task.Delay(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
            }
            var (cpu0, t0) = (CpuSeconds(process.Id), Stopwatch.GetTimestamp());
            await Task.Delay(TimeSpan.FromSeconds(seconds)).ConfigureAwait(false);
            var (cpu1, t1) = (CpuSeconds(process.Id), Stopwatch.GetTimestamp());
            if (process.HasExited)
                throw new InvalidOperationException($"{c.Name}: the process ended early (code {process.ExitCode})");
            return (cpu1 - cpu0) / Stopwatch.GetElapsedTime(t0, t1).TotalSeconds;
        }
        finally
        {
            if (!process.HasExited)
            {
                _ = Kill(process.Id, 15);
                if (!process.WaitForExit(TimeSpan.FromSeconds(10)))
                    process.Kill();
            }
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    // utime + stime of every thread of the process, from /proc/PID/stat (fields 14 and 15, in clock ticks).
    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / (double)SysConf(2);
    }

    private static async Task PressEscape()
    {
        var display = XOpenDisplay(null);
        if (display == IntPtr.Zero)
            throw new InvalidOperationException("idle: the display cannot be opened");
        var code = XKeysymToKeycode(display, EscapeKeysym);
        _ = XTestFakeKeyEvent(display, code, true, 0);
        _ = XFlush(display);
        // Held a few frames, so the press is seen in a frame of its own.
        await Task.Delay(100).ConfigureAwait(false);
        _ = XTestFakeKeyEvent(display, code, false, 0);
        _ = XFlush(display);
        _ = XCloseDisplay(display);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted[(sorted.Length - 1) / 2];
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    [DllImport("libc", EntryPoint = "sysconf")]
    private static extern long SysConf(int name);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool isPress, ulong delay);
}
