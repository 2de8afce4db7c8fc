/*
 * Checks the rules that hold across the server's endpoints: replies must not be cached, oversized
 * bodies and queries are refused, the leaderboard page has strict browser headers, a lost database
 * gives a clean 503, and request limits count what they should. Each test starts its own SQLite
 * harness, so no budget or stored level carries over. Refusals are checked by status and often by
 * their exact text and headers as well. StoreFailureTests breaks the store under a running server,
 * and RateLimitTests sends one request more than each limit allows.
 */
using System.Net;

namespace Zanplo.Server.Tests;

public sealed class ReplyRuleTests
{
    /// <summary>
    /// The rows mix successes with 400, 401 and 404, since error replies are easily left without
    /// the header. The status is part of each row so that a path which starts to fail some other
    /// way is noticed. Nothing is stored beforehand: the read and the avatar for abc succeed
    /// without such a player having been created.
    /// </summary>
    [Theory]
    [InlineData("ZanploProgress.php?action=Read&identifier=abc", HttpStatusCode.OK)]
    [InlineData("ZanploProgress.php?action=Read&identifier=a%20b", HttpStatusCode.BadRequest)]
    [InlineData("ZanploProgress.php?action=Write&identifier=abc&level=1", HttpStatusCode.Unauthorized)]
    [InlineData("get_version.php?package=com.zanplo.game", HttpStatusCode.OK)]
    [InlineData("get_version.php?package=none", HttpStatusCode.NotFound)]
    [InlineData("api/app_get", HttpStatusCode.BadRequest)]
    [InlineData("api/rewarded/creatives", HttpStatusCode.OK)]
    [InlineData("api/auth/session", HttpStatusCode.Unauthorized)]
    [InlineData("api/leaderboards/leaderboard_levels/top", HttpStatusCode.OK)]
    [InlineData("api/leaderboards/leaderboard_levels/page", HttpStatusCode.OK)]
    [InlineData("api/profiles/abc/avatar.png", HttpStatusCode.OK)]
    [InlineData("no/such/path", HttpStatusCode.NotFound)]
    public async Task EveryReplyForbidsCaching(string path, HttpStatusCode status)
    {
        await using var harness = await Harness.StartSqliteAsync();

        using var reply = await harness.Client.GetAsync(path);

        Assert.Equal(status, reply.StatusCode);
        // A missing Cache-Control header makes this null, which Assert.True counts as a failure.
        Assert.True(reply.Headers.CacheControl?.NoStore, $"{path} replied without Cache-Control: no-store");
    }

    [Fact]
    public async Task ABodyOverTheLimitIsRefusedAndTheConnectionClosed()
    {
        await using var harness = await Harness.StartSqliteAsync();
        // 5000 characters are enough to pass the ordinary body limit.
        var big = new string('x', 5000);

        // Two ways to be too large: StringContent declares its length up front, while
        // PushedContent does not, so the server finds out only by reading. Both must end in the
        // same reply.
        using var declared = await harness.Client.PostAsync("api/players/device", new StringContent($"{{\"device\":\"{big}\"}}"));
        using var streamed = await harness.Client.PostAsync("api/auth/guest", new PushedContent(big));

        foreach (var reply in new[] { declared, streamed })
        {
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.StatusCode);
            // Null, when the header is missing, fails here as well as false.
            Assert.True(reply.Headers.ConnectionClose, "a 413 that does not say the connection closes");
            Assert.Equal("body too large", await reply.Content.ReadAsStringAsync());
        }
    }

    [Fact]
    public async Task TheLeaderboardPageForbidsScriptsFramingAndSniffing()
    {
        await using var harness = await Harness.StartSqliteAsync();

        using var reply = await harness.Client.GetAsync("api/leaderboards/leaderboard_zanplo/page");

        var page = await reply.Content.ReadAsStringAsync();
        // Assert.Single also fails if the header is sent twice, here and for the two below.
        Assert.Equal("nosniff", Assert.Single(reply.Headers.GetValues("X-Content-Type-Options")));
        Assert.Equal("DENY", Assert.Single(reply.Headers.GetValues("X-Frame-Options")));
        var policy = Assert.Single(reply.Headers.GetValues("Content-Security-Policy"));
        Assert.Contains("default-src 'none'", policy, StringComparison.Ordinal);
        Assert.Contains("frame-ancestors 'none'", policy, StringComparison.Ordinal);
        Assert.DoesNotContain("unsafe", policy, StringComparison.Ordinal);
        // The page's own style block is the one the policy allows, so a browser still draws it.
        var style = page[(page.IndexOf("<style>", StringComparison.Ordinal) + 7)..page.IndexOf("</style>", StringComparison.Ordinal)];
        // The policy's hash covers the exact text between the tags, line breaks and spaces
        // included. The 7 above is the length of "<style>". Any edit to the page's style needs a
        // new hash in the policy, or this fails and browsers drop the style.
        var hash = Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(style)));
        Assert.Contains($"style-src 'sha256-{hash}'", policy, StringComparison.Ordinal);
    }

    /// <summary>A body of unknown length, so that only reading it shows it is too large.</summary>
    private sealed class PushedContent(string text) : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context) =>
            stream.WriteAsync(System.Text.Encoding.UTF8.GetBytes(text)).AsTask();

        protected override bool TryComputeLength(out long length)
        {
            // Returning false tells HttpClient that the length is unknown, so it sends no
            // Content-Length. The 0 is not used.
            length = 0;
            return false;
        }
    }

    [Fact]
    public async Task OverlongQueryStringsAreRefused()
    {
        await using var harness = await Harness.StartSqliteAsync();

        // The same read without the padding gets 200 in the first test here, so the length of the
        // query is the only thing left to refuse.
        using var reply = await harness.Client.GetAsync("ZanploProgress.php?action=Read&identifier=abc&pad=" + new string('x', 2100));

        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.Equal("query too long", await reply.Content.ReadAsStringAsync());
        Assert.True(reply.Headers.CacheControl?.NoStore);
    }
}

