/*
 * Holds the player rows and the token hash each is checked against. Creating and revoking go
 * through the shared writer connection, while FindTokenHashAsync reads on a pooled one and leaves
 * the comparison to its caller.
 */
namespace Zanplo.Server.Storage;

internal sealed partial class SqliteServerStore
{
    /// <summary>
    /// Returns false for an id that exists already, and leaves that row's hashes as they were.
    /// </summary>
    public Task<bool> CreatePlayerAsync(string player, byte[] tokenHash, byte[] deviceHash, CancellationToken cancel) =>
        WriteAsync(async connection =>
        {
            await using var command = connection.CreateCommand();
            command.CommandText = """
                INSERT INTO players (id, token_hash, device_hash) VALUES ($id, $token, $device)
                ON CONFLICT (id) DO NOTHING;
                """;
            command.Parameters.AddWithValue("$id", player);
            command.Parameters.AddWithValue("$token", tokenHash);
            command.Parameters.AddWithValue("$device", deviceHash);
            return await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) == 1;
        }, cancel);

    /// <summary>
    /// Null means that no such player exists; a revoked player still has a row and gives the
    /// emptied hash.
    /// </summary>
    public async Task<byte[]?> FindTokenHashAsync(string player, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT token_hash FROM players WHERE id = $id;";
        command.Parameters.AddWithValue("$id", player);
        return await command.ExecuteScalarAsync(cancel).ConfigureAwait(false) as byte[];
    }

    // A revoked token's hash is emptied: no token hashes to nothing, so it never matches again.
    public Task<bool> RevokeDeviceTokenAsync(byte[] tokenHash, CancellationToken cancel) =>
        WriteAsync(async connection =>
        {
            await using var command = connection.CreateCommand();
            // The row is found by the hash itself, so the caller needs no player id. Revoking the
            // same token again finds no row and returns false.
            command.CommandText = "UPDATE players SET token_hash = x'' WHERE token_hash = $token;";
            command.Parameters.AddWithValue("$token", tokenHash);
            return await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) > 0;
        }, cancel);
}
