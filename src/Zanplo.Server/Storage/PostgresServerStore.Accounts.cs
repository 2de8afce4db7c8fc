/*
 * Keeps accounts, guest names and login sessions in PostgreSQL. Guests and accounts share the
 * accounts table: a guest's row has a NULL name_key, and a row counts as an account once
 * password_hash is set. Both ways of saving go through WriteAccountAsync, which turns conflicts
 * into AccountSave results, and the two account lookups share ReadAccountAsync. Methods that
 * change several things use one transaction or batch, so a refusal or failure leaves no partial
 * change. Parameters are positional, so they must be added in the order of $1, $2 and so on.
 */
using Npgsql;
using Zanplo.Server.Security;

namespace Zanplo.Server.Storage;

internal sealed partial class PostgresServerStore
{
    /// <summary>
    /// PostgreSQL's SQLSTATE for a broken unique constraint; the filters on it let other database
    /// errors reach the caller.
    /// </summary>
    private const string UniqueViolation = "23505";

    /// <summary>
    /// Without a token hash no players row is written, so PlayerTaken can't come back from here.
    /// </summary>
    public Task<AccountSave> SaveAccountAsync(Account account, CancellationToken cancel) =>
        WriteAccountAsync(account, tokenHash: null, cancel);

    public Task<AccountSave> CreatePlayerWithAccountAsync(Account account, byte[] tokenHash, CancellationToken cancel) =>
        WriteAccountAsync(account, tokenHash, cancel);

