/*
 * Stores promotions by pro_code, selects those that fit a placement, and counts actions on them by
 * day. Both finders build their query from PromotionColumns and pass it to ReadPromotionsAsync,
 * which depends on that column order. Counting adds to one promotion_statistics row per code,
 * action and day, and TotalAsync sums those rows.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Zanplo.Server.Storage;

internal sealed partial class SqliteServerStore
{
    /// <summary>
    /// ReadPromotionsAsync reads these by position, 0 to 5, so a change of order here needs the
    /// same change there.
    /// </summary>
    private const string PromotionColumns = "pro_code, package, click_url, image_type, image, placement";

    /// <summary>
    /// Saving a code that exists replaces its other columns and leaves its statistics rows as they
    /// are.
    /// </summary>
    public Task SavePromotionAsync(Promotion promotion, CancellationToken cancel) =>
        WriteAsync(async connection =>
        {
            await using var command = connection.CreateCommand();
            command.CommandText = """
                INSERT INTO promotions (pro_code, package, click_url, image_type, image, placement)
                VALUES ($code, $package, $link, $type, $image, $placement)
                ON CONFLICT (pro_code) DO UPDATE SET
                    package = excluded.package, click_url = excluded.click_url, image_type = excluded.image_type,
                    image = excluded.image, placement = excluded.placement;
                """;
            command.Parameters.AddWithValue("$code", promotion.ProCode);
            command.Parameters.AddWithValue("$package", promotion.Package);
            command.Parameters.AddWithValue("$link", promotion.ClickUrl);
            command.Parameters.AddWithValue("$type", promotion.ImageType);
            command.Parameters.AddWithValue("$image", promotion.Image);
            command.Parameters.AddWithValue("$placement", promotion.Placement);
            // The row count is returned only because WriteAsync needs a result; callers see a
            // plain Task.
            return await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }, cancel);

    public async Task<IReadOnlyList<Promotion>> FindPromotionsAsync(int placement, string askingPackage, int limit, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        // A stored placement of 0 fits every request, so asking for 2 finds rows with 0 and 2,
        // without those of the asking package. The order makes the limit cut at the same place
        // each time; SQLite takes a negative limit as none.
        command.CommandText = $"SELECT {PromotionColumns} FROM promotions WHERE (placement = 0 OR placement = $placement) AND package <> $package ORDER BY pro_code LIMIT $limit;";
        command.Parameters.AddWithValue("$placement", placement);
        command.Parameters.AddWithValue("$package", askingPackage);
        command.Parameters.AddWithValue("$limit", limit);
        return await ReadPromotionsAsync(command, cancel).ConfigureAwait(false);
    }

    public async Task<Promotion?> FindPromotionAsync(string proCode, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {PromotionColumns} FROM promotions WHERE pro_code = $code;";
        command.Parameters.AddWithValue("$code", proCode);
        var found = await ReadPromotionsAsync(command, cancel).ConfigureAwait(false);
        // The upsert relies on pro_code being unique, so there is at most one row.
        return found.Count > 0 ? found[0] : null;
    }

    /// <summary>
    /// Gives false for an unknown code: the SELECT then yields no row, so nothing is inserted or
    /// counted.
    /// </summary>
    public Task<bool> CountAsync(string proCode, string action, CancellationToken cancel) =>
        WriteAsync(async connection =>
        {
            await using var command = connection.CreateCommand();
            // The day is whole days since 1970 in UTC by integer division: 1700000000 / 86400
            // gives 19675. The WHERE also matters to the parser, as SQLite could otherwise read ON
            // CONFLICT as a join condition.
            command.CommandText = """
                INSERT INTO promotion_statistics (pro_code, action, day, count)
                SELECT pro_code, $action, CAST(strftime('%s', 'now') AS INTEGER) / 86400, 1 FROM promotions WHERE pro_code = $code
                ON CONFLICT (pro_code, action, day) DO UPDATE SET count = promotion_statistics.count + 1;
                """;
            command.Parameters.AddWithValue("$code", proCode);
            command.Parameters.AddWithValue("$action", action);
            return await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) > 0;
        }, cancel);

    public async Task<long> TotalAsync(string proCode, string action, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        // SUM over no rows is NULL, so COALESCE makes the total 0 for a code or action never
        // counted.
        command.CommandText = "SELECT COALESCE(SUM(count), 0) FROM promotion_statistics WHERE pro_code = $code AND action = $action;";
        command.Parameters.AddWithValue("$code", proCode);
        command.Parameters.AddWithValue("$action", action);
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancel).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    private static async Task<IReadOnlyList<Promotion>> ReadPromotionsAsync(SqliteCommand command, CancellationToken cancel)
    {
        var found = new List<Promotion>();
        // The rows are all read into the list before returning, because the caller disposes the
        // command and its connection right after.
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
            found.Add(new Promotion(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), (byte[])reader.GetValue(4), reader.GetInt32(5)));
        return found;
    }
}
