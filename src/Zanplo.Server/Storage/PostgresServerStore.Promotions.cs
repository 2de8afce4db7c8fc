/*
 * Stores promotions and counts what happens to them per day. The two lookups share one column list
 * and one row reader, while CountAsync and TotalAsync work on promotion_statistics, one row per
 * code, action and day. Replacing a promotion leaves its counts alone, since they hang only on its
 * code.
 */
using Npgsql;

namespace Zanplo.Server.Storage;

internal sealed partial class PostgresServerStore
{
    /// <summary>
    /// ReadPromotionsAsync reads these columns by position, so their order must change together
    /// with its indexes.
    /// </summary>
    private const string PromotionColumns = "pro_code, package, click_url, image_type, image, placement";

    /// <summary>
    /// Overwrites everything but the code and created_at, so repeating a save leaves the same row.
    /// </summary>
    public async Task SavePromotionAsync(Promotion promotion, CancellationToken cancel)
    {
        await using var command = _dataSource.CreateCommand("""
            INSERT INTO promotions (pro_code, package, click_url, image_type, image, placement)
            VALUES ($1, $2, $3, $4, $5, $6)
            ON CONFLICT (pro_code) DO UPDATE SET
                package = EXCLUDED.package, click_url = EXCLUDED.click_url, image_type = EXCLUDED.image_type,
                image = EXCLUDED.image, placement = EXCLUDED.placement;
            """);
        command.Parameters.AddWithValue(promotion.ProCode);
        command.Parameters.AddWithValue(promotion.Package);
        command.Parameters.AddWithValue(promotion.ClickUrl);
        command.Parameters.AddWithValue(promotion.ImageType);
        command.Parameters.AddWithValue(promotion.Image);
        command.Parameters.AddWithValue(promotion.Placement);
        await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// A stored placement of 0 fits every request: asking for 2 finds rows with 0 or 2, while
    /// asking for 0 finds only rows with 0. The fixed order by code makes the limit cut at the same
    /// place each time.
    /// </summary>
    public async Task<IReadOnlyList<Promotion>> FindPromotionsAsync(int placement, string askingPackage, int limit, CancellationToken cancel)
    {
        await using var command = _dataSource.CreateCommand(
            $"SELECT {PromotionColumns} FROM promotions WHERE (placement = 0 OR placement = $1) AND package <> $2 ORDER BY pro_code LIMIT $3;");
        command.Parameters.AddWithValue(placement);
        command.Parameters.AddWithValue(askingPackage);
        command.Parameters.AddWithValue(limit);
        return await ReadPromotionsAsync(command, cancel).ConfigureAwait(false);
    }

    public async Task<Promotion?> FindPromotionAsync(string proCode, CancellationToken cancel)
    {
        await using var command = _dataSource.CreateCommand($"SELECT {PromotionColumns} FROM promotions WHERE pro_code = $1;");
        command.Parameters.AddWithValue(proCode);
        var found = await ReadPromotionsAsync(command, cancel).ConfigureAwait(false);
        return found.Count > 0 ? found[0] : null;
    }

    /// <summary>
    /// The insert selects from promotions, so an unknown code yields no row to insert, an affected
    /// count of 0 and false. For a known code the first call of a day inserts 1 and the next raises
    /// it to 2; the addition is done in the database, so parallel calls aren't lost. The day is the
    /// database's current_date, in the session's time zone.
    /// </summary>
    public async Task<bool> CountAsync(string proCode, string action, CancellationToken cancel)
    {
        await using var command = _dataSource.CreateCommand("""
            INSERT INTO promotion_statistics (pro_code, action, day, count)
            SELECT pro_code, $2, current_date, 1 FROM promotions WHERE pro_code = $1
            ON CONFLICT (pro_code, action, day) DO UPDATE SET count = promotion_statistics.count + 1;
            """);
        command.Parameters.AddWithValue(proCode);
        command.Parameters.AddWithValue(action);
        return await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) > 0;
    }

    /// <summary>
    /// SUM over no rows is NULL, which COALESCE turns into 0. PostgreSQL sums bigint as numeric, so
    /// without the cast back to bigint the unboxing to long would throw.
    /// </summary>
    public async Task<long> TotalAsync(string proCode, string action, CancellationToken cancel)
    {
        await using var command = _dataSource.CreateCommand(
            "SELECT COALESCE(SUM(count), 0)::bigint FROM promotion_statistics WHERE pro_code = $1 AND action = $2;");
        command.Parameters.AddWithValue(proCode);
        command.Parameters.AddWithValue(action);
        return (long)(await command.ExecuteScalarAsync(cancel).ConfigureAwait(false))!;
    }

    /// <summary>
    /// Runs a command that selects PromotionColumns and reads all rows into memory, images
    /// included. The caller keeps ownership of the command and disposes it.
    /// </summary>
    private static async Task<IReadOnlyList<Promotion>> ReadPromotionsAsync(NpgsqlCommand command, CancellationToken cancel)
    {
        var found = new List<Promotion>();
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
            found.Add(new Promotion(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), (byte[])reader.GetValue(4), reader.GetInt32(5)));
        return found;
    }
}
