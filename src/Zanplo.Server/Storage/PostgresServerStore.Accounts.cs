/*
 * Keeps names and password hashes in the accounts table and sign-in tokens in the sessions table.
 * Names.Key turns a name into the key it is stored and searched by, so saving and finding must
 * both go through it. Guests are stored with a null key, which keeps them out of name lookups and
 * out of the uniqueness rule. Session times come from the caller, so now and expiresAt must use
 * the same clock and unit.
 */
using Npgsql;
using Zanplo.Server.Security;

namespace Zanplo.Server.Storage;

internal sealed partial class PostgresServerStore
{
    /// <summary>
    /// PostgreSQL's SQLSTATE for a broken unique constraint. The upsert already handles a clash on
    /// player_id, which leaves name_key as the constraint that can raise it.
    /// </summary>
    private const string UniqueViolation = "23505";

    /// <summary>
    /// Inserts or overwrites the player's row and lets the unique index on name_key decide whether
    /// the name is free, so two simultaneous requests can't both win it. If player A holds a key
    /// and B saves the same one, B gets false and B's earlier row stays as it was. Every listed
    /// column is replaced, so saving a guest over an account clears its password and frees its
    /// name.
    /// </summary>
    public async Task<bool> SaveAccountAsync(Account account, CancellationToken cancel)
    {
        await using var command = _dataSource.CreateCommand("""
            INSERT INTO accounts (player_id, name, name_key, password_hash, salt, iterations)
            VALUES ($1, $2, $3, $4, $5, $6)
            ON CONFLICT (player_id) DO UPDATE SET
                name = EXCLUDED.name, name_key = EXCLUDED.name_key, password_hash = EXCLUDED.password_hash,
                salt = EXCLUDED.salt, iterations = EXCLUDED.iterations;
            """);
        command.Parameters.AddWithValue(account.Player);
        command.Parameters.AddWithValue(account.Name);
        // A null carries no type to infer, so the nullable parameters name their database type
        // explicitly.
        command.Parameters.Add(new NpgsqlParameter<string?> { TypedValue = account.IsGuest ? null : Names.Key(account.Name), NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text });
        command.Parameters.Add(new NpgsqlParameter<byte[]?> { TypedValue = account.PasswordHash, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Bytea });
        command.Parameters.Add(new NpgsqlParameter<byte[]?> { TypedValue = account.Salt, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Bytea });
        command.Parameters.AddWithValue(account.Iterations);
        try
        {
            return await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) == 1;
        }
        catch (PostgresException e) when (e.SqlState == UniqueViolation)
        {
            return false;
        }
    }

    /// <summary>
    /// Guests can't match because their name_key is null. The byte[] casts need both hash and salt
    /// to be present: a row with a key always has a hash, but a salt saved as null would make the
    /// cast throw.
    /// </summary>
    public async Task<Account?> FindAccountAsync(string name, CancellationToken cancel)
    {
        await using var command = _dataSource.CreateCommand(
            "SELECT player_id, name, password_hash, salt, iterations FROM accounts WHERE name_key = $1;");
        command.Parameters.AddWithValue(Names.Key(name));
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancel).ConfigureAwait(false))
            return null;
        return new Account(reader.GetString(0), reader.GetString(1), (byte[])reader[2], (byte[])reader[3], reader.GetInt32(4));
    }

    /// <summary>
    /// Clears expired sessions, then inserts the new one. The two statements travel as a batch
    /// because a command with positional parameters may hold only one statement; each batch command
    /// numbers its own parameters from $1. PostgreSQL runs the batch as one transaction, so a
    /// failed insert also undoes the sweep.
    /// </summary>
    public async Task SaveSessionAsync(byte[] tokenHash, string player, long expiresAt, long now, CancellationToken cancel)
    {
        await using var batch = _dataSource.CreateBatch();
        var sweep = new NpgsqlBatchCommand("DELETE FROM sessions WHERE expires_at <= $1;");
        sweep.Parameters.AddWithValue(now);
        var insert = new NpgsqlBatchCommand("INSERT INTO sessions (token_hash, player_id, expires_at) VALUES ($1, $2, $3);");
        insert.Parameters.AddWithValue(tokenHash);
        insert.Parameters.AddWithValue(player);
        insert.Parameters.AddWithValue(expiresAt);
        batch.BatchCommands.Add(sweep);
        batch.BatchCommands.Add(insert);
        await batch.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// A session ends at the very moment of its expiry: with expires_at 1000 it is found at 999 but
    /// not at 1000, the same boundary at which the sweeps delete it. No row gives a null scalar,
    /// and so null.
    /// </summary>
    public async Task<string?> FindSessionAsync(byte[] tokenHash, long now, CancellationToken cancel)
    {
        await using var command = _dataSource.CreateCommand("SELECT player_id FROM sessions WHERE token_hash = $1 AND expires_at > $2;");
        command.Parameters.AddWithValue(tokenHash);
        command.Parameters.AddWithValue(now);
        return await command.ExecuteScalarAsync(cancel).ConfigureAwait(false) as string;
    }

    public async Task RevokeSessionAsync(byte[] tokenHash, long now, CancellationToken cancel)
    {
        await using var command = _dataSource.CreateCommand("DELETE FROM sessions WHERE token_hash = $1 OR expires_at <= $2;");
        command.Parameters.AddWithValue(tokenHash);
        command.Parameters.AddWithValue(now);
        await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// The whole list goes in as one text array, so the SQL stays the same for any length. An id
    /// without an accounts row is missing from the result, and a repeated id comes back once, so
    /// callers must match by id and not by position.
    /// </summary>
    public async Task<IReadOnlyList<(string Player, string Name)>> FindNamesAsync(IReadOnlyList<string> players, CancellationToken cancel)
    {
        var found = new List<(string, string)>();
        if (players.Count == 0)
            return found;
        await using var command = _dataSource.CreateCommand("SELECT player_id, name FROM accounts WHERE player_id = ANY($1);");
        command.Parameters.AddWithValue(players.ToArray());
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
            found.Add((reader.GetString(0), reader.GetString(1)));
        return found;
    }
}
