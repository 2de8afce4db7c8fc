/*
 * Checks the web client against a FakeServer that answers in place of the network. Start installs
 * the client in a headless scene, and SendAndFinish sends a request and runs frames until it is
 * done. Results are handed over in a frame, so a request is still open right after Send and the
 * scene must be stepped before its Response is read. Refusals, timeouts, oversized replies and
 * exceptions all arrive as a Response with a failure and an error text. Endpoints may get their
 * address later, and requests wait for it.
 */
using System.Web;
using Zanplo.Engine.Web;
using HttpStatusCode = System.Net.HttpStatusCode;

namespace Zanplo.Engine.Tests.Web;

public class WebClientTests
{
    /// <summary>
    /// The caller owns the returned scene and must dispose it, which each test does with a using
    /// declaration.
    /// </summary>
    private static (TestScene Scene, WebClient Web) Start(FakeServer server)
    {
        var scene = new TestScene();
        return (scene, WebClient.Install(scene.Runtime, server));
    }

    private static WebRequest SendAndFinish(TestScene scene, WebClient web, WebRequest request)
    {
        web.Send(request);
        // Frames must be run here because nothing completes without them. The limit turns a
        // request that never ends into a failed assert instead of a hanging test.
        Assert.True(scene.Host.RunUntilWithWeb(() => request.IsDone, 20));
        return request;
    }

    [Fact]
    public void HeadersGoOutInTheOrderGivenAndTheTextArrivesInAFrameOnTheMainThread()
    {
        var server = new FakeServer(_ => FakeServer.Text("hello"));
        var (scene, web) = Start(server);
        // The underscore is a real variable here, not a discard, so the scene is disposed when the
        // test ends.
        using var _ = scene;
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = -1;
        // The base has no slash at its end and the path starts with one, yet the path must land
        // below base. Plain URI resolution would give /api/app_get and lose it.
        var request = WebRequest.Get(ServiceEndpoint.At(new Uri("https://promo.test/base")), "/api/app_get")
            .Header("publisherID", "p1").Header("deviceId", "d1").Header("creative", "native").Header("placementID", "2").Header("appPackage", "com.zanplo.game");

        web.Send(request, r => ranOn = Environment.CurrentManagedThreadId);
        // The fake server answers at once, but the request must still be open: callers can rely on
        // the callback not running inside Send.
        Assert.False(request.IsDone);
        Assert.True(scene.Host.RunUntilWithWeb(() => request.IsDone, 20));

        var seen = Assert.Single(server.Seen);
        Assert.Equal("https://promo.test/base/api/app_get", seen.RequestUri!.AbsoluteUri);
        // Compares the full list, so a header added by the client would fail this as surely as a
        // changed order.
        Assert.Equal(["publisherID", "deviceId", "creative", "placementID", "appPackage"], seen.Headers.Select(h => h.Key));
        Assert.Equal("2", seen.Headers.GetValues("placementID").Single());
        Assert.True(request.Response!.IsSuccess);
        Assert.Equal("hello", request.Response.Text);
        Assert.Equal("hello"u8.ToArray(), request.Response.Bytes);
        Assert.Equal(mainThread, ranOn);
    }

    [Theory]
    [InlineData(HttpStatusCode.NotFound, "HTTP 404 Not Found")]
    [InlineData(HttpStatusCode.InternalServerError, "HTTP 500 Internal Server Error")]
    [InlineData(HttpStatusCode.Forbidden, "HTTP 403 Forbidden")]
    public void AnErrorStatusIsAnHttpErrorWithItsStatusLine(HttpStatusCode status, string error)
    {
        var (scene, web) = Start(new FakeServer(_ => FakeServer.Text("gone", status)));
        using var _ = scene;

        var response = SendAndFinish(scene, web, WebRequest.Get("https://server.test/x")).Response!;

        Assert.True(response.IsHttpError);
        Assert.False(response.IsNetworkError);
        Assert.Equal(error, response.Error);
        Assert.Equal((int)status, response.StatusCode);
        // The body "gone" is dropped on an error status, so code reading Text cannot mistake an
        // error page for data.
        Assert.Empty(response.Text);
    }

    [Fact]
    public void AServerThatNeverAnswersTimesOutAsANetworkError()
    {
        var (scene, web) = Start(new FakeServer(async (_, cancel) =>
        {
            // This wait ends only through the token, so the test passes only if the client's
            // timeout cancels the call.
            await Task.Delay(Timeout.Infinite, cancel);
            return FakeServer.Text("never");
        }));
        using var _ = scene;

        var request = WebRequest.Get("https://server.test/slow");
        request.Timeout = TimeSpan.FromMilliseconds(50);
        var response = SendAndFinish(scene, web, request).Response!;

        Assert.Equal(WebFailure.TimedOut, response.Failure);
        Assert.True(response.IsNetworkError);
        // The limit is reported in seconds: 50 ms becomes 0.05 s.
        Assert.Equal("The request timed out after 0.05 s", response.Error);
    }

