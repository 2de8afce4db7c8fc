/*
 * Checks how promotions are added, offered, pictured and counted, and how rewarded creatives from
 * the configuration are listed. PromotionStoreTests holds the tests that depend on storage, and
 * its two subclasses run them by choosing the store in StartAsync. A test adds a promotion
 * straight to harness.Store through PromotionAdmin, then asks for it over HTTP with the requests
 * that Fetch and Statistic build. SqlitePromotionTests adds the refusals of bad headers and bad
 * promotions. RewardedCreativeTests stands apart: its creatives come from server options and
 * picture files on disk.
 */
using System.Net;
using System.Text.Json;
using Zanplo.Engine.Tests.Pictures;
using Zanplo.Server.Hosting;
using Zanplo.Server.Security;

namespace Zanplo.Server.Tests;

/// <summary>The promotion endpoints and their storage, once on SQLite and once on PostgreSQL.</summary>
public abstract class PromotionStoreTests
{
    /// <summary>
    /// Shared by the promotion tests, the refusal rows and the rewarded creatives. The served
    /// picture is compared with it byte for byte, so a server that re-encoded pictures would fail.
    /// </summary>
    internal static readonly byte[] Banner = TinyPictures.SolidPng(64, 16, 0x4D96FFFF);

    /// <summary>
    /// Called once at the start of each test, so a test sees just the promotions it added itself.
    /// </summary>
    private protected abstract Task<Harness> StartAsync();

    /// <summary>
    /// A request the server accepts as it stands, so a test can spoil one header and know what
    /// caused the refusal. Each call builds a new message because HttpClient refuses to send the
    /// same one twice.
    /// </summary>
    internal static HttpRequestMessage Fetch(string placement = "3", string package = "com.zanplo.game")
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "api/app_get");
        request.Headers.Add("publisherID", "zanplo-house");
        request.Headers.Add("deviceId", "device-1");
        request.Headers.Add("creative", "native");
        request.Headers.Add("placementID", placement);
        request.Headers.Add("appPackage", package);
        return request;
    }

    /// <summary>
    /// Reports one action, such as a click, for the promotion whose code is given. Like Fetch it is
    /// well formed by default, and the caller changes one header to test a refusal.
    /// </summary>
    internal static HttpRequestMessage Statistic(string action, string code)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "api/app_statistics");
        request.Headers.Add("publisherID", "zanplo-house");
        request.Headers.Add("deviceId", "device-1");
        request.Headers.Add("action", action);
        request.Headers.Add("proCode", code);
        request.Headers.Add("appPackage", "com.zanplo.game");
        return request;
    }

    [StoreFact]
    public async Task WithNoPromotionThereIsNoAd()
    {
        await using var harness = await StartAsync();
        using var reply = await harness.Client.SendAsync(Fetch());
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        // The reply without an ad is still JSON with a msg; what tells it apart is that msg is not
        // "Success".
        Assert.NotEqual("Success", json.RootElement.GetProperty("msg").GetString());
    }

    [StoreFact]
    public async Task APromotionIsOfferedWithItsPictureAndItsImpressionsAndClicksAreCounted()
    {
        await using var harness = await StartAsync();
        // AddAsync returns null when it has stored the promotion and something else when it
        // refuses. Placement "0" is offered here to a fetch for placement "3", while the test
        // further down shows that "2" is offered at 2 and not at 1.
        Assert.Null(await PromotionAdmin.AddAsync(harness.Store, "sky-2", "com.zanplo.sky", "https://zanplo.example/sky", Banner, "0", default));

        using var reply = await harness.Client.SendAsync(Fetch());
        Assert.Equal("application/json", reply.Content.Headers.ContentType?.MediaType);
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        var root = json.RootElement;
        Assert.Equal("Success", root.GetProperty("msg").GetString());
        Assert.Equal("https://zanplo.example/sky", root.GetProperty("click_url").GetString());
        Assert.Equal("sky-2", root.GetProperty("pro_code").GetString());

        // The picture's address is taken from the reply rather than built here, so this also
        // proves that the offered link works.
        using var picture = await harness.Client.GetAsync(root.GetProperty("creative_img").GetString());
        Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
        Assert.Equal(Banner, await picture.Content.ReadAsByteArrayAsync());

        // Two impressions and one click give different totals, so counting them together or
        // swapping them would show below.
        foreach (var action in new[] { "impression", "impression", "click" })
        {
            using var counted = await harness.Client.SendAsync(Statistic(action, "sky-2"));
            Assert.Equal(HttpStatusCode.OK, counted.StatusCode);
        }
        // A well-formed code that names no promotion gets 404, and its total stays 0.
        using var unknown = await harness.Client.SendAsync(Statistic("click", "nobody"));
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        Assert.Equal(2, await harness.Store.TotalAsync("sky-2", "impression", default));
        Assert.Equal(1, await harness.Store.TotalAsync("sky-2", "click", default));
        Assert.Equal(0, await harness.Store.TotalAsync("nobody", "click", default));
    }

    [StoreFact]
    public async Task APromotionIsNeverOfferedToItsOwnAppNorOnAnotherPlacement()
    {
        await using var harness = await StartAsync();
        Assert.Null(await PromotionAdmin.AddAsync(harness.Store, "pause-only", "com.zanplo.sky", "https://zanplo.example/", Banner, "2", default));

        // Sends one fetch and returns its msg, so the three cases below differ in nothing but
        // placement and package.
        async Task<string?> MessageAsync(HttpRequestMessage request)
        {
            using var reply = await harness.Client.SendAsync(request);
            using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
            return json.RootElement.GetProperty("msg").GetString();
        }

        // The success comes first on purpose: it proves the promotion is there to be offered. The
        // next two failures can then come only from the placement, 1 instead of 2, or from the
        // package, which is the advertised app's own.
        Assert.Equal("Success", await MessageAsync(Fetch(placement: "2")));
        Assert.NotEqual("Success", await MessageAsync(Fetch(placement: "1")));
        Assert.NotEqual("Success", await MessageAsync(Fetch(placement: "2", package: "com.zanplo.sky")));
    }
}

