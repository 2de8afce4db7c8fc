/*
 * Checks how a player's level is read from and written to the game server: the request made, how
 * the reply is understood, what is logged and who may write. Tests of single replies use a game
 * whose web client gets scripted answers; tests of stored levels and tokens use the companion
 * server in process. Both go through Read and Write, which step a frame, start the request and run
 * frames until the callback has delivered. Against the real server, a player's id comes from
 * signing up first.
 */
using Zanplo.Engine.Diagnostics;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.Tests.Storage;
using Zanplo.Engine.Web;
using Zanplo.Game.Services;
using HttpStatusCode = System.Net.HttpStatusCode;

namespace Zanplo.Game.Tests.Services;

public class ReportProgressTests
{
    /// <summary>
    /// The reply runs inside the send itself, so a function that throws acts as a server that
    /// cannot be reached.
    /// </summary>
    private sealed class Answer(Func<HttpRequestMessage, HttpResponseMessage> reply) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(reply(request));
    }

    /// <summary>
    /// The address ends in a path without a slash, which the requests must keep. The caller
    /// disposes the host.
    /// </summary>
    private static HeadlessHost GameAnswering(Func<HttpRequestMessage, HttpResponseMessage> reply)
    {
        var host = new HeadlessHost(new Zanplo.Engine.RuntimeOptions { CaptureLog = true }, 0.1);
        WebClient.Install(host.Runtime, new Answer(reply));
        host.Runtime.Services.Register(ServiceSettings.Parse("""{"server": "https://games.test/zanplo"}""", host.Runtime.Log));
        return host;
    }

    private static int? Read(HeadlessHost game, string player)
    {
        // Null means that no callback has come yet, so that a delivered 0 still counts as an
        // answer.
        int? level = null;
        game.Step(); // the game's runtime is the current one on this thread
        ReportProgress.ReadLevelFromServer(player, l => level = l);
        Assert.True(game.RunUntilWithWeb(() => level is not null, 50));
        return level;
    }

    /// <summary>
    /// Gives back what the callback received: the body of the reply, or the error text when the
    /// request failed.
    /// </summary>
    private static string Write(HeadlessHost game, string player, int level)
    {
        string? reply = null;
        // As in Read, the step makes this game the current one, which matters when a test holds
        // two games.
        game.Step();
        ReportProgress.ReportLevelToServer(player, level, r => reply = r);
        Assert.True(game.RunUntilWithWeb(() => reply is not null, 50));
        return reply!;
    }

    /// <summary>
    /// 2147483648 is one more than an int can hold and so gives 0 like any other text that is no
    /// number. White space around the number is allowed, words after it are not.
    /// </summary>
    [Theory]
    [InlineData("7", 7)]
    [InlineData(" 7 ", 7)]
    [InlineData("7\r\n", 7)]
    [InlineData("-3", -3)]
    [InlineData("+12", 12)]
    [InlineData("", 0)]
    [InlineData("letters", 0)]
    [InlineData("7 levels", 0)]
    [InlineData("2147483648", 0)]
    public void AReadReplyIsTheLevelWhenItIsAWholeNumberAndZeroOtherwise(string body, int expected)
    {
        using var game = GameAnswering(_ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body) });

        Assert.Equal(expected, Read(game, "P1"));
        // A successful reply is logged at error level too. Line ends are taken off but spaces
        // stay: "7\r\n" is logged as "7", while " 7 " keeps both its spaces.
        Assert.Contains(game.Runtime.Log.Lines, l => l.Level == LogLevel.Error && l.Text == body.Trim('\r', '\n'));
    }

    [Fact]
    public void TheRequestIsTheScriptUnderTheBaseWithTheQueryInOrder()
    {
        var seen = new List<Uri>();
        using var game = GameAnswering(r =>
        {
            lock (seen)
                seen.Add(r.RequestUri!);
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("ok") };
        });

        Read(game, "P1");
        Write(game, "P1", 12);

        Assert.Equal("https://games.test/zanplo/ZanploProgress.php?action=Read&identifier=P1", seen[0].AbsoluteUri);
        // The last request is taken, not the second, because a write by a game without a token can
        // send a sign-up first.
        Assert.Equal("https://games.test/zanplo/ZanploProgress.php?action=Write&identifier=P1&level=12", seen[^1].AbsoluteUri);
    }

    [Fact]
    public void AFailedReadGivesZeroAndLogsTheErrorText()
    {
        using var game = GameAnswering(_ => new HttpResponseMessage(HttpStatusCode.NotFound));

        // The caller gets the same 0 as for a player without a level; only the log tells them
        // apart.
        Assert.Equal(0, Read(game, "P1"));
        Assert.True(game.Runtime.Log.Contains("ERROR: HTTP 404 Not Found", LogLevel.Error));
    }

    [Fact]
    public void AWriteThatCannotReachTheServerDeliversTheErrorText()
    {
        using var game = GameAnswering(_ => throw new HttpRequestException("Connection refused"));

        // The callback gets the bare message; the ERROR prefix is put on in the log alone.
        Assert.Equal("Connection refused", Write(game, "P1", 4));
        Assert.True(game.Runtime.Log.Contains("ERROR: Connection refused", LogLevel.Error));
    }

    [Theory]
    [InlineData("reply", false)]        // the server's "7" is ordinary play, the log file's alone
    [InlineData("404", true)]           // the server failed the request
    [InlineData("unreachable", true)]   // no server answered
    [InlineData("offline", false)]      // the player turned the services off
    [InlineData("no address", false)]   // nothing was sent; the settings say why when they are read
    public void OnlyARequestTheServerFailedReachesTheConsole(string outcome, bool onTheConsole)
    {
        // The offline and no address cases would get a good reply if they sent anything; the two
        // settings below are what set them apart.
        using var game = GameAnswering(_ => outcome switch
        {
            "404" => new HttpResponseMessage(HttpStatusCode.NotFound),
            "unreachable" => throw new HttpRequestException("Connection refused"),
            _ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("7") },
        });
        WebClient.Of(game.Runtime).Offline = outcome == "offline";
        if (outcome == "no address")
            ServiceSettings.Of(game.Runtime).GameServer = ServiceEndpoint.None("no server is configured");

        Read(game, "P1");

        // Something must have been logged in each case, or the cases that expect a quiet console
        // would pass on an empty log.
        Assert.NotEmpty(game.Runtime.Log.Lines);
        Assert.Equal(onTheConsole, game.Runtime.Log.Lines.Any(l => ConsoleEcho.Problems.Shows(l)));
    }

    [Fact]
    public void WithNoCallbackTheResultIsOnlyLogged()
    {
        using var game = GameAnswering(_ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("9") });

        game.Step();
        ReportProgress.ReadLevelFromServer("P1", null);
        ReportProgress.ReportLevelToServer("P1", 3, null);
        // With no callback to wait for, a fixed ten frames give both requests time to finish.
        game.StepWithWeb(10);

        // One line for the read and one for the write.
        Assert.Equal(2, game.Runtime.Log.Count("9"));
    }

    [Fact]
    public void ALoggedBodyIsCutTo200CharactersWithoutControlCharacters()
    {
        // Without the escape character the text starts with the four characters [31m, so 196 of
        // the 300 x's fill the line up to 200. Were the text cut first and cleaned afterwards,
        // only 199 would be left.
        var hostile = "\u001b[31m" + new string('x', 300) + "\nFAKE LOG LINE";
        using var game = GameAnswering(_ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(hostile) });

        Assert.Equal(0, Read(game, "P1"));

        var line = Assert.Single(game.Runtime.Log.Lines, l => l.Text.StartsWith("[31m", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Equal(200, line.Text.Length);
        Assert.DoesNotContain(line.Text, char.IsControl);
    }

    [Fact]
    public async Task AWonLevelReachesTheServerAndALowerOneNeverReplacesIt()
    {
        await using var online = await OnlineFixture.StartAsync();
        var game = online.NewGame();
        var player = OnlineFixture.SignUp(game);

        Assert.Equal("ok 12", Write(game, player, 12));
        // The server answers with the level it holds: 5 is below 12, so the reply is still 12.
        Assert.Equal("ok 12", Write(game, player, 5));

        // Another device reads it back: the level is in the server's database, not in this game.
        var other = online.NewGame();
        Assert.Equal(12, Read(other, player));
        // The second device's own player has never written a level and reads as 0.
        Assert.Equal(0, Read(other, OnlineFixture.SignUp(other)));
    }

    [Fact]
    public async Task AWriteWithAnotherPlayersTokenIsRefused()
    {
        await using var online = await OnlineFixture.StartAsync();
        var alice = online.NewGame();
        var mallory = online.NewGame();
        var alicePlayer = OnlineFixture.SignUp(alice);
        Write(alice, alicePlayer, 3);

        // Refused as forbidden, because the token sent belongs to a different player than the
        // identifier names.
        Assert.Equal("HTTP 403 Forbidden", Write(mallory, alicePlayer, 99));

        Assert.True(mallory.Runtime.Log.Contains("ERROR: HTTP 403 Forbidden", LogLevel.Error));
        // The refused 99 left the stored level as it was.
        Assert.Equal(3, Read(alice, alicePlayer));
    }

    [Fact]
    public async Task HostileIdentifiersAreEncodedAndRefusedCleanly()
    {
        await using var online = await OnlineFixture.StartAsync();
        var game = online.NewGame();
        var player = OnlineFixture.SignUp(game);
        Write(game, player, 8);

        // Pasted into the query as they are, these would add a second identifier, add a level or
        // cut the query off at the #. Three carry the real player's id, so a slip in the encoding
        // could reach that player's level, which is checked at the end.
        string[] hostile = ["a&identifier=" + player, player + "&level=99999", "with spaces", "#" + player, new string('a', 10 * 1024)];
        foreach (var id in hostile)
        {
            Assert.Equal(0, Read(game, id));
            // Any 4xx status will do, as the ids need not all be refused for the same reason.
            Assert.StartsWith("HTTP 4", Write(game, id, 99999));
        }

        Assert.Equal(8, Read(game, player));
        Assert.Equal(0, game.Runtime.FaultCount);
    }

    [Fact]
    public async Task TheTokenIsKeptInItsOwnFileForTheUserAloneAndNeverLogged()
    {
        await using var online = await OnlineFixture.StartAsync();
        // Inside the fixture's folder, so it is removed together with the server's database.
        var data = Directory.CreateDirectory(Path.Combine(online.Folder, "game")).FullName;
        var first = online.NewGame(data);
        var player = OnlineFixture.SignUp(first);
        Write(first, player, 6);
        first.StepWithWeb(5);

        var file = Path.Combine(data, DeviceSession.FileName);
        Assert.True(File.Exists(file));
        // Unix file modes cannot be read on Windows, where the call throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        var token = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("token").GetString()!;
        Assert.DoesNotContain(first.Runtime.Log.Lines, l => l.Text.Contains(token, StringComparison.Ordinal));
        // Saved explicitly so that the store is on disk before it is searched for the token.
        first.Runtime.Store.Save();
        Assert.DoesNotContain(token, File.ReadAllText(Path.Combine(data, "store.json")), StringComparison.Ordinal);

        // The next run on this device is the same player, with no new sign-up.
        var second = online.NewGame(data);
        // The same data folder holds the token file, so the second game takes up the first one's
        // player; the write below shows that the server still accepts the token.
        Assert.Equal(player, OnlineFixture.SignUp(second));
        Assert.Equal("ok 7", Write(second, player, 7));
    }

    [SkippableTheory]
    [MemberData(nameof(GameServicesTests.TokenFileForms), MemberType = typeof(GameServicesTests))]
    public async Task ATokenFileThatHoldsNoPlayerIsLoggedAndTheServerMakesANewOne(string form)
    {
        await using var online = await OnlineFixture.StartAsync();
        var data = Directory.CreateDirectory(Path.Combine(online.Folder, "game")).FullName;
        var path = Path.Combine(data, DeviceSession.FileName);
        // Put in place before the game exists, so that the game finds it at its first look.
        HostileFiles.Make(path, form);
        try
        {
            var game = online.NewGame(data);

            var player = OnlineFixture.SignUp(game);

            Assert.True(GameServicesClient.IsPlayerId(player));
            Assert.NotEqual("p1", player);
            Assert.Equal("ok 4", Write(game, player, 4));
            Assert.Contains(game.Runtime.Log.Lines, l => l.Level == LogLevel.Error
                && l.Text.StartsWith(DeviceSession.FileName, StringComparison.Ordinal)
                && l.Text.EndsWith("the server is asked for a new player.", StringComparison.Ordinal));
        }
        finally
        {
            // Runs before the fixture is disposed, which deletes the whole folder and needs this
            // path to be removable by then.
            await HostileFiles.ReleaseAsync(path);
        }
    }

    [Fact]
    public void AFailedSignUpIsLoggedAndTheWriteFailsQuietly()
    {
        // The POST is the sign-up and fails with 503. The write then gets 401 only if it carries
        // no authorization, so that status shows it was still sent, without a token.
        using var game = GameAnswering(r => r.Method == HttpMethod.Post
            ? new HttpResponseMessage(HttpStatusCode.ServiceUnavailable)
            : new HttpResponseMessage(r.Headers.Authorization is null ? HttpStatusCode.Unauthorized : HttpStatusCode.OK));

        Assert.Equal("HTTP 401 Unauthorized", Write(game, "P1", 2));

        Assert.True(game.Runtime.Log.Contains("ERROR: HTTP 503 Service Unavailable", LogLevel.Error));
        Assert.True(game.Runtime.Log.Contains("ERROR: HTTP 401 Unauthorized", LogLevel.Error));
    }
}
