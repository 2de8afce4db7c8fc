/*
 * Exercises sign-up, login, password change and logout over HTTP and then checks the outcome in
 * replies and in the store. The shared tests sit in an abstract class, and its SQLite and Postgres
 * subclasses supply the server and a binary literal for raw SQL. Each test starts and disposes its
 * own harness, and most go through PostAsync, which reduces a reply to status, player and token.
 * NameKeyTests checks the folding of names directly, and PasswordGuessingTests moves a clock by
 * hand to step over the waits that follow wrong logins.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Zanplo.Server.Security;

namespace Zanplo.Server.Tests;

/// <summary>Accounts keep their names and passwords whatever a device, a guest or a stranger sends; once on each store.</summary>
public abstract class AccountTests
{
    /// <summary>
    /// The calling test owns the harness and disposes it. The tests count on a store that holds no
    /// accounts yet: one of them expects exactly one account row after a single sign-up.
    /// </summary>
    private protected abstract Task<Harness> StartAsync();

    /// <summary>
    /// Posts JSON, with a bearer token when one is given, and does not throw on a refusal, so
    /// callers must check Status. A reply that is not JSON gives null for player and token. A JSON
    /// reply must carry both properties, or GetProperty throws.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string? Player, string? Token)> PostAsync(Harness harness, string path, object body, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await harness.Client.SendAsync(request);
        if (response.Content.Headers.ContentType?.MediaType != "application/json")
            return (response.StatusCode, null, null);
        var reply = await response.Content.ReadFromJsonAsync<JsonElement>();
        return (response.StatusCode, reply.GetProperty("player").GetString(), reply.GetProperty("token").GetString());
    }

    /// <summary>
    /// Asks the server whether a token still opens a session: in these tests a live one gets OK and
    /// an ended one Forbidden.
    /// </summary>
    private static async Task<HttpStatusCode> SessionStatusAsync(Harness harness, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "api/auth/session");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await harness.Client.SendAsync(request);
        return response.StatusCode;
    }

    /// <summary>
    /// Registering with the device's own token keeps its player id, so from then on that id is the
    /// account's. The device token from before must not be enough to claim the id again, either as
    /// a guest or for a second account.
    /// </summary>
    [StoreFact]
    public async Task TheDevicesClaimNeverTurnsItsAccountIntoAGuestOrAnotherAccount()
    {
        await using var harness = await StartAsync();
        var (device, deviceToken) = await harness.MintAsync();
        var made = await PostAsync(harness, "api/auth/register", new { name = "Alba", password = "alba's secret", player = device }, deviceToken);
        Assert.Equal((HttpStatusCode.OK, device), (made.Status, made.Player));
        (await harness.WriteAsync(device, 12, made.Token)).Dispose();
        // This ends the account's session only. The claims below carry deviceToken, which was
        // issued for this same player before it became an account.
        await PostAsync(harness, "api/auth/logout", new { }, made.Token);

        // Signed out, the same device plays as a guest, then makes a second account, each claiming its player.
        var guest = await PostAsync(harness, "api/auth/guest", new { name = "Pip", player = device }, deviceToken);
        var second = await PostAsync(harness, "api/auth/register", new { name = "Bea", password = "bea's secret", player = device }, deviceToken);
        // Sent without player or token, so the conflict can come only from the name.
        var stranger = await PostAsync(harness, "api/auth/register", new { name = "Alba", password = "stolen name" });
        var back = await PostAsync(harness, "api/auth/login", new { name = "Alba", password = "alba's secret" });

        Assert.Equal(HttpStatusCode.OK, guest.Status);
        Assert.Equal(HttpStatusCode.OK, second.Status);
        // The claims succeed but get new players. All three pairs are compared, since the guest
        // and the second account could also have been given one player between them.
        Assert.NotEqual(device, guest.Player);
        Assert.NotEqual(device, second.Player);
        Assert.NotEqual(guest.Player, second.Player);
        Assert.Equal(HttpStatusCode.Conflict, stranger.Status);
        Assert.Equal((HttpStatusCode.OK, device), (back.Status, back.Player));
        // The value written before signing out is still there, so neither claim wrote over the
        // account's data.
        Assert.Equal("12", await harness.ReadAsync(device));
        var names = await harness.Store.FindNamesAsync([device, guest.Player!, second.Player!], CancellationToken.None);
        // Sorted here because the order of the store's answer is not part of the rule. Had a claim
        // renamed the device's player, "Alba" would be missing.
        Assert.Equal(["Alba", "Bea", "Pip"], names.Select(n => n.Name).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// A guest's own token may turn its player into an account and keep the id. The same step
    /// repeated with the account's token has to give a new player.
    /// </summary>
    [StoreFact]
    public async Task AGuestBecomesAnAccountOnceAndThatAccountIsNeverOverwrittenByItsOwnToken()
    {
        await using var harness = await StartAsync();
        var guest = await PostAsync(harness, "api/auth/guest", new { name = "Pip" });
        var upgraded = await PostAsync(harness, "api/auth/register", new { name = "Pippa", password = "first secret", player = guest.Player }, guest.Token);

        // Uses the token the upgrade returned, the strongest claim there is on this player, so a
        // refusal to overwrite cannot be put down to a stale token.
        var again = await PostAsync(harness, "api/auth/register", new { name = "Other", password = "second secret", player = guest.Player }, upgraded.Token);
        var renamed = await PostAsync(harness, "api/auth/guest", new { name = "Renamed", player = guest.Player }, upgraded.Token);

        Assert.Equal(guest.Player, upgraded.Player);
        Assert.NotEqual(guest.Player, again.Player);
        Assert.NotEqual(guest.Player, renamed.Player);
        // The first password still working shows that the second register did not replace the
        // credentials, which the differing player ids alone would not prove.
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(harness, "api/auth/login", new { name = "Pippa", password = "first secret" })).Status);
        Assert.Equal("Pippa", Assert.Single(await harness.Store.FindNamesAsync([guest.Player!], CancellationToken.None)).Name);
    }

    /// <summary>
    /// Holds three ways into one account: the session that makes the change, a second login, and
    /// the device token from before the sign-up. Only the first may survive.
    /// </summary>
    [StoreFact]
    public async Task APasswordChangesOnlyWithTheOldOneAndEndsEveryOtherWayIn()
    {
        await using var harness = await StartAsync();
        var (device, deviceToken) = await harness.MintAsync();
        var current = (await PostAsync(harness, "api/auth/register", new { name = "Mira", password = "old secret", player = device }, deviceToken)).Token!;
        var other = (await PostAsync(harness, "api/auth/login", new { name = "Mira", password = "old secret" })).Token!;

        var wrong = await PostAsync(harness, "api/auth/password", new { password = "not the one", newPassword = "new secret" }, current);
        // A request that leaves the current password out must be refused just like one with a
        // wrong password.
        var none = await PostAsync(harness, "api/auth/password", new { newPassword = "new secret" }, current);
        // Registering over one's own player was the old way round the current password.
        await PostAsync(harness, "api/auth/register", new { name = "Mira", password = "sneaky secret", player = device }, current);
        // Checked before the real change: it shows that the failed tries ended no session, so the
        // Forbidden for this token further down is the work of the successful change.
        Assert.Equal(HttpStatusCode.OK, await SessionStatusAsync(harness, other));
        var changed = await PostAsync(harness, "api/auth/password", new { password = "old secret", newPassword = "new secret" }, current);

        Assert.Equal(HttpStatusCode.Forbidden, wrong.Status);
        Assert.Equal(HttpStatusCode.Forbidden, none.Status);
        Assert.Equal(HttpStatusCode.OK, changed.Status);
        Assert.Equal(HttpStatusCode.OK, await SessionStatusAsync(harness, current));
        Assert.Equal(HttpStatusCode.Forbidden, await SessionStatusAsync(harness, other));
        // The device token can no longer write to the player either, though it never belonged to a
        // login.
        using (var byDevice = await harness.WriteAsync(device, 3, deviceToken))
            Assert.Equal(HttpStatusCode.Forbidden, byDevice.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await PostAsync(harness, "api/auth/login", new { name = "Mira", password = "old secret" })).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await PostAsync(harness, "api/auth/login", new { name = "Mira", password = "sneaky secret" })).Status);
        // Logs in with the new password and reaches the same player, so the change did not move
        // the account. Take care when adding wrong logins before this line: after five free tries
        // a name has to wait, as PasswordGuessingTests shows.
        Assert.Equal(device, (await PostAsync(harness, "api/auth/login", new { name = "Mira", password = "new secret" })).Player);
    }

    /// <summary>
    /// After logout the token can neither write to its player nor claim it for a guest, while the
    /// player's data stays.
    /// </summary>
    [StoreFact]
    public async Task ADeviceTokenSignsOutForGood()
    {
        await using var harness = await StartAsync();
        var (device, deviceToken) = await harness.MintAsync();
        (await harness.WriteAsync(device, 2, deviceToken)).Dispose();

        // Sent by hand because the text of the reply is checked, and PostAsync drops a body that
        // is not JSON.
        using var logout = new HttpRequestMessage(HttpMethod.Post, "api/auth/logout") { Content = JsonContent.Create(new { }) };
        logout.Headers.Authorization = new AuthenticationHeaderValue("Bearer", deviceToken);
        using var signedOut = await harness.Client.SendAsync(logout);
        var claim = await PostAsync(harness, "api/auth/guest", new { name = "Pip", player = device }, deviceToken);

        Assert.Equal("signed out", await signedOut.Content.ReadAsStringAsync());
        using (var write = await harness.WriteAsync(device, 9, deviceToken))
            Assert.Equal(HttpStatusCode.Forbidden, write.StatusCode);
        Assert.NotEqual(device, claim.Player);
        // Still the first value: the refused write of 9 did not land.
        Assert.Equal("2", await harness.ReadAsync(device));
    }

    /// <summary>
    /// The full-width spellings below are different characters from plain "Mira" but fold to the
    /// same key. They collide on sign-up and, by the same rule, find the account on login.
    /// </summary>
    [StoreFact]
    public async Task NamesAreComparedInTheirCompatibilityFormAndAGuestCannotTakeAnAccountsName()
    {
        await using var harness = await StartAsync();
        var mira = await PostAsync(harness, "api/auth/register", new { name = "Mira", password = "correct horse" });

        Assert.Equal(HttpStatusCode.Conflict, (await PostAsync(harness, "api/auth/guest", new { name = "Mira" })).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await PostAsync(harness, "api/auth/guest", new { name = "ｍｉｒａ" })).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await PostAsync(harness, "api/auth/register", new { name = "Ｍｉｒａ", password = "look-alike" })).Status);
        Assert.Equal(mira.Player, (await PostAsync(harness, "api/auth/login", new { name = "ＭＩＲＡ", password = "correct horse" })).Player);
        // Guests share names among themselves; an account may still take a guest's.
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(harness, "api/auth/guest", new { name = "Pip" })).Status);
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(harness, "api/auth/guest", new { name = "Pip" })).Status);
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(harness, "api/auth/register", new { name = "Pip", password = "long enough" })).Status);
    }

    /// <summary>
    /// Rows whose key was made without folding must be found under the new key, unless another
    /// account already holds it.
    /// </summary>
    [StoreFact]
    public async Task AccountsKeptBeforeNamesComparedByCompatibilityAreKeyedAgain()
    {
        await using var harness = await StartAsync();
        // Registered through the API, this account holds the key MIRA before the older rows
        // arrive, which sets up the clash for legacy-mira.
        await PostAsync(harness, "api/auth/register", new { name = "Mira", password = "correct horse" });
        // Keys of an older server: the name in capitals, nothing folded.
        foreach (var (player, name) in new[] { ("legacy-bea", "Ｂｅａ"), ("legacy-mira", "Ｍｉｒａ") })
        {
            // Written as SQL because a sign-up through the API would fold the key. Capitals alone
            // leave the letters full-width, so the stored key is not yet BEA or MIRA. No login is
            // tried on these rows, so hash and salt need only be values the columns accept.
            await harness.ExecuteAsync("INSERT INTO accounts (player_id, name, name_key, password_hash, salt, iterations) " +
                $"VALUES ('{player}', '{name}', '{name.ToUpperInvariant()}', {OneByte}, {OneByte}, 1000);");
        }

        var kept = await harness.Store.RekeyNamesAsync(CancellationToken.None);

        // The result counts rows left with their old key. legacy-bea moves to BEA, which is free;
        // legacy-mira would need MIRA, which is taken, so the count is 1.
        Assert.Equal(1, kept);
        Assert.Equal("legacy-bea", (await harness.Store.FindAccountAsync("bea", CancellationToken.None))?.Player);
        // The new key also guards the name: plain "BEA" now meets the account that was stored in
        // full-width letters.
        Assert.Equal(HttpStatusCode.Conflict, (await PostAsync(harness, "api/auth/register", new { name = "BEA", password = "look-alike" })).Status);
        Assert.NotEqual("legacy-mira", (await harness.Store.FindAccountAsync("Mira", CancellationToken.None))?.Player);
        // The look-alike keeps its old key at every start, and is counted each time.
        Assert.Equal(1, await harness.Store.RekeyNamesAsync(CancellationToken.None));
    }

    /// <summary>A one-byte binary value written in the store's SQL.</summary>
    private protected abstract string OneByte { get; }

    /// <summary>
    /// A sign-up needs both a player and an account, so a refusal over the name must not leave a
    /// player row without an owner.
    /// </summary>
    [StoreFact]
    public async Task ARefusedNameLeavesNoPlayerBehind()
    {
        await using var harness = await StartAsync();
        await PostAsync(harness, "api/auth/register", new { name = "Mira", password = "correct horse" });
        // Counted after the first sign-up, so that account's own player is part of the number to
        // compare with.
        var players = await harness.CountRowsAsync("players");

        Assert.Equal(HttpStatusCode.Conflict, (await PostAsync(harness, "api/auth/register", new { name = "MIRA", password = "another one" })).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await PostAsync(harness, "api/auth/guest", new { name = "mira" })).Status);

        Assert.Equal(players, await harness.CountRowsAsync("players"));
        Assert.Equal(1, await harness.CountRowsAsync("accounts"));
    }
}

/// <summary>
/// An abstract class is not run by itself; the inherited tests run on SQLite through this one.
/// </summary>
public sealed class SqliteAccountTests : AccountTests
{
    /// <summary>
    /// A blob literal in SQLite's syntax.
    /// </summary>
    private protected override string OneByte => "x'00'";

    private protected override Task<Harness> StartAsync() => Harness.StartSqliteAsync(new CompanionServerOptions { PasswordIterations = 1000 });
}

[RequiresPostgres]
public sealed class PostgresAccountTests : AccountTests
{
    /// <summary>
    /// The C# escape leaves one backslash in the SQL, giving Postgres its hex form for binary
    /// values; the cast makes the type explicit.
    /// </summary>
    private protected override string OneByte => "'\\x00'::bytea";

    private protected override Task<Harness> StartAsync() => Harness.StartPostgresAsync(new CompanionServerOptions { PasswordIterations = 1000 });
}

public sealed class NameKeyTests
{
    /// <summary>
    /// The cases cover full-width letters, a ligature that becomes two letters, half-width kana,
    /// and a single character that becomes a D and a Ž. The last case marks the limit: accents
    /// stay, so "Zoë" and "Zoe" are different names.
    /// </summary>
    [Theory]
    [InlineData("Mira", "MIRA")]
    [InlineData("Ｍｉｒａ", "MIRA")]
    [InlineData("ﬁne", "FINE")]
    [InlineData("ｶﾅ", "カナ")]
    [InlineData("ǅemal", "DŽEMAL")]
    [InlineData("Zoë", "ZOË")]
    public void NamesAreKeyedByTheirCompatibilityFormInCapitals(string name, string key) =>
        Assert.Equal(key, Names.Key(name));
}

public sealed class PasswordGuessingTests
{
    /// <summary>
    /// Time stands still until a test sets Now. The server gets this clock through its options, so
    /// waits can be passed exactly and without sleeping.
    /// </summary>
    private sealed class ManualClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = new(2026, 1, 1, 0, 0, 30, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// The wait is null when the reply has no Retry-After header, or has one that gives a date in
    /// place of a number of seconds.
    /// </summary>
    private static async Task<(HttpStatusCode Status, TimeSpan? RetryAfter)> LoginAsync(HttpClient client, string name, string password)
    {
        using var reply = await client.PostAsJsonAsync("api/auth/login", new { name, password });
        return (reply.StatusCode, reply.Headers.RetryAfter?.Delta);
    }

    /// <summary>
    /// Shows that the count belongs to the name and not to the address, that waits grow, that an
    /// unknown name answers the same way, and that a correct login clears the count.
    /// </summary>
    [Fact]
    public async Task WrongGuessesFromManyAddressesMakeEveryNextTryOfThatNameWaitLongerWhetherItExistsOrNot()
    {
        var clock = new ManualClock();
        await using var harness = await Harness.StartSqliteAsync(new CompanionServerOptions { PasswordIterations = 1000, Clock = clock });
        using (var made = await harness.Client.PostAsJsonAsync("api/auth/register", new { name = "Mira", password = "correct horse" }))
            made.EnsureSuccessStatusCode();
        var addresses = new[] { "203.0.113.1", "203.0.113.2", "203.0.113.3", "203.0.113.4" }.Select(harness.ClientFrom).ToArray();

        // Twelve guesses go round four addresses, three from each. The seventh comes from the
        // third address, which has tried this name only once before, so its refusal must stem from
        // the name's count.
        async Task<List<HttpStatusCode>> GuessAsync(string name)
        {
            var statuses = new List<HttpStatusCode>();
            for (var i = 0; i < 12; i++)
                statuses.Add((await LoginAsync(addresses[i % 4], name, "guess number " + i)).Status);
            return statuses;
        }
        var known = await GuessAsync("Mira");
        var unknown = await GuessAsync("Nobody");

        // Five wrong tries are free; the sixth sets a wait, and every try during it is refused unseen.
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.Forbidden, 6).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 6)), known);
        // An equal sequence of statuses means the replies do not tell whether an account of that
        // name exists.
        Assert.Equal(known, unknown);
        // The right password, in another spelling of the name, is refused as well: the count
        // follows the folded name, and passwords are not judged during a wait.
        var (status, wait) = await LoginAsync(addresses[0], "mira", "correct horse");
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.NotNull(wait);

        // Moves to the exact end of the wait, when the next try must be judged again. That try is
        // wrong, hence Forbidden, and it sets a longer wait.
        clock.Now += wait.Value;
        Assert.Equal(HttpStatusCode.Forbidden, (await LoginAsync(addresses[1], "Mira", "one more guess")).Status);
        (status, var longer) = await LoginAsync(addresses[2], "Mira", "correct horse");
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        // The comparison is false when longer is null, so this also proves a wait was given before
        // its value is used below.
        Assert.True(longer > wait, $"the wait grew from {wait} to {longer}");

        clock.Now += longer!.Value;
        Assert.Equal(HttpStatusCode.OK, (await LoginAsync(addresses[3], "Mira", "correct horse")).Status);
        // The right password starts the name again from nothing.
        Assert.Equal(HttpStatusCode.Forbidden, (await LoginAsync(addresses[0], "Mira", "a fresh typo")).Status);
        // Succeeds with no move of the clock. Had the earlier count survived the correct login,
        // the typo just before would have set another wait and this try would be refused.
        Assert.Equal(HttpStatusCode.OK, (await LoginAsync(addresses[0], "Mira", "correct horse")).Status);
    }
}
