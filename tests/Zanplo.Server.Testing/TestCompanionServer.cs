using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.TestHost;

namespace Zanplo.Server;

/// <summary>A companion server inside the test process: its requests go through a handler, no sockets.</summary>
public sealed class TestCompanionServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly TestServer _server;

    private TestCompanionServer(WebApplication app, TestServer server)
    {
        _app = app;
        _server = server;
    }

    /// <summary>The embedded server with these options, its schema brought up to date, answering through a handler.</summary>
    public static async Task<TestCompanionServer> StartAsync(CompanionServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var settings = ServerSettings.From(options);
        var builder = CompanionServer.CreateEmbeddedBuilder(settings, options.Log);
        builder.WebHost.UseTestServer();
        var app = builder.Build();
        return await CompanionServer.StartOrDisposeAsync(app, settings, _ => new TestCompanionServer(app, app.GetTestServer()), CancellationToken.None).ConfigureAwait(false);
    }

    /// <summary>The base address the handler answers, ending with "/" (http://localhost/).</summary>
    public Uri BaseAddress => _server.BaseAddress;

    internal IServiceProvider Services => _app.Services;

    /// <summary>A handler for an <see cref="HttpClient"/>: every request it sends reaches this server.</summary>
    public HttpMessageHandler CreateHandler() => _server.CreateHandler();

    /// <summary>A client on <see cref="BaseAddress"/>.</summary>
    public HttpClient CreateClient() => _server.CreateClient();

    /// <summary>A client whose requests reach the server as if sent from <paramref name="remoteAddress"/>.</summary>
    public HttpClient CreateClient(IPAddress remoteAddress) =>
        new(_server.CreateHandler(context => context.Connection.RemoteIpAddress = remoteAddress)) { BaseAddress = _server.BaseAddress };

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
