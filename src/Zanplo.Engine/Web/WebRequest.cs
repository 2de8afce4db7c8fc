using Zanplo.Engine.Timing;

namespace Zanplo.Engine.Web;

/// <summary>
/// One web request: a GET (or a POST with a small body) to a service's base address and a path,
/// with headers sent in the order they were added, a time-out and a byte cap on the reply. Send it
/// with <see cref="WebClient.Send"/>; it is done when its completion has run on the main thread,
/// so a routine can yield it to wait for it.
/// </summary>
public sealed class WebRequest : IAwaitable
{
    private readonly List<KeyValuePair<string, string>> _headers = [];

    private WebRequest(string method, ServiceEndpoint endpoint, string path)
    {
        Method = method;
        Endpoint = endpoint;
        Path = path;
    }

    /// <summary>A GET of an absolute address.</summary>
    public static WebRequest Get(string url) => new("GET", ServiceEndpoint.Whole, url);

    /// <summary>A GET of a path under a service's base address, sent once the address is known.</summary>
    public static WebRequest Get(ServiceEndpoint endpoint, string path) => new("GET", endpoint, path);

    /// <summary>A POST of a JSON body to a path under a service's base address.</summary>
    public static WebRequest PostJson(ServiceEndpoint endpoint, string path, string json) =>
        new("POST", endpoint, path) { Body = System.Text.Encoding.UTF8.GetBytes(json), BodyType = "application/json" };

    public string Method { get; }

    public ServiceEndpoint Endpoint { get; }

    /// <summary>The path under the endpoint's base address, or the whole address for <see cref="Get(string)"/>.</summary>
    public string Path { get; }

    public IReadOnlyList<KeyValuePair<string, string>> Headers => _headers;

    public byte[]? Body { get; private init; }

    public string? BodyType { get; private init; }

    /// <summary>How long the whole request may take, reply body included.</summary>
    public TimeSpan Timeout { get; set; } = WebClient.DefaultTimeout;

    /// <summary>The most bytes of body the reply may have; the transfer is aborted past it.</summary>
    public int MaxBytes { get; set; } = WebClient.DefaultMaxBytes;

    /// <summary>Set when the completion has run, on the main thread.</summary>
    public bool IsDone => Response is not null;

    /// <summary>The reply, once done.</summary>
    public WebResponse? Response { get; private set; }

    /// <summary>The address actually requested, once known (for the log; it carries no secret).</summary>
    public string? Url { get; internal set; }

    /// <summary>Adds a header; headers go out in the order they were added.</summary>
    public WebRequest Header(string name, string value)
    {
        _headers.Add(new KeyValuePair<string, string>(name, value));
        return this;
    }

    /// <summary>Runs on the main thread when the request is done, after <see cref="IsDone"/> is set.</summary>
    internal Action<WebRequest>? Completed { get; set; }

    internal void Complete(WebResponse response)
    {
        if (IsDone)
            return;
        Response = response;
        var completed = Completed;
        Completed = null;
        completed?.Invoke(this);
    }
}
