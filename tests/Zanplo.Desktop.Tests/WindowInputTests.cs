/*
 * Starts an Xvfb server and the game on it, sends F11 taps, and learns from the game's log how
 * often the window switched. The order matters: the server must accept a connection before the
 * game starts, and the log must report the menu before any input is sent. Nothing signals
 * progress, so Until polls a condition, mostly one that calls Read on the log, until it holds or
 * its time runs out. The handle from Connect serves the native calls declared at the end until
 * XCloseDisplay ends it.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Zanplo.Desktop.Tests;

/// <summary>
/// The window on a virtual screen of its own, sent key taps by the X server's test extension as
/// fast as they come, several inside one frame.
/// </summary>
public sealed class WindowInputTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zanplo-input-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public async Task FourTapsOfF11InsideOneFrameSwitchTheWindowFourTimes()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && OnPath("Xvfb") && HasTestExtension(), "needs Xvfb and the X test extension's library");
        var number = FreeDisplayNumber();
        using var server = Process.Start(new ProcessStartInfo("Xvfb", $":{number} -screen 0 1366x768x24 -nolisten tcp")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        // From here on a failed assertion must still end the server, which the finally block sees
        // to.
        try
        {
            var display = await Connect($":{number}");
            var data = Path.Combine(_dir, "data");
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "zanplo.dll"), "--offline", "--seed", "1", "--fps", "10", "--data-dir", data })
                start.ArgumentList.Add(a);
            start.Environment["DISPLAY"] = $":{number}";
            using var game = Process.Start(start)!;
            // Both pipes are drained from the start, because a process that fills an unread pipe
            // blocks on its next write. The tasks finish once the game has closed its ends, so
            // they are awaited only after it has exited.
            var stdout = game.StandardOutput.ReadToEndAsync();
            var stderr = game.StandardError.ReadToEndAsync();
            var log = Path.Combine(data, "zanplo.log");

            Assert.True(await Until(() => Read(log).Contains("main menu interactive", StringComparison.Ordinal), TimeSpan.FromSeconds(60)), Read(log));
            // Without a window manager the keyboard follows the pointer: it goes into the window first.
            _ = XTestFakeMotionEvent(display, -1, 683, 384, 0);
            // Xlib buffers requests, so without a flush the move to the middle of the 1366x768
            // screen could stay in this process while the test waits.
            _ = XFlush(display);
            await Task.Delay(100);
            // Key events carry the server's own keycodes, so the keysym for F11 has to be
            // translated on this connection.
            var f11 = XKeysymToKeycode(display, 0xFFC8);
            for (var i = 0; i < 4; i++)
            {
                _ = XTestFakeKeyEvent(display, f11, 1, 0);
                _ = XTestFakeKeyEvent(display, f11, 0, 0);
                _ = XFlush(display);
                // Some milliseconds apart, since the windowing layer takes a second press within the same
                // millisecond for an echo; at 10 frames a second all four still fall inside one frame.
                await Task.Delay(10);
            }
            _ = XCloseDisplay(display);

            // Only whole lines count, so a longer line that merely contains one of the texts is
            // not taken for a switch.
            static List<string> Switches(string text) => text.Split('\n').Where(l => l is "Full screen" or "Windowed").ToList();
            // However loaded the machine, the taps are in the queue: wait for the fourth switch, then end the game.
            await Until(() => Switches(Read(log)).Count >= 4, TimeSpan.FromSeconds(60));
            // A wait that ran out is not reported on its own: the comparison below then fails and
            // shows the log with both output streams.
            game.Kill();
            await game.WaitForExitAsync();
            // The log is read again after the exit, so a fifth switch written after the wait ended
            // would be caught too.
            var text = Read(log);
            var switches = Switches(text);
            Assert.True(switches.SequenceEqual(["Full screen", "Windowed", "Full screen", "Windowed"]), text + await stdout + await stderr);
            Assert.DoesNotContain("read once a frame", text, StringComparison.Ordinal);
        }
        finally
        {
            server.Kill();
            await server.WaitForExitAsync();
        }
    }

    private static string Read(string path)
    {
        try
        {
            // The sharing flags allow for the game still having the log open for writing.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd().Replace("\r", "", StringComparison.Ordinal);
        }
        catch (IOException)
        {
            // A log that does not exist yet reads as empty, so the polling callers simply try
            // again.
            return "";
        }
    }

    private static async Task<bool> Until(Func<bool> condition, TimeSpan bound)
    {
        var watch = Stopwatch.StartNew();
        // The condition is tested before the clock, so it is tried at least once whatever the
        // bound.
        while (!condition())
        {
            if (watch.Elapsed > bound)
                return false;
            await Task.Delay(50);
        }
        return true;
    }

    private static async Task<nint> Connect(string name)
    {
        nint display = 0;
        // XOpenDisplay gives 0 until the server accepts connections. The condition stores each
        // result, so the handle returned is the one from the call that succeeded.
        Assert.True(await Until(() => (display = XOpenDisplay(name)) != 0, TimeSpan.FromSeconds(20)), $"Xvfb {name} did not start");
        return display;
    }

    private static int FreeDisplayNumber()
    {
        // The search starts between 90 and 189, so that test processes side by side tend to begin
        // apart: process 4321 starts at 111. Either a lock file or a socket marks a number as
        // taken.
        for (var n = 90 + Environment.ProcessId % 100; ; n++)
        {
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"))
                return n;
        }
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(dir => File.Exists(Path.Combine(dir, program)));

    private static bool HasTestExtension()
    {
        // Loading the library beforehand turns its absence into a skip; otherwise the first call
        // into it would throw.
        if (!NativeLibrary.TryLoad(TestExtension, out var library))
            return false;
        NativeLibrary.Free(library);
        return true;
    }

    private const string X11 = "libX11.so.6";
    private const string TestExtension = "libXtst.so.6";

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern nint XOpenDisplay(string name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(X11)]
    private static extern int XFlush(nint display);

    /// <summary>
    /// A KeySym is an unsigned long in C, which on Linux is as wide as nuint.
    /// </summary>
    [DllImport(X11)]
    private static extern uint XKeysymToKeycode(nint display, nuint keysym);

    [DllImport(TestExtension)]
    private static extern int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);

    /// <summary>
    /// A screen of -1 stands for the one the pointer is on.
    /// </summary>
    [DllImport(TestExtension)]
    private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
}
