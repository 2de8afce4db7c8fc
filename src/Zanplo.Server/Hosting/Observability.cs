using System.Diagnostics;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Zanplo.Server.Storage;

namespace Zanplo.Server.Hosting;

/// <summary>
/// What an operator watches: /health/live (the process answers), /health/ready (the database answers and would
/// take a write), /metrics in the Prometheus text format, and an optional access log of one line per request.
/// </summary>
internal static partial class Observability
{
    public const string ReadyTag = "ready";
    private static readonly TimeSpan s_probeTimeout = TimeSpan.FromSeconds(3);

    public static void AddServices(IServiceCollection services)
    {
        services.AddSingleton<ServerMetrics>();
        services.AddSingleton<FailureLog>();
        services.AddHealthChecks().AddCheck<StoreHealthCheck>("database", tags: [ReadyTag]);
    }

    /// <summary>First in the pipeline, so that the refusals of the rules after it are counted as well.</summary>
    public static void UseRequestObserver(WebApplication app, ServerSettings settings)
    {
        var metrics = app.Services.GetRequiredService<ServerMetrics>();
        var access = settings.AccessLog ? app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Zanplo.Server.Access") : null;
        app.Use(async (context, next) =>
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                await next(context).ConfigureAwait(false);
            }
            finally
            {
                var elapsed = Stopwatch.GetElapsedTime(started);
                var route = (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "none";
                var status = context.Response.StatusCode;
                metrics.CountRequest(route, status, elapsed);
                // The path re-escaped, so a line cannot be split; never the query or headers (tokens, ids).
                if (access is not null && access.IsEnabled(LogLevel.Information))
                {
                    var path = context.Request.Path.ToUriComponent();
                    var address = context.Connection.RemoteIpAddress?.ToString() ?? "-";
                    LogAccess(access, context.Request.Method, path, status, elapsed.TotalMilliseconds, address);
                }
            }
        });
    }

    public static void Map(WebApplication app, ServerSettings settings)
    {
        app.MapHealthChecks("/health/live", new HealthCheckOptions { Predicate = _ => false }).DisableRateLimiting();
        app.MapHealthChecks("/health/ready", new HealthCheckOptions { Predicate = check => check.Tags.Contains(ReadyTag) }).DisableRateLimiting();
        if (settings.Metrics)
        {
            app.MapGet("/metrics", (ServerMetrics metrics) => Results.Text(metrics.Render(), "text/plain; version=0.0.4; charset=utf-8"))
                .DisableRateLimiting();
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "{Method} {Path} {Status} {Milliseconds:F1} ms {Address}")]
    private static partial void LogAccess(ILogger logger, string method, string path, int status, double milliseconds, string address);

    /// <summary>Ready while the store answers a probe in time; a failure is logged as the requests' failures are, at most once in a while.</summary>
    private sealed class StoreHealthCheck(IServerStore store, FailureLog failures) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            timeout.CancelAfter(s_probeTimeout);
            try
            {
                await store.ProbeAsync(timeout.Token).ConfigureAwait(false);
                return HealthCheckResult.Healthy();
            }
            catch (Exception e) when (!cancellationToken.IsCancellationRequested)
            {
                failures.Report("/health/ready", e);
                return HealthCheckResult.Unhealthy();
            }
        }
    }
}
