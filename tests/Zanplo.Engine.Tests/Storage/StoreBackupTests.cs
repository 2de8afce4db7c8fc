using Zanplo.Engine.Diagnostics;
using Zanplo.Engine.Storage;

namespace Zanplo.Engine.Tests.Storage;

public sealed class StoreBackupTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zanplo-backup-").FullName;
    private readonly Log _log = new(capture: true);
    private readonly SteppedClock _clock = new();

    private string StorePath => Path.Combine(_dir, KeyValueStore.FileName);

    private KeyValueStore Open() => KeyValueStore.Open(StorePath, _log, _clock);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // One run of the game that saves a value once.
    private void RunSaving(int cash)
    {
        var store = Open();
        store.SetInt("cash", cash);
        store.Save();
    }

    private int BackupCash(int n) => KeyValueStore.Open(KeyValueStore.BackupPath(StorePath, n), _log, _clock).GetInt("cash", -1);

    [Fact]
    public void RotationKeepsTheLastThreeRunsAndAtMostOneBackupPerInterval()
    {
        for (var run = 1; run <= 5; run++)
            RunSaving(run * 100);

        Assert.Equal([500, 400, 300], [BackupCash(1), BackupCash(2), BackupCash(3)]);
        Assert.False(File.Exists(KeyValueStore.BackupPath(StorePath, 4)));

        // A run that saves the same store again does not push an older backup out.
        RunSaving(500);
        Assert.Equal([500, 400, 300], [BackupCash(1), BackupCash(2), BackupCash(3)]);

        // Saves within one run rotate again only once the interval has passed.
        var store = Open();
        store.SetInt("cash", 600);
        store.Save();
        store.SetInt("cash", 700);
        store.Save();
        Assert.Equal([600, 500, 400], [BackupCash(1), BackupCash(2), BackupCash(3)]);
        _clock.Advance(TimeSpan.FromMinutes(11));
        store.SetInt("cash", 800);
        store.Save();
        Assert.Equal([800, 600, 500], [BackupCash(1), BackupCash(2), BackupCash(3)]);
    }

    [Theory]
    [InlineData(0, 300)] // the newest backup is good
    [InlineData(1, 200)] // the newest is broken: the next one
    [InlineData(2, 100)] // the two newest are broken: the oldest
    public void ACorruptStoreIsReplacedByTheNewestBackupThatReadsWhole(int brokenBackups, int expected)
    {
        for (var run = 1; run <= 3; run++)
            RunSaving(run * 100);
        for (var n = 1; n <= brokenBackups; n++)
            File.WriteAllText(KeyValueStore.BackupPath(StorePath, n), "{\"version\":1,\"values\":{\"cash\":{\"int\":");
        const string broken = "{\"version\":1,\"values\":{\"cash\":{\"int\":\"lots\"},\"hints\":{\"int\":4}}}";
        File.WriteAllText(StorePath, broken);

        var store = Open();

        Assert.Equal(expected, store.GetInt("cash"));
        Assert.False(store.HasKey("hints")); // the backup as a whole, not mixed with the broken file
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains($"backup-{brokenBackups + 1}", StringComparison.Ordinal));
        var aside = Assert.Single(Directory.GetFiles(_dir, KeyValueStore.FileName + ".corrupt-*"));
        Assert.Equal(broken, File.ReadAllText(aside));
        // Restored on the disk at once, and the backups were not pushed along by it.
        Assert.Equal(expected, Open().GetInt("cash"));
        Assert.Equal(100, BackupCash(3));
    }

    [Fact]
    public void WithNoBackupThatReadsWholeTheGoodEntriesAreKeptAsBefore()
    {
        RunSaving(100);
        File.WriteAllText(KeyValueStore.BackupPath(StorePath, 1), "not json");
        File.WriteAllText(StorePath, "{\"version\":1,\"values\":{\"cash\":{\"int\":\"lots\"},\"hints\":{\"int\":4}}}");

        var store = Open();

        Assert.Equal(4, store.GetInt("hints"));
        Assert.False(store.HasKey("cash"));
        Assert.Equal("not json", File.ReadAllText(KeyValueStore.BackupPath(StorePath, 1)));
    }
}
