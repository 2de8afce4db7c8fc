/*
 * Reads and raises the one level row kept per player.
 */
namespace Zanplo.Server.Storage;

internal sealed partial class PostgresServerStore
{
    /// <summary>
    /// A missing row gives a null scalar, which fails the int pattern and becomes 0.
    /// </summary>
    public async Task<int> ReadLevelAsync(string player, CancellationToken cancel)
    {
        await using var command = _dataSource.CreateCommand("SELECT level FROM progress WHERE player_id = $1;");
        command.Parameters.AddWithValue(player);
        return await command.ExecuteScalarAsync(cancel).ConfigureAwait(false) is int level ? level : 0;
    }

    /// <summary>
    /// The comparison happens in the database, so late or parallel writes can't lower the level:
    /// with 7 stored, writing 5 returns 7. updated_at moves even then, so it tells the last write
    /// and not the last advance.
    /// </summary>
    public async Task<int> WriteLevelAsync(string player, int level, CancellationToken cancel)
    {
        await using var command = _dataSource.CreateCommand("""
            INSERT INTO progress (player_id, level) VALUES ($1, $2)
            ON CONFLICT (player_id) DO UPDATE SET
                level = GREATEST(progress.level, EXCLUDED.level),
                updated_at = now()
            RETURNING level;
            """);
        command.Parameters.AddWithValue(player);
        command.Parameters.AddWithValue(level);
        return (int)(await command.ExecuteScalarAsync(cancel).ConfigureAwait(false))!;
    }
}
