/*
 * Keeps the highest level each player has reached. WriteLevelAsync can only raise the stored
 * value, so late or repeated writes do no harm, and ReadLevelAsync returns it from a pooled
 * connection.
 */
using System.Globalization;

namespace Zanplo.Server.Storage;

internal sealed partial class SqliteServerStore
{
    public async Task<int> ReadLevelAsync(string player, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT level FROM progress WHERE player_id = $id;";
        command.Parameters.AddWithValue("$id", player);
        var level = await command.ExecuteScalarAsync(cancel).ConfigureAwait(false);
        // A player without a row is at level 0. SQLite hands integers back as long, so the boxed
        // value is converted rather than unboxed to int.
        return level is null ? 0 : Convert.ToInt32(level, CultureInfo.InvariantCulture);
    }

    public Task<int> WriteLevelAsync(string player, int level, CancellationToken cancel) =>
        WriteAsync(async connection =>
        {
            await using var command = connection.CreateCommand();
            // With 7 stored, writing 5 returns 7 and writing 9 returns 9. The update time moves in
            // both cases, even when the level stays.
            command.CommandText = """
                INSERT INTO progress (player_id, level) VALUES ($id, $level)
                ON CONFLICT (player_id) DO UPDATE SET
                    level = MAX(progress.level, excluded.level),
                    updated_at = CAST(strftime('%s', 'now') AS INTEGER)
                RETURNING level;
                """;
            command.Parameters.AddWithValue("$id", player);
            command.Parameters.AddWithValue("$level", level);
            return (int)await ReturnedAsync(command, cancel).ConfigureAwait(false);
        }, cancel);
}
