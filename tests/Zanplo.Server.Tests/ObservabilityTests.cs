/*
 * Checks what the server tells an operator about itself: its health probes, its metrics, its
 * access log and how it reports a failing database. The tests send requests and compare status
 * codes, metric lines and captured log lines; the one on repeated errors calls FailureLog
 * directly, with a clock it moves by hand. The outage test needs PostgreSQL and puts a
 * TcpForwarder between server and database, so that the link can be cut and restored while the
 * server runs.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Zanplo.Server.Hosting;

namespace Zanplo.Server.Tests;

public sealed class ObservabilityTests
{
    [Fact]
    public async Task LiveAnswersAlwaysAndReadyOnlyWhileTheDatabaseWouldTakeAWrite()
    {
        await using var harness = await Harness.StartSqliteAsync();
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), await HealthAsync(harness.Client));

        // Another process holding the write lock leaves the server reachable but unable to write.
        await using var other = new SqliteConnection($"Data Source={Path.Combine(harness.SqliteFolder!, "server.db")};Pooling=False");
        await other.OpenAsync();
        await using (var hold = other.CreateCommand())
        {
            // The lock belongs to this connection and outlasts the command, so it is held through
            // the probes until the ROLLBACK below.
            hold.CommandText = "BEGIN EXCLUSIVE;";
            await hold.ExecuteNonQueryAsync();
        }
        var whileHeld = await HealthAsync(harness.Client);
        await using (var release = other.CreateCommand())
        {
            release.CommandText = "ROLLBACK;";
            await release.ExecuteNonQueryAsync();
        }

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.ServiceUnavailable), whileHeld);
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), await HealthAsync(harness.Client));
    }

    private static async Task<(HttpStatusCode Live, HttpStatusCode Ready)> HealthAsync(HttpClient client)
    {
        using var live = await client.GetAsync("health/live");
        using var ready = await client.GetAsync("health/ready");
        return (live.StatusCode, ready.StatusCode);
    }

    [Fact]
    public async Task MetricsCountRequestsByRouteAndStatusTheirLatenciesAndRejections()
    {
        await using var harness = await Harness.StartSqliteAsync(new CompanionServerOptions { PerAddressPerMinute = 4 });
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++)
        {
            using var reply = await harness.Client.GetAsync("ZanploProgress.php?action=Read&identifier=someone");
            statuses.Add(reply.StatusCode);
        }

        // Neither the probes nor the scrape count against an address's budget.
        using var live = await harness.Client.GetAsync("health/live");
        using var metrics = await harness.Client.GetAsync("metrics");
        var text = await metrics.Content.ReadAsStringAsync();

        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, 4), HttpStatusCode.TooManyRequests], statuses);
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (live.StatusCode, metrics.StatusCode));
        Assert.StartsWith("text/plain; version=0.0.4", metrics.Content.Headers.ContentType!.ToString(), StringComparison.Ordinal);
        // Whole lines are compared, so a count of 4 cannot be met by 40 or by a line with more
        // labels.
        var lines = text.Split('\n');
        Assert.Contains("zanplo_requests_total{route=\"/ZanploProgress.php\",code=\"200\"} 4", lines);
        Assert.Contains("zanplo_requests_total{route=\"/ZanploProgress.php\",code=\"429\"} 1", lines);
        Assert.Contains("zanplo_rejections_total{reason=\"rate_limited\"} 1", lines);
        // The rejected request is timed too: 4 answered and 1 refused make 5. The +Inf bucket is
        // cumulative and so has to equal this count.
        Assert.Contains("zanplo_request_duration_seconds_count{route=\"/ZanploProgress.php\"} 5", lines);
        Assert.Contains("zanplo_request_duration_seconds_bucket{route=\"/ZanploProgress.php\",le=\"+Inf\"} 5", lines);
        Assert.Contains("# TYPE zanplo_database_errors_total counter", lines);
    }

    [Fact]
    public void AnOutageLogsEachKindOfErrorOnceInAWhileAndCountsEveryFailure()
    {
        var clock = new ManualClock();
        var lines = new CapturingLoggers();
        var metrics = new ServerMetrics();
        var failures = new FailureLog(lines, new ServerSettings { Clock = clock }, metrics);
        var refused = new IOException("connection refused");

        // 500 reports 2 ms apart, the last at 998 ms: the first is logged and the other 499 are
        // held back. The clock then stands at one second.
        for (var i = 0; i < 500; i++)
        {
            failures.Report("/ZanploProgress.php", refused);
            clock.Advance(TimeSpan.FromMilliseconds(2));
        }
        // Another route and another exception type, so this failure gets a line of its own within
        // the quiet span: two lines so far.
        failures.Report("/api/auth/login", new TimeoutException("no answer"));
        var duringTheFirstSecond = lines.Lines.Count;
        clock.Advance(FailureLog.Quiet);
        // The first line is now Quiet plus one second old, so this report is logged as the third
        // line and carries the 499 held back. The counter takes in the held-back ones as well: 500
        // + 1 = 501.
        failures.Report("/ZanploProgress.php", refused);

        Assert.Equal(2, duringTheFirstSecond);
        Assert.Equal(3, lines.Lines.Count);
        Assert.Contains("(and 499 more of this kind", lines.Lines.Last(), StringComparison.Ordinal);
        Assert.Contains("zanplo_database_errors_total{kind=\"IOException\"} 501", metrics.Render().Split('\n'));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 3)]
    public async Task OrdinaryRequestsLogNothingUnlessTheAccessLogIsOnAndThenOneLineEachWithoutTheQuery(bool accessLog, int expected)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zanplo-server-tests", Guid.NewGuid().ToString("N"));
        var loggers = new CapturingLoggers();
        using var output = new StringWriter();
        // Port 0 lets the system pick a free port; the address actually bound is read from the app
        // below. The exit code is checked before app is used, as app can be null.
        var (app, exitCode) = await StandaloneServer.StartAsync(
            ["--urls=http://127.0.0.1:0", "--Zanplo:SqlitePath=" + Path.Combine(folder, "server.db"), $"--Zanplo:AccessLog={accessLog}"],
            output, output, builder => builder.Logging.AddProvider(loggers));
        Assert.Equal(0, exitCode);
        try
        {
            using var client = new HttpClient { BaseAddress = CompanionServer.BaseAddressOf(ServerApp.Addresses(app!).First()) };
            var started = loggers.Lines.Count;
            for (var i = 0; i < 3; i++)
                Assert.Equal("0", await client.GetStringAsync("ZanploProgress.php?action=Read&identifier=secret-player"));

            // The access line is written once the reply has gone, so it may come a moment after the client has it.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            // Waits for the expected number of lines, looking every 20 ms, and gives up after ten
            // seconds so that a missing line fails the count below rather than hanging the test.
            while (loggers.Lines.Count - started < expected && waited.Elapsed < TimeSpan.FromSeconds(10))
                await Task.Delay(20);
            var lines = loggers.Lines.Skip(started).ToList();
            Assert.Equal(expected, lines.Count);
            Assert.All(lines, line => Assert.Matches("^Zanplo.Server.Access: GET /ZanploProgress.php 200 ", line));
            Assert.All(lines, line => Assert.DoesNotContain("secret", line, StringComparison.Ordinal));
        }
        finally
        {
            await app!.StopAsync();
            await app.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Time that moves by Advance alone. One timestamp unit is one TimeSpan tick, so an advance of
    /// 2 ms adds 20,000. Timestamps are all it replaces; GetUtcNow still gives the system time.
    /// </summary>
    private sealed class ManualClock : TimeProvider
    {
        private long _ticks;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => _ticks;

        public void Advance(TimeSpan by) => _ticks += by.Ticks;
    }
}

/// <summary>The database going away under load and coming back, seen through the server's replies and log.</summary>
[RequiresPostgres]
public sealed class DatabaseOutageTests
{
    [StoreFact]
    public async Task AnOutageAnswers503AndLogsAFewLinesNotOnePerRequestThenTheServerRecovers()
    {
        // A whole connection string, with the new schema as its search path. The forwarder gets
        // the real host and port from it, and the server gets a copy that points at the forwarder.
        var schema = await Harness.CreateSchemaAsync();
        var direct = new Npgsql.NpgsqlConnectionStringBuilder(schema);
        await using var forwarder = new TcpForwarder(direct.Host!, direct.Port);
        var through = new Npgsql.NpgsqlConnectionStringBuilder(schema) { Host = "127.0.0.1", Port = forwarder.Port, Timeout = 5 };
        var lines = new ConcurrentQueue<string>();
        // A clock that stands still: every failure below falls in one quiet span, however slow the machine.
        var options = new CompanionServerOptions { PostgresConnectionString = through.ToString(), Clock = new FrozenClock(), Log = lines.Enqueue };
        var server = await TestCompanionServer.StartAsync(options);
        try
        {
            using var client = server.CreateClient();
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("ZanploProgress.php?action=Read&identifier=someone")).StatusCode);
            var before = lines.Count;

            await forwarder.CutAsync();
            var during = new List<HttpStatusCode>();
            for (var i = 0; i < 200; i++)
            {
                using var reply = await client.GetAsync("ZanploProgress.php?action=Read&identifier=someone");
                during.Add(reply.StatusCode);
            }
            using var ready = await client.GetAsync("health/ready");
            // Taken before the link is restored, so lines logged during recovery are not counted.
            // The 200 reads and the probe may together leave at most three.
            var failureLines = lines.Skip(before).Where(l => l.Contains("failed:", StringComparison.Ordinal)).ToList();
            forwarder.Restore();
            var recovered = false;
            // A request may still fail just after the link is back, so up to 50 are tried and the
            // first 200 ends the loop.
            for (var attempt = 0; attempt < 50 && !recovered; attempt++)
            {
                using var reply = await client.GetAsync("ZanploProgress.php?action=Read&identifier=someone");
                recovered = reply.StatusCode == HttpStatusCode.OK;
            }

            Assert.All(during, status => Assert.Equal(HttpStatusCode.ServiceUnavailable, status));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
            Assert.InRange(failureLines.Count, 1, 3);
            Assert.True(recovered);
        }
        finally
        {
            await server.DisposeAsync();
            // Connects straight to PostgreSQL, not through the forwarder, so it works even when
            // the test failed with the link cut.
            await Harness.DropSchemaAsync(schema);
        }
    }

    /// <summary>
    /// The timestamp stays 0, so no time passes between two readings and a quiet span once begun
    /// does not end.
    /// </summary>
    private sealed class FrozenClock : TimeProvider
    {
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => 0;
    }
}
