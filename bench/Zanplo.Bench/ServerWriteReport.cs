using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Zanplo.Server;

namespace Zanplo.Bench;

/// <summary>
/// Progress writes per second through the real HTTP stack: the companion server on Kestrel on loopback, N clients
/// each raising its own player's level as fast as replies come back, on SQLite and (when a connection string is
/// given) on PostgreSQL, beside an anchor of version checks (same stack, no database). Rounds alternate them so all
/// see the same machine load; the median is reported.
/// dotnet run -c Release --project bench/Zanplo.Bench -- --server-writes [--clients 1,8,32] [--seconds 5] [--rounds 3]
/// PostgreSQL: ZANPLO_BENCH_POSTGRES (or ZANPLO_TEST_POSTGRES) names the database; each run uses a fresh schema.
/// </summary>
public static class ServerWriteReport
{
    private const int MaxWritesPerRun = 5_000_000;

    public static async Task RunAsync(string[] args)
    {
        var clientCounts = BenchServer.Option(args, "--clients", "1,8,32").Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray();
        var seconds = double.Parse(BenchServer.Option(args, "--seconds", "5"), CultureInfo.InvariantCulture);
        var rounds = int.Parse(BenchServer.Option(args, "--rounds", "3"), CultureInfo.InvariantCulture);
        var postgres = BenchServer.PostgresConnectionString();
        // "http" is the anchor: the version check through the same stack, no database, so the store's share shows.
        // "sqlite-full" syncs every commit (Zanplo:Durability Full), the price of surviving a power cut.
        var stores = string.IsNullOrEmpty(postgres) ? new[] { "http", "sqlite", "sqlite-full" } : new[] { "http", "sqlite", "sqlite-full", "postgres" };
        if (string.IsNullOrEmpty(postgres))
            Console.WriteLine("no ZANPLO_BENCH_POSTGRES / ZANPLO_TEST_POSTGRES: SQLite only");

        await ReportStartAsync().ConfigureAwait(false);

        var results = new Dictionary<(string Store, int Clients), List<double>>();
        for (var round = 0; round < rounds; round++)
        {
            foreach (var clients in clientCounts)
            {
                foreach (var store in stores)
                {
                    var perSecond = await MeasureAsync(store, postgres, clients, TimeSpan.FromSeconds(seconds)).ConfigureAwait(false);
                    BenchServer.Record(results, (store, clients), perSecond);
                    Console.WriteLine(FormattableString.Invariant($"round {round + 1}: {store,-8} {clients,3} clients {perSecond,10:F0} requests/s"));
                }
            }
        }

        Console.WriteLine();
        Console.WriteLine("store     clients  median per second  (rounds)");
        foreach (var ((store, clients), figures) in results)
        {
            var (median, each) = BenchServer.Summary(figures, "F0");
            Console.WriteLine(FormattableString.Invariant($"{store,-8} {clients,8} {median,16:F0}  ({each})"));
        }
    }

    /// <summary>
    /// The embedded start as the game makes it, cold (the process's first): how long the caller's thread is held
    /// before StartAsync hands back its task, how long until the server answers, and how long a stop takes.
    /// </summary>
    private static async Task ReportStartAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zanplo-bench-" + Guid.NewGuid().ToString("N"));
        var options = new CompanionServerOptions { SqlitePath = Path.Combine(folder, "server.db") };
        var stopwatch = Stopwatch.StartNew();
        var starting = CompanionServer.StartAsync(options);
        var callerMs = stopwatch.Elapsed.TotalMilliseconds;
        var server = await starting.ConfigureAwait(false);
        var readyMs = stopwatch.Elapsed.TotalMilliseconds;
        stopwatch.Restart();
        var stopping = server.DisposeAsync();
        var stopCallerMs = stopwatch.Elapsed.TotalMilliseconds;
        await stopping.ConfigureAwait(false);
        var stoppedMs = stopwatch.Elapsed.TotalMilliseconds;
        Directory.Delete(folder, recursive: true);
        Console.WriteLine(FormattableString.Invariant(
            $"cold start: caller's thread {callerMs:F2} ms, ready after {readyMs:F0} ms; stop: caller's thread {stopCallerMs:F2} ms, stopped after {stoppedMs:F0} ms"));
    }

    private static async Task<double> MeasureAsync(string store, string? postgres, int clients, TimeSpan duration)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zanplo-bench-" + Guid.NewGuid().ToString("N"));
        string? schemaConnection = store == "postgres" ? await BenchServer.CreateSchemaAsync(postgres!).ConfigureAwait(false) : null;
        var options = new CompanionServerOptions
        {
            SqlitePath = Path.Combine(folder, "server.db"),
            SqliteFullSync = store == "sqlite-full",
            PostgresConnectionString = schemaConnection,
            PerAddressPerMinute = 0,
            PerPlayerPerMinute = 0,
            DevicePerAddressPerMinute = 0,
        };
        var server = await CompanionServer.StartAsync(options).ConfigureAwait(false);
        try
        {
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
            using var http = new HttpClient(handler) { BaseAddress = server.BaseAddress };
            var players = new (string Player, string Token)[clients];
            for (var i = 0; i < clients; i++)
                players[i] = await MintAsync(http).ConfigureAwait(false);

            // A short warm-up fills the connection pools and the JIT before the measured window.
            await RunClientsAsync(http, players, TimeSpan.FromSeconds(0.5)).ConfigureAwait(false);
            var stopwatch = Stopwatch.StartNew();
            var writes = await RunClientsAsync(http, players, duration, anchor: store == "http").ConfigureAwait(false);
            return writes / stopwatch.Elapsed.TotalSeconds;
        }
        finally
        {
            await server.DisposeAsync().ConfigureAwait(false);
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
            if (schemaConnection is not null)
                await BenchServer.DropSchemaAsync(postgres!, schemaConnection).ConfigureAwait(false);
        }
    }

    private static async Task<long> RunClientsAsync(HttpClient http, (string Player, string Token)[] players, TimeSpan duration, bool anchor = false)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        long total = 0;
        var budget = MaxWritesPerRun;
        await Task.WhenAll(players.Select(p => Task.Run(async () =>
        {
            long done = 0;
            var level = 0;
            var auth = new AuthenticationHeaderValue("Bearer", p.Token);
            while (Stopwatch.GetTimestamp() < deadline && Interlocked.Decrement(ref budget) >= 0)
            {
                level = level % 100_000 + 1;
                using var request = new HttpRequestMessage(HttpMethod.Get, anchor
                    ? "get_version.php?package=com.zanplo.game"
                    : "ZanploProgress.php?action=Write&identifier=" + p.Player + "&level=" + level.ToString(CultureInfo.InvariantCulture));
                request.Headers.Authorization = auth;
                using var reply = await http.SendAsync(request).ConfigureAwait(false);
                if (reply.StatusCode != HttpStatusCode.OK)
                    throw new InvalidOperationException("write refused: " + (int)reply.StatusCode);
                done++;
            }
            Interlocked.Add(ref total, done);
        }))).ConfigureAwait(false);
        return total;
    }

    private static async Task<(string, string)> MintAsync(HttpClient http)
    {
        using var content = new StringContent("{\"device\":\"bench\"}", System.Text.Encoding.UTF8, "application/json");
        using var reply = await http.PostAsync(new Uri("api/players/device", UriKind.Relative), content).ConfigureAwait(false);
        reply.EnsureSuccessStatusCode();
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync().ConfigureAwait(false));
        return (json.RootElement.GetProperty("player").GetString()!, json.RootElement.GetProperty("token").GetString()!);
    }
}
