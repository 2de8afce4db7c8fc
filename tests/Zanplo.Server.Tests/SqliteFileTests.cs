/*
 * Exercises SqliteServerStore on a real file and inspects what it leaves on disk. Each test
 * migrates a store before using it, then looks at the log's size, a backup's content, the file
 * modes or the synchronous setting. LogBytes measures the write-ahead log from outside the store,
 * while CountAsync and ScalarAsync query a file over a separate read-only connection. The tests in
 * this class share the DatabasePath name but not the file, as xUnit builds a new instance, and so
 * a new folder, for each case.
 */
using Microsoft.Data.Sqlite;
using Zanplo.Server.Storage;

namespace Zanplo.Server.Tests;

/// <summary>The SQLite file under steady use: its log stays small, a copy taken while it runs is whole, and only its owner reads it.</summary>
public sealed class SqliteFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zanplo-server-tests", Guid.NewGuid().ToString("N"));

    private string DatabasePath => Path.Combine(_folder, "server.db");

    [Fact]
    public async Task TheLogStaysSmallUnderTensOfThousandsOfWritesWithReadsBetween()
    {
        const int Players = 2_000;
        const int Writes = 40_000;
        var store = new SqliteServerStore(DatabasePath);
        await using (store)
        {
            await store.MigrateAsync(CancellationToken.None);
            using var stop = new CancellationTokenSource();
            // Readers keep asking while the writes go on, as players reading the top list would.
            var readers = Enumerable.Range(0, 3).Select(r => Task.Run(async () =>
            {
                var reads = 0;
                while (!stop.IsCancellationRequested)
                {
                    // The player may not have been written yet; the read only has to overlap with
                    // the writes.
                    await store.ReadLevelAsync("p" + (reads % Players), CancellationToken.None);
                    await store.TopAsync("leaderboard_zanplo", 10, CancellationToken.None);
                    reads++;
                }
                return reads;
            })).ToArray();

            long largestLog = 0;
            for (var i = 0; i < Writes; i++)
            {
                // Two writes in a row go to one player: i = 0 sets the level of p0 and i = 1 posts
                // its score, then i = 2 moves on to p1. The names repeat after 4,000 writes, so
                // each player gets ten level writes.
                var player = "p" + (i / 2 % Players);
                // Levels rise with i, so a player's later write is higher: p0 gets 1 at i = 0, 3
                // at i = 4,000 and 19 at i = 36,000.
                if (i % 2 == 0)
                    await store.WriteLevelAsync(player, i / Players + 1, CancellationToken.None);
                else
                    await store.PostScoreAsync("leaderboard_zanplo", player, i % 278, i, CancellationToken.None);
                if (i % 1000 == 0)
                    largestLog = Math.Max(largestLog, LogBytes());
            }
            await stop.CancelAsync();
            // A reader that never finished a round would leave the writes without competition and
            // the size check without meaning. Awaiting the readers also brings out their
            // exceptions.
            Assert.All(await Task.WhenAll(readers), reads => Assert.True(reads > 0));
            largestLog = Math.Max(largestLog, LogBytes());

            Assert.True(largestLog < 8 * 1024 * 1024, $"the log reached {largestLog:N0} bytes");
        }

        // Once stopped, the main file alone holds everything.
        Assert.Equal(0, LogBytes());
        // The 20,000 level writes cover 2,000 players, and repeated writes must update a player's
        // row rather than add one.
        Assert.Equal(Players, await CountAsync(DatabasePath, "progress"));
    }

    [Fact]
    public async Task ABackupTakenWhileWritesGoOnIsWholeAndHoldsEveryWriteAcknowledgedBeforeIt()
    {
        var backup = Path.Combine(_folder, "copies", "backup.db");
        Directory.CreateDirectory(Path.GetDirectoryName(backup)!);
        await using var store = new SqliteServerStore(DatabasePath);
        await store.MigrateAsync(CancellationToken.None);
        // These writes are awaited before the backup begins, so the copy must hold them all.
        for (var i = 0; i < 2_000; i++)
            await store.WriteLevelAsync("p" + i, 5, CancellationToken.None);
        using var stop = new CancellationTokenSource();
        var writer = Task.Run(async () =>
        {
            // Starting at p2000 makes each of the writer's rows a new player instead of an update
            // of the first 2,000.
            var i = 2_000;
            while (!stop.IsCancellationRequested)
                await store.WriteLevelAsync("p" + i++, 5, CancellationToken.None);
        });

        await store.BackupAsync(backup, CancellationToken.None);
        await stop.CancelAsync();
        // Awaiting the writer surfaces any failed write and ends its use of the store before the
        // store is disposed.
        await writer;

        // Rows written during the copy may or may not be in it, so only the lower bound is fixed.
        Assert.True(await CountAsync(backup, "progress") >= 2_000);
        Assert.Equal("ok", await ScalarAsync(backup, "PRAGMA integrity_check;"));
        // The copy has this folder to itself, so a leftover journal or temporary file would show
        // up here.
        Assert.Equal(["backup.db"], Directory.GetFiles(Path.GetDirectoryName(backup)!).Select(Path.GetFileName));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(backup));
        // The target now exists, and a second backup must fail rather than overwrite it.
        await Assert.ThrowsAsync<IOException>(() => store.BackupAsync(backup, CancellationToken.None));
    }

    [Fact]
    public async Task TheDatabaseAndItsLogAreReadableByTheirOwnerAlone()
    {
        if (OperatingSystem.IsWindows())
            return;
        // A file left readable by everyone, as an older server made it, is tightened too.
        Directory.CreateDirectory(_folder);
        var older = Path.Combine(_folder, "older.db");
        // The block closes the first store before the mode is loosened, so the store opened later
        // meets an existing file with wide permissions.
        await using (var first = new SqliteServerStore(older))
            await first.MigrateAsync(CancellationToken.None);
        File.SetUnixFileMode(older, File.GetUnixFileMode(older) | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        await using var fresh = new SqliteServerStore(DatabasePath);
        await using var reopened = new SqliteServerStore(older);
        foreach (var store in new[] { fresh, reopened })
        {
            await store.MigrateAsync(CancellationToken.None);
            // A write makes SQLite create the -wal and -shm files. Both stores stay open through
            // the checks below, because closing the last connection removes those files.
            await store.WriteLevelAsync("p1", 3, CancellationToken.None);
        }

        // The file name is part of both compared tuples so that a failure says which file has the
        // wrong mode.
        foreach (var file in new[] { DatabasePath, DatabasePath + "-wal", DatabasePath + "-shm", older, older + "-wal" })
            Assert.Equal((file, UnixFileMode.UserRead | UnixFileMode.UserWrite), (file, File.GetUnixFileMode(file)));
    }

    [Theory]
    [InlineData("Normal", 1)]
    [InlineData("Full", 2)]
    public async Task EveryConnectionCommitsWithTheChosenDurability(string durability, long pragma)
    {
        await using var store = new SqliteServerStore(DatabasePath, Enum.Parse<SqliteDurability>(durability));
        await store.MigrateAsync(CancellationToken.None);

        Assert.Equal(pragma, await store.SynchronousModeAsync(CancellationToken.None));
    }

    /// <summary>
    /// A missing log counts as 0 bytes, as SQLite deletes the file on a clean close.
    /// </summary>
    private long LogBytes() => new FileInfo(DatabasePath + "-wal") is { Exists: true } log ? log.Length : 0;

    /// <summary>
    /// A table name cannot be an SQL parameter and goes into the text as it is, so pass only fixed
    /// names. COUNT(*) arrives as a boxed long, hence the cast.
    /// </summary>
    internal static async Task<long> CountAsync(string path, string table) => (long)(await ScalarAsync(path, $"SELECT COUNT(*) FROM {table};"))!;

    private static async Task<object?> ScalarAsync(string path, string sql)
    {
        // Read-only mode makes a missing file an error instead of creating an empty database.
        // Without pooling the file is released on disposal, so the folder can be deleted
        // afterwards.
        await using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        return await command.ExecuteScalarAsync();
    }

    public void Dispose()
    {
        // The folder may not exist: the permissions test returns on Windows before anything
        // creates it.
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }
}
