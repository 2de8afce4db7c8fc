/*
 * Posts daily results over HTTP to a started server and checks the status codes, the ranked
 * boards, the pages and the metrics that come back. Tests that post take a token from GuestAsync
 * or the harness, send through PostAsync and mostly read the outcome through TopAsync. A test that
 * calls StartAsync runs on the store its subclass picks; the others start SQLite themselves. The
 * server reads its time from the test's clock, which begins at 10:00 UTC on the day named by
 * Today, so the constant and the clock's first value must change together.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Zanplo.Server.Security;

namespace Zanplo.Server.Tests;

/// <summary>The daily boards through the real server, once on each store; the server's day is 2026-12-29 (UTC).</summary>
public abstract class DailyBoardTests
{
    private const string Today = "2026-12-29";

    /// <summary>
    /// Time stands still until a test sets Now, so which days are open does not depend on when the
    /// tests run.
    /// </summary>
    private sealed class ManualClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = new(2026, 12, 29, 10, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a clock moved by one test
    /// starts over in the next. The server holds this same object, so a change to Now after the
    /// start reaches it.
    /// </summary>
    private readonly ManualClock _clock = new();

    private protected abstract Task<Harness> StartAsync(CompanionServerOptions options);

    // The replays these posts carry claim their result and are believed: what is kept and how it ranks is the point
    // here; the re-runs themselves are ReplayProofTests'.
    private Task<Harness> StartAsync() => StartAsync(new CompanionServerOptions { PasswordIterations = 1000, Clock = _clock, ReRun = RecordedReplays.Believe });

    private static async Task<(string Player, string Token)> GuestAsync(Harness harness, string name)
    {
        using var response = await harness.Client.PostAsJsonAsync("api/auth/guest", new { name });
        // Throws when the sign-in is refused, so a broken setup fails here and not later as a
        // puzzling status on a post.
        response.EnsureSuccessStatusCode();
        using var reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return (reply.RootElement.GetProperty("player").GetString()!, reply.RootElement.GetProperty("token").GetString()!);
    }

    /// <summary>
    /// Builds the replay from the same date, stars and seconds as the body, so the claim and the
    /// posted result agree and a refusal has some other cause.
    /// </summary>
    private static Task<HttpStatusCode> PostAsync(Harness harness, string date, int stars, int secondsLeft, string? token) =>
        PostAsync(harness, date, new { stars, secondsLeft, replay = RecordedReplays.Claiming(date, stars, secondsLeft) }, token);

    /// <summary>
    /// The date goes into the path as written, so a case brings its own escaping: "2026%2012-29"
    /// sends an escaped space after the year. The status is returned and not checked, because many
    /// callers expect a refusal.
    /// </summary>
    private static async Task<HttpStatusCode> PostAsync(Harness harness, string date, object body, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"api/daily/{date}/results") { Content = JsonContent.Create(body) };
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await harness.Client.SendAsync(request);
        return response.StatusCode;
    }

    /// <summary>
    /// GetFromJsonAsync throws on an error status, so this works only for a day whose board can be
    /// read; a day without results gives an empty array.
    /// </summary>
    private static async Task<JsonElement[]> TopAsync(Harness harness, string date)
    {
        var reply = await harness.Client.GetFromJsonAsync<JsonElement>($"api/daily/{date}/top?count=10");
        Assert.Equal(date, reply.GetProperty("date").GetString());
        return [.. reply.GetProperty("scores").EnumerateArray()];
    }

    [StoreFact]
    public async Task ResultsRankByStarsThenTimeLeftAndShowOnTheDaysBoardAndThePages()
    {
        await using var harness = await StartAsync();
        var (ann, ta) = await GuestAsync(harness, "Ann");
        var (bo, tb) = await GuestAsync(harness, "Bo");
        var (cy, tc) = await GuestAsync(harness, "Cy");

        // Posted in the reverse of the expected order, so arrival order cannot pass for ranking.
        // Cy's 55 stars lead even with no time left; Ann and Bo tie at 40, and Bo's 72 seconds
        // beat Ann's 20.
        Assert.Equal(HttpStatusCode.OK, await PostAsync(harness, Today, 40, 20, ta));
        Assert.Equal(HttpStatusCode.OK, await PostAsync(harness, Today, 40, 72, tb));
        Assert.Equal(HttpStatusCode.OK, await PostAsync(harness, Today, 55, 0, tc));
        // Ann already has a result for today; this one is accepted because the limit of one result
        // counts per day.
        Assert.Equal(HttpStatusCode.OK, await PostAsync(harness, "2026-12-28", 9, 0, ta));

        var top = await TopAsync(harness, Today);
        Assert.Equal([cy, bo, ann], top.Select(r => r.GetProperty("player").GetString()));
        Assert.Equal([55, 40, 40], top.Select(r => r.GetProperty("stars").GetInt32()));
        // Index 1 is Bo: 72 seconds are shown as 1:12, one minute and twelve seconds.
        Assert.Equal("40 · 1:12", top[1].GetProperty("formatted").GetString());
        Assert.Equal([ann], (await TopAsync(harness, "2026-12-28")).Select(r => r.GetProperty("player").GetString()));
        Assert.Empty(await TopAsync(harness, "2026-12-27"));

        // A name that reached the database some other way (an older server, an operator) is shown as text.
        await harness.ExecuteAsync($"UPDATE accounts SET name = '<b>Bo</b>' WHERE player_id = '{bo}';");
        var page = await harness.Client.GetStringAsync($"api/daily/{Today}/page");
        Assert.Contains("&lt;b&gt;Bo&lt;/b&gt;", page, StringComparison.Ordinal);
        // Looks for the opening tag alone, so a page that leaves only that part raw still fails.
        Assert.DoesNotContain("<b>Bo", page, StringComparison.Ordinal);
        Assert.True(page.IndexOf("Cy", StringComparison.Ordinal) < page.IndexOf("Ann", StringComparison.Ordinal));
        Assert.Contains("1:12", page, StringComparison.Ordinal);
        // The leaderboard page carries the current day's board as well, so the changed name has to
        // be escaped there too.
        var stars = await harness.Client.GetStringAsync("api/leaderboards/leaderboard_zanplo/page");
        Assert.Contains("Daily board " + Today, stars, StringComparison.Ordinal);
        Assert.Contains("&lt;b&gt;Bo&lt;/b&gt;", stars, StringComparison.Ordinal);
    }

    [StoreFact]
    public async Task APlayersFirstResultOfADayIsKeptAndASecondIsRefused()
    {
        await using var harness = await StartAsync();
        var (ann, token) = await GuestAsync(harness, "Ann");

        Assert.Equal(HttpStatusCode.OK, await PostAsync(harness, Today, 12, 0, token));
        // Only five minutes pass, so the day is still open and the refusal can come only from the
        // result already kept.
        _clock.Now += TimeSpan.FromMinutes(5);
        // The second result is better in both stars and time. A board that kept the best would
        // show 90 below; this one must still show 12.
        Assert.Equal(HttpStatusCode.Conflict, await PostAsync(harness, Today, 90, 40, token));

        var row = Assert.Single(await TopAsync(harness, Today));
        Assert.Equal(ann, row.GetProperty("player").GetString());
        Assert.Equal(12, row.GetProperty("stars").GetInt32());
    }

    // Results are taken for today and yesterday only; dates are exactly "yyyy-MM-dd" of a real day.
    [Theory]
    [InlineData(Today, 0, 0, HttpStatusCode.OK)]
    [InlineData("2026-12-28", 0, 0, HttpStatusCode.OK)]
    [InlineData("2026-12-27", 0, 0, HttpStatusCode.UnprocessableEntity)]
    [InlineData("2026-12-30", 0, 0, HttpStatusCode.UnprocessableEntity)]
    [InlineData("2026-12-9", 0, 0, HttpStatusCode.BadRequest)]
    [InlineData("2026-12-29x", 0, 0, HttpStatusCode.BadRequest)]
    [InlineData("29-12-2026", 0, 0, HttpStatusCode.BadRequest)]
    [InlineData("2026-02-30", 0, 0, HttpStatusCode.BadRequest)]
    [InlineData("2026%2012-29", 0, 0, HttpStatusCode.BadRequest)]
    [InlineData("today", 0, 0, HttpStatusCode.BadRequest)]
    [InlineData(Today, 1, 0, HttpStatusCode.UnprocessableEntity)]
    [InlineData(Today, -1, 0, HttpStatusCode.BadRequest)]
    [InlineData(Today, 0, -1, HttpStatusCode.BadRequest)]
    [InlineData(Today, 0, 5, HttpStatusCode.UnprocessableEntity)]
    public async Task ADateNotOpenForResultsOrAResultTheBoardCannotGiveIsRefused(string date, int overMost, int secondsLeft, HttpStatusCode expected)
    {
        // With the clock on the 29th, the 28th and 29th are open. The 27th and 30th are real days
        // outside that window and give 422, while text that is no date in the exact form, or names
        // no real day such as February 30, gives 400.
        await using var harness = await Harness.StartSqliteAsync(new CompanionServerOptions { Clock = _clock, ReRun = RecordedReplays.Believe });
        var (_, token) = await GuestAsync(harness, "Ann");
        // The most stars of a board come from its row; the offset goes over it, or under zero.
        var most = DailyBoards.Parse(date) is { } day ? DailyBoards.MostStars(day) : 100;
        // An offset of 1 gives one star more than the board holds, and -1 gives -1 stars whatever
        // the board. With offset 0 the full count is sent, unless seconds are left: then 0 stars
        // go with 5 seconds, a pair the server refuses. A secondsLeft of -1 keeps the full count,
        // so the time alone is at fault. For a date that does not parse, the 100 only fills the
        // body.
        var stars = overMost switch { > 0 => most + overMost, < 0 => -1, _ => secondsLeft > 0 ? 0 : most };

        Assert.Equal(expected, await PostAsync(harness, date, stars, secondsLeft, token));
    }

    [Fact]
    public async Task OnlyASignedInPlayerPostsAResult()
    {
        await using var harness = await Harness.StartSqliteAsync(new CompanionServerOptions { Clock = _clock, ReRun = RecordedReplays.Believe });
        var (_, deviceToken) = await harness.MintAsync();

        // No token at all is 401; a token that is present but belongs to no signed-in player is
        // 403, whether it is a device's or made up.
        Assert.Equal(HttpStatusCode.Unauthorized, await PostAsync(harness, Today, 3, 0, null));
        Assert.Equal(HttpStatusCode.Forbidden, await PostAsync(harness, Today, 3, 0, deviceToken));
        Assert.Equal(HttpStatusCode.Forbidden, await PostAsync(harness, Today, 3, 0, "not-a-token-of-anyone"));
        // Shows that the refused posts left nothing behind, which their status codes alone would
        // not prove.
        Assert.Empty(await TopAsync(harness, Today));
    }

    [Theory]
    [InlineData(Today, HttpStatusCode.OK)]
    [InlineData("2026-11-29", HttpStatusCode.OK)]
    [InlineData("2026-11-28", HttpStatusCode.NotFound)]
    [InlineData("2026-12-30", HttpStatusCode.NotFound)]
    [InlineData("2026-1-30", HttpStatusCode.BadRequest)]
    public async Task ADaysBoardIsReadableForAMonthAndNotBeforeItsDay(string date, HttpStatusCode expected)
    {
        // Counted from the 29th of December, the 29th of November is 30 days back and still
        // readable, and the 28th is 31 days back and gone. Nothing is posted, so the OK cases also
        // show that an empty day is not a missing one.
        await using var harness = await Harness.StartSqliteAsync(new CompanionServerOptions { Clock = _clock, ReRun = RecordedReplays.Believe });

        using var top = await harness.Client.GetAsync($"api/daily/{date}/top");
        using var page = await harness.Client.GetAsync($"api/daily/{date}/page");

        Assert.Equal(expected, top.StatusCode);
        Assert.Equal(expected, page.StatusCode);
    }

    [Fact]
    public async Task ResultPostsSpendTheScoreBudgetOfTheirPlayerAndAreCountedByRoute()
    {
        await using var harness = await Harness.StartSqliteAsync(new CompanionServerOptions { Clock = _clock, ScorePostsPerMinute = 2, ReRun = RecordedReplays.Believe });
        var (_, token) = await GuestAsync(harness, "Ann");

        // A refused post spends budget too: of the two allowed, one goes to the 200 and one to the
        // 409. The third gets 429 although it is for an open day on which Ann has no result yet.
        Assert.Equal(HttpStatusCode.OK, await PostAsync(harness, Today, 3, 0, token));
        Assert.Equal(HttpStatusCode.Conflict, await PostAsync(harness, Today, 3, 0, token));
        Assert.Equal(HttpStatusCode.TooManyRequests, await PostAsync(harness, "2026-12-28", 3, 0, token));

        // The operator sees the posts by their route, whatever the date.
        var metrics = await harness.Client.GetStringAsync("metrics");
        // The braces are literal text: the label holds the route's pattern and not the posted
        // date, so posts for different days are counted together.
        Assert.Contains("zanplo_requests_total{route=\"/api/daily/{date}/results\",code=\"409\"} 1", metrics, StringComparison.Ordinal);
        Assert.Contains("zanplo_requests_total{route=\"/api/daily/{date}/results\",code=\"429\"} 1", metrics, StringComparison.Ordinal);
    }
}

public sealed class SqliteDailyBoardTests : DailyBoardTests
{
    private protected override Task<Harness> StartAsync(CompanionServerOptions options) => Harness.StartSqliteAsync(options);
}

/// <summary>
/// The inherited tests that call Harness.StartSqliteAsync themselves run on SQLite here too; only
/// those that go through StartAsync reach Postgres.
/// </summary>
[RequiresPostgres]
public sealed class PostgresDailyBoardTests : DailyBoardTests
{
    private protected override Task<Harness> StartAsync(CompanionServerOptions options) => Harness.StartPostgresAsync(options);
}
