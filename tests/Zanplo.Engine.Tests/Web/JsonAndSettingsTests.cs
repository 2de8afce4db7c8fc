/*
 * Checks how JSON text becomes typed values and service settings, and what is logged when it
 * cannot. Json.TryRead is tried on a small record; ServiceSettings.Parse and Load are tried on
 * whole settings texts and on a file. Bad input is reported through the result and the log rather
 * than by an exception, so each test makes its own capturing Log and checks both. A text that
 * cannot be read as settings gives the shared defaults, while a single refused address or number
 * costs just that field.
 */
using Zanplo.Engine.Diagnostics;
using Zanplo.Engine.Web;

namespace Zanplo.Engine.Tests.Web;

public class JsonAndSettingsTests
{
    /// <summary>
    /// The parameter names are the JSON field names, matched by exact case, so renaming one changes
    /// what is read. As a record it compares by value, which lets one assert check all the fields.
    /// </summary>
    private sealed record App(string msg, string click_url, string pro_code);

    [Fact]
    public void AJsonObjectFillsARecordByExactFieldNamesAndIgnoresTheRest()
    {
        var log = new Log(capture: true);

        Assert.True(Json.TryRead<App>("""{"msg":"Success","click_url":"https://x.test/","pro_code":"P7","extra":[1,2]}""", out var app, log, "The ad"));

        Assert.Equal(new App("Success", "https://x.test/", "P7"), app);
        // A field in the wrong case counts as unknown: reading still succeeds, logs nothing and
        // leaves msg null. Success therefore does not promise that the fields are filled.
        Assert.True(Json.TryRead<App>("""{"Msg":"Success","click_url":"u","pro_code":"p"}""", out var wrongCase, log, "The ad"));
        Assert.Null(wrongCase.msg);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("""{"msg":5}""")]
    [InlineData("""{"msg":"a" """)]
    public void ABadTextIsFalseWithOneClearLineAndNeverThrows(string text)
    {
        var log = new Log(capture: true);

        // The literal null is valid JSON, yet it counts as a failure like broken syntax, a wrong
        // root or a wrong type, so true always comes with an object in these cases.
        Assert.False(Json.TryRead<App>(text, out var app, log, "The ad"));

        Assert.Null(app);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("The ad could not be read: ", line.Text);
    }

    [Fact]
    public void TheSecretInABadReplyIsNeverLogged()
    {
        var log = new Log(capture: true);

        // The text breaks only after the secret value, so an error message that quoted the input
        // around the fault would reveal it.
        Assert.False(Json.TryRead<App>("""{"msg":"s3cr3t-token-value", oops}""", out _, log, "The reply"));

        Assert.DoesNotContain("s3cr3t", Assert.Single(log.Lines).Text);
    }