    [Fact]
    public void AnUnreachableServerGivesTheExceptionsMessage()
    {
        var (scene, web) = Start(new FakeServer(_ => throw new HttpRequestException("Connection refused (server.test:443)")));
        using var _ = scene;

        var response = SendAndFinish(scene, web, WebRequest.Get("https://server.test/")).Response!;

        Assert.True(response.IsNetworkError);
        Assert.Equal("Connection refused (server.test:443)", response.Error);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATenMegabyteReplyIsCutAtTheCapWithoutReadingTheRest(bool declaresItsLength)
    {
        const long tenMegabytes = 10L * 1024 * 1024;
        // The body counts the bytes taken from it, which shows whether the client stopped early or
        // read everything and then complained.
        var body = new EndlessBody(tenMegabytes);
        var (scene, web) = Start(new FakeServer(_ =>
        {
            var content = new StreamContent(body);
            // With a declared length the client can refuse from the header alone; without one it
            // has to count while reading. Both ways must end the same.
            if (declaresItsLength)
                content.Headers.ContentLength = tenMegabytes;
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = content };
        }));
        using var _ = scene;

        var request = WebRequest.Get("https://server.test/big");
        request.MaxBytes = 64 * 1024;
        var response = SendAndFinish(scene, web, request).Response!;

        Assert.Equal(WebFailure.TooLarge, response.Failure);
        Assert.Equal("The reply is larger than 65536 bytes", response.Error);
        Assert.Empty(response.Bytes);
        // The cap may be overrun by up to 16 KiB, since a read can fetch a block before the total
        // is checked: at most 81920 bytes of 10485760.
        Assert.True(body.BytesRead <= 64 * 1024 + 16 * 1024, $"read {body.BytesRead} bytes");
    }

    [Fact]
    public void AReplyOfExactlyTheCapArrivesWhole()
    {
        var (scene, web) = Start(new FakeServer(_ => FakeServer.Text(new string('7', 64))));
        using var _ = scene;

        var request = WebRequest.Get("https://server.test/v");
        // Each 7 is one byte, so the reply is exactly as long as the cap. The limit is inclusive;
        // one byte more would be too large.
        request.MaxBytes = 64;

        Assert.Equal(new string('7', 64), SendAndFinish(scene, web, request).Response!.Text);
    }

