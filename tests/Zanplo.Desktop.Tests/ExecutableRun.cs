using System.Diagnostics;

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
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit within two minutes");
        }
        return new Result(process.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    /// <summary>True when this process can reach an X display of its own.</summary>
    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && Display.IsAvailable(out _);

    public static bool HasVirtualScreen() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => File.Exists(Path.Combine(dir, "xvfb-run")));
}