public sealed class StoreFailureTests
{
    [Fact]
    public async Task UnreachableDatabaseGivesALoggedServiceUnavailable()
    {
        var lines = new List<string>();
        // The log callback may run on a server thread, so it adds to the list under a lock.
        await using var harness = await Harness.StartSqliteAsync(new CompanionServerOptions { Log = line => { lock (lines) lines.Add(line); } });
        // The player has to be created while the database still works; afterwards no token could
        // be had.
        var (player, token) = await harness.MintAsync();
        // The store is closed before its folder is deleted, because some systems refuse to delete
        // files that are open. The server keeps running and meets the loss at the next write.
        await harness.Store.DisposeAsync();
        Directory.Delete(harness.SqliteFolder!, recursive: true);

        using var write = await harness.WriteAsync(player, 4, token);

        Assert.Equal(HttpStatusCode.ServiceUnavailable, write.StatusCode);
        Assert.True(write.Headers.CacheControl?.NoStore);
        Assert.NotNull(write.Headers.RetryAfter?.Delta);
        Assert.Equal("service unavailable", await write.Content.ReadAsStringAsync());
        // One failure gives one line, which names the path and the exception type. The player's id
        // and token were in the request and must not appear in the log.
        var line = Assert.Single(lines);
        Assert.Contains("/ZanploProgress.php failed: SqliteException", line, StringComparison.Ordinal);
        Assert.DoesNotContain(player, line, StringComparison.Ordinal);
        Assert.DoesNotContain(token, line, StringComparison.Ordinal);
    }
}

public sealed class RateLimitTests
{
    [Fact]
    public async Task PlayerLimitThrottlesThatPlayerAlone()
    {
        await using var harness = await Harness.StartSqliteAsync(new CompanionServerOptions { PerPlayerPerMinute = 2 });
        var (player, token) = await harness.MintAsync();
        var (other, otherToken) = await harness.MintAsync();

        using var first = await harness.WriteAsync(player, 1, token);
        using var second = await harness.WriteAsync(player, 2, token);
        // The third write passes the limit of 2. The other player's write comes after it, from the
        // same harness, and succeeds, so the count belongs to the player and not to the address.
        using var third = await harness.WriteAsync(player, 3, token);
        using var others = await harness.WriteAsync(other, 3, otherToken);

        Assert.Equal(HttpStatusCode.OK, second.StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, third.StatusCode);
        Assert.True(third.Headers.CacheControl?.NoStore);
        Assert.Equal(HttpStatusCode.OK, others.StatusCode);
        Assert.Equal("3", await harness.ReadAsync(other));
    }

    [Fact]
    public async Task AddressLimitCoversEveryPath()
    {
        await using var harness = await Harness.StartSqliteAsync(new CompanionServerOptions { PerAddressPerMinute = 3 });

        var statuses = new List<HttpStatusCode>();
        // Four different paths share one budget of 3. The third gets 404 and still counts; if it
        // did not, the fourth would be answered with 200.
        foreach (var path in new[] { "get_version.php?package=com.zanplo.game", "ZanploProgress.php?action=Read&identifier=a", "no/such/path", "ZanploProgress.php?action=Read&identifier=b" })
        {
            using var reply = await harness.Client.GetAsync(path);
            statuses.Add(reply.StatusCode);
        }

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.NotFound, HttpStatusCode.TooManyRequests], statuses);
    }

    [Fact]
    public async Task MintingPlayersHasItsOwnLimit()
    {
        await using var harness = await Harness.StartSqliteAsync(new CompanionServerOptions { DevicePerAddressPerMinute = 1 });
        // Uses up the single mint allowed per minute.
        await harness.MintAsync();

        // MintAsync throws when the server refuses it, so the exception stands for the refusal.
        await Assert.ThrowsAsync<HttpRequestException>(() => harness.MintAsync());
        // The same address can still read after its mints have run out. An id without a stored
        // level reads as "0", so no player is needed for this.
        Assert.Equal("0", await harness.ReadAsync("still-served"));
    }
}
