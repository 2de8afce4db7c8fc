using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.TestHost;

namespace Zanplo.Server;

/// <summary>A companion server inside the test process: its requests go through a handler, no sockets.</summary>
public sealed class TestCompanionServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly TestServer _server;

    internal TestCompanionServer(WebApplication app, TestServer server)
    {
        _app = app;
        _server = server;
    }

    /// <summary>The base address the handler answers, ending with "/" (http://localhost/).</summary>
    public Uri BaseAddress => _server.BaseAddress;

    internal IServiceProvider Services => _app.Services;

    /// <summary>A handler for an <see cref="HttpClient"/>: every request it sends reaches this server.</summary>
    public HttpMessageHandler CreateHandler() => _server.CreateHandler();

    /// <summary>A client on <see cref="BaseAddress"/>.</summary>
    public HttpClient CreateClient() => _server.CreateClient();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
