/*
 * Runs the standalone server the way it is deployed and checks it from outside over HTTP. One
 * class covers a single server: where it finds its settings and database, and whose
 * X-Forwarded-For header it believes. The other starts two server processes on one PostgreSQL
 * schema and checks that they share rate limits, tokens and leaderboard. There X-Forwarded-For
 * plays the players' different addresses, which works because both servers are told to trust
 * loopback, where the test's requests come from.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Zanplo.Server.Hosting;

namespace Zanplo.Server.Tests;

/// <summary>The standalone server as an operator runs it: its settings folder, behind a proxy.</summary>
public sealed class OperatorServerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one gets a folder of its own, created
    /// in the constructor and deleted in Dispose.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zanplo-server-tests", Guid.NewGuid().ToString("N"));

    public OperatorServerTests() => Directory.CreateDirectory(_folder);

    [Fact]
    public async Task AServerStartedFromAnotherFolderReadsItsSettingsAndKeepsItsDatabaseInItsOwnFolder()
    {
        var home = Directory.CreateDirectory(Path.Combine(_folder, "home")).FullName;
        var elsewhere = Directory.CreateDirectory(Path.Combine(_folder, "elsewhere")).FullName;
        // The relative path has to resolve against home, and the data folder does not exist yet,
        // so the server has to create it.
        await File.WriteAllTextAsync(Path.Combine(home, "appsettings.json"),
            """{ "Zanplo": { "SqlitePath": "data/server.db", "Versions": { "com.zanplo.game": "7.7.7" } } }""");

        var server = await ServerProcess.StartAsync(elsewhere, new Dictionary<string, string> { [StandaloneServer.HomeVariable] = home });
        // The block stops the process before the checks, so its files and its output are final
        // when they are read.
        await using (server)
        {
            using var client = new HttpClient { BaseAddress = server.BaseAddress };
            // Twenty requests, so that a log line per request would push the output well past the
            // two lines allowed below.
            for (var i = 0; i < 20; i++)
                Assert.Equal("7.7.7", await client.GetStringAsync("get_version.php?package=com.zanplo.game"));
        }

        Assert.True(File.Exists(Path.Combine(home, "data", "server.db")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(elsewhere));
        // Its settings name no log levels, and still the requests added no lines to the start line's.
        Assert.Single(server.Output, line => line.Contains("listening on", StringComparison.Ordinal));
        Assert.InRange(server.Output.Count, 1, 2);
    }

    /// <summary>
    /// The test connects over loopback: the second value's range does not contain that address,
    /// while the third, a single address, and the fourth, a range, both match it. The empty value
    /// adds no proxy setting.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("10.0.0.0/8", false)]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.0.0.0/8", true)]
    public async Task TheClientAddressComesFromForwardedHeadersOfTrustedProxiesOnly(string trusted, bool believed)
    {
        string[] args = ["--urls=http://127.0.0.1:0", "--Zanplo:SqlitePath=" + Path.Combine(_folder, "server.db"), "--Zanplo:Limits:PerAddressPerMinute=2"];
        if (trusted.Length > 0)
            args = [.. args, "--Zanplo:TrustedProxies:0=" + trusted];
        using var output = new StringWriter();
        var (app, exitCode) = await StandaloneServer.StartAsync(args, output, output);
        Assert.Equal(0, exitCode);
        // With a budget of 2, the first player gets 200, 200, 429 and the second, at a fresh
        // address, 200. If the header is ignored, the four requests share one budget and the
        // fourth gets 429 too.
        var statuses = new List<HttpStatusCode>();
        try
        {
            using var client = new HttpClient { BaseAddress = CompanionServer.BaseAddressOf(ServerApp.Addresses(app!).First()) };
            // Three requests from one player behind the proxy, then one from another player.
            foreach (var forwardedFor in new[] { "203.0.113.1", "203.0.113.1", "203.0.113.1", "203.0.113.2" })
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, "get_version.php?package=com.zanplo.game");
                request.Headers.Add("X-Forwarded-For", forwardedFor);
                using var reply = await client.SendAsync(request);
                statuses.Add(reply.StatusCode);
            }
        }
        finally
        {
            await app!.StopAsync();
            await app.DisposeAsync();
        }

        // Believed, each player has a budget of its own; ignored, all four share the proxy's.
        var last = believed ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests;
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, last], statuses);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}

/// <summary>Two server processes on one PostgreSQL, as two machines behind one proxy would run.</summary>
[RequiresPostgres]
public sealed class TwoServerProcessTests
{
    [StoreFact]
    public async Task TwoServersOnOneDatabaseShareTheirLimitsAndShowTheSameLeaderboard()
    {
        var connectionString = await Harness.CreateSchemaAsync();
        var folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "zanplo-server-tests", Guid.NewGuid().ToString("N"))).FullName;
        try
        {
            // The password reaches the servers in their environment, not on their command line.
            var environment = new Dictionary<string, string> { ["Zanplo__PostgresConnectionString"] = connectionString };
            // Both servers get the same limit and trust the test's address, so X-Forwarded-For
            // decides whose budget a request spends.
            string[] args = ["--Zanplo:Limits:PerAddressPerMinute=6", "--Zanplo:TrustedProxies:0=127.0.0.1"];
            // Both starts are under way before either is awaited, so the two servers may meet the
            // empty schema at the same time.
            var starting = new[] { ServerProcess.StartAsync(folder, environment, args), ServerProcess.StartAsync(folder, environment, args) };
            // Declared inside the try, so both processes are stopped before the finally block
            // drops the schema and the folder they use.
            await using var first = await starting[0];
            await using var second = await starting[1];
            using var a = new HttpClient { BaseAddress = first.BaseAddress };
            using var b = new HttpClient { BaseAddress = second.BaseAddress };

            // One address's budget of 6, spent on both servers in turn.
            var statuses = new List<HttpStatusCode>();
            // Four requests go to each server. Separate budgets of 6 would let all eight through,
            // so the 429s on the seventh and eighth show a shared count.
            foreach (var client in new[] { a, b, a, b, a, b, a, b })
                statuses.Add(await VersionCheckAsync(client, "203.0.113.7"));
            Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, 6), HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);

            // Each player joins on one server and posts on the other.
            await JoinAndPostAsync(a, b, "Ada", 5, "203.0.113.8");
            await JoinAndPostAsync(b, a, "Bob", 9, "203.0.113.9");
            // A fresh address, since the one used for the version checks has spent its budget.
            var fromA = await TopAsync(a, "203.0.113.10");
            var fromB = await TopAsync(b, "203.0.113.10");

            Assert.Equal(fromA, fromB);
            // Highest score first, though the 5 was posted before the 9.
            Assert.Equal([9L, 5L], fromA.Select(row => row.Score));
            Assert.DoesNotContain(first.Output.Concat(second.Output), line => line.Contains(new Npgsql.NpgsqlConnectionStringBuilder(connectionString).Password!, StringComparison.Ordinal));
        }
        finally
        {
            await Harness.DropSchemaAsync(connectionString);
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<HttpStatusCode> VersionCheckAsync(HttpClient client, string forwardedFor)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "get_version.php?package=com.zanplo.game");
        request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var reply = await client.SendAsync(request);
        return reply.StatusCode;
    }

    /// <summary>
    /// Joins and writes the level on one server, then posts the same number as a score on the
    /// other. The token comes from the first, so the post also shows that the second accepts it. A
    /// refusal at any of the three steps throws.
    /// </summary>
    private static async Task JoinAndPostAsync(HttpClient joinOn, HttpClient postOn, string name, int level, string forwardedFor)
    {
        using var join = new HttpRequestMessage(HttpMethod.Post, "api/auth/guest") { Content = JsonContent.Create(new { name }) };
        join.Headers.Add("X-Forwarded-For", forwardedFor);
        using var joined = await joinOn.SendAsync(join);
        joined.EnsureSuccessStatusCode();
        using var reply = JsonDocument.Parse(await joined.Content.ReadAsStringAsync());
        var player = reply.RootElement.GetProperty("player").GetString()!;
        var token = reply.RootElement.GetProperty("token").GetString()!;

        using var write = new HttpRequestMessage(HttpMethod.Get, $"ZanploProgress.php?action=Write&identifier={Uri.EscapeDataString(player)}&level={level}");
        write.Headers.Add("X-Forwarded-For", forwardedFor);
        write.Headers.Authorization = new("Bearer", token);
        using var written = await joinOn.SendAsync(write);
        written.EnsureSuccessStatusCode();

        using var post = new HttpRequestMessage(HttpMethod.Post, "api/leaderboards/leaderboard_levels/scores") { Content = JsonContent.Create(new { score = level }) };
        post.Headers.Add("X-Forwarded-For", forwardedFor);
        post.Headers.Authorization = new("Bearer", token);
        using var posted = await postOn.SendAsync(post);
        posted.EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Keeps the rows in the order of the reply, without sorting, so comparing two lists also
    /// compares the servers' ranking. The pairs are value tuples and compare by content.
    /// </summary>
    private static async Task<List<(string Player, long Score)>> TopAsync(HttpClient client, string forwardedFor)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "api/leaderboards/leaderboard_levels/top?count=10");
        request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var reply = await client.SendAsync(request);
        reply.EnsureSuccessStatusCode();
        using var top = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return [.. top.RootElement.GetProperty("scores").EnumerateArray()
            .Select(row => (row.GetProperty("player").GetString()!, row.GetProperty("score").GetInt64()))];
    }
}