/// <summary>
/// Adds to the inherited tests those on header checks and on the admin command, which therefore run
/// on SQLite alone.
/// </summary>
public sealed class SqlitePromotionTests : PromotionStoreTests
{
    private protected override Task<Harness> StartAsync() => Harness.StartSqliteAsync();

    /// <summary>
    /// Each row replaces one header of a valid fetch, and null leaves it out. Placement "01" is
    /// refused although it would parse as 1, so the check is on the text and not on the number.
    /// </summary>
    [Theory]
    [InlineData("publisherID", null)]
    [InlineData("deviceId", null)]
    [InlineData("creative", "video")]
    [InlineData("placementID", "5")]
    [InlineData("placementID", "01")]
    [InlineData("appPackage", "../../etc")]
    [InlineData("publisherID", "x'; DROP TABLE promotions; --")]
    public async Task AFetchWithABadHeaderIsRefused(string header, string? value)
    {
        await using var harness = await StartAsync();
        using var request = Fetch();
        // Removed first because Add would append a second value beside the valid one, and the
        // refusal might then be for the repetition, which has its own test.
        request.Headers.Remove(header);
        if (value is not null)
            request.Headers.Add(header, value);

        using var reply = await harness.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
    }

    /// <summary>
    /// No promotion is stored here, so a well-formed code would be unknown and get 404, as in the
    /// counting test. The expected 400 shows that the headers themselves were refused.
    /// </summary>
    [Theory]
    [InlineData("action", "view")]
    [InlineData("proCode", "a b")]
    [InlineData("proCode", "")]
    [InlineData("deviceId", null)]
    public async Task AStatisticWithABadHeaderIsRefused(string header, string? value)
    {
        await using var harness = await StartAsync();
        using var request = Statistic("click", "sky");
        request.Headers.Remove(header);
        // Added without validation so that the client passes odd values on instead of judging them
        // itself.
        if (value is not null)
            request.Headers.TryAddWithoutValidation(header, value);

        using var reply = await harness.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
    }

    [Fact]
    public async Task ARepeatedHeaderIsRefused()
    {
        await using var harness = await StartAsync();
        using var request = Fetch();
        // Fetch already set placementID to "3", so this sends the header with two values. Both are
        // valid alone; the repetition is what must be refused.
        request.Headers.Add("placementID", "1");
        using var reply = await harness.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
    }

