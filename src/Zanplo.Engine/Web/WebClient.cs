using System.Buffers;
using System.Net.Http.Headers;
using System.Text;
using Zanplo.Engine.Threading;

namespace Zanplo.Engine.Web;

/// <summary>
/// The runtime's web requests. Each request runs on the thread pool over one shared
/// <see cref="HttpClient"/>; its completion is posted to the main-thread queue and runs inside the
/// next frame, so nothing the game sees changes on another thread and no frame ever waits on the
/// network. Only https leaves the machine (http reaches loopback addresses); redirects are not
/// followed, so a reply cannot lead a request elsewhere. A test installs the client with an
/// in-process handler and drives the same code with no sockets.
/// </summary>
public sealed class WebClient : IRuntimeSystem, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The reply cap of a request that sets none: a picture's 1 MiB.</summary>
    public const int DefaultMaxBytes = 1 << 20;

    // How long a request waits for a service whose address is still to come (the embedded server starting).
    private static readonly TimeSpan s_endpointWait = TimeSpan.FromSeconds(20);

    // Typed as object so that making the client on the main thread loads none of the HTTP stack:
    // the first request loads it on the thread pool (about 10 ms that no frame waits for).
    private readonly object? _handler;
    private readonly MainThreadQueue _queue;
    private readonly CancellationTokenSource _closing = new();
    private object? _http;
    private int _inFlight;

    private WebClient(MainThreadQueue queue, object? handler)
    {
        _queue = queue;
        _handler = handler;
    }

    /// <summary>The runtime's web client, added over real sockets the first time anyone asks.</summary>
    public static WebClient Of(Runtime runtime) => runtime.GetSystem<WebClient>() ?? runtime.AddSystem(new WebClient(runtime.MainThread, null));

    /// <summary>Installs the runtime's web client over <paramref name="handler"/> (tests: an in-process server); before any use.</summary>
    public static WebClient Install(Runtime runtime, HttpMessageHandler? handler)
    {
        if (runtime.GetSystem<WebClient>() is not null)
            throw new InvalidOperationException("The runtime already has its web client.");
        return runtime.AddSystem(new WebClient(runtime.MainThread, handler));
    }

    /// <summary>Every online service is off: each request fails at once (in the next frame) as offline.</summary>
    public bool Offline { get; set; }


    /// <summary>Requests sent and not yet completed on the worker side.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>
    /// Sends the request and returns at once. <paramref name="completed"/> runs on the main
    /// thread, inside a frame, when the request is done; a request can also be yielded by a routine.
    /// </summary>
    public WebRequest Send(WebRequest request, Action<WebRequest>? completed = null)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.Completed = completed;
        Interlocked.Increment(ref _inFlight);
        if (Offline || request.Endpoint.IsOffline)
        {
            Finish(request, WebResponse.Failed(WebFailure.Offline, "Online services are off"));
            return request;
        }
        var closing = _closing.Token;
        _ = Task.Run(() => RunAsync(request, closing), CancellationToken.None);
        return request;
    }

    private async Task RunAsync(WebRequest request, CancellationToken closing)
    {
        WebResponse response;
        try
        {
            response = await FetchAsync(request, closing).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (closing.IsCancellationRequested)
        {
            response = WebResponse.Failed(WebFailure.Network, "The game is closing");
        }
        catch (Exception e)
        {
            response = WebResponse.Failed(WebFailure.Network, e.Message);
        }
        Finish(request, response);
    }

    private void Finish(WebRequest request, WebResponse response)
    {
        // Posted before the count drops, so a host that waits for no request in flight finds the completion queued.
        _queue.Post(() => request.Complete(response));
        Interlocked.Decrement(ref _inFlight);
    }

    private HttpClient Http()
    {
        if (_http is HttpClient made)
            return made;
        var client = _handler is HttpMessageHandler handler ? HttpTransport.Over(handler) : HttpTransport.Shared;
        return Interlocked.CompareExchange(ref _http, client, null) as HttpClient ?? client;
    }

    private async Task<WebResponse> FetchAsync(WebRequest request, CancellationToken closing)
    {
        string url;
        if (ReferenceEquals(request.Endpoint, ServiceEndpoint.Whole))
        {
            url = request.Path;
        }
        else
        {
            var endpoint = request.Endpoint;
            Uri? baseAddress;
            // Always through the settling task: reading the address and then whether it is still
            // pending would miss an address that arrives between the two reads.
            try
            {
                baseAddress = await endpoint.WhenReady.WaitAsync(s_endpointWait, closing).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                return WebResponse.Failed(WebFailure.Network, "The server did not start in time");
            }
            if (baseAddress is null)
                return WebResponse.Failed(endpoint.IsOffline ? WebFailure.Offline : WebFailure.Refused, "No server address: " + endpoint.WhyNone);
            url = WebAddress.Join(baseAddress, request.Path);
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return WebResponse.Failed(WebFailure.Refused, "Refused: not an absolute address");
        if (!WebAddress.IsAllowed(uri, out var whyNot))
            return WebResponse.Failed(WebFailure.Refused, "Refused: " + whyNot);
        request.Url = uri.AbsoluteUri;

        using var message = new HttpRequestMessage(new HttpMethod(request.Method), uri);
        foreach (var (name, value) in request.Headers)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
                return WebResponse.Failed(WebFailure.Refused, $"Refused: the header '{name}' cannot be sent");
        }
        if (request.Body is { } body)
        {
            message.Content = new ByteArrayContent(body);
            message.Content.Headers.ContentType = new MediaTypeHeaderValue(request.BodyType ?? "application/octet-stream");
        }

        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(closing);
        deadline.CancelAfter(request.Timeout);
        try
        {
            using var reply = await Http().SendAsync(message, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            var status = (int)reply.StatusCode;
            if (status is < 200 or > 299)
                return WebResponse.HttpError(status, ReasonOf(reply));
            if (reply.Content.Headers.ContentLength > request.MaxBytes)
                return TooLarge(request);
            var stream = await reply.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
            {
                var bytes = await ReadCappedAsync(stream, request.MaxBytes, deadline.Token).ConfigureAwait(false);
                return bytes is null ? TooLarge(request) : WebResponse.Success(status, bytes);
            }
        }
        catch (OperationCanceledException) when (!closing.IsCancellationRequested)
        {
            return WebResponse.Failed(WebFailure.TimedOut, $"The request timed out after {request.Timeout.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException e)
        {
            return WebResponse.Failed(WebFailure.Network, e.Message);
        }
    }

    private static WebResponse TooLarge(WebRequest request) =>
        WebResponse.Failed(WebFailure.TooLarge, $"The reply is larger than {request.MaxBytes} bytes");

    /// <summary>The body, or null as soon as it passes <paramref name="max"/> bytes (the rest is never read).</summary>
    private static async Task<byte[]?> ReadCappedAsync(Stream stream, int max, CancellationToken cancel)
    {
        var chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            using var body = new MemoryStream();
            while (true)
            {
                var room = (int)Math.Min(chunk.Length, (long)max - body.Length + 1);
                var n = await stream.ReadAsync(chunk.AsMemory(0, room), cancel).ConfigureAwait(false);
                if (n == 0)
                    return body.ToArray();
                if (body.Length + n > max)
                    return null;
                body.Write(chunk, 0, n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    /// <summary>"Not Found" for 404: the status's standard words, or the reply's own for a status without a name.</summary>
    private static string ReasonOf(HttpResponseMessage reply)
    {
        var code = reply.StatusCode;
        if (Enum.IsDefined(code))
        {
            var name = code.ToString();
            var words = new StringBuilder(name.Length + 4);
            for (var i = 0; i < name.Length; i++)
            {
                if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1]))
                    words.Append(' ');
                words.Append(name[i]);
            }
            return words.ToString();
        }
        var phrase = reply.ReasonPhrase ?? "";
        var clean = new StringBuilder();
        foreach (var c in phrase)
        {
            if (!char.IsControl(c) && clean.Length < 60)
                clean.Append(c);
        }
        return clean.ToString();
    }

    public void BeforeUpdate(Runtime runtime)
    {
    }

    public void AfterUpdate(Runtime runtime)
    {
    }

    /// <summary>Cancels every request in flight; their completions report the game closing.</summary>
    public void Dispose()
    {
        _closing.Cancel();
        // The shared client lives as long as the process; one made over an injected handler goes with its runtime.
        if (_handler is not null && _http is IDisposable own)
            own.Dispose();
    }
}
