using System.Diagnostics;
using System.Text;

namespace Zanplo.Desktop.Tests;

/// <summary>Starts the built game executable as a separate process and collects what it printed.</summary>
internal static class ExecutableRun
{
    public sealed record Result(int ExitCode, string StandardOutput, string StandardError);

    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "zanplo.dll");

    /// <summary>The virtual screen's size: tall enough that a 540 x 960 window fits it whole.</summary>
    public static readonly MonitorArea VirtualScreen = new(0, 0, 1920, 1200);

    public static Result Run(IEnumerable<string> args, bool underVirtualScreen = false, IDictionary<string, string?>? environment = null)
    {
        using var process = new Process { StartInfo = StartInfo(args, underVirtualScreen, environment) };
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        process.OutputDataReceived += (_, e) => Collect(stdout, e.Data);
        process.ErrorDataReceived += (_, e) => Collect(stderr, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit within two minutes");
        }
        // The process has ended; this returns once both streams have been read to their end and
        // every line handed to its handler, so the text is complete.
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.ToString(), stderr.ToString());
    }

    // Each line arrives without its line break; null marks the end of the stream.
    private static void Collect(StringBuilder into, string? line)
    {
        if (line is not null)
            into.Append(line).Append('\n');
    }

    /// <summary>
    /// Starts the game and leaves it running, its output redirected: the caller reads it and sees the process end.
    /// Under the virtual screen the process started is xvfb-run, which runs the game and ends with its exit code.
    /// The game gets the default handling of the quitting signals even when these tests were started with them
    /// ignored (in the background by a shell without job control), which it would keep, as nohup asks.
    /// </summary>
    public static Process Start(IEnumerable<string> args, bool underVirtualScreen = false)
    {
        var start = StartInfo(args, underVirtualScreen, environment: null);
        string[] run = ["--default-signal=HUP,INT,QUIT,TERM", start.FileName, .. start.ArgumentList];
        start.FileName = "env";
        start.ArgumentList.Clear();
        foreach (var a in run)
            start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    private static ProcessStartInfo StartInfo(IEnumerable<string> args, bool underVirtualScreen, IDictionary<string, string?>? environment)
    {
        var start = new ProcessStartInfo
        {
            FileName = underVirtualScreen ? "xvfb-run" : "dotnet",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (underVirtualScreen)
        {
            foreach (var a in new[] { "-a", "-s", $"-screen 0 {VirtualScreen.Width}x{VirtualScreen.Height}x24", "dotnet" })
                start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add(GameDll);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        if (environment is not null)
        {
            foreach (var (k, v) in environment)
            {
                if (v is null)
                    start.Environment.Remove(k);
                else
                    start.Environment[k] = v;
            }
        }
        return start;
    }

    /// <summary>True when this process can reach an X display of its own.</summary>
    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && Display.IsAvailable(out _);

    public static bool HasVirtualScreen() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => File.Exists(Path.Combine(dir, "xvfb-run")));
}
