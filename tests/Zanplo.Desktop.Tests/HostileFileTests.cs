/*
 * Plants something unfit where the desktop keeps its device id and its window settings, then
 * checks that loading still answers and says so in the log. HostileFiles.Make puts the form at the
 * path, HostileFiles.Bounded runs the load, and the assertions read the returned value, the log
 * lines and what then lies at the path. xUnit builds a new instance for each case, so the folder
 * and the capturing log start empty. One theory goes the other way: a missing or usable id must
 * leave the log empty.
 */
using Zanplo.Engine.Diagnostics;
using Zanplo.Engine.Storage;
using Zanplo.Engine.Tests.Storage;

namespace Zanplo.Desktop.Tests;

/// <summary>The desktop's own files of the data folder with something else in their place.</summary>
public sealed class HostileFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zanplo-hostile-").FullName;
    private readonly Log _log = new(capture: true);

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The flag says whether the new id is expected to stay on file. The 65 letters are refused as
    /// an id, while the 13 characters of "an-older_id-7" in the theory below are accepted.
    /// </summary>
    public static TheoryData<string, bool> DeviceIdForms => new()
    {
        { HostileFiles.Fifo, true },
        // A folder cannot be replaced by a file: the id holds for this run only.
        { HostileFiles.Folder, false },
        { HostileFiles.LinkToDevZero, true },
        { HostileFiles.Sparse, true },
        { HostileFiles.DanglingLink, true },
        { HostileFiles.Garbage, true },
        { "an id\nover two lines", true },
        { new string('a', 65), true },
    };

    // The promotion service asks for the id on the main thread: whatever is there, the answer comes at once.
    [SkippableTheory]
    [MemberData(nameof(DeviceIdForms))]
    public async Task ADeviceIdFileThatHoldsNoIdIsLoggedAndReplacedByANewId(string form, bool kept)
    {
        var path = Path.Combine(_dir, DesktopPlatform.DeviceIdFileName);
        HostileFiles.Make(path, form);

        var id = await HostileFiles.Bounded(path, () => DesktopPlatform.LoadOrMakeDeviceId(_dir, _log));

        // The pattern also proves the old content was not handed back: 65 times "a" is made of hex
        // digits but fails on its length.
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error
            && l.Text.StartsWith("device-id could not be read (", StringComparison.Ordinal)
            && l.Text.EndsWith("a new device id is made in its place.", StringComparison.Ordinal));
        if (kept)
        {
            Assert.Equal(FileKind.Regular, FileProbe.KindOf(path));
            // A second load must read the same id back, so the first one wrote it and did not just
            // return it.
            Assert.Equal(id, DesktopPlatform.LoadOrMakeDeviceId(_dir, _log));
        }
        else
        {
            Assert.Contains(_log.Lines, l => l.Text.EndsWith("the new device id holds for this run only.", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("3f2a9c41d8e07b65a1c4e9f0b2d3c6a7\n")]
    [InlineData("an-older_id-7")]
    public void AMissingIdIsMadeQuietlyAndAnIdOnFileIsKept(string? onFile)
    {
        var path = Path.Combine(_dir, DesktopPlatform.DeviceIdFileName);
        if (onFile is not null)
            File.WriteAllText(path, onFile);

        var id = DesktopPlatform.LoadOrMakeDeviceId(_dir, _log);

        // With no file at the start, the right-hand side reads the one the load has just made,
        // which must hold the id alone, without a newline. With a file, the id comes back trimmed.
        Assert.Equal(onFile?.Trim() ?? File.ReadAllText(path), id);
        Assert.Equal(id, DesktopPlatform.LoadOrMakeDeviceId(_dir, _log));
        Assert.Empty(_log.Lines);
    }

    [SkippableTheory]
    [MemberData(nameof(HostileFiles.Forms), MemberType = typeof(HostileFiles))]
    public async Task AWindowFileThatCannotBeReadOpensTheDefaultWindowWithALogLine(string form)
    {
        var path = WindowSettings.PathIn(_dir);
        HostileFiles.Make(path, form);

        var settings = await HostileFiles.Bounded(path, () => WindowSettings.Load(_dir, _log));

        Assert.Equal(WindowSettings.Default, settings);
        // Exactly one line: a second message about the same file would fail here too.
        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith(path, line.Text, StringComparison.Ordinal);
        Assert.Contains("the window opens at its default size", line.Text, StringComparison.Ordinal);
    }
}
