/*
 * Puts FIFOs, folders, links, huge files and garbage where the engine expects its settings and
 * lock files, and checks the answer it gives. HostileFiles.Make creates the form in a temporary
 * folder of the test's own, then HostileFiles.Bounded runs the read, so that a blocked read fails
 * the test instead of hanging it. The last test reads from /proc instead and checks the size
 * bound.
 */
using Zanplo.Engine.Diagnostics;
using Zanplo.Engine.Storage;
using Zanplo.Engine.Web;

namespace Zanplo.Engine.Tests.Storage;

/// <summary>The engine's files of the data folder with something else in their place: each read returns at once with its default.</summary>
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
    /// Skippable because Make skips the forms that the running system cannot create.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(HostileFiles.Forms), MemberType = typeof(HostileFiles))]
    public async Task AServicesFileThatCannotBeReadGivesEveryDefaultWithALogLine(string form)
    {
        var path = Path.Combine(_dir, ServiceSettings.FileName);
        HostileFiles.Make(path, form);

        var settings = await HostileFiles.Bounded(path, () => ServiceSettings.Load(_dir, _log));

        // Same, not Equal: the shared defaults instance itself has to come back.
        Assert.Same(ServiceSettings.Defaults, settings);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error
            && l.Text.StartsWith("services.json", StringComparison.Ordinal)
            && l.Text.EndsWith("the default service settings are used.", StringComparison.Ordinal));
    }

    /// <summary>
    /// What counts is the kind of file, not its content: sparse and garbage files are regular ones
    /// and can be locked without a remark, while a dangling link is replaced and the reason says
    /// so.
    /// </summary>
    [SkippableTheory]
    [InlineData(HostileFiles.Fifo, DataFolderLock.Outcome.Unavailable, "is not a regular file")]
    [InlineData(HostileFiles.Folder, DataFolderLock.Outcome.Unavailable, "is not a regular file")]
    [InlineData(HostileFiles.LinkToDevZero, DataFolderLock.Outcome.Unavailable, "is not a regular file")]
    [InlineData(HostileFiles.Sparse, DataFolderLock.Outcome.Acquired, "")]
    [InlineData(HostileFiles.DanglingLink, DataFolderLock.Outcome.Acquired, "which does not exist; it was replaced by a lock file")]
    [InlineData(HostileFiles.Garbage, DataFolderLock.Outcome.Acquired, "")]
    public async Task ALockFileThatIsNoneNeverSaysAGameIsRunningAndALockTakenStillHolds(string form, DataFolderLock.Outcome expected, string reasonSays)
    {
        var path = Path.Combine(_dir, DataFolderLock.FileName);
        HostileFiles.Make(path, form);

        // Tuple elements are evaluated from left to right, so TryAcquire has filled held and
        // reason before they are read.
        var (outcome, held, reason) = await HostileFiles.Bounded(path, () => (DataFolderLock.TryAcquire(_dir, out var held, out var reason), held, reason));

        // Keeps the lock through the second attempt below and releases it before Dispose deletes
        // the folder.
        using (held)
        {
            Assert.Equal(expected, outcome);
            if (reasonSays.Length == 0)
                Assert.Empty(reason);
            else
                Assert.Contains(reasonSays, reason, StringComparison.Ordinal);
            // Where the lock was taken, a second game on the folder is still turned away.
            if (outcome == DataFolderLock.Outcome.Acquired)
                Assert.Equal(DataFolderLock.Outcome.Held, DataFolderLock.TryAcquire(_dir, out _, out _));
        }
    }

    // Files under /proc tell no length: the read goes on to the bound rather than trusting it.
    [SkippableFact]
    public void AFileThatTellsNoLengthIsReadToItsEndOrRefusedPastTheBound()
    {
        Skip.IfNot(File.Exists("/proc/self/status"), "needs Linux's /proc");

        var whole = SmallFile.ReadText("/proc/self/status", 64 * 1024, out var problem);
        // The same file is longer than 16 bytes, so the read must return null with a reason, not a
        // shortened text.
        var cut = SmallFile.Read("/proc/self/status", 16, out var tooLarge);

        Assert.Null(problem);
        Assert.Contains("Name:", whole, StringComparison.Ordinal);
        Assert.Null(cut);
        Assert.Equal("it is larger than 16 bytes", tooLarge);
    }
}
