/*
 * Compares how many leaderboard requests per second the companion server answers on each store.
 * RunAsync reads the options and loops over rounds and stores, and MeasureAsync gives each pair
 * its own server and database, so no round inherits another's data. Inside it the order matters:
 * the server starts, SeedAsync fills its tables and returns one token per client, and the private
 * RunAsync is called for warm-up and then for the timed posts and reads. Those tokens are the only
 * link between the seeded rows and the HTTP clients. Cleanup runs in a finally block, so a failed
 * measurement still removes its database.
 */
using System.Buffers.Text;
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Npgsql;
using Zanplo.Server;

namespace Zanplo.Bench;

/// <summary>
/// Score posts and top-10 reads per second through the real HTTP stack (Kestrel on loopback) on a leaderboard of
/// 100,000 players, on SQLite and (when a connection string is given) PostgreSQL. The players, their names, scores
/// and the clients' sign-ins are written straight into the fresh database; then N clients post scores (each with
/// its own sign-in) or read the top ten as fast as replies come. Rounds alternate the stores; medians are reported.
/// dotnet run -c Release --project bench/Zanplo.Bench -- --leaderboard [--players 100000] [--clients 8] [--seconds 4] [--rounds 3]
/// </summary>
public static class LeaderboardReport
{
    public static async Task RunAsync(string[] args)
    {
        // The client count must not exceed the player count, because SeedAsync signs client c in
        // as player c and indexes the id array with it.
        var players = int.Parse(BenchServer.Option(args, "--players", "100000"), CultureInfo.InvariantCulture);
        var clients = int.Parse(BenchServer.Option(args, "--clients", "8"), CultureInfo.InvariantCulture);
        var seconds = double.Parse(BenchServer.Option(args, "--seconds", "4"), CultureInfo.InvariantCulture);
        var rounds = int.Parse(BenchServer.Option(args, "--rounds", "3"), CultureInfo.InvariantCulture);
        var postgres = BenchServer.PostgresConnectionString();
        // PostgreSQL joins only when a connection string is set, which is why MeasureAsync may use
        // postgres! whenever the store is "postgres".
        var stores = string.IsNullOrEmpty(postgres) ? new[] { "sqlite" } : new[] { "sqlite", "postgres" };

        // Keyed by store and measure, so the two figures of each round stay separate until the
        // medians are taken.
        var results = new Dictionary<(string Store, string What), List<double>>();
        for (var round = 0; round < rounds; round++)
        {
            foreach (var store in stores)
            {
                var (posts, reads) = await MeasureAsync(store, postgres, players, clients, TimeSpan.FromSeconds(seconds)).ConfigureAwait(false);
                BenchServer.Record(results, (store, "score posts"), posts);
                BenchServer.Record(results, (store, "top-10 reads"), reads);
                Console.WriteLine(FormattableString.Invariant($"round {round + 1}: {store,-8} posts {posts,8:F0}/s  top-10 reads {reads,8:F0}/s"));
            }
        }
        Console.WriteLine();
        Console.WriteLine(FormattableString.Invariant($"{players} players, {clients} clients; median per second (rounds)"));
        foreach (var ((store, what), figures) in results)
        {
            var (median, each) = BenchServer.Summary(figures, "F0");
            Console.WriteLine(FormattableString.Invariant($"{store,-8} {what,-13} {median,8:F0}  ({each})"));
        }
    }

