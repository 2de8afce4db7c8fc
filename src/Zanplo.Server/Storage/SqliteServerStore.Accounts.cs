/*
 * Does for SQLite what the account methods do for PostgreSQL, with the same results for the
 * caller. Saves and revocations pass their work to WriteAsync, which hands them a connection,
 * while lookups open their own through OpenAsync and dispose it. Names are stored and searched by
 * Names.Key, with null for guests. Session expiry is judged by the caller's now, so it must share
 * clock and unit with expiresAt.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Zanplo.Server.Security;

namespace Zanplo.Server.Storage;

internal sealed partial class SqliteServerStore
{
    /// <summary>
    /// SQLite's primary result code for a failed constraint, which is what a name_key held by
    /// another player raises.
    /// </summary>
    private const int ConstraintFailed = 19;

    /// <summary>
    /// The upsert settles a clash on player_id itself, so saving the same player again replaces the
    /// row, whereas a name taken by another account breaks the unique name_key and ends as false.
    /// The catch stands around WriteAsync, so the exception leaves the write before it is turned
    /// into a result.
    /// </summary>
    public async Task<bool> SaveAccountAsync(Account account, CancellationToken cancel)
    {
        try
        {
            return await WriteAsync(async connection =>
            {
                await using var command = connection.CreateCommand();
                command.CommandText = """
                    INSERT INTO accounts (player_id, name, name_key, password_hash, salt, iterations)
                    VALUES ($id, $name, $key, $hash, $salt, $iterations)
                    ON CONFLICT (player_id) DO UPDATE SET
                        name = excluded.name, name_key = excluded.name_key, password_hash = excluded.password_hash,
                        salt = excluded.salt, iterations = excluded.iterations;
                    """;
                command.Parameters.AddWithValue("$id", account.Player);
                command.Parameters.AddWithValue("$name", account.Name);
                // SQLite parameters need DBNull for a null value; a plain null counts as a value
                // not set and throws on execution. A null key lets many guests carry the same
                // name.
                command.Parameters.AddWithValue("$key", account.IsGuest ? DBNull.Value : Names.Key(account.Name));
                command.Parameters.AddWithValue("$hash", (object?)account.PasswordHash ?? DBNull.Value);
                command.Parameters.AddWithValue("$salt", (object?)account.Salt ?? DBNull.Value);
                command.Parameters.AddWithValue("$iterations", account.Iterations);
                return await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) == 1;
            }, cancel).ConfigureAwait(false);
        }
        catch (SqliteException e) when (e.SqliteErrorCode == ConstraintFailed)
        {
            return false;
        }
    }

    /// <summary>
    /// Only accounts have a key, so a guest of that name is not found. Hash and salt are cast
    /// straight to byte[], so both must be stored for every row with a key.
    /// </summary>
    public async Task<Account?> FindAccountAsync(string name, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT player_id, name, password_hash, salt, iterations FROM accounts WHERE name_key = $key;";
        command.Parameters.AddWithValue("$key", Names.Key(name));
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancel).ConfigureAwait(false))
            return null;
        return new Account(reader.GetString(0), reader.GetString(1), (byte[])reader[2], (byte[])reader[3], reader.GetInt32(4));
    }

    /// <summary>
    /// Named parameters let both statements share one command, where PostgreSQL needs a batch. The
    /// sweep runs first and uses &lt;=, so a session expiring exactly at now goes as well. The
    /// affected count only gives the lambda a result; callers see a plain Task.
    /// </summary>
    public Task SaveSessionAsync(byte[] tokenHash, string player, long expiresAt, long now, CancellationToken cancel) =>
        WriteAsync(async connection =>
        {
            await using var command = connection.CreateCommand();
            command.CommandText = "DELETE FROM sessions WHERE expires_at <= $now; INSERT INTO sessions (token_hash, player_id, expires_at) VALUES ($token, $id, $expires);";
            command.Parameters.AddWithValue("$now", now);
            command.Parameters.AddWithValue("$token", tokenHash);
            command.Parameters.AddWithValue("$id", player);
            command.Parameters.AddWithValue("$expires", expiresAt);
            return await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }, cancel);

    /// <summary>
    /// The strict &gt; mirrors the sweep's &lt;=, so an expired session that hasn't been deleted
    /// yet is still refused. No match gives a null scalar and thus null.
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
    /// An unknown token is no error: the statement then removes only what has expired.
    /// </summary>
    public Task RevokeSessionAsync(byte[] tokenHash, long now, CancellationToken cancel) =>
        WriteAsync(async connection =>
        {
            await using var command = connection.CreateCommand();
            command.CommandText = "DELETE FROM sessions WHERE token_hash = $token OR expires_at <= $now;";
            command.Parameters.AddWithValue("$token", tokenHash);
            command.Parameters.AddWithValue("$now", now);
            return await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }, cancel);

    /// <summary>
    /// SQLite has no array parameter, so the IN list gets one parameter per player. Ids without an
    /// accounts row are left out and repeated ids come back once, so the result may be shorter than
    /// the input.
    /// </summary>
    public async Task<IReadOnlyList<(string Player, string Name)>> FindNamesAsync(IReadOnlyList<string> players, CancellationToken cancel)
    {
        var found = new List<(string, string)>();
        if (players.Count == 0)
            return found;
        // Opened only after the empty check, so an empty list costs no database access.
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        var names = new string[players.Count];
        for (var i = 0; i < players.Count; i++)
        {
            names[i] = "$p" + i.ToString(CultureInfo.InvariantCulture);
            command.Parameters.AddWithValue(names[i], players[i]);
        }
        // Three players give IN ($p0, $p1, $p2). Only these generated names enter the SQL text;
        // the ids themselves travel as parameter values. SQLite limits the parameters of one
        // statement, so the list has to stay within that.
        command.CommandText = $"SELECT player_id, name FROM accounts WHERE player_id IN ({string.Join(", ", names)});";
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
            found.Add((reader.GetString(0), reader.GetString(1)));
        return found;
    }
}