    [StoreFact]
    public async Task AnAnimatedGifIsServedAsAGif()
    {
        await using var harness = await StartAsync();
        // Two frames of the same four pixels with the colours swapped. The bytes must come back
        // unchanged, so the animation cannot have been flattened to one picture on the way.
        var gif = TinyPictures.Gif(2, 2, [0xFF0000, 0x00FF00], [([0, 1, 0, 1], 10), ([1, 0, 1, 0], 10)]);
        Assert.Null(await PromotionAdmin.AddAsync(harness.Store, "sky-gif", "com.zanplo.sky", "https://zanplo.example/sky", gif, "0", default));

        using var reply = await harness.Client.SendAsync(Fetch());
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        using var picture = await harness.Client.GetAsync(json.RootElement.GetProperty("creative_img").GetString());

        Assert.Equal("image/gif", picture.Content.Headers.ContentType?.MediaType);
        Assert.Equal(gif, await picture.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Each row spoils the link, the placement or the picture and keeps the other two valid. The
    /// pictures include text, a 1x1 PNG that claims a width of 4096, and an array one byte over
    /// PromotionRules.MaxImageBytes, which follows that limit if it changes.
    /// </summary>
    public static TheoryData<string, string, byte[]> Refusals => new()
    {
        { "http://zanplo.example/", "0", Banner },
        { "javascript:alert(1)", "0", Banner },
        { "file:///etc/passwd", "0", Banner },
        { "https://zanplo.example/" + new string('a', 10_000), "0", Banner },
        { "https://zanplo.example/", "5", Banner },
        { "https://zanplo.example/", "0", "not a picture"u8.ToArray() },
        { "https://zanplo.example/", "0", TinyPictures.Png(1, 1, [0xFFFFFFFF], claimedWidth: 4096) },
        { "https://zanplo.example/", "0", new byte[PromotionRules.MaxImageBytes + 1] },
        { "https://zanplo.example/", "0", "GIF89a\u0000\u0010\u0001\u0000"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task TheAdminCommandRefusesABadLinkPlacementOrPicture(string link, string placement, byte[] image)
    {
        await using var harness = await StartAsync();

        // A non-null result is the refusal. The fetch that follows checks that nothing was stored
        // all the same: it comes from another app than com.zanplo.sky, so a promotion kept at
        // placement "0" would be offered.
        Assert.NotNull(await PromotionAdmin.AddAsync(harness.Store, "sky", "com.zanplo.sky", link, image, placement, default));

        using var reply = await harness.Client.SendAsync(Fetch());
        Assert.DoesNotContain("Success", await reply.Content.ReadAsStringAsync());
    }
}

/// <summary>
/// Runs the inherited tests on PostgreSQL and adds none of its own.
/// </summary>
[RequiresPostgres]
public sealed class PostgresPromotionTests : PromotionStoreTests
{
    private protected override Task<Harness> StartAsync() => Harness.StartPostgresAsync();
}

public sealed class RewardedCreativeTests
{
    [Fact]
    public async Task NoCreativeIsListedByDefault()
    {
        await using var harness = await Harness.StartSqliteAsync();
        using var json = JsonDocument.Parse(await harness.Client.GetStringAsync("api/rewarded/creatives"));
        // The property must be there with an empty array; GetProperty throws if it is missing.
        Assert.Equal(0, json.RootElement.GetProperty("creatives").GetArrayLength());
    }

    [Fact]
    public async Task AConfiguredCreativeIsListedWithItsPictureAndOnlyAnHttpsLink()
    {
        // The options name pictures by path, so the test needs real files. The harness is declared
        // inside the try, so the server is disposed before the finally block deletes the folder,
        // also when an assertion fails.
        var folder = Directory.CreateTempSubdirectory("zanplo-rewarded-");
        try
        {
            var picture = Path.Combine(folder.FullName, "trailer.png");
            await File.WriteAllBytesAsync(picture, PromotionStoreTests.Banner);
            await using var harness = await Harness.StartSqliteAsync(new CompanionServerOptions
            {
                RewardedCreatives =
                [
                    new RewardedCreative { Id = "sky", Picture = picture, Link = "https://zanplo.example/sky" },
                    new RewardedCreative { Id = "bad-link", Picture = picture, Link = "javascript:alert(1)" },
                    new RewardedCreative { Id = "missing", Picture = Path.Combine(folder.FullName, "none.png") },
                ],
            });

            using var json = JsonDocument.Parse(await harness.Client.GetStringAsync("api/rewarded/creatives"));
            var creatives = json.RootElement.GetProperty("creatives");
            // All three creatives are listed, in the order configured, including the one with the
            // bad link and the one whose file does not exist.
            Assert.Equal(3, creatives.GetArrayLength());
            Assert.Equal("https://zanplo.example/sky", creatives[0].GetProperty("link").GetString());
            // The javascript link is blanked while its creative stays in the list.
            Assert.Equal("", creatives[1].GetProperty("link").GetString());
            Assert.Equal(PromotionStoreTests.Banner, await harness.Client.GetByteArrayAsync(creatives[0].GetProperty("picture").GetString()));
            // The missing file shows only when the picture is asked for: the id is well formed, so
            // the answer is 404.
            using var missing = await harness.Client.GetAsync("api/rewarded/picture/missing");
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
            // The slashes are sent as %2F so that the whole text arrives as one id. It gets 400,
            // for a malformed id, and not the 404 of an id without a picture.
            using var hostile = await harness.Client.GetAsync("api/rewarded/picture/..%2F..%2Fetc%2Fpasswd");
            Assert.Equal(HttpStatusCode.BadRequest, hostile.StatusCode);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
