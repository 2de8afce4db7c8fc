/*
 * Keeps request counts in memory and turns them into one Prometheus text page on demand.
 * CountRequest feeds the request, latency and rejection tables from a single call, while
 * CountDatabaseError feeds its own table separately. A table gains an entry the first time a label
 * value is seen, and nothing here removes one, so callers should pass route templates or other
 * bounded names. Render reads the live tables without stopping writers, so its figures are not one
 * consistent snapshot.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Zanplo.Server.Hosting;

/// <summary>
/// The server's counters, written in the Prometheus text format: requests by route and status, their latencies,
/// requests refused before their endpoint, and requests the database failed. Every update is lock-free.
/// </summary>
internal sealed class ServerMetrics
{
    /// <summary>
    /// Upper bounds in seconds. They must stay ascending: Observe stops at the first bound that
    /// fits, and Render adds the buckets up in this order.
    /// </summary>
    private static readonly double[] s_bounds = [0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10];
    /// <summary>
    /// The dictionary holds a StrongBox rather than a bare long because Interlocked needs a
    /// reference to a field that stays put, which a dictionary value cannot give.
    /// </summary>
    private readonly ConcurrentDictionary<(string Route, int Code), StrongBox<long>> _requests = new();
    private readonly ConcurrentDictionary<string, Histogram> _latencies = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, StrongBox<long>> _rejections = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, StrongBox<long>> _databaseErrors = new(StringComparer.Ordinal);

    public void CountRequest(string route, int status, TimeSpan elapsed)
    {
        // Threads racing on a new key may each create a box, but GetOrAdd returns the one that was
        // stored, so no increment is lost.
        Interlocked.Increment(ref _requests.GetOrAdd((route, status), _ => new StrongBox<long>()).Value);
        _latencies.GetOrAdd(route, _ => new Histogram()).Observe(elapsed);
        // A refusal is counted on top of the request itself: a 429 raises the request count, the
        // latency histogram and the "rate_limited" rejection.
        if (RejectionOf(status) is { } reason)
            Interlocked.Increment(ref _rejections.GetOrAdd(reason, _ => new StrongBox<long>()).Value);
    }

    public void CountDatabaseError(string kind) =>
        Interlocked.Increment(ref _databaseErrors.GetOrAdd(kind, _ => new StrongBox<long>()).Value);

    /// <summary>Why a request with this status was refused before its endpoint did its work, or null.</summary>
    private static string? RejectionOf(int status) => status switch
    {
        429 => "rate_limited",
        413 => "body_too_large",
        414 or 431 => "request_too_large",
        503 => "unavailable",
        _ => null,
    };

    public string Render()
    {
        var text = new StringBuilder();
        Header(text, "zanplo_requests_total", "counter", "Requests answered, by route and status code.");
        foreach (var ((route, code), count) in _requests.OrderBy(r => r.Key.Route, StringComparer.Ordinal).ThenBy(r => r.Key.Code))
            Line(text, "zanplo_requests_total", $"route=\"{Escape(route)}\",code=\"{code}\"", Volatile.Read(ref count.Value));

        Header(text, "zanplo_request_duration_seconds", "histogram", "Time from a request's arrival to its reply, by route.");
        foreach (var (route, histogram) in _latencies.OrderBy(h => h.Key, StringComparer.Ordinal))
            histogram.Render(text, Escape(route));

        Header(text, "zanplo_rejections_total", "counter", "Requests refused before their endpoint ran, by reason.");
        foreach (var (reason, count) in _rejections.OrderBy(r => r.Key, StringComparer.Ordinal))
            Line(text, "zanplo_rejections_total", $"reason=\"{reason}\"", Volatile.Read(ref count.Value));

        Header(text, "zanplo_database_errors_total", "counter", "Requests that failed below their endpoint (the database, mostly) and failed readiness probes, by kind of error.");
        foreach (var (kind, count) in _databaseErrors.OrderBy(r => r.Key, StringComparer.Ordinal))
            Line(text, "zanplo_database_errors_total", $"kind=\"{Escape(kind)}\"", Volatile.Read(ref count.Value));
        return text.ToString();
    }

    private static void Header(StringBuilder text, string name, string type, string help) =>
        text.Append("# HELP ").Append(name).Append(' ').Append(help).Append('\n')
            .Append("# TYPE ").Append(name).Append(' ').Append(type).Append('\n');

    /// <summary>
    /// The invariant culture keeps the decimal separator a point whatever the machine's locale, as
    /// the format requires. Counts arrive as long and are exact as double up to 2^53.
    /// </summary>
    private static void Line(StringBuilder text, string name, string labels, double value) =>
        text.Append(name).Append('{').Append(labels).Append("} ").Append(value.ToString("R", CultureInfo.InvariantCulture)).Append('\n');

    /// <summary>
    /// Backslashes go first; otherwise those added for quotes and newlines would be doubled in
    /// turn.
    /// </summary>
    private static string Escape(string value) =>
        value.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);

    private sealed class Histogram
    {
        private readonly long[] _buckets = new long[s_bounds.Length];
        private long _count;
        /// <summary>
        /// Whole ticks, so that the sum can be kept with an integer Interlocked.Add; Render
        /// converts it to seconds.
        /// </summary>
        private long _sumTicks;

        public void Observe(TimeSpan elapsed)
        {
            var seconds = elapsed.TotalSeconds;
            for (var i = 0; i < s_bounds.Length; i++)
            {
                // Only the first fitting bucket is raised: 30 ms goes to 0.05 alone. Anything over
                // 10 seconds fits none and shows only in the count and the sum.
                if (seconds <= s_bounds[i])
                {
                    Interlocked.Increment(ref _buckets[i]);
                    break;
                }
            }
            Interlocked.Add(ref _sumTicks, elapsed.Ticks);
            Interlocked.Increment(ref _count);
        }

        /// <summary>
        /// Expects the route already escaped. Prometheus buckets are cumulative, so the separate
        /// ones are summed on the way: requests of 3 ms and 30 ms give 1 from 0.005 to 0.025 and 2
        /// from 0.05 on. The +Inf line uses the total count, which includes those beyond the last
        /// bound.
        /// </summary>
        public void Render(StringBuilder text, string route)
        {
            long cumulative = 0;
            for (var i = 0; i < s_bounds.Length; i++)
            {
                cumulative += Volatile.Read(ref _buckets[i]);
                var bound = s_bounds[i].ToString("R", CultureInfo.InvariantCulture);
                Line(text, "zanplo_request_duration_seconds_bucket", $"route=\"{route}\",le=\"{bound}\"", cumulative);
            }
            var count = Volatile.Read(ref _count);
            Line(text, "zanplo_request_duration_seconds_bucket", $"route=\"{route}\",le=\"+Inf\"", count);
            Line(text, "zanplo_request_duration_seconds_sum", $"route=\"{route}\"", TimeSpan.FromTicks(Volatile.Read(ref _sumTicks)).TotalSeconds);
            Line(text, "zanplo_request_duration_seconds_count", $"route=\"{route}\"", count);
        }
    }
}
