using Npgsql;

namespace Zanplo.Server.Storage;

/// <summary>
/// The store for more than one machine: stateless server instances on one PostgreSQL database, through one
/// pooled <see cref="NpgsqlDataSource"/>.
/// </summary>
internal sealed partial class PostgresServerStore : IServerStore
{
    // Any fixed number shared by every instance: the migration lock's key.
    private const long MigrationLockKey = 0x5A414E504C4F;
    private readonly NpgsqlDataSource _dataSource;

    public PostgresServerStore(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        Description = $"PostgreSQL database {builder.Database} on {builder.Host}:{builder.Port} (a pool of up to {builder.MaxPoolSize} connections)";
        _dataSource = NpgsqlDataSource.Create(connectionString);
    }

    public string Description { get; }

    public async Task<SchemaStatus> MigrateAsync(CancellationToken cancel)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        // Instances that start together queue on this lock; each then sees the versions the first one applied.
        await using (var lockCommand = new NpgsqlCommand("SELECT pg_advisory_xact_lock($1);", connection, transaction))
        {
            lockCommand.Parameters.AddWithValue(MigrationLockKey);
            await lockCommand.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await using (var create = new NpgsqlCommand(
            "CREATE TABLE IF NOT EXISTS schema_version (version integer NOT NULL PRIMARY KEY, applied_at timestamptz NOT NULL DEFAULT now());",
            connection, transaction))
        {
            await create.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        int current;
        await using (var read = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM schema_version;", connection, transaction))
            current = (int)(await read.ExecuteScalarAsync(cancel).ConfigureAwait(false))!;
        var status = Migrations.Check(current, Migrations.Postgres);
        foreach (var step in Migrations.Postgres.Where(s => s.Version > current))
        {
            await using (var apply = new NpgsqlCommand(step.Sql, connection, transaction))
                await apply.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            await using var record = new NpgsqlCommand("INSERT INTO schema_version (version) VALUES ($1);", connection, transaction);
            record.Parameters.AddWithValue(step.Version);
            await record.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await transaction.CommitAsync(cancel).ConfigureAwait(false);
        return status;
    }

    public async Task ProbeAsync(CancellationToken cancel)
    {
        // A standby, or a database set read-only, answers but would refuse every write.
        await using var command = _dataSource.CreateCommand("SELECT current_setting('transaction_read_only') = 'off' AND NOT pg_is_in_recovery();");
        if (await command.ExecuteScalarAsync(cancel).ConfigureAwait(false) is not true)
            throw new InvalidOperationException("the database is read-only");
    }

    public ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