    [Theory]
    [InlineData("https://games.test", "https://games.test/")]
    [InlineData("https://games.test/zanplo", "https://games.test/zanplo/")]
    [InlineData("https://games.test/zanplo/", "https://games.test/zanplo/")]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080/")]
    [InlineData("http://localhost:1", "http://localhost:1/")]
    [InlineData("http://games.test/", null)]
    [InlineData("games.test", null)]
    [InlineData("https://games.test/?x=1", null)]
    [InlineData("https://user:pw@games.test/", null)]
    public void TheServerAddressIsHttpsOrLoopbackAndEndsWithASlash(string server, string? expected)
    {
        var log = new Log(capture: true);

        // With two dollar signs, single braces are plain JSON and only doubled ones insert a
        // value.
        var settings = ServiceSettings.Parse($$"""{"server": "{{server}}"}""", log);

        // The slash at the end matters when paths are resolved against the address: without it,
        // standard URI resolution would replace the last segment, here zanplo, instead of adding
        // to it.
        Assert.Equal(expected, settings.ConfiguredServer?.AbsoluteUri);
        Assert.Equal(expected, settings.GameServer.Address?.AbsoluteUri);
        if (expected is null)
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("services.json: server is not used: ", StringComparison.Ordinal));
        else
            Assert.Empty(log.Lines);
    }

    [Fact]
    public void EveryFieldIsRead()
    {
        var log = new Log(capture: true);

        var settings = ServiceSettings.Parse("""
            {
              "server": "https://games.test/zanplo",
              "promotionServer": "https://promo.test",
              "downloadPage": "https://games.test/download",
              "storePage": "https://store.test",
              "leaderboards": { "leaderboard_levels": "CgkI-levels" },
              "publisherIds": { "MainMenu": "pub-1", "default": "pub-0" },
              "ads": { "isTestModeEnabled": true, "isRewardedEnabled": false, "rewardedAdId": "unit-9", "isLoadingInterstitialEnabled": false }
            }
            """, log);

        Assert.Equal("https://promo.test/", settings.PromotionServer.Address?.AbsoluteUri);
        Assert.Equal("https://games.test/download", settings.DownloadPage?.AbsoluteUri);
        Assert.Equal("https://store.test/", settings.StorePage?.AbsoluteUri);
        Assert.Equal("CgkI-levels", settings.Leaderboards["leaderboard_levels"]);
        // The file does not name this leaderboard, so naming some of them must leave the others
        // answering as before.
        Assert.Equal("leaderboard_zanplo", settings.Leaderboards["leaderboard_zanplo"]);
        Assert.Equal("pub-1", settings.PublisherId("MainMenu"));
        // Pause has no entry of its own and falls back to the one called default.
        Assert.Equal("pub-0", settings.PublisherId("Pause"));
        Assert.True(settings.Ads.IsTestModeEnabled);
        Assert.False(settings.Ads.IsRewardedAdEnabled);
        Assert.Equal("unit-9", settings.Ads.RewardedAdId);
        // The splash screen waits for the loading-done notification; the switch cannot take it away.
        Assert.True(settings.Ads.IsLoadingInterstitialEnabled);
        Assert.Single(log.Lines);
    }

    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("""{"server": 42}""")]
    [InlineData("""["https://games.test/"]""")]
    public void ABadFileIsLoggedAndTheDefaultsAreUsed(string text)
    {
        var log = new Log(capture: true);

        var settings = ServiceSettings.Parse(text, log);

        // Same instance, not just equal values: one field of the wrong type, such as a numeric
        // server, discards the whole file.
        Assert.Same(ServiceSettings.Defaults, settings);
        Assert.Null(settings.GameServer.Address);
        Assert.Contains(log.Lines, l => l.Text == "services.json: the default service settings are used.");
    }

    [Theory]
    [InlineData("videoFillRate", "7", "0 to 1; the default 1")]
    [InlineData("videoFillRate", "-0.5", "0 to 1; the default 1")]
    [InlineData("videoLoadSeconds", "-1", "0 to 60; the default 1")]
    [InlineData("videoLoadSeconds", "86400", "0 to 60; the default 1")]
    [InlineData("videoSeconds", "1e9", "1 to 120; the default 15")]
    [InlineData("videoSeconds", "0", "1 to 120; the default 15")]
    public void ANumberOutOfItsRangeIsLoggedAndLeftAtItsDefaultWhileTheOtherFieldsAreKept(string field, string value, string range)
    {
        var log = new Log(capture: true);

        // The value goes in without quotes, so it is read as a number. The spaces after it keep
        // JSON's closing braces apart from those that end the insertion.
        var settings = ServiceSettings.Parse($$"""{"server": "https://games.test", "ads": {"rewardedAdId": "unit-9", "{{field}}": {{value}} } }""", log);

        Assert.Equal("https://games.test/", settings.ConfiguredServer?.AbsoluteUri);
        // Value equality covers the whole ads block: the bad number is back at its default, and
        // rewardedAdId beside it survives.
        Assert.Equal(new AdsSettings { RewardedAdId = "unit-9" }, settings.Ads);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith($"services.json: ads.{field} is ", line.Text, StringComparison.Ordinal);
        Assert.EndsWith($", not from {range} is used.", line.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void TheEndsOfEachRangeAreKeptWithoutALine()
    {
        var log = new Log(capture: true);

        var low = ServiceSettings.Parse("""{"ads": {"videoFillRate": 0, "videoLoadSeconds": 0, "videoSeconds": 1}}""", log).Ads;
        var high = ServiceSettings.Parse("""{"ads": {"videoFillRate": 1, "videoLoadSeconds": 60, "videoSeconds": 120}}""", log).Ads;

        // Both ends of each range belong to it, so a bound check must not be strict.
        Assert.Equal((0d, 0d, 1d), (low.VideoFillRate, low.VideoLoadSeconds, low.VideoSeconds));
        Assert.Equal((1d, 60d, 120d), (high.VideoFillRate, high.VideoLoadSeconds, high.VideoSeconds));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void TheDownloadPageMustBeHttpsEvenOnThisMachine()
    {
        var log = new Log(capture: true);

        // Plain http to loopback is accepted for server, but this field has the stricter rule.
        Assert.Null(ServiceSettings.Parse("""{"downloadPage": "http://127.0.0.1/download"}""", log).DownloadPage);
        Assert.Contains(log.Lines, l => l.Text == "services.json: downloadPage is not used: it must be an https address.");
    }

    [Fact]
    public void TheFileInTheDataFolderIsReadAndLeftAsItWas()
    {
        var dir = Directory.CreateTempSubdirectory("zanplo-settings-").FullName;
        try
        {
            var path = Path.Combine(dir, ServiceSettings.FileName);
            const string text = """{"server": "https://games.test", "mine": "a player's own note"}""";
            File.WriteAllText(path, text);
            var log = new Log(capture: true);

            var settings = ServiceSettings.Load(dir, log);

            Assert.Equal("https://games.test/", settings.ConfiguredServer?.AbsoluteUri);
            // Loading must not write the file back, since that could drop fields it does not know,
            // such as mine.
            Assert.Equal(text, File.ReadAllText(path));
            // A folder that does not exist is no error for the caller; the shared defaults come
            // back.
            Assert.Same(ServiceSettings.Defaults, ServiceSettings.Load(Path.Combine(dir, "none"), log));
        }
        finally
        {
            // Runs even when an assert fails, so no temporary folder is left behind.
            Directory.Delete(dir, recursive: true);
        }
    }
}
