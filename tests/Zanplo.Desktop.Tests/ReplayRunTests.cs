/*
 * Runs the game as a process of its own, lets the autoplayer finish a level so that a replay file
 * is written, then hands that file back with --replay and checks the exit code and the printed
 * lines. Record makes the file for both tests, once headless and once in a window, while the
 * re-run is headless in either case. Whatever a test writes lies below its own temporary
 * directory, as xunit makes and disposes an instance for each test.
 */
namespace Zanplo.Desktop.Tests;

public sealed class ReplayRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zanplo-replay-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // Plays level 2 with the autoplayer (a run asked for a level ends with it) and returns its replay file.
    private string Record(bool window)
    {
        var data = Path.Combine(_dir, window ? "window" : "headless");
        // The argument counts levels from 0 and the printed result from 1, so "1" here is the
        // "level 2" looked for below.
        string[] args = ["--bot", "--level", "1", "--offline", "--window", "450x800", "--data-dir", data];
        var run = ExecutableRun.Run(window ? args : [.. args, "--headless"], underVirtualScreen: window && !ExecutableRun.HasDisplay());
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StandardError}");
        // Assert.Single hands back the one element, so a run that left no replay, or two, fails
        // here.
        return Assert.Single(Directory.GetFiles(Path.Combine(data, "replays"), "*.zrpl"));
    }

    [Fact]
    public void AHeadlessLevelsReplayReRunsToItsResultAndADamagedOneIsRefused()
    {
        var file = Record(window: false);

        var rerun = ExecutableRun.Run(["--replay", file, "--headless"]);

        Assert.True(rerun.ExitCode == 0, $"exit {rerun.ExitCode}: {rerun.StandardOutput}{rerun.StandardError}");
        Assert.Contains("Replay: level 2, won, ", rerun.StandardOutput, StringComparison.Ordinal);
        Assert.Contains("Pose hash: ", rerun.StandardOutput, StringComparison.Ordinal);
        Assert.Contains("The re-run matches the replay", rerun.StandardOutput, StringComparison.Ordinal);

        var bytes = File.ReadAllBytes(file);
        // Flipping one bit always changes the byte but leaves the file's length as it was, so the
        // refusal has to come from the contents and not from the size.
        bytes[bytes.Length / 2] ^= 0x40;
        var damaged = Path.Combine(_dir, "damaged.zrpl");
        File.WriteAllBytes(damaged, bytes);
        var refused = ExecutableRun.Run(["--replay", damaged, "--headless"]);

        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("The replay is damaged", refused.StandardError, StringComparison.Ordinal);
    }

    // The window steps by real frame times, which the replay keeps frame by frame.
    [SkippableFact]
    public void ALevelPlayedInTheWindowReRunsHeadlessToTheSameResult()
    {
        Skip.IfNot(ExecutableRun.HasDisplay() || ExecutableRun.HasVirtualScreen(), "no X display and no xvfb-run on this machine");
        var file = Record(window: true);

        var rerun = ExecutableRun.Run(["--replay", file, "--headless"]);

        Assert.True(rerun.ExitCode == 0, $"exit {rerun.ExitCode}: {rerun.StandardOutput}{rerun.StandardError}");
        Assert.Contains("The re-run matches the replay", rerun.StandardOutput, StringComparison.Ordinal);
    }
}
