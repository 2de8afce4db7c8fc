/*
 * Stores one result per player and day, and ranks a day's results. PostDailyAsync writes through
 * the shared writer connection and DailyTopAsync reads on a pooled one; both turn the date into
 * text with DayText, so the stored key and the searched key agree.
 */
using System.Globalization;

namespace Zanplo.Server.Storage;

internal sealed partial class SqliteServerStore
{
    /// <summary>
    /// The invariant culture fixes calendar and digits, so a day gives the same key whatever the
    /// server's locale.
    /// </summary>
    private static string DayText(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// The first result stands: a second post for the same day changes 0 rows and returns false,
    /// even if it is better.
    /// </summary>
    public Task<bool> PostDailyAsync(DateOnly day, string player, int stars, int secondsLeft, long now, CancellationToken cancel) =>
        WriteAsync(async connection =>
        {
            await using var command = connection.CreateCommand();
            command.CommandText = """
                INSERT INTO daily_results (day, player_id, stars, seconds_left, posted_at) VALUES ($day, $id, $stars, $left, $now)
                ON CONFLICT (day, player_id) DO NOTHING;
                """;
            command.Parameters.AddWithValue("$day", DayText(day));
            command.Parameters.AddWithValue("$id", player);
            command.Parameters.AddWithValue("$stars", stars);
            command.Parameters.AddWithValue("$left", secondsLeft);
            command.Parameters.AddWithValue("$now", now);
            return await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) == 1;
        }, cancel);

    public async Task<IReadOnlyList<DailyRow>> DailyTopAsync(DateOnly day, int count, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        // Three stars with 40 seconds left rank above three stars with 25, and both above two
        // stars with 90. Remaining ties go to the earlier post, then to the player id, which makes
        // the order repeatable.
        command.CommandText = """
            SELECT player_id, stars, seconds_left, posted_at FROM daily_results WHERE day = $day
            ORDER BY stars DESC, seconds_left DESC, posted_at, player_id LIMIT $count;
            """;
        command.Parameters.AddWithValue("$day", DayText(day));
        command.Parameters.AddWithValue("$count", count);
        var rows = new List<DailyRow>();
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        // The rank is the row's position, so tied results still get different ranks.
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
            rows.Add(new DailyRow(rows.Count + 1, reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetInt64(3)));
        return rows;
    }
}