    // With a token hash the player is made first, in the same transaction, so a refused name takes it back.
    private async Task<AccountSave> WriteAccountAsync(Account account, byte[]? tokenHash, CancellationToken cancel)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancel).ConfigureAwait(false);
        // Each return before the commit disposes the transaction, which rolls it back; that is how
        // a refusal undoes the player inserted below.
        await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        try
        {
            if (tokenHash is not null)
            {
                await using var create = new NpgsqlCommand("""
                    INSERT INTO players (id, token_hash, device_hash) VALUES ($1, $2, $3)
                    ON CONFLICT (id) DO NOTHING;
                    """, connection, transaction);
                create.Parameters.AddWithValue(account.Player);
                create.Parameters.AddWithValue(tokenHash);
                create.Parameters.AddWithValue(new byte[32]);
                // DO NOTHING reports zero rows when the id exists, so a taken id is told apart
                // without an exception that would abort the transaction.
                if (await create.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) != 1)
                    return AccountSave.PlayerTaken;
            }
            // Names are compared by this key rather than as typed, here and in FindAccountAsync,
            // so both must derive it the same way.
            var key = Names.Key(account.Name);
            if (account.IsGuest)
            {
                // A guest may share its name with other guests, never with an account.
                await using var taken = new NpgsqlCommand("SELECT 1 FROM accounts WHERE name_key = $1 AND player_id <> $2;", connection, transaction);
                taken.Parameters.AddWithValue(key);
                // The player's own row is left out, so it can't block its own save at this check.
                taken.Parameters.AddWithValue(account.Player);
                if (await taken.ExecuteScalarAsync(cancel).ConfigureAwait(false) is not null)
                    return AccountSave.NameTaken;
            }
            // Only a row without a password is ever updated: an account's name and credentials stay.
            await using var command = new NpgsqlCommand("""
                INSERT INTO accounts (player_id, name, name_key, password_hash, salt, iterations)
                VALUES ($1, $2, $3, $4, $5, $6)
                ON CONFLICT (player_id) DO UPDATE SET
                    name = EXCLUDED.name, name_key = EXCLUDED.name_key, password_hash = EXCLUDED.password_hash,
                    salt = EXCLUDED.salt, iterations = EXCLUDED.iterations
                WHERE accounts.password_hash IS NULL;
                """, connection, transaction);
            command.Parameters.AddWithValue(account.Player);
            command.Parameters.AddWithValue(account.Name);
            // A guest stores NULL, which the unique constraint ignores, so guests can share a
            // name. A null value carries no type to infer, so this and the next two parameters
            // state theirs.
            command.Parameters.Add(new NpgsqlParameter<string?> { TypedValue = account.IsGuest ? null : key, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text });
            command.Parameters.Add(new NpgsqlParameter<byte[]?> { TypedValue = account.PasswordHash, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Bytea });
            command.Parameters.Add(new NpgsqlParameter<byte[]?> { TypedValue = account.Salt, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Bytea });
            command.Parameters.AddWithValue(account.Iterations);
            // A new row or an updated guest row counts as one. If the player already has a
            // password, the WHERE clause skips the update, the count is zero and the earlier
            // credentials stay.
            if (await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) != 1)
                return AccountSave.HasAccount;
            await transaction.CommitAsync(cancel).ConfigureAwait(false);
            return AccountSave.Saved;
        }
        catch (PostgresException e) when (e.SqlState == UniqueViolation)
        {
            // ON CONFLICT covers only player_id, so a name_key held by another player surfaces as
            // this exception, even when two saves race for the same name.
            return AccountSave.NameTaken;
        }
    }

    /// <summary>
    /// Recomputes stored name keys and returns how many accounts had to keep their old one, not how
    /// many changed. A unique violation rolls back this run's updates and gives 0.
    /// </summary>
    public async Task<int> RekeyNamesAsync(CancellationToken cancel)
    {
        try
        {
            return await RekeyAsync(cancel).ConfigureAwait(false);
        }
        catch (PostgresException e) when (e.SqlState == UniqueViolation)
        {
            // Another instance starting at the same moment gave the same keys first.
            return 0;
        }
    }

    private async Task<int> RekeyAsync(CancellationToken cancel)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        // The rows are collected first because the connection can't run the updates while the
        // reader is still open on it.
        var stale = new List<(string Player, string Key)>();
        // The pattern matches names with a character outside the range from space to tilde, so
        // "Ana" is passed over and "Zoë" is read. Guests have no key and are left out.
        await using (var read = new NpgsqlCommand("SELECT player_id, name, name_key FROM accounts WHERE name_key IS NOT NULL AND name ~ '[^ -~]';", connection, transaction))
        await using (var reader = await read.ExecuteReaderAsync(cancel).ConfigureAwait(false))
        {
            while (await reader.ReadAsync(cancel).ConfigureAwait(false))
            {
                var key = Names.Key(reader.GetString(1));
                if (key != reader.GetString(2))
                    stale.Add((reader.GetString(0), key));
            }
        }
        var kept = 0;
        foreach (var (player, key) in stale)
        {
            // NOT EXISTS turns a key already in use into zero updated rows instead of an error
            // that would abort the whole run. If two stale rows now share a key, the first gets it
            // and the second is counted as kept.
            await using var update = new NpgsqlCommand(
                "UPDATE accounts SET name_key = $1 WHERE player_id = $2 AND NOT EXISTS (SELECT 1 FROM accounts WHERE name_key = $1);",
                connection, transaction);
            update.Parameters.AddWithValue(key);
            update.Parameters.AddWithValue(player);
            if (await update.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) == 0)
                kept++;
        }
        await transaction.CommitAsync(cancel).ConfigureAwait(false);
        return kept;
    }

    /// <summary>
    /// The password filter makes a guest's row read as no account, giving null just as an unknown
    /// player does.
    /// </summary>
    public async Task<Account?> FindAccountOfAsync(string player, CancellationToken cancel)
    {
        await using var command = _dataSource.CreateCommand(
            "SELECT player_id, name, password_hash, salt, iterations FROM accounts WHERE player_id = $1 AND password_hash IS NOT NULL;");
        command.Parameters.AddWithValue(player);
        return await ReadAccountAsync(command, cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Replaces the credentials of an existing account and ends its other sessions, all in one
    /// transaction; keptSession is the token hash of the one session that survives.
    /// </summary>
    public async Task<bool> ChangePasswordAsync(string player, byte[] passwordHash, byte[] salt, int iterations, byte[] keptSession, CancellationToken cancel)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        await using (var change = new NpgsqlCommand(
            "UPDATE accounts SET password_hash = $2, salt = $3, iterations = $4 WHERE player_id = $1 AND password_hash IS NOT NULL;",
            connection, transaction))
        {
            // The player is $1 although the SQL text mentions $2 first; the order of adding
            // decides.
            change.Parameters.AddWithValue(player);
            change.Parameters.AddWithValue(passwordHash);
            change.Parameters.AddWithValue(salt);
            change.Parameters.AddWithValue(iterations);
            // Guests and unknown players match no row, so the method leaves before any session is
            // touched.
            if (await change.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) != 1)
                return false;
        }
        await using (var sessions = new NpgsqlCommand("DELETE FROM sessions WHERE player_id = $1 AND token_hash <> $2;", connection, transaction))
        {
            sessions.Parameters.AddWithValue(player);
            sessions.Parameters.AddWithValue(keptSession);
            await sessions.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await using (var device = new NpgsqlCommand("UPDATE players SET token_hash = ''::bytea WHERE id = $1;", connection, transaction))
        {
            device.Parameters.AddWithValue(player);
            // The row count isn't checked, so a missing players row doesn't stop the password
            // change.
            await device.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await transaction.CommitAsync(cancel).ConfigureAwait(false);
        return true;
    }

    private static async Task<Account?> ReadAccountAsync(NpgsqlCommand command, CancellationToken cancel)
    {
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancel).ConfigureAwait(false))
            return null;
        // The casts need a non-null hash and salt: a NULL arrives as DBNull and would throw.
        // Queries passed in must also select these five columns in this order.
        return new Account(reader.GetString(0), reader.GetString(1), (byte[])reader[2], (byte[])reader[3], reader.GetInt32(4));
    }

    /// <summary>
    /// Guests have a NULL name_key, which equals nothing in SQL, so only keyed rows can be found by
    /// name.
    /// </summary>
    public async Task<Account?> FindAccountAsync(string name, CancellationToken cancel)
    {
        await using var command = _dataSource.CreateCommand(
            "SELECT player_id, name, password_hash, salt, iterations FROM accounts WHERE name_key = $1;");
        command.Parameters.AddWithValue(Names.Key(name));
        return await ReadAccountAsync(command, cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Clears expired sessions on each save, which keeps the table from growing without a separate
    /// job. The batch runs as one implicit transaction, so a duplicate token hash throws and undoes
    /// the sweep too.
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

    public async Task<string?> FindSessionAsync(byte[] tokenHash, long now, CancellationToken cancel)
    {
        // The bound is strict and mirrors the sweep: a session expiring at 1000 is found at 999
        // but not at 1000, even if its row still exists. Both times must use the same unit.
        await using var command = _dataSource.CreateCommand("SELECT player_id FROM sessions WHERE token_hash = $1 AND expires_at > $2;");
        command.Parameters.AddWithValue(tokenHash);
        command.Parameters.AddWithValue(now);
        return await command.ExecuteScalarAsync(cancel).ConfigureAwait(false) as string;
    }

    public async Task<bool> RevokeSessionAsync(byte[] tokenHash, long now, CancellationToken cancel)
    {
        await using var batch = _dataSource.CreateBatch();
        var revoke = new NpgsqlBatchCommand("DELETE FROM sessions WHERE token_hash = $1 AND expires_at > $2;");
        revoke.Parameters.AddWithValue(tokenHash);
        revoke.Parameters.AddWithValue(now);
        var sweep = new NpgsqlBatchCommand("DELETE FROM sessions WHERE expires_at <= $1;");
        sweep.Parameters.AddWithValue(now);
        batch.BatchCommands.Add(revoke);
        batch.BatchCommands.Add(sweep);
        await batch.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        // The revoke's own count is read because the batch total includes swept rows: one revoked
        // and three swept would give 4. An expired session gives false, since only the sweep
        // removes it.
        return revoke.RecordsAffected == 1;
    }

    /// <summary>
    /// Guests' names are included. Players without a row are missing from the result, repeated ids
    /// give one entry, and the order is the database's, so match by player and not by position.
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
