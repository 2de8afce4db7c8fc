using Microsoft.Data.Sqlite;

namespace Zanplo.Server.Storage;

/// <summary>
/// The default store: one SQLite file in WAL mode. Reads take a pooled connection each; writes go one at a time
/// through one writer connection, since SQLite has a single writer anyway and queueing here is far cheaper than
/// its busy retries. The busy timeout still covers another process on the same file.
/// </summary>
internal sealed partial class SqliteServerStore : IServerStore
{
    private const int BusyTimeoutMs = 5000;

    // After a checkpoint the log is cut back to this size, so one burst of writes does not leave a large file behind.
    private const long LogSizeLimitBytes = 4 * 1024 * 1024;
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly string _connectionString;
    private readonly string _path;
    private readonly SqliteDurability _durability;
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private SqliteConnection? _writer;

    public SqliteServerStore(string path, SqliteDurability durability = SqliteDurability.Normal)
    {
        _path = Path.GetFullPath(path);
        _durability = durability;
        Description = $"SQLite at {_path} (synchronous={SynchronousPragma(durability)})";
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = BusyTimeoutMs / 1000,
        }.ToString();
    }

    public string Description { get; }

    public async Task<SchemaStatus> MigrateAsync(CancellationToken cancel)
    {
        PrepareFile();
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode=WAL;";
            await wal.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }

        // An immediate transaction takes the write lock first, so a second process starting at once waits and
        // then finds the steps already applied.
        await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        await ExecuteAsync(connection, transaction,
            "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL PRIMARY KEY, applied_at INTEGER NOT NULL DEFAULT (CAST(strftime('%s', 'now') AS INTEGER)));",
            cancel).ConfigureAwait(false);
        long current;
        await using (var read = connection.CreateCommand())
        {
            read.Transaction = transaction;
            read.CommandText = "SELECT COALESCE(MAX(version), 0) FROM schema_version;";
            current = (long)(await read.ExecuteScalarAsync(cancel).ConfigureAwait(false))!;
        }
        var status = Migrations.Check((int)current, Migrations.Sqlite);
        foreach (var step in Migrations.Sqlite.Where(s => s.Version > current))
        {
            await ExecuteAsync(connection, transaction, step.Sql, cancel).ConfigureAwait(false);
            await using var record = connection.CreateCommand();
            record.Transaction = transaction;
            record.CommandText = "INSERT INTO schema_version (version) VALUES ($version);";
            record.Parameters.AddWithValue("$version", step.Version);
            await record.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await transaction.CommitAsync(cancel).ConfigureAwait(false);
        return status;
    }

    public async Task ProbeAsync(CancellationToken cancel)
    {
        // Taking the write lock and letting it go proves the file is there and writable, without changing it.
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        connection.DefaultTimeout = 1;
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA busy_timeout=1000;";
        await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        await transaction.RollbackAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Writes a consistent copy of the database to <paramref name="target"/> while the server goes on: the copy is
    /// one read snapshot, made beside the target, flushed to the disk and then moved into place.
    /// </summary>
    public async Task BackupAsync(string target, CancellationToken cancel)
    {
        var fullTarget = Path.GetFullPath(target);
        if (File.Exists(fullTarget))
            throw new IOException($"{fullTarget} exists already");
        var partial = fullTarget + ".partial-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            // Made empty first, so that the copy is readable by its owner alone from its first byte.
            CreateOwnerOnly(partial);
            await using (var connection = await OpenAsync(cancel).ConfigureAwait(false))
            await using (var command = connection.CreateCommand())
            {
                command.CommandText = "VACUUM INTO $target;";
                command.Parameters.AddWithValue("$target", partial);
                await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            }
            await using (var written = new FileStream(partial, FileMode.Open, FileAccess.ReadWrite))
                written.Flush(flushToDisk: true);
            File.Move(partial, fullTarget);
        }
        finally
        {
            File.Delete(partial);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_writer is not null)
            {
                // Folds the log into the main file now, so a clean stop leaves one whole file.
                try
                {
                    await using var checkpoint = _writer.CreateCommand();
                    checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
                    await checkpoint.ExecuteNonQueryAsync().ConfigureAwait(false);
                }
                catch (SqliteException)
                {
                    // The last connection to close checkpoints as well; this one only makes it quick.
                }
                await _writer.DisposeAsync().ConfigureAwait(false);
            }
            _writer = null;
        }
        finally
        {
            _writeGate.Release();
        }
        // Releases the pooled handles, so the file can be moved or deleted once the server stopped.
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    /// <summary>The synchronous mode a new connection runs with, as SQLite reports it (1 NORMAL, 2 FULL).</summary>
    internal async Task<long> SynchronousModeAsync(CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA synchronous;";
        return (long)(await command.ExecuteScalarAsync(cancel).ConfigureAwait(false))!;
    }

    /// <summary>
    /// The data folder and the database file exist and only their owner can read them. SQLite gives its log and
    /// shared-memory files the database file's mode, so they follow.
    /// </summary>
    private void PrepareFile()
    {
        var folder = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(folder);
            else
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        if (OperatingSystem.IsWindows())
            return;
        if (!File.Exists(_path))
            CreateOwnerOnly(_path);
        foreach (var file in new[] { _path, _path + "-wal", _path + "-shm" })
        {
            if (File.Exists(file) && (File.GetUnixFileMode(file) & ~OwnerOnly) != 0)
                File.SetUnixFileMode(file, File.GetUnixFileMode(file) & OwnerOnly);
        }
    }

    private static void CreateOwnerOnly(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerOnly;
        try
        {
            new FileStream(path, options).Dispose();
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another process made it first.
        }
    }

    private static string SynchronousPragma(SqliteDurability durability) =>
        durability == SqliteDurability.Full ? "FULL" : "NORMAL";

    /// <summary>Runs one write on the writer connection, opening it on first use and again after a failure.</summary>
    private async Task<T> WriteAsync<T>(Func<SqliteConnection, Task<T>> write, CancellationToken cancel)
    {
        await _writeGate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            _writer ??= await OpenAsync(cancel).ConfigureAwait(false);
            try
            {
                return await write(_writer).ConfigureAwait(false);
            }
            catch (SqliteException)
            {
                await _writer.DisposeAsync().ConfigureAwait(false);
                _writer = null;
                throw;
            }
        }
        finally
        {
            _writeGate.Release();
        }
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken cancel)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(cancel).ConfigureAwait(false);
            await using var pragmas = connection.CreateCommand();
            // In WAL mode NORMAL never corrupts the file, but a power cut may take the last commits with it; FULL
            // syncs the log at every commit, so an acknowledged write survives one.
            pragmas.CommandText = $"PRAGMA busy_timeout={BusyTimeoutMs}; PRAGMA synchronous={SynchronousPragma(_durability)}; PRAGMA journal_size_limit={LogSizeLimitBytes};";
            await pragmas.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>
    /// The one value a RETURNING statement gives, stepped to its end: a statement left before its end commits only
    /// when reset, and that path never runs SQLite's automatic checkpoint, so the log would grow without bound.
    /// </summary>
    private static async Task<long> ReturnedAsync(SqliteCommand command, CancellationToken cancel)
    {
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancel).ConfigureAwait(false))
            throw new InvalidOperationException("the statement returned no row");
        var value = reader.GetInt64(0);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
        {
        }
        return value;
    }

    private static async Task ExecuteAsync(SqliteConnection connection, SqliteTransaction transaction, string sql, CancellationToken cancel)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }
}
