/*
 * Runs the promotion banner in a headless game and checks what it shows, fetches, opens and
 * reports. A rig installs a web client over a given handler, registers the promotion address and
 * only then spawns a canvas with the banner. Tests step frames until the banner shows, or for a
 * fixed number of frames when nothing should happen, then look at the banner, the picture library,
 * the log and the recorded requests. The scripted handler's answer can be swapped in the middle of
 * a test, and hiding and showing the screen makes the banner fetch again.
 */
using System.Net;
using System.Numerics;
using System.Text;
using Quorvo;
using Zanplo.Engine;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.Pictures;
using Zanplo.Engine.Platform;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.Tests.Pictures;
using Zanplo.Engine.UI;
using Zanplo.Engine.Web;
using Zanplo.Game.Screens;
using Zanplo.Server.Hosting;
using Zanplo.Server.Storage;
using WebClient = Zanplo.Engine.Web.WebClient;

namespace Zanplo.Game.Tests.Services;

/// <summary>
/// The promotion banner against a scripted service (hostile replies, a slow picture) and against
/// the real companion server in process; frames of 0.1 s.
/// </summary>
public class PromotionTests
{
    /// <summary>
    /// Sent for every path of the scripted service that is not one of its two API paths, unless a
    /// test gives its own picture.
    /// </summary>
    private static readonly byte[] s_picture = TinyPictures.SolidPng(8, 2, 0x4D96FFFF);

    /// <summary>
    /// The picture address is relative, so it is fetched as /img/sky.png under the service's
    /// address. The hostile replies are cut from this text by exact replacement: if a fragment is
    /// respelled here, the replacement finds nothing and the row silently becomes a good reply.
    /// </summary>
    private const string GoodReply = """{"msg":"Success","creative_video":"","creative_img":"img/sky.png","click_url":"https://zanplo.example/sky","creative_type":"image","pro_code":"sky"}""";

    /// <summary>Answers by path; records every request with its headers in order.</summary>
    private sealed class ScriptedService : HttpMessageHandler
    {
        public Func<string, Task<HttpResponseMessage>> Reply { get; set; } = _ => Task.FromResult(new HttpResponseMessage(HttpStatusCode.NotFound));
        /// <summary>
        /// Locked on itself by the handler and by Count, since requests need not arrive on the
        /// test's thread. A header with several values is kept as one entry, joined by commas.
        /// </summary>
        public List<(string Path, List<string> Headers)> Requests { get; } = [];

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Only the path is kept, so tests match requests without the host or the query.
            var path = request.RequestUri!.AbsolutePath;
            lock (Requests)
                Requests.Add((path, [.. request.Headers.Select(h => h.Key + "=" + string.Join(",", h.Value))]));
            // The request is recorded before the reply is asked for, so one whose reply hangs is
            // already counted. The reply is made outside the lock.
            return Reply(path);
        }

        public int Count(string path)
        {
            lock (Requests)
                return Requests.Count(r => r.Path == path);
        }

        public static HttpResponseMessage Text(string body) => new(HttpStatusCode.OK) { Content = new StringContent(body, Encoding.UTF8) };

