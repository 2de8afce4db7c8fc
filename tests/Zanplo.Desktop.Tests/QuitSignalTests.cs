/*
 * Sends real signals to the game running as its own process and checks that it ends with code 0
 * and leaves its store on disk. RunningGame starts the game on the test's temporary folder and
 * hands it over once the log shows the server listening. SendAsync then signals it through the
 * kill command, and ExitAsync waits for the end. The exit code, the log and the saved files are
 * read only after that wait. A separate theory calls QuitSignals inside the test process with a
 * clock set by hand, to test the timing between two signals.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Zanplo.Engine;

namespace Zanplo.Desktop.Tests;

/// <summary>The game run as from a terminal, with its own server, sent the signals a terminal, a logout or kill send.</summary>
public sealed class QuitSignalTests : IDisposable
{
    // Bounds on a stuck run only; how long a quit takes is measured apart, never asserted.
    private static readonly TimeSpan s_patience = TimeSpan.FromMinutes(1);

    private readonly string _dir = Directory.CreateTempSubdirectory("zanplo-signal-").FullName;

    private string Store => Path.Combine(_dir, "store.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableTheory]
    [InlineData("INT")]     // Ctrl+C in the terminal
    [InlineData("TERM")]    // a logout, kill
    [InlineData("HUP")]     // the terminal closed
    [InlineData("QUIT")]    // Ctrl+\
    public async Task ASignalQuitsTheGameWithItsOwnServerAsANormalQuitDoesSavingTheStore(string signal)
    {
        Skip.If(OperatingSystem.IsWindows(), "POSIX signals are sent with kill");
        using var game = await RunningGame.StartAsync(_dir, windowed: false);
        // Nothing in the menu saves: the file the run leaves is the quit's.
        Assert.False(File.Exists(Store), "the store was saved before the signal");

        await SendAsync(signal, game.Id);
        await game.ExitAsync($"SIG{signal}");

        // Code 0 shows that the game ended by itself. A process ended by the signal's default
        // action is reported as 128 plus the signal's number, such as 143 for SIGTERM.
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}:\n{game.Printed}");
        Assert.Contains($"SIG{signal}: the game quits", game.Logged(), StringComparison.Ordinal);
        AssertSaved(Store);
    }

    [SkippableTheory]
    [InlineData("TERM", "HUP")]     // a logout ends the session's processes with both
    [InlineData("INT", "QUIT")]     // Ctrl+C and Ctrl+\ pressed together
    public async Task SignalsThatComeTogetherQuitOnceAndSave(string first, string second)
    {
        Skip.If(OperatingSystem.IsWindows(), "POSIX signals are sent with kill");
        using var game = await RunningGame.StartAsync(_dir, windowed: false);

        // Stopped, the game takes up neither: both arrive together when it goes on.
        await SendAsync("STOP", game.Id);
        // Each kill is awaited, so both signals are pending before CONT lets the game run again.
        await SendAsync(first, game.Id);
        await SendAsync(second, game.Id);
        await SendAsync("CONT", game.Id);
        await game.ExitAsync($"SIG{first} and SIG{second}");

        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}:\n{game.Printed}");
        // TrimEnd takes off a carriage return that Split would leave at the end of a line. The
        // signal's name is not checked, since pending signals need not be delivered in the order
        // they were sent.
        var quits = game.Logged().Split('\n').Count(line => line.TrimEnd().EndsWith(": the game quits", StringComparison.Ordinal));
        Assert.Equal(1, quits);
        AssertSaved(Store);
    }

    [SkippableFact]
    public async Task CtrlCClosesTheWindowSavingTheStoreAndTheWindow()
    {
        Skip.If(OperatingSystem.IsWindows(), "POSIX signals are sent with kill");
        Skip.IfNot(ExecutableRun.HasVirtualScreen(), "needs xvfb-run");
        using var game = await RunningGame.StartAsync(_dir, windowed: true);
        var window = Path.Combine(_dir, WindowSettings.FileName);
        Assert.False(File.Exists(Store) || File.Exists(window), "the game saved before the signal");

        // Id is the game's own process here, not the xvfb-run process that was started, so the
        // signal reaches the game directly.
        await SendAsync("INT", game.Id);
        await game.ExitAsync("SIGINT");

        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}:\n{game.Printed}");
        AssertSaved(Store);
        Assert.True(File.Exists(window), "the window's size was not kept");
    }

    /// <summary>
    /// The limit up to which a later signal is taken up lies somewhere between 1.5 and 3 seconds
    /// after the first.
    /// </summary>
    [Theory]
    [InlineData(0.0, true)]     // with the first: a logout's SIGTERM and SIGHUP
    [InlineData(1.5, true)]
    [InlineData(3.0, false)]    // Ctrl+C again at a game that still runs: the process ends at once
    public void ALaterSignalIsTakenUpByTheFirstOnesQuitUntilTheGameShouldHaveEnded(double secondsLater, bool takenUp)
    {
        using var runtime = new Runtime(new RuntimeOptions { CaptureLog = true });
        var clock = new ManualClock();
        var signals = new QuitSignals(runtime, clock);
        var first = new PosixSignalContext(PosixSignal.SIGTERM);
        var later = new PosixSignalContext(PosixSignal.SIGINT);

        signals.OnSignal(first);
        clock.Now += TimeSpan.FromSeconds(secondsLater);
        signals.OnSignal(later);
        // OnSignal only notes the request. QuitRequested turns true in the RunFrame call that
        // follows, which stands for the main thread's next frame.
        Assert.False(runtime.QuitRequested, "the quit is the main thread's to take");
        runtime.RunFrame(1 / 60.0);

        Assert.True(first.Cancel);
        // Cancel set to true holds back the signal's default action. At 3 seconds it stays false,
        // so in a real process the system would end the game.
        Assert.Equal(takenUp, later.Cancel);
        Assert.True(runtime.QuitRequested);
        // One line, named after the first signal, even when the second is taken up as well.
        Assert.Equal(["SIGTERM: the game quits"], runtime.Log.Lines.Select(l => l.Text).Where(t => t.EndsWith("the game quits", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Parsing the whole text makes a store cut off halfway fail here, not only a missing one.
    /// </summary>
    private static void AssertSaved(string store)
    {
        Assert.True(File.Exists(store), "the store was not saved");
        using var saved = JsonDocument.Parse(File.ReadAllText(store));
        Assert.Equal(1, saved.RootElement.GetProperty("version").GetInt32());
    }

    /// <summary>
    /// Waits for kill to end so that signals go out in the order of the calls. A code other than 0
    /// means the signal could not be sent, for example because the process is gone.
    /// </summary>
    private static async Task SendAsync(string signal, int pid)
    {
        using var kill = Process.Start("kill", ["-s", signal, pid.ToString(CultureInfo.InvariantCulture)]);
        await kill.WaitForExitAsync();
        Assert.Equal(0, kill.ExitCode);
    }

    /// <summary>
    /// Overriding the timestamp and its frequency together keeps elapsed times exact: moving Now by
    /// 1.5 seconds adds 15,000,000 ticks at 10,000,000 ticks a second.
    /// </summary>
    private sealed class ManualClock : TimeProvider
    {
        public TimeSpan Now { get; set; }

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => Now.Ticks;
    }

    /// <summary>A game with its own server on a fresh data folder, once its server listens.</summary>
    private sealed class RunningGame : IDisposable
    {
        private static readonly TimeSpan s_look = TimeSpan.FromMilliseconds(50);

        private readonly Process _process;
        private readonly string _data;
        private readonly bool _windowed;
        /// <summary>
        /// Filled from the two output handlers, which run on other threads, so every access takes
        /// the lock on it.
        /// </summary>
        private readonly StringBuilder _output = new();

        /// <summary>
        /// Both output streams are read from the start. If one were left unread, its pipe could
        /// fill up and block the game.
        /// </summary>
        private RunningGame(string data, bool windowed)
        {
            _data = data;
            _windowed = windowed;
            _process = ExecutableRun.Start(windowed ? ["--data-dir", data] : ["--headless", "--data-dir", data], underVirtualScreen: windowed);
            _process.OutputDataReceived += (_, e) => Printing(e.Data);
            _process.ErrorDataReceived += (_, e) => Printing(e.Data);
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        /// <summary>The game's own process: under the virtual screen, the one xvfb-run started.</summary>
        public int Id { get; private set; }

        public int ExitCode => _process.ExitCode;

        /// <summary>What the game printed and logged, for the messages of failed checks.</summary>
        public string Printed
        {
            get
            {
                lock (_output)
                    return $"{_output}--- log ---\n{Logged()}";
            }
        }

        /// <summary>The game's log file as it stands: whole once the game has ended.</summary>
        public string Logged()
        {
            try
            {
                // The game may still be writing its log, so the file is opened in a way that lets
                // others write or delete it meanwhile.
                using var file = new FileStream(Path.Combine(_data, "zanplo.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var reader = new StreamReader(file);
                return reader.ReadToEnd();
            }
            catch (FileNotFoundException)
            {
                // Before the game has made its log there is nothing to read. The empty text lets
                // StartAsync go on polling.
                return "";
            }
        }

        public static async Task<RunningGame> StartAsync(string data, bool windowed)
        {
            var game = new RunningGame(data, windowed);
            using var stuck = new CancellationTokenSource(s_patience);
            while (!game.Logged().Contains("Server: server listening on", StringComparison.Ordinal))
            {
                // Ends the wait early when the process is gone, not only when the time limit has
                // passed.
                if (game._process.HasExited || stuck.IsCancellationRequested)
                {
                    // The failure text is built after the process has been disposed of. That works
                    // because Printed uses only the collected output and the log file, not the
                    // process.
                    game.Dispose();
                    Assert.Fail($"the game's server did not start:\n{game.Printed}");
                }
                await Task.Delay(s_look);
            }
            game.Id = game._windowed ? game.FindGame() : game._process.Id;
            return game;
        }

        public async Task ExitAsync(string after)
        {
            using var stuck = new CancellationTokenSource(s_patience);
            try
            {
                // This also waits for the redirected output to reach its end, so Printed is
                // complete afterwards.
                await _process.WaitForExitAsync(stuck.Token);
            }
            catch (OperationCanceledException)
            {
                Assert.Fail($"the game still runs {s_patience.TotalSeconds} s after {after}:\n{Printed}");
            }
        }

        public void Dispose()
        {
            // Under the virtual screen the game is a child of the started process, so killing that
            // process alone could leave the game running.
            if (!_process.HasExited)
                _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }

        // The game has logged, so it runs: it is the process whose command line names this run's data folder.
        private int FindGame()
        {
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                // Skips the folders that are not processes, and the started xvfb-run itself, whose
                // command line also names the game and its data folder.
                if (!int.TryParse(Path.GetFileName(dir), CultureInfo.InvariantCulture, out var pid) || pid == _process.Id)
                    continue;
                string[] words;
                try
                {
                    // The system separates the words of a command line with NUL characters, so a
                    // path with spaces stays one word.
                    words = File.ReadAllText(Path.Combine(dir, "cmdline")).Split('\0');
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A process can end between the listing and the read, or belong to another
                    // user. Neither can be the game looked for.
                    continue;
                }
                if (words.Contains(_data) && words.Any(w => w.EndsWith("zanplo.dll", StringComparison.Ordinal)))
                    return pid;
            }
            Assert.Fail($"no game process runs on {_data}");
            return 0;
        }

        private void Printing(string? line)
        {
            // A null line marks the end of a stream and carries no text.
            if (line is null)
                return;
            lock (_output)
                _output.AppendLine(line);
        }
    }
}