    [Theory]
    [InlineData("http://example.com/x", false)]
    [InlineData("http://10.0.0.5/x", false)]
    [InlineData("ftp://127.0.0.1/x", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("http://127.0.0.1:5000/x", true)]
    [InlineData("http://localhost/x", true)]
    [InlineData("http://[::1]/x", true)]
    [InlineData("https://example.com/x", true)]
    public void PlainHttpReachesOnlyThisMachine(string url, bool sent)
    {
        var server = new FakeServer(_ => FakeServer.Text("ok"));
        var (scene, web) = Start(server);
        using var _ = scene;

        var response = SendAndFinish(scene, web, WebRequest.Get(url)).Response!;

        Assert.Equal(sent, response.IsSuccess);
        Assert.Equal(sent ? 1 : 0, server.Seen.Count);
        if (!sent)
            Assert.StartsWith("Refused: ", response.Error);
    }

    [Theory]
    [InlineData("P1")]
    [InlineData("a&identifier=b")]
    [InlineData("with spaces")]
    [InlineData("#fragment")]
    [InlineData("50%+=?/\\\"<>")]
    [InlineData("Ω🙂")]
    public void AQueryValueArrivesAsOneValueWhateverItHolds(string hostile)
    {
        var server = new FakeServer(_ => FakeServer.Text("ok"));
        var (scene, web) = Start(server);
        using var _ = scene;

        // Only the values need escaping here. Unescaped, "a&identifier=b" would arrive as two
        // identifiers, and "#fragment" would be cut from the query; encoded, the first becomes
        // a%26identifier%3Db.
        var path = "ZanploProgress.php?" + WebAddress.Query(("action", "Read"), ("identifier", hostile));
        SendAndFinish(scene, web, WebRequest.Get(ServiceEndpoint.At(new Uri("http://127.0.0.1:9/")), path));

        var uri = Assert.Single(server.Seen).RequestUri!;
        var query = HttpUtility.ParseQueryString(uri.Query);
        // Parsing the query back must give exactly the two names sent, so a value cannot add a
        // parameter of its own.
        Assert.Equal(new string?[] { "action", "identifier" }, query.AllKeys);
        Assert.Equal(hostile, query["identifier"]);
        Assert.Equal("/ZanploProgress.php", uri.AbsolutePath);
        Assert.Empty(uri.Fragment);
    }

    [Fact]
    public void AnOrdinaryIdentifierIsUnchangedAndATenKilobyteOneIsEncodedWhole()
    {
        // Letters, digits and the marks - . _ ~ need no escaping in a URI and must stay as they
        // are.
        Assert.Equal("action=Read&identifier=Ab9_-x.~", WebAddress.Query(("action", "Read"), ("identifier", "Ab9_-x.~")));
        var big = new string('&', 10 * 1024);
        // Each & becomes three characters, so 10240 of them give 30720, with nothing cut off or
        // left unescaped.
        Assert.Equal("identifier=" + string.Concat(Enumerable.Repeat("%26", 10 * 1024)), WebAddress.Query(("identifier", big)));
    }

    [Fact]
    public void ARequestToAServerStillStartingWaitsForItsAddress()
    {
        var server = new FakeServer(_ => FakeServer.Text("7"));
        var (scene, web) = Start(server);
        using var _ = scene;
        var endpoint = ServiceEndpoint.Pending();

        var request = web.Send(WebRequest.Get(endpoint, "ZanploProgress.php?action=Read"));
        // Several frames pass to show that the request neither fails nor goes out while the
        // address is unknown.
        scene.Step(3);
        Assert.False(request.IsDone);
        Assert.Empty(server.Seen);

        endpoint.Resolve(new Uri("http://127.0.0.1:4321"));
        Assert.True(scene.Host.RunUntilWithWeb(() => request.IsDone, 20));
        Assert.Equal("7", request.Response!.Text);
        // The full URL exists only once the endpoint is resolved, and the missing slash between
        // address and path is supplied.
        Assert.Equal("http://127.0.0.1:4321/ZanploProgress.php?action=Read", request.Url);
    }

    [Fact]
    public void AnOnDemandEndpointStartsOnceWhenTheFirstRequestWaitsForIt()
    {
        var server = new FakeServer(_ => FakeServer.Text("7"));
        var (scene, web) = Start(server);
        using var _ = scene;
        var starts = 0;
        // Declared before it is assigned because the start action refers to the endpoint itself.
        // That action runs on demand, when the variable is already set.
        ServiceEndpoint? endpoint = null;
        endpoint = ServiceEndpoint.OnDemand(() =>
        {
            // Demands can come from several threads at once, so a plain increment could lose a
            // second start and hide it.
            Interlocked.Increment(ref starts);
            endpoint!.Resolve(new Uri("http://127.0.0.1:4321"));
        });

        // Looking at it is not asking for it.
        Assert.True(endpoint.IsPending);
        Assert.Null(endpoint.Address);
        scene.Step(3);
        Assert.Equal(0, starts);

        var first = web.Send(WebRequest.Get(endpoint, "a"));
        var second = web.Send(WebRequest.Get(endpoint, "b"));
        // Eight parallel demands on top of the two requests must still lead to a single start.
        Parallel.For(0, 8, _ => endpoint.Demand());
        Assert.True(scene.Host.RunUntilWithWeb(() => first.IsDone && second.IsDone, 20));

        Assert.Equal(1, starts);
        Assert.Equal(["7", "7"], [first.Response!.Text, second.Response!.Text]);
    }

    [Fact]
    public void OfflineEveryRequestFailsInTheNextFrameAndNothingIsSent()
    {
        var server = new FakeServer(_ => FakeServer.Text("ok"));
        var (scene, web) = Start(server);
        using var _ = scene;
        web.Offline = true;

        var request = web.Send(WebRequest.Get("https://server.test/"));
        // Being offline is known at once, yet the failure waits for the next frame, so callers see
        // the same order of events as with a real reply.
        Assert.False(request.IsDone);
        scene.Step();

        Assert.Equal(WebFailure.Offline, request.Response!.Failure);
        Assert.Empty(server.Seen);
    }

    [Fact]
    public void ARoutineWaitsForItsRequest()
    {
        var (scene, web) = Start(new FakeServer(_ => FakeServer.Text("body")));
        using var _ = scene;
        string? got = null;
        var owner = scene.Spawn("Asker", o => o.AddComponent<Asker>());
        owner.GetComponent<Asker>()!.StartRoutine(Ask());
        // Calling this iterator runs none of its body; the routine does that step by step.
        IEnumerator<object?> Ask()
        {
            var request = web.Send(WebRequest.Get("https://server.test/"));
            // Yielding the request pauses the routine until it is done, which is why Response can
            // be read on the next line without a check.
            yield return request;
            got = request.Response!.Text;
        }

        Assert.True(scene.Host.RunUntilWithWeb(() => got is not null, 20));
        Assert.Equal("body", got);
    }

    /// <summary>
    /// Has no behaviour of its own; it gives the routine a component to run on.
    /// </summary>
    private sealed class Asker : Zanplo.Engine.Scenes.Component;
}
