/*
 * Drives sign-in, progress, leaderboards, profiles and avatars over HTTP against a started server,
 * and looks into harness.Store where a reply cannot show what was kept. Tests mostly get a player
 * id and token from JoinAsync, or a device's from MintAsync, and then send through PostAsync or
 * the harness's WriteAsync. Scores depend on stored progress, so a test writes progress before it
 * posts a score above what level 1 can give. Tests that call StartAsync run on the store of their
 * subclass, the others on SQLite. Time moves only when a test moves the clock.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Zanplo.Server.Security;

namespace Zanplo.Server.Tests;

/// <summary>Sign-in, leaderboards and profiles through the real server, once on each store.</summary>
public abstract class GameServiceTests
{
    private sealed class ManualClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => Now;
    }

    private readonly ManualClock _clock = new();

    private protected abstract Task<Harness> StartAsync(CompanionServerOptions options);

    /// <summary>
    /// The sign-in test reads the 1000 iterations back from the stored account, so the two numbers
    /// have to change together.
    /// </summary>
    private Task<Harness> StartAsync() => StartAsync(new CompanionServerOptions { PasswordIterations = 1000, Clock = _clock });

    /// <summary>
    /// Returns the status without checking it, so a test can assert a refusal. Without a token no
    /// Authorization header is sent, which the server answers differently from a bad token.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonElement Body)> PostAsync(Harness harness, string path, object body, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await harness.Client.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // A reply that is not JSON leaves Body at its default, on which GetProperty throws, so
        // callers that expect a refusal look at Status only. Clone detaches the element from its
        // JsonDocument.
        return (response.StatusCode, response.Content.Headers.ContentType?.MediaType == "application/json" ? JsonDocument.Parse(text).RootElement.Clone() : default);
    }

    /// <summary>
    /// Serves guest, register and login alike, since each replies with a player and a token. The
    /// optional token is the caller's proof for a player id named in the body.
    /// </summary>
    private static async Task<(string Player, string Token)> JoinAsync(Harness harness, string path, object body, string? token = null)
    {
        var (status, reply) = await PostAsync(harness, path, body, token);
        Assert.Equal(HttpStatusCode.OK, status);
        return (reply.GetProperty("player").GetString()!, reply.GetProperty("token").GetString()!);
    }

    /// <summary>
    /// Gives 200 while the token is live and 403 once it is revoked or expired.
    /// </summary>
    private static async Task<HttpStatusCode> SessionStatusAsync(Harness harness, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "api/auth/session");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await harness.Client.SendAsync(request);
        return response.StatusCode;
    }

    private static async Task<JsonElement[]> TopAsync(Harness harness, string board)
    {
        var reply = await harness.Client.GetFromJsonAsync<JsonElement>($"api/leaderboards/{board}/top?count=10");
        return [.. reply.GetProperty("scores").EnumerateArray()];
    }

    [StoreFact]
    public async Task AnAccountSignsInAgainWithItsPasswordOnlyAndItsTokenWritesItsProgress()
    {
        await using var harness = await StartAsync();
        var (player, _) = await JoinAsync(harness, "api/auth/register", new { name = "Mira", password = "correct horse" });

        // A wrong password and an unknown name get the same status, so it does not tell which
        // names exist.
        Assert.Equal(HttpStatusCode.Forbidden, (await PostAsync(harness, "api/auth/login", new { name = "mira", password = "wrong horse!" })).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await PostAsync(harness, "api/auth/login", new { name = "Nobody", password = "correct horse" })).Status);
        // Names are compared without regard to case: MIRA collides with Mira here, and mira signs
        // in to the same account below.
        Assert.Equal(HttpStatusCode.Conflict, (await PostAsync(harness, "api/auth/register", new { name = "MIRA", password = "another one" })).Status);
        var (again, token) = await JoinAsync(harness, "api/auth/login", new { name = "mira", password = "correct horse" });

        Assert.Equal(player, again);
        using var write = await harness.WriteAsync(player, 9, token);
        Assert.Equal(HttpStatusCode.OK, write.StatusCode);
        var account = await harness.Store.FindAccountAsync("Mira", CancellationToken.None);
        // The iteration count and the 16-byte salt are stored with the account, next to the hash
        // they belong to.
        Assert.Equal(1000, account!.Iterations);
        Assert.Equal(16, account.Salt!.Length);
        Assert.DoesNotContain("correct horse", System.Text.Encoding.UTF8.GetString(account.PasswordHash!), StringComparison.Ordinal);
    }

    [StoreFact]
    public async Task ASignInTokenStopsWorkingWhenRevokedOrExpired()
    {
        await using var harness = await StartAsync();
        var (player, first) = await JoinAsync(harness, "api/auth/guest", new { name = "Guest One" });
        // Names the guest's player and sends the guest's token with it, so that a second token
        // exists when the first is revoked.
        var (_, second) = await JoinAsync(harness, "api/auth/register", new { name = "Second", password = "long enough", player }, first);

        // Logout ends only the token it is sent with: the first is refused from here on, for
        // progress writes as well as for the session check, while the second goes on working.
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(harness, "api/auth/logout", new { }, first)).Status);
        Assert.Equal(HttpStatusCode.Forbidden, await SessionStatusAsync(harness, first));
        using (var revoked = await harness.WriteAsync(player, 3, first))
            Assert.Equal(HttpStatusCode.Forbidden, revoked.StatusCode);
        Assert.Equal(HttpStatusCode.OK, await SessionStatusAsync(harness, second));

        // Nothing revokes the second token; only the 91 days that pass end it.
        _clock.Now += TimeSpan.FromDays(91);

        Assert.Equal(HttpStatusCode.Forbidden, await SessionStatusAsync(harness, second));
        // The next sign-in sweeps the expired token out of storage, not only out of use.
        Assert.NotNull(await harness.Store.FindSessionAsync(Tokens.Hash(second), 0, CancellationToken.None));
        // An unrelated guest's sign-in is enough to trigger the sweep. The lookup by token hash
        // found the row just before and must find none after.
        await JoinAsync(harness, "api/auth/guest", new { name = "Guest Three" });
        Assert.Null(await harness.Store.FindSessionAsync(Tokens.Hash(second), 0, CancellationToken.None));
    }

    [StoreFact]
    public async Task ADevicePlayerBecomesAGuestAndKeepsItsDeviceToken()
    {
        await using var harness = await StartAsync();
        var (device, deviceToken) = await harness.MintAsync();
        var (stranger, strangerToken) = await harness.MintAsync("other-device");

        // The device token proves that the caller owns the id it names, so the guest account takes
        // over that id instead of getting a new one.
        var (guest, guestToken) = await JoinAsync(harness, "api/auth/guest", new { name = "Pip", player = device }, deviceToken);
        // Naming someone else's device is not an error: JoinAsync demands a 200 here, but the
        // account comes back under a different id.
        var (notAdopted, _) = await JoinAsync(harness, "api/auth/guest", new { name = "Thief", player = device }, strangerToken);

        Assert.Equal(device, guest);
        Assert.NotEqual(device, notAdopted);
        // Becoming a guest does not retire the device token: it writes 4, then the sign-in token
        // writes 5 to the same player.
        using (var byDevice = await harness.WriteAsync(device, 4, deviceToken))
            Assert.Equal(HttpStatusCode.OK, byDevice.StatusCode);
        using (var bySignIn = await harness.WriteAsync(device, 5, guestToken))
            Assert.Equal(HttpStatusCode.OK, bySignIn.StatusCode);
        // A sign-in token writes only for its own player, so the 6 is refused and the last
        // accepted value, 5, is what the read finds.
        using (var byOther = await harness.WriteAsync(stranger, 6, guestToken))
            Assert.Equal(HttpStatusCode.Forbidden, byOther.StatusCode);
        Assert.Equal("5", await harness.ReadAsync(device));
    }

    [StoreFact]
    public async Task TheLeaderboardKeepsEachPlayersBestAndRanksAnEarlierEqualScoreFirst()
    {
        await using var harness = await StartAsync();
        var (a, ta) = await JoinAsync(harness, "api/auth/guest", new { name = "Ann" });
        var (b, tb) = await JoinAsync(harness, "api/auth/guest", new { name = "Bo" });
        var (c, tc) = await JoinAsync(harness, "api/auth/guest", new { name = "Cy" });
        // With no stored progress only level 1 counts as reached, and its 31 stars would rule out
        // the 40 and 90 posted below. Progress of 20 opens the levels up to 21, which allow both.
        foreach (var (player, token) in new[] { (a, ta), (b, tb), (c, tc) })
            (await harness.WriteAsync(player, 20, token)).Dispose();

        await PostAsync(harness, "api/leaderboards/leaderboard_zanplo/scores", new { score = 40 }, tb);
        _clock.Now += TimeSpan.FromSeconds(5);
        await PostAsync(harness, "api/leaderboards/leaderboard_zanplo/scores", new { score = 40 }, tc);
        await PostAsync(harness, "api/leaderboards/leaderboard_zanplo/scores", new { score = 90 }, ta);
        _clock.Now += TimeSpan.FromSeconds(5);
        // The reply to a lower score carries the best one kept, 90, and not the 12 just sent.
        var (_, kept) = await PostAsync(harness, "api/leaderboards/leaderboard_zanplo/scores", new { score = 12 }, ta);
        // Bo's 40 from the start is repeated ten seconds later. An equal score must not renew its
        // time, or Cy's 40 from second five would move ahead of Bo.
        await PostAsync(harness, "api/leaderboards/leaderboard_zanplo/scores", new { score = 40 }, tb);

        Assert.Equal(90, kept.GetProperty("score").GetInt64());
        var top = await TopAsync(harness, "leaderboard_zanplo");
        Assert.Equal([a, b, c], top.Select(r => r.GetProperty("player").GetString()));
        Assert.Equal([1, 2, 3], top.Select(r => r.GetProperty("rank").GetInt32()));
        // Boards are separate, and writing progress does not by itself put a player on the levels
        // board.
        Assert.Empty(await TopAsync(harness, "leaderboard_levels"));

        // An id without a profile is left out of the reply and is no error. The names are sorted
        // before comparing, so the order of the reply is not part of the check.
        var profiles = await harness.Client.GetFromJsonAsync<JsonElement>($"api/profiles/?ids={a},{c},nobody");
        Assert.Equal(["Ann", "Cy"], profiles.GetProperty("profiles").EnumerateArray().Select(p => p.GetProperty("name").GetString()).Order());
        var page = await harness.Client.GetStringAsync("api/leaderboards/leaderboard_zanplo/page");
        Assert.True(page.IndexOf("Ann", StringComparison.Ordinal) < page.IndexOf("Bo", StringComparison.Ordinal));
    }

    // The most stars of a level come from the game's level table: 31 for level 1, 41 for 2 and 3, 240 for 21
    // to 30, 278 from 31 on. A level counts as reached up to one past the player's stored progress.
    [Theory]
    [InlineData(0, "leaderboard_levels", 1, null, HttpStatusCode.OK)]
    [InlineData(0, "leaderboard_levels", 2, null, HttpStatusCode.UnprocessableEntity)]
    [InlineData(0, "leaderboard_levels", 100_000, null, HttpStatusCode.UnprocessableEntity)]
    [InlineData(0, "leaderboard_zanplo", 31, 1, HttpStatusCode.OK)]
    [InlineData(0, "leaderboard_zanplo", 32, 1, HttpStatusCode.UnprocessableEntity)]
    [InlineData(0, "leaderboard_zanplo", 278, null, HttpStatusCode.UnprocessableEntity)]
    [InlineData(0, "leaderboard_zanplo", 10, 2, HttpStatusCode.UnprocessableEntity)]
    [InlineData(30, "leaderboard_levels", 31, null, HttpStatusCode.OK)]
    [InlineData(30, "leaderboard_levels", 32, null, HttpStatusCode.UnprocessableEntity)]
    [InlineData(30, "leaderboard_zanplo", 278, 31, HttpStatusCode.OK)]
    [InlineData(30, "leaderboard_zanplo", 278, null, HttpStatusCode.OK)]
    [InlineData(30, "leaderboard_zanplo", 279, 31, HttpStatusCode.UnprocessableEntity)]
    [InlineData(30, "leaderboard_zanplo", 240, 21, HttpStatusCode.OK)]
    [InlineData(30, "leaderboard_zanplo", 241, 21, HttpStatusCode.UnprocessableEntity)]
    [InlineData(30, "leaderboard_zanplo", 1, 0, HttpStatusCode.BadRequest)]
    [InlineData(30, "leaderboard_zanplo", -1, 31, HttpStatusCode.BadRequest)]
    [InlineData(30, "leaderboard_other", 1, 1, HttpStatusCode.NotFound)]
    public async Task AScoreNoLevelThePlayerReachedCanGiveIsRefused(int stored, string board, long score, int? level, HttpStatusCode expected)
    {
        await using var harness = await Harness.StartSqliteAsync(new CompanionServerOptions { Clock = _clock });
        var (player, token) = await JoinAsync(harness, "api/auth/guest", new { name = "Ann" });
        // For 0 nothing is written, so the player has no progress at all and level 1 is the only
        // one reached; 30 makes level 31 the highest.
        if (stored > 0)
            (await harness.WriteAsync(player, stored, token)).Dispose();

        // Without a level the key is missing from the JSON, not null, and the score is held
        // against all reached levels: 278 passes after progress 30 and fails after none. On the
        // levels board the score is itself the level, so after 30 a 31 passes and a 32 does not.
        object body = level is null ? new { score } : new { score, level };
        Assert.Equal(expected, (await PostAsync(harness, $"api/leaderboards/{board}/scores", body, token)).Status);
    }

    [Fact]
    public async Task OnlyASignedInPlayerPostsScoresAndNamesAreNeverMarkup()
    {
        await using var harness = await Harness.StartSqliteAsync(new CompanionServerOptions { Clock = _clock });
        var (_, deviceToken) = await harness.MintAsync();

        // A missing token gives 401. The device token is a real one, but it stands for no
        // signed-in player and gives 403.
        Assert.Equal(HttpStatusCode.Unauthorized, (await PostAsync(harness, "api/leaderboards/leaderboard_zanplo/scores", new { score = 3 })).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await PostAsync(harness, "api/leaderboards/leaderboard_zanplo/scores", new { score = 3 }, deviceToken)).Status);
        // Markup in a name is refused at sign-in, so it never becomes an account's name by this
        // way.
        Assert.Equal(HttpStatusCode.BadRequest, (await PostAsync(harness, "api/auth/guest", new { name = "<b>Ann</b>" })).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await PostAsync(harness, "api/auth/register", new { name = "Ann", password = "short" })).Status);
    }

    [Fact]
    public async Task EachPlayerHasItsOwnGeneratedPicture()
    {
        await using var harness = await Harness.StartSqliteAsync();

        // No account is made for these ids, so the picture must come from the id alone.
        var one = await harness.Client.GetByteArrayAsync("api/profiles/player-one/avatar.png");
        var again = await harness.Client.GetByteArrayAsync("api/profiles/player-one/avatar.png");
        var two = await harness.Client.GetByteArrayAsync("api/profiles/player-two/avatar.png");

        // The first four bytes of every PNG file, which show that an image came back and not an
        // error text.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], one[..4]);
        // The same id has to give identical bytes on each request, and another id different ones.
        Assert.Equal(one, again);
        Assert.NotEqual(one, two);
    }
}

/// <summary>
/// xUnit runs inherited tests only in concrete classes, so the abstract base runs nothing by itself
/// and each store needs a subclass like this.
/// </summary>
public sealed class SqliteGameServiceTests : GameServiceTests
{
    private protected override Task<Harness> StartAsync(CompanionServerOptions options) => Harness.StartSqliteAsync(options);
}

[RequiresPostgres]
public sealed class PostgresGameServiceTests : GameServiceTests
{
    private protected override Task<Harness> StartAsync(CompanionServerOptions options) => Harness.StartPostgresAsync(options);
}
