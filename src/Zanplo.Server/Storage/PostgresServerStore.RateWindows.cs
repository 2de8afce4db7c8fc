/*
 * Counts requests per key in one-minute windows in a table shared by the server processes, and now
 * and then deletes old windows after a count.
 */
using System.Diagnostics;

namespace Zanplo.Server.Storage;

internal sealed partial class PostgresServerStore : ISharedRateStore
{
    private static readonly TimeSpan s_sweepEvery = TimeSpan.FromMinutes(1);
    /// <summary>
    /// Starts at construction, so the first sweep comes a minute later at the earliest.
    /// </summary>
    private long _lastSweep = Stopwatch.GetTimestamp();
    private int _sweeping;

    public async Task<(long Count, TimeSpan Left)> CountRequestAsync(string key, CancellationToken cancel)
    {
        // The database's clock cuts the windows, so every server process on it counts in the same minute.
        await using var command = _dataSource.CreateCommand("""
            INSERT INTO rate_windows (key, window_start, count)
            VALUES ($1, floor(extract(epoch FROM clock_timestamp()) / 60)::bigint, 1)
            ON CONFLICT (key, window_start) DO UPDATE SET count = rate_windows.count + 1
            RETURNING count, 60 - extract(epoch FROM clock_timestamp())::numeric % 60;
            """);
        command.Parameters.AddWithValue(key);
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        await reader.ReadAsync(cancel).ConfigureAwait(false);
        // At epoch second 125 the window is 2 and 55 seconds are left.
        var counted = (reader.GetInt64(0), TimeSpan.FromSeconds((double)reader.GetDecimal(1)));
        // Closing the reader early gives its connection back before the sweep asks for one.
        await reader.DisposeAsync().ConfigureAwait(false);
        await SweepNowAndThenAsync(cancel).ConfigureAwait(false);
        return counted;
    }

    /// <summary>Once a minute or so, one request of this process removes the windows that have ended.</summary>
    private async Task SweepNowAndThenAsync(CancellationToken cancel)
    {
        // The time test must come first: if the flag were taken before it, an early return would
        // leave it set and stop later sweeps.
        if (Stopwatch.GetElapsedTime(Interlocked.Read(ref _lastSweep)) < s_sweepEvery || Interlocked.Exchange(ref _sweeping, 1) != 0)
            return;
        try
        {
            // Set before the delete, so a failed sweep also waits a minute.
            Interlocked.Exchange(ref _lastSweep, Stopwatch.GetTimestamp());
            await using var sweep = _dataSource.CreateCommand(
                "DELETE FROM rate_windows WHERE window_start < floor(extract(epoch FROM clock_timestamp()) / 60)::bigint - 1;");
            // During window 10, windows up to 8 go, while 9 and 10 stay.
            await sweep.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Exchange(ref _sweeping, 0);
        }
    }
}
