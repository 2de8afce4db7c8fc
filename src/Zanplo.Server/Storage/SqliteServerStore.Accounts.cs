/*
 * Keeps names, credentials and sessions for players, and lets a guest row turn into an account
 * exactly once. Saves go through WriteAccountAsync, which opens a transaction, optionally inserts
 * the player row, and leaves the name rules to SaveInAsync; only a Saved outcome is committed.
 * Writes run inside WriteAsync on the shared writer connection, while lookups open a pooled
 * connection of their own. Names are compared by the key from Names.Key, so saving, looking up and
 * RekeyNamesAsync must all use that same function. Session times are plain numbers supplied by the
 * caller, and a session is live while its expiry is greater than now.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Zanplo.Server.Security;

namespace Zanplo.Server.Storage;

internal sealed partial class SqliteServerStore
{
    /// <summary>
    /// SQLite's primary result code for a broken constraint. SqliteErrorCode carries the primary
    /// code, so every kind of constraint failure arrives as this one number.
    /// </summary>
    private const int ConstraintFailed = 19;

    /// <summary>
    /// Passing no token hash skips the insert into players, so this path touches the accounts table
    /// alone.
    /// </summary>
    public Task<AccountSave> SaveAccountAsync(Account account, CancellationToken cancel) =>
        WriteAccountAsync(account, tokenHash: null, cancel);

    /// <summary>
    /// Yields PlayerTaken when the id is already in use, before the name is looked at; otherwise
    /// the outcome is that of SaveInAsync.
    /// </summary>
    public Task<AccountSave> CreatePlayerWithAccountAsync(Account account, byte[] tokenHash, CancellationToken cancel) =>
        WriteAccountAsync(account, tokenHash, cancel);

    // With a token hash the player is made first, in the same transaction, so a refused name takes it back.
    private async Task<AccountSave> WriteAccountAsync(Account account, byte[]? tokenHash, CancellationToken cancel)
    {
        // The catch sits outside WriteAsync on purpose: WriteAsync must see the SqliteException
        // first to drop its writer connection, and the transaction is disposed uncommitted on the
        // way out. Only then is the failure turned into an outcome.
        try
        {
            return await WriteAsync(async connection =>
            {
                await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
                if (tokenHash is not null)
                {
                    await using var create = Command(connection, transaction, """
                        INSERT INTO players (id, token_hash, device_hash) VALUES ($id, $token, $device)
                        ON CONFLICT (id) DO NOTHING;
                        """);
                    create.Parameters.AddWithValue("$id", account.Player);
                    create.Parameters.AddWithValue("$token", tokenHash);
                    create.Parameters.AddWithValue("$device", new byte[32]);
                    // ON CONFLICT DO NOTHING reports 0 changed rows for an existing id instead of
                    // throwing, which keeps a taken id apart from the constraint failure that
                    // means a taken name.
                    if (await create.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) != 1)
                        return AccountSave.PlayerTaken;
                }
                var outcome = await SaveInAsync(connection, transaction, account, cancel).ConfigureAwait(false);
                // For NameTaken or HasAccount the commit is skipped, and disposing the transaction
                // rolls back the player row inserted above.
                if (outcome == AccountSave.Saved)
                    await transaction.CommitAsync(cancel).ConfigureAwait(false);
                return outcome;
            }, cancel).ConfigureAwait(false);
        }
        catch (SqliteException e) when (e.SqliteErrorCode == ConstraintFailed)
        {
            // A clash on player_id is absorbed by the upsert in SaveInAsync, so a constraint
            // failure that gets here is reported as a name held by another row.
            return AccountSave.NameTaken;
        }
    }

    /// <summary>
    /// Runs inside the caller's transaction and never commits it. The transaction already holds
    /// SQLite's write lock, so no other writer can claim the name between the guest check and the
    /// upsert.
    /// </summary>
    private static async Task<AccountSave> SaveInAsync(SqliteConnection connection, SqliteTransaction transaction, Account account, CancellationToken cancel)
    {
        // Computed for guests too: their key is not stored, but it is needed to check the name
        // against existing accounts.
        var key = Names.Key(account.Name);
        if (account.IsGuest)
        {
            // A guest may share its name with other guests, never with an account.
            await using var taken = Command(connection, transaction, "SELECT 1 FROM accounts WHERE name_key = $key AND player_id <> $id;");
            taken.Parameters.AddWithValue("$key", key);
            // Leaves the player's own row out of the check, so a row the player already holds does
            // not count as somebody else's name.
            taken.Parameters.AddWithValue("$id", account.Player);
            if (await taken.ExecuteScalarAsync(cancel).ConfigureAwait(false) is not null)
                return AccountSave.NameTaken;
        }
        // Only a row without a password is ever updated: an account's name and credentials stay.
        await using var command = Command(connection, transaction, """
            INSERT INTO accounts (player_id, name, name_key, password_hash, salt, iterations)
            VALUES ($id, $name, $key, $hash, $salt, $iterations)
            ON CONFLICT (player_id) DO UPDATE SET
                name = excluded.name, name_key = excluded.name_key, password_hash = excluded.password_hash,
                salt = excluded.salt, iterations = excluded.iterations
            WHERE accounts.password_hash IS NULL;
            """);
        command.Parameters.AddWithValue("$id", account.Player);
        command.Parameters.AddWithValue("$name", account.Name);
        // A guest's key is stored as NULL, which SQLite treats as distinct from every other NULL
        // in a unique index, so guests can share a name. It also keeps guests out of
        // FindAccountAsync, since NULL equals no key.
        command.Parameters.AddWithValue("$key", account.IsGuest ? DBNull.Value : key);
        command.Parameters.AddWithValue("$hash", (object?)account.PasswordHash ?? DBNull.Value);
        command.Parameters.AddWithValue("$salt", (object?)account.Salt ?? DBNull.Value);
        command.Parameters.AddWithValue("$iterations", account.Iterations);
        // One changed row means an insert or an update of a passwordless row. If player p1 is a
        // guest, saving p1 with a password changes 1 row and gives Saved; saving p1 again fails
        // the WHERE, changes 0 rows and gives HasAccount.
        return await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) == 1 ? AccountSave.Saved : AccountSave.HasAccount;
    }

    /// <summary>
    /// Recomputes stored name keys with the current Names.Key and returns how many rows had to keep
    /// their old key because another row holds the new one.
    /// </summary>
    public Task<int> RekeyNamesAsync(CancellationToken cancel) =>
        WriteAsync(async connection =>
        {
            await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
            // Changes are collected first and applied after the reader is closed, so the table is
            // not updated while it is still being scanned.
            var stale = new List<(string Player, string Key)>();
            // The GLOB matches names with at least one character outside the range from space to
            // tilde. Names in plain printable ASCII are skipped, as are guests, whose key is NULL.
            await using (var read = Command(connection, transaction, "SELECT player_id, name, name_key FROM accounts WHERE name_key IS NOT NULL AND name GLOB '*[^ -~]*';"))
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
                // The NOT EXISTS test avoids a constraint failure that would abort the whole run.
                // If two stale rows map to the same new key, the first takes it and the second
                // changes 0 rows and is counted in kept.
                await using var update = Command(connection, transaction,
                    "UPDATE accounts SET name_key = $key WHERE player_id = $id AND NOT EXISTS (SELECT 1 FROM accounts WHERE name_key = $key);");
                update.Parameters.AddWithValue("$key", key);
                update.Parameters.AddWithValue("$id", player);
                if (await update.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) == 0)
                    kept++;
            }
            await transaction.CommitAsync(cancel).ConfigureAwait(false);
            return kept;
        }, cancel);

    /// <summary>
    /// Returns null for a guest as well as for an unknown player, because the password filter
    /// leaves guest rows out. ReadAccountAsync depends on that filter, since it cannot read a NULL
    /// hash.
    /// </summary>
    public async Task<Account?> FindAccountOfAsync(string player, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT player_id, name, password_hash, salt, iterations FROM accounts WHERE player_id = $id AND password_hash IS NOT NULL;";
        command.Parameters.AddWithValue("$id", player);
        return await ReadAccountAsync(command, cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Replaces the credentials and ends the player's other logins in one transaction, so neither
    /// happens without the other. The session whose hash is keptSession stays. Returns false, with
    /// nothing changed, for a guest or an unknown player.
    /// </summary>
    public Task<bool> ChangePasswordAsync(string player, byte[] passwordHash, byte[] salt, int iterations, byte[] keptSession, CancellationToken cancel) =>
        WriteAsync(async connection =>
        {
            await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
            await using var change = Command(connection, transaction, """
                UPDATE accounts SET password_hash = $hash, salt = $salt, iterations = $iterations
                WHERE player_id = $id AND password_hash IS NOT NULL;
                """);
            change.Parameters.AddWithValue("$id", player);
            change.Parameters.AddWithValue("$hash", passwordHash);
            change.Parameters.AddWithValue("$salt", salt);
            change.Parameters.AddWithValue("$iterations", iterations);
            if (await change.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) != 1)
                return false;
            // Runs only after the password row changed. The second statement overwrites the
            // player's token hash, so the device token stops working along with the other
            // sessions.
            await using var others = Command(connection, transaction, """
                DELETE FROM sessions WHERE player_id = $id AND token_hash <> $kept;
                UPDATE players SET token_hash = x'' WHERE id = $id;
                """);
            others.Parameters.AddWithValue("$id", player);
            others.Parameters.AddWithValue("$kept", keptSession);
            await others.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            await transaction.CommitAsync(cancel).ConfigureAwait(false);
            return true;
        }, cancel);

    /// <summary>
    /// Sets the transaction explicitly because Microsoft.Data.Sqlite refuses to run a command whose
    /// transaction is not the connection's current one. The caller disposes the command.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    /// <summary>
    /// Expects the columns in the order player_id, name, password_hash, salt, iterations, and reads
    /// them by position. Hash and salt must not be NULL, as the casts to byte[] would throw. No row
    /// gives null.
    /// </summary>
    private static async Task<Account?> ReadAccountAsync(SqliteCommand command, CancellationToken cancel)
    {
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancel).ConfigureAwait(false))
            return null;
        return new Account(reader.GetString(0), reader.GetString(1), (byte[])reader[2], (byte[])reader[3], reader.GetInt32(4));
    }

    /// <summary>
    /// Finds an account by the key of the name, so any spelling with the same key leads to the same
    /// row.
    /// </summary>
    public async Task<Account?> FindAccountAsync(string name, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT player_id, name, password_hash, salt, iterations FROM accounts WHERE name_key = $key;";
        command.Parameters.AddWithValue("$key", Names.Key(name));
        return await ReadAccountAsync(command, cancel).ConfigureAwait(false);
    }

    public Task SaveSessionAsync(byte[] tokenHash, string player, long expiresAt, long now, CancellationToken cancel) =>
        WriteAsync(async connection =>
        {
            await using var command = connection.CreateCommand();
            // Expired sessions are swept on each save, which keeps the table from growing with
            // dead rows. The bound matches FindSessionAsync: a session with expires_at 1000 is
            // still found at 999, and is gone at 1000.
            command.CommandText = "DELETE FROM sessions WHERE expires_at <= $now; INSERT INTO sessions (token_hash, player_id, expires_at) VALUES ($token, $id, $expires);";
            command.Parameters.AddWithValue("$now", now);
            command.Parameters.AddWithValue("$token", tokenHash);
            command.Parameters.AddWithValue("$id", player);
            command.Parameters.AddWithValue("$expires", expiresAt);
            return await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }, cancel);

    /// <summary>
    /// Returns the player's id, or null for an unknown or expired token. An expired row is ignored
    /// here and left for the next write to delete.
    /// </summary>
    public async Task<string?> FindSessionAsync(byte[] tokenHash, long now, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT player_id FROM sessions WHERE token_hash = $token AND expires_at > $now;";
        command.Parameters.AddWithValue("$token", tokenHash);
        command.Parameters.AddWithValue("$now", now);
        return await command.ExecuteScalarAsync(cancel).ConfigureAwait(false) as string;
    }

    /// <summary>
    /// True only if a live session was removed; a token that had already expired gives false even
    /// though its row is deleted too.
    /// </summary>
    public Task<bool> RevokeSessionAsync(byte[] tokenHash, long now, CancellationToken cancel) =>
        WriteAsync(async connection =>
        {
            await using var revoke = connection.CreateCommand();
            revoke.CommandText = "DELETE FROM sessions WHERE token_hash = $token AND expires_at > $now;";
            revoke.Parameters.AddWithValue("$token", tokenHash);
            revoke.Parameters.AddWithValue("$now", now);
            var revoked = await revoke.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) == 1;
            // A separate command, so that swept rows do not add to the count that decides the
            // result above.
            await using var sweep = connection.CreateCommand();
            sweep.CommandText = "DELETE FROM sessions WHERE expires_at <= $now;";
            sweep.Parameters.AddWithValue("$now", now);
            await sweep.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            return revoked;
        }, cancel);

    /// <summary>
    /// The result follows no set order and leaves out players without a row, so callers must match
    /// by id rather than by position. Guests are included.
    /// </summary>
    public async Task<IReadOnlyList<(string Player, string Name)>> FindNamesAsync(IReadOnlyList<string> players, CancellationToken cancel)
    {
        var found = new List<(string, string)>();
        // Returns before a connection is opened, as there is nothing to look up.
        if (players.Count == 0)
            return found;
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        var names = new string[players.Count];
        for (var i = 0; i < players.Count; i++)
        {
            // Only generated placeholders enter the SQL text, while the ids travel as parameter
            // values. Two players give IN ($p0, $p1).
            names[i] = "$p" + i.ToString(CultureInfo.InvariantCulture);
            command.Parameters.AddWithValue(names[i], players[i]);
        }
        command.CommandText = $"SELECT player_id, name FROM accounts WHERE player_id IN ({string.Join(", ", names)});";
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
            found.Add((reader.GetString(0), reader.GetString(1)));
        return found;
    }
}
