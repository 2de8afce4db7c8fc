namespace Zanplo.Server;

/// <summary>A companion server listening on Kestrel; disposing it stops it and releases its database.</summary>
public sealed class RunningCompanionServer : IAsyncDisposable
{
    private static readonly TimeSpan s_stopGrace = TimeSpan.FromSeconds(2);
    private readonly WebApplication _app;
    private int _disposed;

    internal RunningCompanionServer(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>Where the server listens, ending with "/" (for instance http://127.0.0.1:41234/).</summary>
    public Uri BaseAddress { get; }

    /// <summary>Stops the server on the thread pool, giving requests in flight a moment to finish.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        await Task.Run(async () =>
        {
            using var grace = new CancellationTokenSource(s_stopGrace);
            await _app.StopAsync(grace.Token).ConfigureAwait(false);
            await _app.DisposeAsync().ConfigureAwait(false);
        }).ConfigureAwait(false);
    }
}
