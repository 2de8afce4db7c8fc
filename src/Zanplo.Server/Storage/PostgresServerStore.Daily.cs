/*
 * Stores one result per player and day and ranks a day's results; the primary key on day and
 * player decides which post counts, and the ranking is worked out anew on each read.
 */
namespace Zanplo.Server.Storage;

internal sealed partial class PostgresServerStore
{
    public async Task<bool> PostDailyAsync(DateOnly day, string player, int stars, int secondsLeft, long now, CancellationToken cancel)
    {
        await using var command = _dataSource.CreateCommand("""
            INSERT INTO daily_results (day, player_id, stars, seconds_left, posted_at) VALUES ($1, $2, $3, $4, $5)
            ON CONFLICT (day, player_id) DO NOTHING;
            """);
        command.Parameters.AddWithValue(day);
        command.Parameters.AddWithValue(player);
        command.Parameters.AddWithValue(stars);
        command.Parameters.AddWithValue(secondsLeft);
        command.Parameters.AddWithValue(now);
        // A second post for the same day inserts nothing and returns false, even if it is better.
        return await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) == 1;
    }

    public async Task<IReadOnlyList<DailyRow>> DailyTopAsync(DateOnly day, int count, CancellationToken cancel)
    {
        await using var command = _dataSource.CreateCommand("""
            SELECT player_id, stars, seconds_left, posted_at FROM daily_results WHERE day = $1
            ORDER BY stars DESC, seconds_left DESC, posted_at, player_id LIMIT $2;
            """);
        command.Parameters.AddWithValue(day);
        command.Parameters.AddWithValue(count);
        var rows = new List<DailyRow>();
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        // The place is the list's size before adding, so it starts at 1. With equal stars, 40
        // seconds left ranks above 35; the earlier post and then the player id settle ties, so
        // places aren't shared.
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
            rows.Add(new DailyRow(rows.Count + 1, reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetInt64(3)));
        return rows;
    }
}
