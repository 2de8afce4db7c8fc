using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Zanplo.Server.Hosting;

/// <summary>
/// Logs requests that failed below the endpoints (the database down, mostly) at most once per kind of error in
/// each <see cref="Quiet"/> span, with how many more of that kind there were: an outage under load is a few
/// lines, not one per request. Every failure is counted in the metrics.
/// </summary>
internal sealed partial class FailureLog(ILoggerFactory loggers, ServerSettings settings, ServerMetrics metrics)
{
    public static readonly TimeSpan Quiet = TimeSpan.FromSeconds(5);
    private readonly ILogger _logger = loggers.CreateLogger("Zanplo.Server");
    private readonly ConcurrentDictionary<string, Kind> _kinds = new(StringComparer.Ordinal);

    /// <summary>Reports a failed request; <paramref name="path"/> only, never the query or headers (a token may be there).</summary>
    public void Report(string path, Exception failure)
    {
        var kind = KindOf(failure);
        metrics.CountDatabaseError(kind);
        var now = settings.Clock.GetTimestamp();
        var entry = _kinds.GetOrAdd(kind, _ => new Kind());
        long suppressed;
        lock (entry)
        {
            if (entry.LastLogged is { } last && settings.Clock.GetElapsedTime(last, now) < Quiet)
            {
                entry.Suppressed++;
                return;
            }
            entry.LastLogged = now;
            suppressed = entry.Suppressed;
            entry.Suppressed = 0;
        }
        if (suppressed == 0)
            LogFailure(_logger, path, kind, failure.Message);
        else
            LogFailures(_logger, path, kind, failure.Message, suppressed);
    }

    private static string KindOf(Exception failure) => failure switch
    {
        PostgresException e => "PostgresException " + e.SqlState,
        NpgsqlException { InnerException: { } inner } => "NpgsqlException " + inner.GetType().Name,
        SqliteException e => "SqliteException " + e.SqliteErrorCode,
        _ => failure.GetType().Name,
    };

    private sealed class Kind
    {
        public long? LastLogged;
        public long Suppressed;
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "request to {Path} failed: {Kind}: {Reason}")]
    private static partial void LogFailure(ILogger logger, string path, string kind, string reason);

    [LoggerMessage(Level = LogLevel.Error, Message = "request to {Path} failed: {Kind}: {Reason} (and {Suppressed} more of this kind since the last line)")]
    private static partial void LogFailures(ILogger logger, string path, string kind, string reason, long suppressed);
}
