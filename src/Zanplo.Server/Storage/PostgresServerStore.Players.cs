/*
 * Creates players and looks up or revokes the token hash kept in their row; a new player's id is
 * claimed by the insert itself, so no lookup is needed first.
 */
namespace Zanplo.Server.Storage;

internal sealed partial class PostgresServerStore
{
    public async Task<bool> CreatePlayerAsync(string player, byte[] tokenHash, byte[] deviceHash, CancellationToken cancel)
    {
        await using var command = _dataSource.CreateCommand("""
            INSERT INTO players (id, token_hash, device_hash) VALUES ($1, $2, $3)
            ON CONFLICT (id) DO NOTHING;
            """);
        command.Parameters.AddWithValue(player);
        command.Parameters.AddWithValue(tokenHash);
        command.Parameters.AddWithValue(deviceHash);
        // False means the id was already there, and the existing row keeps its hashes.
        return await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) == 1;
    }

    public async Task<byte[]?> FindTokenHashAsync(string player, CancellationToken cancel)
    {
        await using var command = _dataSource.CreateCommand("SELECT token_hash FROM players WHERE id = $1;");
        command.Parameters.AddWithValue(player);
        // An unknown player yields null, because the scalar has no row to return.
        return await command.ExecuteScalarAsync(cancel).ConfigureAwait(false) as byte[];
    }

    // A revoked token's hash is emptied: no token hashes to nothing, so it never matches again.
    public async Task<bool> RevokeDeviceTokenAsync(byte[] tokenHash, CancellationToken cancel)
    {
        await using var command = _dataSource.CreateCommand("UPDATE players SET token_hash = ''::bytea WHERE token_hash = $1;");
        command.Parameters.AddWithValue(tokenHash);
        // The index on token_hash isn't unique, so more than one row may match; any change counts
        // as revoked.
        return await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) > 0;
    }
}
