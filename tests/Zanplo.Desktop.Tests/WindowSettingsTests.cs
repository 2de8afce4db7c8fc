/*
 * Checks that window settings survive a save and a load, and that a bad settings file never stops
 * the start. Each case works in its own temporary directory with a capturing log, because xUnit
 * builds a new instance per case and disposes it afterwards. Most tests write a file, either
 * through Save or as raw text, then compare what Load returns and what the log holds. An empty log
 * means the file was accepted, while a rejected one gives the default settings, one log line and a
 * renamed file.
 */
using Zanplo.Engine.Diagnostics;

namespace Zanplo.Desktop.Tests;

public sealed class WindowSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zanplo-window-").FullName;
    private readonly Log _log = new(capture: true);

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(1920, 1080, true)]
    public void WhatWasSavedIsWhatTheNextRunOpens(int width, int height, bool fullscreen)
    {
        new WindowSettings(width, height, fullscreen).Save(_dir, _log);

        // The comparison is by value, since Load builds its own instance.
        Assert.Equal(new WindowSettings(width, height, fullscreen), WindowSettings.Load(_dir, _log));
        Assert.Empty(_log.Lines);
        Assert.False(File.Exists(WindowSettings.PathIn(_dir) + ".tmp"));
    }

    // A file from before the scale was kept, or one with a scale out of reason, opens at the usual size.
    [Theory]
    [InlineData(null, 1.3f)]
    [InlineData("{\"width\": 800, \"height\": 600, \"fullscreen\": false}", 1f)]
    [InlineData("{\"width\": 800, \"height\": 600, \"fullscreen\": false, \"interfaceScale\": 40}", 1f)]
    [InlineData("{\"width\": 800, \"height\": 600, \"fullscreen\": false, \"interfaceScale\": \"big\"}", 1f)]
    public void TheInterfaceScaleIsKeptWithTheWindow(string? content, float opened)
    {
        // Null stands for a file written by Save with a scale of 1.3; the other rows are written
        // raw. A missing, oversized or non-numeric scale falls back to 1 while the size is kept,
        // unlike a bad width or height, which rejects the whole file.
        if (content is null)
            new WindowSettings(800, 600, false, 1.3f).Save(_dir, _log);
        else
            File.WriteAllText(WindowSettings.PathIn(_dir), content);

        Assert.Equal(new WindowSettings(800, 600, false, opened), WindowSettings.Load(_dir, _log));
    }

    [Fact]
    public void AScaleFromTheCommandLineHoldsForItsRunWhileTheSettingsChoiceIsKept()
    {
        // The live scale of 2 and the kept scale of 1.15 start out different, which shows that
        // reading one does not disturb the other.
        var ui = new Engine.UI.UiSystem { UserScale = 2f };
        var options = new DesktopWindowOptions(_dir, ui, keptScale: 1.15f);
        Assert.Equal(2f, options.InterfaceScale);
        Assert.Equal(1.15f, options.KeptScale);

        // Setting InterfaceScale replaces both values at once, the live one in the UiSystem and
        // the kept one.
        options.InterfaceScale = 1.3f;
        Assert.Equal(1.3f, ui.UserScale);
        Assert.Equal(1.3f, options.KeptScale);
    }

    [Fact]
    public void AFirstRunOpensTheDefaultWindowAndSaysNothing()
    {
        Assert.Equal(WindowSettings.Default, WindowSettings.Load(_dir, _log));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// The rows cover broken JSON, a wrong root type, a missing or wrongly typed field, and sides
    /// outside the allowed range. One bad field is enough to reject the file.
    /// </summary>
    [Theory]
    [InlineData("{\"width\": 800, \"height\"")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("[800, 600]")]
    [InlineData("{\"width\": 800, \"height\": 600}")]
    [InlineData("{\"width\": \"800\", \"height\": 600, \"fullscreen\": false}")]
    [InlineData("{\"width\": 20, \"height\": 600, \"fullscreen\": false}")]
    [InlineData("{\"width\": 800, \"height\": 99999999, \"fullscreen\": true}")]
    [InlineData("{\"width\": 800.5, \"height\": 600, \"fullscreen\": 1}")]
    public void ACorruptFileGivesTheDefaultWindowAndALogLineAndIsKeptAside(string content)
    {
        File.WriteAllText(WindowSettings.PathIn(_dir), content);

        // Load itself moves the bad file away, so it must run before the Save below, which writes
        // to the same path.
        Assert.Equal(WindowSettings.Default, WindowSettings.Load(_dir, _log));
        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(WindowSettings.FileName, line.Text, StringComparison.Ordinal);
        Assert.Contains("set aside", line.Text, StringComparison.Ordinal);

        // The defaults written on exit go beside the old file, not over it.
        WindowSettings.Default.Save(_dir, _log);
        var aside = Assert.Single(Directory.GetFiles(_dir, WindowSettings.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // The second Load reads the newly written defaults, so the aside file has no effect on
        // later starts.
        Assert.Equal(WindowSettings.Default, WindowSettings.Load(_dir, _log));
    }

    [Theory]
    [InlineData("\uFEFF{\"width\": 800, \"height\": 600, \"fullscreen\": true}")]
    [InlineData("{\"width\": 800, \"height\": 600, \"fullscreen\": true,}\n")]
    public void AByteOrderMarkOrATrailingCommaReadsAsAGoodFile(string content)
    {
        File.WriteAllText(WindowSettings.PathIn(_dir), content);

        Assert.Equal(new WindowSettings(800, 600, true), WindowSettings.Load(_dir, _log));
        Assert.Empty(_log.Lines);
    }

    [SkippableFact]
    public async Task AWindowFileThatIsAFifoIsSetAsideWithoutBlockingTheStart()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs are made with mkfifo on Linux");
        var path = WindowSettings.PathIn(_dir);
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]))
        {
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }

        // Opening a FIFO for reading waits until a writer appears, so Load runs on another thread
        // where the test can give up on it.
        var load = Task.Run(() => WindowSettings.Load(_dir, _log));
        try
        {
            // WaitAsync stops only the waiting. After a timeout the load is still blocked, and the
            // catch has to release it.
            await load.WaitAsync(TimeSpan.FromSeconds(30));
        }
        catch (TimeoutException)
        {
            // Opening the writing end lets the blocked reader go, so the run can end.
            using (new FileStream(path, FileMode.Open, FileAccess.Write))
            {
            }
            Assert.Fail("reading the window file blocked on the FIFO");
        }

        Assert.Equal(WindowSettings.Default, await load);
        Assert.Contains("not a regular file", Assert.Single(_log.Lines).Text, StringComparison.Ordinal);
        // The path must be free again, or the next save would meet the same FIFO.
        Assert.False(File.Exists(path));
    }

    [Theory]
    [InlineData(20000, 20000, WindowSettings.MaxSide, WindowSettings.MaxSide)]
    [InlineData(50, 900, WindowSettings.MinSide, 900)]
    public void ASizeOutOfBoundsIsSavedAsOneTheNextStartReads(int width, int height, int savedWidth, int savedHeight)
    {
        // Save pulls each side into range separately: 50x900 keeps its 900 and only the width is
        // raised. Without that, Load would reject the file as corrupt on the next start.
        new WindowSettings(width, height, false).Save(_dir, _log);

        Assert.Equal(new WindowSettings(savedWidth, savedHeight, false), WindowSettings.Load(_dir, _log));
        Assert.Empty(_log.Lines);
    }
}
