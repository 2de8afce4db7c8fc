/*
 * Checks how the game asks a server for the newest version, when it asks again, and how it offers
 * an update. Game builds a headless host with an installed version and server settings, and Answer
 * stands in for the network and records the requests. Reading VersionManager.Instance starts the
 * check, so the host, handler and settings must be ready before that. Frames are then stepped
 * until the check is done, and its flags, the log and the request count are compared. One test
 * uses a running companion server instead of Answer.
 */
using Zanplo.Engine;
using Zanplo.Engine.Diagnostics;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.Platform;
using Zanplo.Engine.Web;
using Zanplo.Game.Screens;
using Zanplo.Game.Screens.Updates;
using Zanplo.Game.Tests.Services;
using HttpStatusCode = System.Net.HttpStatusCode;

namespace Zanplo.Game.Tests.Screens;

public class VersionManagerTests
{
    /// <summary>
    /// Each request is recorded and counted before the reply function runs, so one whose reply
    /// throws still counts. The lock and the interlocked counter let requests arrive on another
    /// thread than the test's.
    /// </summary>
    private sealed class Answer(Func<HttpRequestMessage, HttpResponseMessage> reply) : HttpMessageHandler
    {
        private int _count;

        public int Count => Volatile.Read(ref _count);

        public List<string> Paths { get; } = [];

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            lock (Paths)
                Paths.Add(request.RequestUri!.PathAndQuery);
            Interlocked.Increment(ref _count);
            return Task.FromResult(reply(request));
        }
    }

    private static HeadlessHost Game(HttpMessageHandler handler, string installed = "1.0.0", string server = "https://games.test/zanplo",
        string? downloadPage = null)
    {
        // Each step lasts 0.1 s, so the frame counts in these tests are tenths of a second: 50
        // frames are 5 s.
        var host = new HeadlessHost(new RuntimeOptions { CaptureLog = true, Platform = new HeadlessPlatform { Version = installed } }, 0.1);
        WebClient.Install(host.Runtime, handler);
        // The fragment starts with a comma because it is spliced in right after the server entry.
        // Without a page it is empty and the key is left out altogether.
        var page = downloadPage is null ? "" : $$""", "downloadPage": "{{downloadPage}}" """;
        host.Runtime.Services.Register(ServiceSettings.Parse($$"""{"server": "{{server}}"{{page}}}""", host.Runtime.Log));
        return host;
    }

    private static HttpResponseMessage Text(string body) => new(HttpStatusCode.OK) { Content = new StringContent(body) };

    private static VersionManager CheckToTheEnd(HeadlessHost game, int maxFrames = 50)
    {
        // Reading Instance starts the check, so it comes before the stepping. The default 50
        // frames cover a first attempt and the retry 3 s later, but not the next one at 9 s.
        var check = VersionManager.Instance;
        Assert.True(game.RunUntilWithWeb(() => check.IsDone, maxFrames));
        return check;
    }

    /// <summary>
    /// Parts compare as numbers, so 1.10.0 is above 1.9.0 although "1" sorts before "9" as text. A
    /// missing part counts as zero, which makes 2.0 equal to 2.0.0. A suffix on the installed
    /// version is ignored, so 1.0.1-rc.2 is level with 1.0.1. A line break after the reply does no
    /// harm.
    /// </summary>
    [Theory]
    [InlineData("1.4.2", "1.4.3", true)]
    [InlineData("1.4.2", "1.4.2\n", false)]
    [InlineData("1.4.2", "1.5", true)]
    [InlineData("1.9.0", "1.10.0", true)]
    [InlineData("2.0.0", "1.10.0", false)]
    [InlineData("1.10.0", "2.0.0", true)]
    [InlineData("2.0", "2.0.0", false)]
    [InlineData("1.0.0-dev", "1.0.1", true)]
    [InlineData("1.0.1-rc.2", "1.0.1", false)]
    public void TheDottedPartsAreComparedAsNumbers(string installed, string reply, bool update)
    {
        var handler = new Answer(_ => Text(reply));
        using var game = Game(handler, installed);

        var check = CheckToTheEnd(game);

        Assert.True(check.HasReliableInfo);
        Assert.Equal(update, check.UpdateAvailable);
        // The string is kept exactly as received, line break included.
        Assert.Equal(reply, check.onlineVersionString);
        // Single also proves that one request was enough. The path is the configured server's own
        // path followed by the script and the package name.
        Assert.Equal("/zanplo/get_version.php?package=com.zanplo.game", Assert.Single(handler.Paths));
    }

    /// <summary>
    /// Suffixes are accepted on the installed version but not in a reply, so "1.5.0-beta" fails
    /// here. The reply still counts as fetched, and a parsing failure is not asked again.
    /// </summary>
    [Theory]
    [InlineData("2.a")]
    [InlineData("1..2")]
    [InlineData("1.5.0-beta")]
    [InlineData("v1.5")]
    public void AReplyThatIsNotDigitsAndDotsGivesNoReliableInfo(string reply)
    {
        using var game = Game(new Answer(_ => Text(reply)), "1.4.2");

        var check = CheckToTheEnd(game);

        Assert.True(check.parsingFailed);
        Assert.True(check.onlineVersionFetched);
        Assert.False(check.HasReliableInfo);
        Assert.Equal(1, check.Attempts);
    }

    /// <summary>
    /// Even "7" is refused, although it is a digit: a reply needs at least two characters to count
    /// as fetched.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("7")]
    public void AReplyOfAtMostOneCharacterIsNoAnswerAndNotRetried(string reply)
    {
        var handler = new Answer(_ => Text(reply));
        using var game = Game(handler);

        var check = CheckToTheEnd(game);
        // Ten more seconds go well past the 3 s after which a retry would come, so a count of one
        // shows there was none.
        game.StepWithWeb(100);

        Assert.False(check.onlineVersionFetched);
        Assert.True(game.Runtime.Log.Contains("Online Version: 0"));
        Assert.Equal(1, handler.Count);
    }

    [Fact]
    public void AnUnreachableServerIsAskedAgainWithABackOffOnRealTimeThatPausingDoesNotHold()
    {
        // Timeline: attempts at 0, 3, 9, 21, 45, 93, 189, 381, 681 and 981 s of real time; the tenth is answered.
        var asked = 0;
        var attemptsAt = new List<double>();
        // The first nine requests throw as a refused connection would, and the tenth gets a
        // version.
        using var game = Game(new Answer(_ => ++asked < 10 ? throw new HttpRequestException("Connection refused") : Text("1.0.1")));
        game.Runtime.Log.LineWritten += l =>
        {
            // This line is logged once per attempt, so its time marks when the attempt began.
            if (l.Text.StartsWith("Installed Version: ", StringComparison.Ordinal))
            {
                attemptsAt.Add(game.Runtime.Clock.RealTime);
                Assert.Equal("Installed Version: 1.0.0", l.Text);
            }
        };
        // Stops game time, so the waits can only pass if they are measured on real time.
        game.Runtime.Clock.TimeScale = 0;

        // The last attempt falls at 981 s, or 9,810 frames of 0.1 s, and the limit leaves some
        // room above that.
        var check = CheckToTheEnd(game, maxFrames: 11_000);

        Assert.Equal(10, check.Attempts);
        // Pairs each time with the next, so ten attempts give nine gaps. Rounding hides the frame
        // or so by which a retry may be late. The wait doubles from 3 s and stops at 300, where
        // 384 would have followed 192.
        var gaps = attemptsAt.Zip(attemptsAt.Skip(1), (a, b) => Math.Round(b - a)).ToArray();
        Assert.Equal([3, 6, 12, 24, 48, 96, 192, 300, 300], gaps);
        Assert.Equal(9, game.Runtime.Log.Count("ERROR: Connection refused"));
        Assert.True(check.HasReliableInfo);
        Assert.True(check.UpdateAvailable);
    }

    /// <summary>
    /// A 4xx status is final, unlike a failed connection or a 503. The 60 s stepped afterwards
    /// would have held several retries.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.NotFound, "ERROR: HTTP 404 Not Found")]
    [InlineData(HttpStatusCode.BadRequest, "ERROR: HTTP 400 Bad Request")]
    public void ARefusalIsNotAskedAgain(HttpStatusCode status, string line)
    {
        var handler = new Answer(_ => new HttpResponseMessage(status));
        using var game = Game(handler);

        var check = CheckToTheEnd(game);
        game.StepWithWeb(600);

        Assert.Equal(1, handler.Count);
        Assert.True(game.Runtime.Log.Contains(line, LogLevel.Error));
        Assert.False(check.HasReliableInfo);
    }

    [Fact]
    public void AServerErrorIsAskedAgain()
    {
        var handler = new Answer(_ => new HttpResponseMessage(HttpStatusCode.ServiceUnavailable));
        using var game = Game(handler);

        _ = VersionManager.Instance;
        // Five seconds hold the attempts at 0 and 3 s but not the one at 9 s, hence exactly two
        // requests.
        game.StepWithWeb(50);

        Assert.Equal(2, handler.Count);
    }

    /// <summary>
    /// The reply is all digits, so only its size can fail it. Passing the limit ends the check
    /// after one attempt instead of starting the back-off.
    /// </summary>
    [Fact]
    public void ATenMegabyteReplyIsCutAndEndsTheCheck()
    {
        using var game = Game(new Answer(_ => Text(new string('1', 10 * 1024 * 1024))));

        var check = CheckToTheEnd(game);
        game.StepWithWeb(100);

        Assert.Equal(1, check.Attempts);
        Assert.False(check.onlineVersionFetched);
        Assert.True(game.Runtime.Log.Contains("ERROR: The reply is larger than 64 bytes", LogLevel.Error));
    }

    [Fact]
    public async Task TheCompanionServerAnswersTheGamesVersion()
    {
        await using var online = await OnlineFixture.StartAsync();
        // The version is set before Instance is first read, because the comparison needs it. At
        // 0.9.4 it lies below the 1.0.0 the server answers.
        var game = online.NewGame();
        ((HeadlessPlatform)game.Runtime.Platform).Version = "0.9.4";
        game.Step();

        var check = CheckToTheEnd(game);

        Assert.True(check.HasReliableInfo);
        Assert.True(check.UpdateAvailable);
        Assert.True(game.Runtime.Log.Contains("Installed Version: 0.9.4"));
        Assert.True(game.Runtime.Log.Contains("Online Version: 1.0.0"));
    }

    [Fact]
    public void TheUpdateOfferOpensTheConfiguredDownloadPage()
    {
        using var game = Game(new Answer(_ => Text("9.0")), downloadPage: "https://games.test/download");
        game.Step();

        // The offer is raised directly, so this test does not depend on a finished check.
        PlainDialog.OfferUpdate();
        game.Step();
        var dialog = game.Runtime.FindComponent<PlainDialog>()!;
        Assert.Equal("A new version of Zanplo is ready. Get it from the download page.", dialog.displayLabel!.Text);
        Assert.Equal("Update", dialog.buttonLabel!.Text);
        dialog.Okay();
        game.Step();

        Assert.Equal(["https://games.test/download"], ((HeadlessPlatform)game.Runtime.Platform).OpenedUrls);
        // Inactive objects are searched too, so the dialog must be gone and not merely hidden.
        Assert.Null(game.Runtime.FindComponent<PlainDialog>(includeInactive: true));
    }

    [Fact]
    public void OfflineTheCheckEndsQuietlyAtOnce()
    {
        var handler = new Answer(_ => Text("9.0"));
        using var game = Game(handler);
        // Set before Instance is read, so the check finds itself offline from the start and ends
        // without sending a request.
        game.Runtime.GetSystem<WebClient>()!.Offline = true;

        var check = CheckToTheEnd(game);

        Assert.Equal(0, handler.Count);
        Assert.False(check.HasReliableInfo);
    }

    [Fact]
    public void TheMainMenuOffersAnUpdateAtItsSixthShowingWhenTheFirstMadeTheCheck()
    {
        using var game = Game(new Answer(_ => Text("9.0")));
        Zanplo.Engine.UI.UiSystem.Install(game.Runtime);
        ZanploGame.Start(game.Runtime, null, Zanplo.Game.Content.Scenes.MainScene.Name);
        game.StepWithWeb(5);
        var menu = game.Runtime.FindComponent<MainMenu>()!;
        Assert.True(VersionManager.Instance is { HasReliableInfo: true, UpdateAvailable: true });
        Assert.False(menu.updateDialog!.ActiveSelf);

        var offeredAt = new List<int>();
        // The start-up showing is the first and makes the check, so counting resumes at 2. The
        // offer then comes at every fifth showing after the first, 6 and 11.
        for (var showing = 2; showing <= 11; showing++)
        {
            // A refresh of the number alone (a level restored from the server) is no showing.
            menu.Refresh();
            // Switching the menu off and on is what counts as a showing.
            menu.Owner.SetActive(false);
            menu.Owner.SetActive(true);
            game.Step();
            if (menu.updateDialog.ActiveSelf)
            {
                offeredAt.Add(showing);
                // Closing the offer does not reset the count.
                menu.updateDialog.SetActive(false);
                game.Step();
            }
        }

        Assert.Equal([6, 11], offeredAt);
    }
}
