/*
 * Exercises reading and writing a player's level through ZanploProgress.php: who may write, which
 * identifiers and levels are accepted, and which actions exist. Each test starts its own SQLite
 * harness, so no level or token carries over from another case. Where a refused write could have
 * changed something, a read follows, because the status alone does not show that nothing was
 * stored.
 */
using System.Net;

namespace Zanplo.Server.Tests;

public sealed class ProgressEndpointTests
{
    [Fact]
    public async Task WriteIsRefusedWithoutTheWritingPlayersToken()
    {
        await using var harness = await Harness.StartSqliteAsync();
        var (player, token) = await harness.MintAsync();
        var (_, otherToken) = await harness.MintAsync();
        (await harness.WriteAsync(player, 5, token)).Dispose();

        // Level 5 is already stored and each attempt below sends 50, so the final read of 5 shows
        // that no attempt on this player got through.
        using var none = await harness.WriteAsync(player, 50, null);
        using var others = await harness.WriteAsync(player, 50, otherToken);
        using var madeUp = await harness.WriteAsync(player, 50, new string('A', 43));
        using var malformed = await harness.WriteAsync(player, 50, "not a token");
        using var unknownPlayer = await harness.WriteAsync("nobody", 50, token);

        // Only a missing token gives 401. A token that does not belong to the named player gives
        // 403, whether it is another player's, made up, malformed or sent for a player who does
        // not exist.
        Assert.Equal(HttpStatusCode.Unauthorized, none.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, others.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, madeUp.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, malformed.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, unknownPlayer.StatusCode);
        Assert.Equal("5", await harness.ReadAsync(player));
        // An identifier without a stored level reads as 0 rather than as an error.
        Assert.Equal("0", await harness.ReadAsync("nobody"));
    }

    [Fact]
    public async Task OtherAuthorizationSchemesCountAsNoToken()
    {
        await using var harness = await Harness.StartSqliteAsync();
        var (player, token) = await harness.MintAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, $"ZanploProgress.php?action=Write&identifier={player}&level=3");
        // The token is a valid one under the wrong scheme, so 401 instead of 403 shows that it is
        // treated as absent, not as mismatched.
        request.Headers.TryAddWithoutValidation("Authorization", "Basic " + token);

        using var reply = await harness.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.Unauthorized, reply.StatusCode);
    }

    // Identifiers as a client would send them: encoded (the game's client) or raw (a hostile one).
    [Theory]
    [InlineData("a%26identifier%3Db")]
    [InlineData("a&identifier=b")]
    [InlineData("two%20words")]
    [InlineData("two words")]
    [InlineData("a%23b")]
    [InlineData("caf%C3%A9")]
    [InlineData("%E2%98%83")]
    [InlineData("x%27%20OR%20%271%27%3D%271")]
    [InlineData("")]
    [InlineData("%00")]
    [InlineData("a%2Fb")]
    public async Task HostileIdentifiersAreRefusedCleanly(string rawIdentifier)
    {
        await using var harness = await Harness.StartSqliteAsync();
        var (_, token) = await harness.MintAsync();

        // The value goes in unescaped: "a&identifier=b" arrives as two identifier values, while
        // "a%26identifier%3Db" arrives as one value containing an ampersand. Both must be refused.
        using var read = await harness.Client.GetAsync($"ZanploProgress.php?action=Read&identifier={rawIdentifier}");
        // The token is real but belongs to another player, so 400 rather than 403 shows that the
        // identifier's form is judged before ownership.
        using var write = await harness.WriteAsync(rawIdentifier, "5", token);

        Assert.Equal(HttpStatusCode.BadRequest, read.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, write.StatusCode);
        Assert.Equal("bad identifier", await read.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// 64 characters is the longest identifier accepted and 65 the first refused. The 10,240 case
    /// also exceeds the limit on the whole query, which answers with the same status.
    /// </summary>
    [Theory]
    [InlineData(65, HttpStatusCode.BadRequest)]
    [InlineData(1500, HttpStatusCode.BadRequest)]
    [InlineData(10_240, HttpStatusCode.BadRequest)]
    [InlineData(64, HttpStatusCode.OK)]
    public async Task LongIdentifiersAreRefused(int length, HttpStatusCode expected)
    {
        await using var harness = await Harness.StartSqliteAsync();

        using var read = await harness.Client.GetAsync($"ZanploProgress.php?action=Read&identifier={new string('p', length)}");

        Assert.Equal(expected, read.StatusCode);
    }

    /// <summary>
    /// -1 and 100001 lie just outside the range, and 2147483648 is one more than an int holds, so
    /// it must fail rather than wrap. The rest rule out an exponent, a plus sign, a leading space,
    /// trailing letters, an empty value and a repeated parameter.
    /// </summary>
    [Theory]
    [InlineData("-1")]
    [InlineData("100001")]
    [InlineData("2147483648")]
    [InlineData("1e3")]
    [InlineData("%2B5")]
    [InlineData("%207")]
    [InlineData("12abc")]
    [InlineData("")]
    [InlineData("5&level=6")]
    public async Task LevelsOutsideTheRangeOrFormAreRefused(string rawLevel)
    {
        await using var harness = await Harness.StartSqliteAsync();
        var (player, token) = await harness.MintAsync();

        using var write = await harness.WriteAsync(player, rawLevel, token);

        Assert.Equal(HttpStatusCode.BadRequest, write.StatusCode);
        Assert.Equal("0", await harness.ReadAsync(player));
    }

    /// <summary>
    /// Both bounds are inclusive. For 0 the status is the telling check, since a player who never
    /// wrote also reads 0.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("100000")]
    public async Task LevelsAtTheBoundsAreKept(string level)
    {
        await using var harness = await Harness.StartSqliteAsync();
        var (player, token) = await harness.MintAsync();

        using var write = await harness.WriteAsync(player, level, token);

        Assert.Equal(HttpStatusCode.OK, write.StatusCode);
        Assert.Equal(level, await harness.ReadAsync(player));
    }

    /// <summary>
    /// Action names are case-sensitive, and two actions are refused instead of the first or last
    /// one winning.
    /// </summary>
    [Theory]
    [InlineData("ZanploProgress.php?identifier=abc")]
    [InlineData("ZanploProgress.php?action=read&identifier=abc")]
    [InlineData("ZanploProgress.php?action=Delete&identifier=abc")]
    [InlineData("ZanploProgress.php?action=Read&action=Write&identifier=abc")]
    public async Task UnknownOrRepeatedActionsAreRefused(string path)
    {
        await using var harness = await Harness.StartSqliteAsync();

        using var reply = await harness.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
    }
}