        public static HttpResponseMessage Bytes(byte[] body) => new(HttpStatusCode.OK) { Content = new ByteArrayContent(body) };
    }

    /// <summary>
    /// One game with one banner. It owns the host, so disposing the rig ends the runtime; the
    /// handler stays the test's own.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        /// <param name="screen">Builds the screen that carries the banner on the canvas; by default a bare one.</param>
        public Rig(HttpMessageHandler handler, string service = "http://127.0.0.1/", Func<SceneObject, SceneObject>? screen = null)
        {
            Host = new HeadlessHost(new RuntimeOptions { CaptureLog = true, Seed = 5, Platform = Platform }, 0.1);
            WebClient.Install(Runtime, handler);
            Runtime.Services.Register(ServiceSettings.Parse($$"""{"promotionServer": "{{service}}"}""", Runtime.Log));
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            if (screen is null)
            {
                Screen = RectTransform.AddChild(canvas, "Screen").Owner;
                // The bare banner sits at the Pause placement, which the header test sees on the
                // wire as placementID=2.
                Banner = PromotionBanner.Build(Screen, canvas, PlacementID.Pause, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(600, 150)).Banner;
            }
            else
            {
                Screen = screen(canvas);
                // A dialog is switched on before it is spawned, so its banner is active from the
                // first frame.
                Screen.SetActive(true);
                Banner = Screen.GetComponentInChildren<NativeAd>(includeInactive: true)!;
            }
            Runtime.Spawn(canvas);
        }

        public HeadlessPlatform Platform { get; } = new();
        public HeadlessHost Host { get; }
        public Runtime Runtime => Host.Runtime;
        public SceneObject Screen { get; }
        public NativeAd Banner { get; }
        public FetchHandler Handler => Banner._handler!;
        public Image Icon => Banner.Owner.GetComponent<Image>()!;
        public Button Tap => Banner.Owner.GetComponent<Button>()!;

        /// <summary>
        /// The default of 40 frames is 4 seconds of game time. The result is false when the
        /// condition never held, so callers assert it.
        /// </summary>
        public bool RunUntil(Func<bool> condition, int frames = 40) => Host.RunUntilWithWeb(condition, frames);

        /// <summary>Like <see cref="RunUntil"/>, but one request is left hanging: frames wait for all the others.</summary>
        public bool RunUntilAroundOneHanging(Func<bool> condition, Func<int> hanging, int frames = 40)
        {
            var web = WebClient.Of(Runtime);
            var pictures = PictureLibrary.Of(Runtime);
            for (var i = 0; i < frames; i++)
            {
                // The number of hanging requests is asked for again on each check, because it
                // changes while waiting. The 5 seconds are real time, and running out of them
                // fails the test instead of stepping a frame too early.
                Assert.True(SpinWait.SpinUntil(() => web.InFlight <= hanging() && pictures.InFlight == 0, TimeSpan.FromSeconds(5)));
                Host.Step();
                // Checked after the step, so at least one frame runs even if the condition already
                // holds.
                if (condition())
                    return true;
            }
            return false;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Routes by path and makes a new response for each request, so that one the client has used up
    /// is not handed out again.
    /// </summary>
    private static ScriptedService Service(string reply, byte[]? picture = null) => new()
    {
        Reply = path => Task.FromResult(path switch
        {
            "/api/app_get" => ScriptedService.Text(reply),
            "/api/app_statistics" => ScriptedService.Text("ok"),
            _ => ScriptedService.Bytes(picture ?? s_picture),
        }),
    };

    /// <summary>
    /// Pixels of the GIFs are indexes into these four entries, so only 0 to 3 are valid. The 10
    /// beside each frame is its delay in hundredths of a second, the unit GIF uses.
    /// </summary>
    private static readonly uint[] s_palette = [0xFF0000, 0x00FF00, 0x0000FF, 0xFFFFFF];

    // Three frames of 0.1 s: a loop of 0.3 s.
    private static readonly byte[] s_threeFrames = TinyPictures.Gif(2, 2, s_palette, [([0, 1, 2, 3], 10), ([3, 3, 0, 0], 10), ([1, 1, 1, 1], 10)]);

    public static TheoryData<string> DialogsWithBanners() => ["PauseUI", "QuitUI"];

    /// <summary>
    /// Any name but PauseUI builds the quit dialog, so a new name in the list above needs its own
    /// branch here.
    /// </summary>
    private static SceneObject BuildDialog(string name, SceneObject canvas) =>
        name == "PauseUI" ? PauseUI.Build(canvas).Pause.Owner : MenuPanels.Quit(canvas).Panel;

    [Theory]
    [MemberData(nameof(DialogsWithBanners))]
    public void ADialogGrowsToCarryItsAnimatedBannerWhichPlaysWhileTheGameIsPaused(string dialog)
    {
        var service = Service(GoodReply, s_threeFrames);
        using var rig = new Rig(service, screen: canvas => BuildDialog(dialog, canvas));
        var ui = UiSystem.Install(rig.Runtime);
        var grow = rig.Screen.GetComponentInChildren<AdWorkaround>()!;
        var card = grow.dialogRect!;
        // One frame runs before the height is read, which must still be the height without a
        // banner; the later heights are compared with it.
        rig.Host.Step();
        var bare = card.SizeDelta.Y;
        Assert.Equal(grow.withoutBanner, bare);

        Assert.True(rig.RunUntil(() => rig.Banner.IsShowing));
        // The wait ends on the first frame that finds the banner showing; one more lets the card
        // take its new height before it is measured.
        rig.Host.Step();

        Assert.Equal(bare + PromotionBanner.CardGrowth, card.SizeDelta.Y);
        // Layout is run by hand so that the two screen rectangles below are those of the grown
        // card.
        ui.Layout(rig.Runtime);
        var inside = card.ScreenRect;
        var banner = rig.Banner.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(banner.X >= inside.X && banner.Right <= inside.Right && banner.Y >= inside.Y && banner.Bottom <= inside.Bottom,
            $"the banner at {banner} is not inside the card at {inside}");
        // Every frame of the GIF is kept and played, also with the game's clock stopped.
        Assert.True(PictureLibrary.Of(rig.Runtime).TryGet(rig.Icon.Sprite!, out var picture));
        Assert.Equal(3, picture.Frames.Count);
        rig.Runtime.Clock.TimeScale = 0;
        var shown = new HashSet<int>();
        // Six frames of 0.1 s are two rounds of the 0.3 s loop, so each picture frame must come up
        // whatever the starting point.
        for (var i = 0; i < 6; i++)
        {
            rig.Host.Step();
            shown.Add(picture.CurrentFrame);
        }
        Assert.Equal([0, 1, 2], shown.Order());

        // Hidden, the banner lets its picture go; shown again while no ad is offered, the card is back to its own height.
        var noAd = Service("""{"msg":"No ad"}""");
        // The rig keeps its handler, so only the answer is swapped; the next fetch, made when the
        // screen is shown again, gets the reply without an ad.
        service.Reply = noAd.Reply;
        rig.Screen.SetActive(false);
        // A frame runs while the screen is off, so that the hiding takes effect before it is shown
        // again.
        rig.Host.Step();
        rig.Screen.SetActive(true);
        rig.Host.Step();
        Assert.False(rig.Banner.IsShowing);
        Assert.Equal(bare, card.SizeDelta.Y);
    }

    [Fact]
    public void AGifWithMoreFramesThanThePictureCapsIsRefusedAndTheBannerStaysHidden()
    {
        // One frame over the cap, whatever the cap is. The first pixel runs 0, 1, 2, 3, 0 and so
        // on, so neighbouring frames differ.
        var frames = Enumerable.Range(0, PromotionLimits.Pictures.MaxFrames + 1).Select(i => (new byte[] { (byte)(i % 4), 0, 0, 0 }, 10)).ToArray();
        var service = Service(GoodReply, TinyPictures.Gif(2, 2, s_palette, frames));
        using var rig = new Rig(service);

        // There is no event to wait for when nothing should appear, so a fixed 3 seconds of game
        // time are run.
        rig.Host.StepWithWeb(30);

        Assert.False(rig.Banner.IsShowing);
        // A hidden banner alone could also mean that no picture ever came; the log line shows that
        // it came and was refused.
        Assert.Contains(rig.Runtime.Log.Lines, l => l.Text.StartsWith("Promotion picture refused", StringComparison.Ordinal));
    }

    [Fact]
    public void AnAdShowsWhenItsPictureIsLoadedAndItsImpressionGoesOnceWithTheHeadersInOrder()
    {
        var service = Service(GoodReply);
        using var rig = new Rig(service);
        // Tapped before any frame has run, the button may take the click or not, but no statistic
        // may have been sent.
        Assert.False(rig.Tap.Click() && service.Count("/api/app_statistics") > 0);

        Assert.True(rig.RunUntil(() => rig.Banner.IsShowing));
        // Two more seconds with the ad on screen would bring out a second impression if it were
        // sent per frame.
        rig.Host.StepWithWeb(20);

        Assert.True(rig.Icon.Enabled);
        Assert.True(PictureLibrary.Of(rig.Runtime).TryGet(rig.Icon.Sprite!, out _));
        var fetch = service.Requests.First(r => r.Path == "/api/app_get").Headers;
        // Comparing whole lists checks the order as well as the values.
        Assert.Equal(["publisherID=zanplo-house", "deviceId=headless-device", "creative=native", "placementID=2", "appPackage=com.zanplo.game"], fetch);
        Assert.Equal("/img/sky.png", service.Requests.Single(r => r.Path.StartsWith("/img", StringComparison.Ordinal)).Path);
        // Taken before the tap below: the click goes to the same path and would make a second
        // entry.
        var impressions = service.Requests.Where(r => r.Path == "/api/app_statistics").ToList();
        Assert.Equal(["publisherID=zanplo-house", "deviceId=headless-device", "action=impression", "proCode=sky", "appPackage=com.zanplo.game"], Assert.Single(impressions).Headers);

        Assert.True(rig.Tap.Click());
        rig.Host.StepWithWeb(3);
        Assert.Equal(["https://zanplo.example/sky"], rig.Platform.OpenedUrls);
        Assert.Contains(service.Requests, r => r.Headers.Contains("action=click"));
    }

    /// <summary>
    /// Each row spoils the good reply in one respect, and the first column names it when a test
    /// fails. In the header row the JSON escapes decode to a carriage return and line feed, so the
    /// code would split into two header lines if it were sent. In the last row a.png has five
    /// characters, one fewer than the shortest address shown to be accepted below, and the video
    /// given beside it must not be used instead.
    /// </summary>
    public static TheoryData<string, string> HostileReplies => new()
    {
        { "not JSON", "<html>Success</html>" },
        { "lower-case success", GoodReply.Replace("\"Success\"", "\"success\"", StringComparison.Ordinal) },
        { "no pro_code", GoodReply.Replace(",\"pro_code\":\"sky\"", "", StringComparison.Ordinal) },
        { "an array", "[" + GoodReply + "]" },
        { "javascript link", GoodReply.Replace("https://zanplo.example/sky", "javascript:alert(1)", StringComparison.Ordinal) },
        { "file link", GoodReply.Replace("https://zanplo.example/sky", "file:///etc/passwd", StringComparison.Ordinal) },
        { "http link", GoodReply.Replace("https://zanplo.example/sky", "http://zanplo.example/sky", StringComparison.Ordinal) },
        { "10 KB link", GoodReply.Replace("https://zanplo.example/sky", "https://zanplo.example/" + new string('a', 10_000), StringComparison.Ordinal) },
        { "code that is no header value", GoodReply.Replace("\"pro_code\":\"sky\"", "\"pro_code\":\"a\\r\\nX: y\"", StringComparison.Ordinal) },
        { "picture on another scheme", GoodReply.Replace("img/sky.png", "file:///etc/passwd", StringComparison.Ordinal) },
        { "5-character picture, video given", GoodReply.Replace("\"creative_video\":\"\"", "\"creative_video\":\"https://zanplo.example/videos/sky-trailer.mp4\"", StringComparison.Ordinal).Replace("img/sky.png", "a.png", StringComparison.Ordinal) },
    };

    [Theory]
    [MemberData(nameof(HostileReplies))]
    public void AHostileReplyMeansNoAdAndNothingElseIsFetchedOrOpened(string what, string reply)
    {
        var service = Service(reply);
        using var rig = new Rig(service);

        rig.Host.StepWithWeb(20);
        // Tapped after the reply has been handled, so a link kept from a refused reply would be
        // opened here and caught below.
        rig.Tap.Click();

        Assert.False(rig.Banner.IsShowing, what);
        Assert.Equal(1, service.Count("/api/app_get"));
        // The only request is the one for the ad itself: no picture and no statistic followed.
        Assert.Single(service.Requests);
        Assert.Empty(rig.Platform.OpenedUrls);
        Assert.Equal(0, PictureLibrary.Of(rig.Runtime).Count);
    }

    /// <summary>
    /// ab.png has six characters; with the five-character row above it marks the boundary, so both
    /// change together if the minimum length does.
    /// </summary>
    [Fact]
    public void ASixCharacterPictureAddressIsTaken()
    {
        var service = Service(GoodReply.Replace("img/sky.png", "ab.png", StringComparison.Ordinal));
        using var rig = new Rig(service);
        Assert.True(rig.RunUntil(() => rig.Banner.IsShowing));
        Assert.Equal(1, service.Count("/ab.png"));
    }

    [Fact]
    public void APictureOverTheLimitsIsRefused()
    {
        // The file holds a single pixel but claims a width of 4096, so its few bytes pass any size
        // check on the body and the claimed width is what counts.
        var service = Service(GoodReply, TinyPictures.Png(1, 1, [0xFFFFFFFF], claimedWidth: 4096));
        using var rig = new Rig(service);

        rig.Host.StepWithWeb(20);

        Assert.False(rig.Banner.IsShowing);
        Assert.Equal(0, PictureLibrary.Of(rig.Runtime).Count);
        Assert.Equal(0, service.Count("/api/app_statistics"));
    }

    [Fact]
    public void APictureOfAnOverTakenFetchNeverReachesTheNewerAdAndIsReleased()
    {
        // Continuations run asynchronously so that SetResult below returns at once and the
        // client's work does not run inside it on the test's thread.
        var slow = new TaskCompletionSource<HttpResponseMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Counts picture requests: the first gets the slow reply, later ones are answered at once.
        // Interlocked, because the handler may run on another thread.
        var pictures = 0;
        var service = new ScriptedService
        {
            Reply = path => path switch
            {
                "/api/app_get" => Task.FromResult(ScriptedService.Text(GoodReply)),
                "/api/app_statistics" => Task.FromResult(ScriptedService.Text("ok")),
                _ => Interlocked.Increment(ref pictures) == 1 ? slow.Task : Task.FromResult(ScriptedService.Bytes(s_picture)),
            },
        };
        using var rig = new Rig(service);
        // 0 until the first picture is asked for, then 1 until the slow reply is given, then 0
        // again. Frames therefore still wait for the ad replies and for the second picture.
        int Hanging() => Volatile.Read(ref pictures) >= 1 && !slow.Task.IsCompleted ? 1 : 0;
        Assert.True(rig.RunUntilAroundOneHanging(() => Volatile.Read(ref pictures) == 1, Hanging));

        // Hidden and shown again: a new fetch replaces the ad whose picture is still on its way.
        rig.Screen.SetActive(false);
        rig.Host.Step();
        rig.Screen.SetActive(true);
        Assert.True(rig.RunUntilAroundOneHanging(() => rig.Banner.IsShowing, Hanging));
        var shown = rig.Icon.Sprite;
        // The late picture differs in size and colour from the one shown. Once it is given,
        // nothing hangs and ordinary stepping works again.
        slow.SetResult(ScriptedService.Bytes(TinyPictures.SolidPng(4, 4, 0xFF0000FF)));
        rig.Host.StepWithWeb(10);

        Assert.Equal(shown, rig.Icon.Sprite);
        Assert.Equal(1, PictureLibrary.Of(rig.Runtime).Count);
        // One impression for two fetches: the ad that was replaced before its picture came is not
        // reported.
        Assert.Equal(1, service.Count("/api/app_statistics"));
    }

    [Fact]
    public void AHundredRefreshesLeaveOnePictureHeld()
    {
        var service = Service(GoodReply);
        using var rig = new Rig(service);
        var library = PictureLibrary.Of(rig.Runtime);
        for (var i = 0; i < 100; i++)
        {
            Assert.True(rig.RunUntil(() => rig.Banner.IsShowing));
            rig.Screen.SetActive(false);
            rig.Host.Step();
            rig.Screen.SetActive(true);
        }
        // The last turn of the loop leaves the screen on, so this is the 101st showing, which
        // gives 101 impressions below.
        Assert.True(rig.RunUntil(() => rig.Banner.IsShowing));
        rig.Host.StepWithWeb(2);

        Assert.Equal(1, library.Count);
        Assert.Equal(101, service.Count("/api/app_statistics"));
    }

    [Fact]
    public async Task TheCompanionServerServesTheBannerAndCountsItsImpressionAndClick()
    {
        await using var online = await OnlineFixture.StartAsync();
        var store = (IServerStore)online.Server.Services.GetService(typeof(IServerStore))!;
        // A null result means the promotion was stored; anything else stops the test before the
        // banner is tried.
        Assert.Null(await PromotionAdmin.AddAsync(store, "sky-2", "com.zanplo.sky", "https://zanplo.example/sky", s_picture, "0", default));
        // Declared after the server, so it is disposed first and the game ends before the server
        // it talks to.
        using var rig = new Rig(online.Server.CreateHandler(), online.Server.BaseAddress.AbsoluteUri);

        Assert.True(rig.RunUntil(() => rig.Banner.IsShowing));
        rig.Tap.Click();
        // The impression and the click are each answered with ok, and both replies must be logged
        // before the store is read.
        Assert.True(rig.RunUntil(() => rig.Runtime.Log.Count("ok") >= 2));

        Assert.Equal(1, await store.TotalAsync("sky-2", "impression", default));
        Assert.Equal(["https://zanplo.example/sky"], rig.Platform.OpenedUrls);
    }

    [Fact]
    public void TheMainSceneCarriesABannerOnEachOfItsFourScreens()
    {
        using var main = new Screens.MainSceneFixture();

        // Screens that are off count too. The set drops duplicates, so this checks which
        // placements exist and not how many banners there are; the expected list follows the
        // enum's order because of the sorting.
        var placements = main.Runtime.FindComponents<NativeAd>(includeInactive: true).Select(b => b.placementID).ToHashSet();

        Assert.Equal([PlacementID.MainMenu, PlacementID.Pause, PlacementID.LevelFinish, PlacementID.Exit], placements.Order());
    }
}
