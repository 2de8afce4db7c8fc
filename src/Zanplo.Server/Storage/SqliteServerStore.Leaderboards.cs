/*
 * Keeps each player's best score per board and lists the highest ones. PostScoreAsync merges a new
 * score into the stored row in a single statement on the writer connection, and TopAsync uses the
 * time kept there to break ties.
 */
namespace Zanplo.Server.Storage;

internal sealed partial class SqliteServerStore
{
    /// <summary>
    /// Returns the best score after the post, which may be an older one rather than the score just
    /// sent.
    /// </summary>
    public Task<long> PostScoreAsync(string board, string player, long score, long now, CancellationToken cancel) =>
        WriteAsync(async connection =>
        {
            // The time moves only with a better score, so an equal score never overtakes an earlier one.
            await using var command = connection.CreateCommand();
            // Both assignments see the row as it was before the update, so their order does not
            // matter. With 500 stored at time 10, posting 400 at time 20 returns 500 and keeps
            // time 10, while posting 700 at time 40 stores both new values.
            command.CommandText = """
                INSERT INTO scores (board, player_id, score, updated_at) VALUES ($board, $id, $score, $now)
                ON CONFLICT (board, player_id) DO UPDATE SET
                    updated_at = CASE WHEN excluded.score > scores.score THEN excluded.updated_at ELSE scores.updated_at END,
                    score = MAX(scores.score, excluded.score)
                RETURNING score;
                """;
            command.Parameters.AddWithValue("$board", board);
            command.Parameters.AddWithValue("$id", player);
            command.Parameters.AddWithValue("$score", score);
            command.Parameters.AddWithValue("$now", now);
            return await ReturnedAsync(command, cancel).ConfigureAwait(false);
        }, cancel);

    public async Task<IReadOnlyList<ScoreRow>> TopAsync(string board, int count, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        // Equal scores are ordered by who reached them first, then by player id, so repeated reads
        // agree.
        command.CommandText = """
            SELECT player_id, score FROM scores WHERE board = $board
            ORDER BY score DESC, updated_at, player_id LIMIT $count;
            """;
        command.Parameters.AddWithValue("$board", board);
        command.Parameters.AddWithValue("$count", count);
        var rows = new List<ScoreRow>();
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        // Ranks count up from 1 by position, and an unknown board gives an empty list.
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
            rows.Add(new ScoreRow(rows.Count + 1, reader.GetString(0), reader.GetInt64(1)));
        return rows;
    }
}
