/*
 * Runs the server with very small per-minute limits and checks whose budget each request is
 * charged to. Every test sets one or two limits in CompanionServerOptions, starts its own SQLite
 * harness, sends more requests than the limit allows and looks at which of them got 429. The order
 * of the calls matters, because each request uses up budget that the next one needs. The last test
 * looks at the 429 reply itself: its text, its waiting time and its ban on caching.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Zanplo.Server.Tests;

/// <summary>Budgets are paid by whoever sends the requests: a stranger never spends a player's.</summary>
public sealed class PlayerBudgetTests
{
    /// <summary>
    /// Must differ from the address the harness's own client appears to come from, or the
    /// stranger's reads would use up the player's.
    /// </summary>
    private const string Stranger = "203.0.113.7";

    [Fact]
    public async Task AStrangersReadsAndRefusedWritesNeverSpendThePlayersWriteBudget()
    {
        // Two budgets are in play: 2 writes a minute counted per player, 5 reads a minute counted
        // per address.
        await using var harness = await Harness.StartSqliteAsync(new CompanionServerOptions { PerPlayerPerMinute = 2, ReadsPerAddressPerMinute = 5 });
        var (player, token) = await harness.MintAsync();
        using var stranger = harness.ClientFrom(Stranger);

        var reads = new List<HttpStatusCode>();
        for (var i = 0; i < 8; i++)
        {
            using var read = await stranger.GetAsync($"ZanploProgress.php?action=Read&identifier={player}");
            reads.Add(read.StatusCode);
        }
        // Four forged writes are twice the player's whole budget of 2, so if they were charged to
        // the player the first real write below would get 429. They carry no token and must get
        // 401 even though the stranger's reads have run out.
        for (var i = 0; i < 4; i++)
        {
            using var forged = await stranger.GetAsync($"ZanploProgress.php?action=Write&identifier={player}&level=90");
            Assert.Equal(HttpStatusCode.Unauthorized, forged.StatusCode);
        }

        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 5).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 3)), reads);
        using (var own = await harness.WriteAsync(player, 4, token))
            Assert.Equal(HttpStatusCode.OK, own.StatusCode);
        using (var second = await harness.WriteAsync(player, 5, token))
            Assert.Equal(HttpStatusCode.OK, second.StatusCode);
        // Levels 4 and 5 used both writes, so level 6 is refused and the stored level stays 5.
        using (var third = await harness.WriteAsync(player, 6, token))
            Assert.Equal(HttpStatusCode.TooManyRequests, third.StatusCode);
        // The player's own address still reads: only the stranger's ran out.
        Assert.Equal("5", await harness.ReadAsync(player));
    }

    [Fact]
    public async Task ScorePostsAreCountedForThePlayerHoweverTheHeaderIsSpelled()
    {
        await using var harness = await Harness.StartSqliteAsync(new CompanionServerOptions { ScorePostsPerMinute = 3 });
        using var join = await harness.Client.PostAsJsonAsync("api/auth/guest", new { name = "Ann" });
        var token = (await join.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString();

        var statuses = new List<HttpStatusCode>();
        // Five spellings of one token: differing case, extra spaces between scheme and token, and
        // trailing spaces.
        foreach (var header in new[] { $"Bearer {token}", $"bearer {token}", $"BEARER   {token}", $"Bearer {token}  ", $"bEaReR {token}" })
        {
            using var post = new HttpRequestMessage(HttpMethod.Post, "api/leaderboards/leaderboard_zanplo/scores") { Content = JsonContent.Create(new { score = 1, level = 1 }) };
            // Added without validation so that the client does not parse the odd spellings before
            // sending them.
            post.Headers.TryAddWithoutValidation("Authorization", header);
            using var reply = await harness.Client.SendAsync(post);
            statuses.Add(reply.StatusCode);
        }

        // The first three posts are spelled differently, yet the fourth is refused, so all
        // spellings share one counter of 3. Counting by the raw header text would let all five
        // through.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
    }

    [Theory]
    [InlineData("get_version.php?package=com.zanplo.game")]
    [InlineData("ZanploProgress.php?action=Read&identifier=someone")]
    public async Task ARefusalForTooManyRequestsSaysWhenToComeBack(string path)
    {
        // A budget of 1 is spent by the first request, whose reply is thrown away, so the second
        // is the one refused.
        await using var harness = await Harness.StartSqliteAsync(new CompanionServerOptions { PerAddressPerMinute = 1 });
        (await harness.Client.GetAsync(path)).Dispose();

        using var refused = await harness.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        // Delta is null when the header is missing or holds a date, so the reply has to give its
        // wait in seconds.
        var wait = refused.Headers.RetryAfter?.Delta;
        Assert.NotNull(wait);
        Assert.InRange(wait.Value, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(60));
        Assert.Equal("too many requests", await refused.Content.ReadAsStringAsync());
        Assert.True(refused.Headers.CacheControl?.NoStore);
    }
}
