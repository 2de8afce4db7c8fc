namespace Zanplo.Engine.Web;

/// <summary>
/// The base address of an outside service. It is known from the start (a configured address),
/// never (the service is off or not configured), or later: the embedded companion server reports
/// its port once it listens, and requests made before that wait for it. An endpoint made
/// <see cref="OnDemand"/> starts what will settle it only when it is first waited for or asked.
/// </summary>
public sealed class ServiceEndpoint
{
    private readonly TaskCompletionSource<Uri?> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile Uri? _address;
    private volatile string _whyNone = "";
    private Action? _start;

    private ServiceEndpoint()
    {
    }

    /// <summary>Requests made with a whole address of their own.</summary>
    internal static ServiceEndpoint Whole { get; } = At(new Uri("https://whole.invalid/"));

    public static ServiceEndpoint At(Uri baseAddress)
    {
        var endpoint = new ServiceEndpoint();
        endpoint.Resolve(baseAddress);
        return endpoint;
    }

    /// <summary>No service: every request to it fails at once with <paramref name="why"/>.</summary>
    public static ServiceEndpoint None(string why, bool offline = false)
    {
        var endpoint = new ServiceEndpoint { IsOffline = offline };
        endpoint.Fail(why);
        return endpoint;
    }

    /// <summary>An address to come; <see cref="Resolve"/> or <see cref="Fail"/> settles it, from any thread.</summary>
    public static ServiceEndpoint Pending() => new();

    /// <summary>
    /// An address to come from <paramref name="start"/>, called once, on whichever thread first
    /// waits for the address or calls <see cref="Demand"/>; it must not block.
    /// </summary>
    public static ServiceEndpoint OnDemand(Action start) => new() { _start = start };

    /// <summary>Starts what settles an on-demand endpoint, if nothing has yet; nothing for any other.</summary>
    public void Demand() => Interlocked.Exchange(ref _start, null)?.Invoke();

    /// <summary>The base address (ending with "/"), or null while pending or when there is none.</summary>
    public Uri? Address => _address;

    public bool IsPending => !_ready.Task.IsCompleted;

    /// <summary>The endpoint stands for a service switched off on purpose (--offline).</summary>
    public bool IsOffline { get; private init; }

    /// <summary>Why there is no address, once settled without one.</summary>
    public string WhyNone => _whyNone;

    /// <summary>Completes with the address, or null, once settled; waiting for it is a demand.</summary>
    public Task<Uri?> WhenReady
    {
        get
        {
            Demand();
            return _ready.Task;
        }
    }

    public void Resolve(Uri baseAddress)
    {
        _address = new Uri(WebAddress.WithFinalSlash(baseAddress.AbsoluteUri));
        _ready.TrySetResult(_address);
    }

    public void Fail(string why)
    {
        _whyNone = why;
        _ready.TrySetResult(null);
    }
}
