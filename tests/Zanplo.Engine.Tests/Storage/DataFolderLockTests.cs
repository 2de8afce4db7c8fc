/*
 * Checks that a data folder can be held by one holder at a time. The test takes the lock, is
 * refused a second one on the same folder, and gets it again once the first is disposed.
 */
using Zanplo.Engine.Storage;

namespace Zanplo.Engine.Tests.Storage;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zanplo-lock-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ASecondGameOnTheSameFolderIsToldItIsHeldUntilTheFirstLetsGo()
    {
        // The folder does not exist yet; taking the lock has to cope with that.
        var data = Path.Combine(_dir, "data");

        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(data, out var first, out _));
        Assert.Equal(DataFolderLock.Outcome.Held, DataFolderLock.TryAcquire(data, out var second, out _));
        Assert.Null(second);
        // Another folder is another game's.
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(Path.Combine(_dir, "other"), out var other, out _));

        first!.Dispose();
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(data, out var third, out _));
        third!.Dispose();
        other!.Dispose();
    }
}