    private static async Task<(double Posts, double Reads)> MeasureAsync(string store, string? postgres, int players, int clients, TimeSpan duration)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zanplo-bench-" + Guid.NewGuid().ToString("N"));
        var sqlitePath = Path.Combine(folder, "server.db");
        // Despite its name this holds a connection string: it goes to the server's options and to
        // NpgsqlConnection as one. It is null for SQLite, and the cleanup tests that null to
        // decide whether there is a schema to drop.
        string? schema = store == "postgres" ? await BenchServer.CreateSchemaAsync(postgres!).ConfigureAwait(false) : null;
        // The server has to start before SeedAsync, which only inserts rows and relies on the
        // tables being there. The four limits are set to 0 because the clients post without pause
        // and a single refused request ends the measurement with an exception.
        var server = await CompanionServer.StartAsync(new CompanionServerOptions
        {
            SqlitePath = sqlitePath,
            PostgresConnectionString = schema,
            PerAddressPerMinute = 0,
            PerPlayerPerMinute = 0,
            DevicePerAddressPerMinute = 0,
            ScorePostsPerMinute = 0,
        }).ConfigureAwait(false);
        try
        {
            var tokens = await SeedAsync(store, sqlitePath, schema, players, clients).ConfigureAwait(false);
            // Each client has one request in flight at a time, so this many connections lets all
            // of them run without queueing for one.
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients };
            using var http = new HttpClient(handler) { BaseAddress = server.BaseAddress };
            // Half a second of each request kind runs first with its count discarded, so that
            // connection setup and first-call compilation stay out of the timed figures.
            await RunAsync(http, tokens, TimeSpan.FromSeconds(0.5), post: true).ConfigureAwait(false);
            await RunAsync(http, tokens, TimeSpan.FromSeconds(0.5), post: false).ConfigureAwait(false);
            var stopwatch = Stopwatch.StartNew();
            // The count is awaited before the elapsed time is read, so the divisor is the real
            // duration, including requests that finished after the deadline. For example, 8,100
            // posts in 4.05 s give 2,000 per second, not 8,100 / 4.
            var posts = await RunAsync(http, tokens, duration, post: true).ConfigureAwait(false) / stopwatch.Elapsed.TotalSeconds;
            stopwatch.Restart();
            var reads = await RunAsync(http, tokens, duration, post: false).ConfigureAwait(false) / stopwatch.Elapsed.TotalSeconds;
            return (posts, reads);
        }
        finally
        {
            // The order matters: the server lets go of the database first, then the pools are
            // cleared because pooled SQLite connections keep the file open, and only then can the
            // folder be deleted on systems that lock open files.
            await server.DisposeAsync().ConfigureAwait(false);
            SqliteConnection.ClearAllPools();
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
            if (schema is not null)
                await BenchServer.DropSchemaAsync(postgres!, schema).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Runs one task per token until a shared deadline and returns the number of requests completed
    /// by all of them together.
    /// </summary>
    private static async Task<long> RunAsync(HttpClient http, string[] tokens, TimeSpan duration, bool post)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        long total = 0;
        await Task.WhenAll(tokens.Select((token, index) => Task.Run(async () =>
        {
            long done = 0;
            // Seeding with the client's index makes each client post the same sequence of scores
            // in every run, on either store.
            var random = new Random(index);
            var auth = new AuthenticationHeaderValue("Bearer", token);
            // The deadline is checked only between requests, so one already sent is finished and
            // counted.
            while (Stopwatch.GetTimestamp() < deadline)
            {
                using var request = post
                    ? new HttpRequestMessage(HttpMethod.Post, "api/leaderboards/leaderboard_zanplo/scores")
                    {
                        Content = new StringContent("{\"score\":" + random.Next(0, 279).ToString(CultureInfo.InvariantCulture) + "}", Encoding.UTF8, "application/json"),
                    }
                    : new HttpRequestMessage(HttpMethod.Get, "api/leaderboards/leaderboard_zanplo/top?count=10");
                // Only posts carry the sign-in; the top-ten read is sent without one.
                if (post)
                    request.Headers.Authorization = auth;
                using var reply = await http.SendAsync(request).ConfigureAwait(false);
                // Any status but 200 faults this client's task, and Task.WhenAll rethrows once the
                // other clients have ended, so a rate never includes refused requests.
                if (reply.StatusCode != HttpStatusCode.OK)
                    throw new InvalidOperationException("refused: " + (int)reply.StatusCode);
                await reply.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                done++;
            }
            // Each client counts locally and adds its sum once at the end, which keeps the tasks
            // from contending for the shared total.
            Interlocked.Add(ref total, done);
        }))).ConfigureAwait(false);
        return total;
    }

    /// <summary>Writes the players with names and scores on both boards, and one sign-in per client; returns the clients' tokens.</summary>
    private static async Task<string[]> SeedAsync(string store, string sqlitePath, string? schema, int players, int clients)
    {
        await using DbConnection connection = store == "postgres" ? new NpgsqlConnection(schema) : new SqliteConnection("Data Source=" + sqlitePath);
        await connection.OpenAsync().ConfigureAwait(false);
        // One transaction covers the whole seed: 100,000 players mean 400,000 inserts, and
        // committing each alone would be far slower. An exception before the commit leaves nothing
        // behind.
        await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        var p = store == "postgres" ? "@" : "$";
        // The fixed seed gives both stores identical scores in every round, so they are compared
        // on the same data.
        var random = new Random(7);
        var noToken = new byte[32];
        var ids = new string[players];
        await using var player = Command(connection, transaction, $"INSERT INTO players (id, token_hash, device_hash) VALUES ({p}id, {p}hash, {p}hash);");
        await using var account = Command(connection, transaction, $"INSERT INTO accounts (player_id, name) VALUES ({p}id, {p}name);");
        await using var score = Command(connection, transaction, $"INSERT INTO scores (board, player_id, score, updated_at) VALUES ({p}board, {p}id, {p}score, {p}at);");
        for (var i = 0; i < players; i++)
        {
            ids[i] = "bench" + i.ToString(CultureInfo.InvariantCulture);
            await ExecuteAsync(player, (p + "id", ids[i]), (p + "hash", noToken)).ConfigureAwait(false);
            await ExecuteAsync(account, (p + "id", ids[i]), (p + "name", "Player " + i.ToString(CultureInfo.InvariantCulture))).ConfigureAwait(false);
            // Next excludes its upper bound, so scores run from 0 to 278, the same range the
            // clients post later. The row index serves as updated_at, giving each player a
            // different value.
            await ExecuteAsync(score, (p + "board", "leaderboard_zanplo"), (p + "id", ids[i]), (p + "score", (long)random.Next(0, 279)), (p + "at", (long)i)).ConfigureAwait(false);
            await ExecuteAsync(score, (p + "board", "leaderboard_levels"), (p + "id", ids[i]), (p + "score", (long)random.Next(1, 500)), (p + "at", (long)i)).ConfigureAwait(false);
        }
        var tokens = new string[clients];
        await using var session = connection.CreateCommand();
        session.Transaction = transaction;
        session.CommandText = $"INSERT INTO sessions (token_hash, player_id, expires_at) VALUES ({p}hash, {p}id, {p}expires);";
        for (var c = 0; c < clients; c++)
        {
            // The client keeps the token text while the table receives only the SHA-256 of its
            // UTF-8 bytes. 32 random bytes become 43 URL-safe characters, which fit a Bearer
            // header unescaped.
            tokens[c] = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
            session.Parameters.Clear();
            AddParameter(session, p + "hash", SHA256.HashData(Encoding.UTF8.GetBytes(tokens[c])));
            AddParameter(session, p + "id", ids[c]);
            // Expiry is in Unix seconds, one day ahead, so that sign-ins outlast the measurement.
            AddParameter(session, p + "expires", DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 86_400);
            await session.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        // The posting players are far enough in the game for any star count to be plausible.
        await using var progress = Command(connection, transaction, $"INSERT INTO progress (player_id, level) VALUES ({p}id, {p}level);");
        for (var c = 0; c < clients; c++)
            await ExecuteAsync(progress, (p + "id", ids[c]), (p + "level", 100)).ConfigureAwait(false);
        // The server reads through its own connections and sees the players and sign-ins only
        // after this commit, so it must precede the first request.
        await transaction.CommitAsync().ConfigureAwait(false);
        return tokens;
    }

    /// <summary>
    /// Binds the command to the open transaction, since Microsoft.Data.Sqlite rejects commands that
    /// don't carry the connection's pending one. The caller disposes the result.
    /// </summary>
    private static DbCommand Command(DbConnection connection, DbTransaction transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    /// <summary>
    /// Clears the previous row's parameters first, which lets one command serve every row instead
    /// of gathering duplicates.
    /// </summary>
    private static Task<int> ExecuteAsync(DbCommand command, params (string Name, object Value)[] values)
    {
        command.Parameters.Clear();
        foreach (var (name, value) in values)
            AddParameter(command, name, value);
        return command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Uses only the provider-neutral base classes, so the same code serves both stores; the
    /// database type follows from the value's runtime type, hence the casts to long in the seed.
    /// </summary>
    private static void AddParameter(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }
}
