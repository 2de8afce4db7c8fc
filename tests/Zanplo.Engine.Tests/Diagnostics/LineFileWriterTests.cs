/*
 * Checks a line writer against the real file system: posted lines reach the file in order, a
 * failed open gives null, and failed writes end up in the log. xUnit builds a new instance of the
 * class for each test, so each has its own temporary directory and capturing log, and Dispose
 * removes both.
 */
using Zanplo.Engine.Diagnostics;

namespace Zanplo.Engine.Tests.Diagnostics;

public sealed class LineFileWriterTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zanplo-lines-").FullName;
    private readonly Log _log = new(capture: true);

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void LinesArriveInOrderInAFreshFile()
    {
        // The "deep" directory does not exist yet, so opening must create it as well.
        var path = Path.Combine(_dir, "deep", "s.jsonl");
        using (var writer = LineFileWriter.Open(path, _log))
        {
            Assert.NotNull(writer);
            writer.Post("{\"a\":1}");
            writer.Post("{\"a\":2}");
        }

        Assert.Equal(["{\"a\":1}", "{\"a\":2}"], File.ReadAllLines(path));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void AFileThatCannotBeMadeIsLoggedNotThrown()
    {
        // A regular file stands where the path needs a directory, so the open has to fail.
        var blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "");

        Assert.Null(LineFileWriter.Open(Path.Combine(blocker, "s.jsonl"), _log));

        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("The statistics cannot be written to", line.Text, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void AFailedWriteIsLoggedOnceAndTheWriterCarriesOn()
    {
        Skip.IfNot(File.Exists("/dev/full"), "needs a device that is always full");
        var writer = LineFileWriter.Open("/dev/full", _log);
        Assert.NotNull(writer);

        for (var i = 0; i < 3; i++)
            writer.Post(new string('x', 10_000));
        // Disposing comes before the log is read, so the three failed posts are over and must have
        // left a single entry.
        writer.Dispose();

        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("The statistics could not be written to /dev/full", line.Text, StringComparison.Ordinal);
    }
}
