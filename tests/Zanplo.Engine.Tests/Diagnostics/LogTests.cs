using Zanplo.Engine.Diagnostics;

namespace Zanplo.Engine.Tests.Diagnostics;

public sealed class LogTests
{
    // A full disk: the lines, then the final flush as the game exits, all fail to be written, and
    // none of it reaches the game.
    [SkippableTheory]
    [InlineData(10)]
    [InlineData(10_000)]
    public void AFullDiskStopsTheFileLogAndTheFinalFlushNeverThrows(int lineLength)
    {
        Skip.IfNot(File.Exists("/dev/full"), "needs a device that is always full");
        var log = new Log(new FileStream("/dev/full", FileMode.Open, FileAccess.Write), "/dev/full");

        log.Info("the first line");
        log.Error(new string('x', lineLength));
        Assert.Null(Record.Exception(log.Dispose));
        log.Info("a line after the end");
        Assert.Null(Record.Exception(log.Dispose));
    }
}
