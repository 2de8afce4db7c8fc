/*
 * Runs the built game as a separate process through ExecutableRun and judges it from outside: by
 * exit code, console text, and the files it leaves (log, store, statistics, screenshot). Each test
 * points --data-dir into its own temporary folder, so runs do not meet each other's saved state.
 * Tests that need a window use the real X display if there is one or xvfb-run otherwise, and are
 * skipped where neither serves. The headless ones need no screen.
 */
using Raylib_cs;

namespace Zanplo.Desktop.Tests;

public sealed class ExecutableTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so every case starts
    /// with an empty folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("zanplo-exe-").FullName;

    /// <summary>
    /// ExecutableRun.Run returns only after the process has ended, so the game is no longer writing
    /// here when the folder goes.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public void WindowRunsAFewFramesAndWritesAScreenshotThatIsNotBlank()
    {
        var onDisplay = ExecutableRun.HasDisplay();
        // Skip.IfNot works by throwing, which only a Skippable attribute reports as skipped; under
        // a plain Fact it would count as a failure.
        Skip.IfNot(onDisplay || ExecutableRun.HasVirtualScreen(), "no X display and no xvfb-run on this machine");
        var png = Path.Combine(_dir, "shot.png");
        // A window file left broken by an earlier run opens the window as on a first run, saying so.
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "window.json"), "{ not json");

        // Past the splash, whose first second is black, into the main menu.
        var run = ExecutableRun.Run(
            ["--frames", "240", "--screenshot", png, "--data-dir", Path.Combine(_dir, "data"), "--seed", "3"],
            underVirtualScreen: !onDisplay);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StandardError}");
        Assert.True(File.Exists(png), run.StandardOutput + run.StandardError);
        var image = Raylib.LoadImage(png);
        // The size is copied out because it is still needed after the image is unloaded, to check
        // the saved window settings.
        var size = (image.Width, image.Height);
        try
        {
            // The expected size can be worked out only for the virtual screen, whose dimensions
            // ExecutableRun sets itself.
            if (!onDisplay)
                Assert.Equal(WindowPlacement.FirstWindow(ExecutableRun.VirtualScreen), size);
            // Every 16th pixel both ways is enough to tell a drawn frame from a blank one: a 540 x
            // 960 image gives 34 x 60 = 2040 samples.
            var colours = new HashSet<uint>();
            for (var y = 0; y < image.Height; y += 16)
            {
                for (var x = 0; x < image.Width; x += 16)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // Packs red, green and blue into one number and leaves alpha out, so pixels
                    // differing only in alpha count as one colour.
                    colours.Add((uint)(c.R << 16 | c.G << 8 | c.B));
                }
            }
            Assert.True(colours.Count > 20, $"only {colours.Count} colours: the frame looks blank");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        Assert.True(File.Exists(Path.Combine(_dir, "data", "store.json")), "closing the window saves the store");
        Assert.Contains("window.json cannot be read", run.StandardOutput + run.StandardError, StringComparison.Ordinal);
        // The console stays quiet: no sound system's probing, no font atlas warnings, nothing twice.
        var console = run.StandardOutput + run.StandardError;
        Assert.DoesNotContain("ALSA lib", console, StringComparison.Ordinal);
        Assert.DoesNotContain("bigger than expected", console, StringComparison.Ordinal);
        // Split gives one piece more than there are matches, so a length of at most 2 allows the
        // message once.
        Assert.True(console.Split("Failed to initialize playback device").Length <= 2, console);
        using var log = new Zanplo.Engine.Diagnostics.Log(capture: true);
        // Closing the window must have replaced the broken window.json: it now loads with the
        // screenshot's size, and the empty log below shows that reading it raised no complaint.
        Assert.Equal(new WindowSettings(size.Width, size.Height, false), WindowSettings.Load(data, log));
        Assert.Empty(log.Lines);
    }

    [SkippableTheory]
    [InlineData(null)]          // a first run: the largest 16:9 window that fits
    [InlineData("4000x3000")]   // a request larger than the screen, shrunk to fit
    public void TheWindowOpensAtASizeTheScreenHolds(string? request)
    {
        // A real display rules the test out even where xvfb-run exists.
        Skip.IfNot(!ExecutableRun.HasDisplay() && ExecutableRun.HasVirtualScreen(), "needs xvfb-run, whose screen size is known");
        var png = Path.Combine(_dir, "shot.png");
        string[] window = request is null ? [] : ["--window", request];

        var run = ExecutableRun.Run([.. window, "--frames", "5", "--screenshot", png, "--data-dir", Path.Combine(_dir, "data")], underVirtualScreen: true);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StandardError}");
        // The 4000 x 3000 repeats the request in the InlineData row; change both together.
        var expected = request is null
            ? WindowPlacement.FirstWindow(ExecutableRun.VirtualScreen)
            : WindowPlacement.Clamp((4000, 3000), ExecutableRun.VirtualScreen);
        var image = Raylib.LoadImage(png);
        var size = (image.Width, image.Height);
        Raylib.UnloadImage(image);
        Assert.Equal(expected, size);
    }

    [SkippableFact]
    public void ASeedPlaysTheSameGameInTheWindowAsHeadless()
    {
        var onDisplay = ExecutableRun.HasDisplay();
        Skip.IfNot(onDisplay || ExecutableRun.HasVirtualScreen(), "no X display and no xvfb-run on this machine");
        // --seed and its value must stay the first two items, because game[2..] below drops them
        // to put another seed in their place.
        string[] game = ["--seed", "5", "--bot", "--level", "1", "--frames", "300", "--window", "450x800"];

        // Each run gets its own data folder, so PoseHash reads a log that holds that run alone.
        var headless = PoseHash(ExecutableRun.Run([.. game, "--headless", "--data-dir", Path.Combine(_dir, "headless")]), "headless");
        var windowed = PoseHash(ExecutableRun.Run([.. game, "--data-dir", Path.Combine(_dir, "window")], underVirtualScreen: !onDisplay), "window");
        // Another seed drops another heap, so equal hashes say more than that the hash ignores the game.
        var other = PoseHash(ExecutableRun.Run(["--seed", "6", .. game[2..], "--headless", "--data-dir", Path.Combine(_dir, "other")]), "other");

        Assert.Equal(headless, windowed);
        Assert.NotEqual(headless, other);
    }

    /// <summary>
    /// Returns the log's last "Pose hash: " line from those words on, without whatever precedes
    /// them, so that two runs can be compared as text. It serves only runs of 300 frames, since it
    /// insists on that count in the line.
    /// </summary>
    private string PoseHash(ExecutableRun.Result run, string dataDir)
    {
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StandardError}");
        var log = File.ReadAllText(Path.Combine(_dir, dataDir, "zanplo.log"));
        var line = log.Split('\n').LastOrDefault(l => l.Contains("Pose hash: ", StringComparison.Ordinal));
        Assert.True(line is not null, "a seeded run logs its pose hash at the end:\n" + log);
        Assert.Contains("after 300 frames", line, StringComparison.Ordinal);
        return line[line.IndexOf("Pose hash: ", StringComparison.Ordinal)..];
    }

    [Theory]
    [InlineData("")]
    [InlineData("--report")]
    [InlineData("--verbose")]
    public void AnAutoplayedLevelSaysWhereTheLogIsAndLeavesThePlayToTheLogFileUnlessAsked(string ask)
    {
        // --report needs a file path after it, so it cannot be passed on as it stands; --verbose
        // can.
        var data = Path.Combine(_dir, "data");
        string[] asked = ask switch
        {
            "--report" => ["--report", Path.Combine(_dir, "report.jsonl")],
            "" => [],
            _ => [ask],
        };

        // No --frames is given: the run has to end by itself, within the two minutes that
        // ExecutableRun.Run allows.
        var run = ExecutableRun.Run(["--headless", "--bot", "--level", "0", "--data-dir", data, .. asked]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StandardError}");
        var logPath = Path.Combine(data, "zanplo.log");
        var output = run.StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal($"zanplo: the log is in {logPath}", output[0]);
        // The notice of where the log is goes to the console only, so it is dropped before the
        // console is compared with the file.
        string[] console = [.. output[1..], .. run.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries)];
        var file = File.ReadAllLines(logPath);
        Assert.Contains(file, l => l.StartsWith("[error] force: ", StringComparison.Ordinal));
        Assert.Contains("well add object", file);
        Assert.Single(file, l => l.StartsWith("Level report: {\"level\":0,", StringComparison.Ordinal));
        // The console says nothing the file does not keep.
        Assert.All(console, l => Assert.Contains(l, file));
        if (ask == "--verbose")
        {
            // The two streams are joined one after the other, which loses the order in which lines
            // were written. Sorting both sides still compares every line and how often it occurs.
            Assert.Equal(file.Order(StringComparer.Ordinal), console.Order(StringComparer.Ordinal));
            return;
        }
        // A handful at most: a loaded machine may meet a real problem, but never a line per drag.
        Assert.InRange(console.Length, 0, 3);
        Assert.DoesNotContain(console, l => l.Contains("force: ", StringComparison.Ordinal) || l.Contains("well", StringComparison.Ordinal));
        Assert.Equal(ask == "--report" ? 1 : 0, console.Count(l => l.StartsWith("Level report: {\"level\":0,", StringComparison.Ordinal)));
    }

    [Fact]
    public void HeadlessRunEndsCleanlyAfterItsFrames()
    {
        var run = ExecutableRun.Run(["--headless", "--frames", "600", "--data-dir", Path.Combine(_dir, "data")]);

        Assert.Equal(0, run.ExitCode);
        Assert.True(File.Exists(Path.Combine(_dir, "data", "zanplo.log")));
    }

    [Fact]
    public void HeadlessStatsGiveALinePerSecondOfFramesAndTheRestAtTheEnd()
    {
        // The "out" folder does not exist yet, so the game has to create it for the file to be
        // found below.
        var stats = Path.Combine(_dir, "out", "stats.jsonl");

        var run = ExecutableRun.Run(["--headless", "--frames", "130", "--stats", stats, "--data-dir", Path.Combine(_dir, "data")]);

        Assert.Equal(0, run.ExitCode);
        var lines = File.ReadAllLines(stats).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToList();
        // Headless frames stand for 1/60 s each: 60, 60, and the last 10 when the run ends.
        Assert.Equal([60, 60, 10], lines.Select(l => l.GetProperty("frames").GetInt32()));
        // Nothing is drawn without a window, so the drawing time must be exactly 0.
        Assert.All(lines, l => Assert.Equal(0, l.GetProperty("drawMs").GetDouble()));
        Assert.All(lines, l => Assert.True(l.GetProperty("frameMaxMs").GetDouble() >= l.GetProperty("frameMedianMs").GetDouble()));
        // The first second is the splash's.
        Assert.Equal("Start", lines[0].GetProperty("scene").GetString());
    }

    [Fact]
    public void StatsThatCannotBeWrittenAreLoggedAndTheRunGoesOn()
    {
        // A plain file stands where the path needs a folder, so creating the statistics file fails
        // whatever the user's permissions are.
        var blocked = Path.Combine(_dir, "file");
        File.WriteAllText(blocked, "");

        var run = ExecutableRun.Run(["--headless", "--frames", "30", "--stats", Path.Combine(blocked, "s.jsonl"), "--data-dir", Path.Combine(_dir, "data")]);

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("The statistics cannot be written to", run.StandardError, StringComparison.Ordinal);
    }

    /// <summary>
    /// The test appends --data-dir after these words, so a bare "--stats" or "--frames" is followed
    /// by another option and not by the end of the line.
    /// </summary>
    [Theory]
    [InlineData("--frobnicate")]
    [InlineData("--fps", "-5")]
    [InlineData("--stats")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "0")]
    [InlineData("--frames")]
    [InlineData("--seed", "1.5")]
    [InlineData("--headless=yes")]
    [InlineData("stray")]
    [InlineData("--server", "http://games.test/")]
    [InlineData("--server", "games.test")]
    [InlineData("--offline", "--server", "https://games.test/")]
    [InlineData("--offline=yes")]
    [InlineData("--frames", "5", "--frames", "10")]
    [InlineData("--level", "3", "--level", "0")]
    [InlineData("--window", "33000x33000")]
    public void BadOptionsGiveAOneLineErrorAndExitCodeTwo(params string[] args)
    {
        var run = ExecutableRun.Run([.. args, "--data-dir", Path.Combine(_dir, "data")]);

        Assert.Equal(2, run.ExitCode);
        // Assert.Single also fails on a second line, such as a stack trace or a usage text.
        var line = Assert.Single(run.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("zanplo: ", line, StringComparison.Ordinal);
    }

    [Fact]
    public void ASecondGameOnTheSameDataFolderSaysSoInOneLineAndLeavesTheStoreAlone()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "store.json"), "{\"version\":1,\"values\":{\"cash\":{\"int\":5}}}");
        // The test process itself plays the first game by holding the folder's lock, which spares
        // starting a second process and timing it.
        Assert.Equal(Engine.Storage.DataFolderLock.Outcome.Acquired, Engine.Storage.DataFolderLock.TryAcquire(data, out var running, out _));
        using (running)
        {
            var run = ExecutableRun.Run(["--headless", "--frames", "5", "--data-dir", data]);

            Assert.Equal(Program.AlreadyRunningExitCode, run.ExitCode);
            var line = Assert.Single(run.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal($"zanplo: the game is already running with the data folder {data}", line);
            Assert.Equal("{\"version\":1,\"values\":{\"cash\":{\"int\":5}}}", File.ReadAllText(Path.Combine(data, "store.json")));
        }

        // With the lock released the same folder is accepted, so the refusal came from the lock
        // and not from the folder's contents.
        Assert.Equal(0, ExecutableRun.Run(["--headless", "--frames", "5", "--data-dir", data]).ExitCode);
    }

    [Fact]
    public void WithoutADisplayTheWindowedGameSaysSoInsteadOfCrashing()
    {
        // A null value makes ExecutableRun remove the variable from the child's environment. Both
        // must go, or the game could still find a screen through the other one.
        var run = ExecutableRun.Run(["--frames", "5", "--data-dir", Path.Combine(_dir, "data")],
            environment: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        // A missing display gives 1, distinct from the 2 of a bad option.
        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(run.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("cannot open a window", line, StringComparison.Ordinal);
    }
}
