/*
 * Stores one row per board and player and ranks the rows when they are read. PostScoreAsync
 * decides on the score and its time inside one upsert, so simultaneous posts can't lose the better
 * score, and TopAsync relies on that time to break ties.
 */
namespace Zanplo.Server.Storage;

internal sealed partial class PostgresServerStore
{
    /// <summary>
    /// With 500 stored at time 10, posting 500 at 20 changes nothing, while 700 at 30 stores both
    /// new values. Both assignments read the old row, so their order doesn't matter. The upsert
    /// always returns a row, hence the non-null cast.
    /// </summary>
    public async Task<long> PostScoreAsync(string board, string player, long score, long now, CancellationToken cancel)
    {
        // The time moves only with a better score, so an equal score never overtakes an earlier one.
        await using var command = _dataSource.CreateCommand("""
            INSERT INTO scores (board, player_id, score, updated_at) VALUES ($1, $2, $3, $4)
            ON CONFLICT (board, player_id) DO UPDATE SET
                updated_at = CASE WHEN EXCLUDED.score > scores.score THEN EXCLUDED.updated_at ELSE scores.updated_at END,
                score = GREATEST(scores.score, EXCLUDED.score)
            RETURNING score;
            """);
        command.Parameters.AddWithValue(board);
        command.Parameters.AddWithValue(player);
        command.Parameters.AddWithValue(score);
        command.Parameters.AddWithValue(now);
        return (long)(await command.ExecuteScalarAsync(cancel).ConfigureAwait(false))!;
    }

    /// <summary>
    /// Ranks are row positions, so two players with equal scores get 1 and 2, not a shared 1.
    /// </summary>
    public async Task<IReadOnlyList<ScoreRow>> TopAsync(string board, int count, CancellationToken cancel)
    {
        await using var command = _dataSource.CreateCommand("""
            SELECT player_id, score FROM scores WHERE board = $1
            ORDER BY score DESC, updated_at, player_id LIMIT $2;
            """);
        command.Parameters.AddWithValue(board);
        command.Parameters.AddWithValue(count);
        var rows = new List<ScoreRow>();
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
            rows.Add(new ScoreRow(rows.Count + 1, reader.GetString(0), reader.GetInt64(1)));
        return rows;
    }
}
