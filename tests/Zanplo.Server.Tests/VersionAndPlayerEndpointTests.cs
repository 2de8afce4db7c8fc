/*
 * Checks the version and player-registration endpoints over HTTP, with each test starting its own
 * SQLite-backed server through Harness. The version tests fix the exact status and plain-text body
 * for known, unknown and malformed package names. The player tests cover what a device request
 * hands out, and which bodies are turned away before a player is made.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;

namespace Zanplo.Server.Tests;

public sealed class VersionEndpointTests
{
    /// <summary>
    /// A well-formed but unconfigured name gives 404, a malformed one 400. The escaped row decodes
    /// to a single value containing &amp; and =, while the unescaped row sends the package
    /// parameter twice; both must be refused, not resolved to one of the names.
    /// </summary>
    [Theory]
    [InlineData("com.zanplo.game", HttpStatusCode.OK, "2.1.0")]
    [InlineData("com.other.app", HttpStatusCode.OK, "0.9")]
    [InlineData("com.unknown.app", HttpStatusCode.NotFound, "unknown package")]
    [InlineData("com.zanplo.game%26package%3Dx", HttpStatusCode.BadRequest, "bad package")]
    [InlineData("com.zanplo.game&package=com.other.app", HttpStatusCode.BadRequest, "bad package")]
    [InlineData("", HttpStatusCode.BadRequest, "bad package")]
    public async Task VersionOfAConfiguredPackage(string rawPackage, HttpStatusCode status, string body)
    {
        var versions = new Dictionary<string, string> { ["com.zanplo.game"] = "2.1.0", ["com.other.app"] = "0.9" };
        await using var harness = await Harness.StartSqliteAsync(new CompanionServerOptions { Versions = versions });

        using var reply = await harness.Client.GetAsync($"get_version.php?package={rawPackage}");

        Assert.Equal(status, reply.StatusCode);
        Assert.Equal(body, await reply.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task TheGamesPackageHasAVersionByDefault()
    {
        await using var harness = await Harness.StartSqliteAsync();

        using var reply = await harness.Client.GetAsync("get_version.php?package=com.zanplo.game");

        Assert.Equal("1.0.0", await reply.Content.ReadAsStringAsync());
    }
}

public sealed class PlayerEndpointTests
{
    [Fact]
    public async Task EachDeviceRequestMintsADistinctPlayerWithItsOwnToken()
    {
        await using var harness = await Harness.StartSqliteAsync();

        // The same device name is sent twice on purpose: it must not act as a key that returns the
        // earlier player. Its apostrophe and accent also show that such characters are accepted.
        var first = await harness.MintAsync("Pat's laptop é");
        var second = await harness.MintAsync("Pat's laptop é");

        // 22 and 43 characters are the lengths of 16 and 32 bytes in unpadded base64url, an
        // alphabet that needs no escaping in a URL.
        Assert.Matches("^[A-Za-z0-9_-]{22}$", first.Player);
        Assert.Matches("^[A-Za-z0-9_-]{43}$", first.Token);
        Assert.NotEqual(first.Player, second.Player);
        Assert.NotEqual(first.Token, second.Token);
        // A genuine token is not enough: it has to belong to the player being written, or the
        // answer is 403.
        using var crossed = await harness.WriteAsync(second.Player, 3, first.Token);
        Assert.Equal(HttpStatusCode.Forbidden, crossed.StatusCode);
    }

    /// <summary>
    /// The rows cover text that is not JSON, a missing, empty or overlong name, a control
    /// character, a number and an array. In the line-break row the C# escape leaves \n for the JSON
    /// parser, so the body is valid JSON and only the decoded name is bad.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{}")]
    [InlineData("{\"device\":\"\"}")]
    [InlineData("{\"device\":\"line\\nbreak\"}")]
    [InlineData("{\"device\":\"ddddddddddddddddddddddddddddddddddddddddddddddddddddddddddddddddddddddddddddddddddddddddddddddddddddddddddddddddddddddddddddddddd\"}")]
    [InlineData("{\"device\":42}")]
    [InlineData("[\"device\"]")]
    public async Task MalformedDeviceRequestsAreRefused(string body)
    {
        await using var harness = await Harness.StartSqliteAsync();

        using var reply = await harness.Client.PostAsync("api/players/device", new StringContent(body, Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
    }

    [Fact]
    public async Task OversizedBodiesAreRefusedUnread()
    {
        await using var harness = await Harness.StartSqliteAsync();
        // Both bodies are valid JSON whose name is also too long, which alone would give 400.
        // Getting 413 shows that the size limit is applied first. The second request carries no
        // Content-Type header, and must still be refused for its size.
        var device = new string('d', 5000);

        using var declared = await harness.Client.PostAsJsonAsync("api/players/device", new Dictionary<string, string> { ["device"] = device });
        using var streamed = await harness.Client.PostAsync("api/players/device", new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes($"{{\"device\":\"{device}\"}}"))));

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, declared.StatusCode);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, streamed.StatusCode);
    }
}
