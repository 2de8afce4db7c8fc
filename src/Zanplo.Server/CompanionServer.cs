using System.Net;
using Zanplo.Server.Hosting;

namespace Zanplo.Server;

/// <summary>Starts the companion server inside another program, on Kestrel.</summary>
public static class CompanionServer
{
    /// <summary>
    /// Starts Kestrel (on 127.0.0.1 on a free port when <see cref="CompanionServerOptions.Urls"/> is null) with the
    /// configured store, its schema brought up to date. The work runs on the thread pool: the caller's thread is
    /// only used to queue it.
    /// </summary>
    public static Task<RunningCompanionServer> StartAsync(CompanionServerOptions options, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        return Task.Run(() => StartKestrelAsync(options, cancel), cancel);
    }

    private static async Task<RunningCompanionServer> StartKestrelAsync(CompanionServerOptions options, CancellationToken cancel)
    {
        var settings = ServerSettings.From(options);
        var builder = CreateEmbeddedBuilder(settings, options.Log);
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
            if (options.Urls is null)
                kestrel.Listen(IPAddress.Loopback, 0);
        });
        if (options.Urls is not null)
            builder.WebHost.UseUrls(options.Urls);
        var app = builder.Build();
        return await StartOrDisposeAsync(app, settings, store =>
        {
            var addresses = ServerApp.Addresses(app);
            var first = addresses.First();
            options.Log?.Invoke($"server listening on {string.Join(", ", addresses)} with {store.Description}");
            return new RunningCompanionServer(app, BaseAddressOf(first));
        }, cancel).ConfigureAwait(false);
    }

    /// <summary>Prepares and starts the app, then hands it over; on any failure on the way the app is disposed.</summary>
    internal static async Task<T> StartOrDisposeAsync<T>(WebApplication app, ServerSettings settings, Func<ServerApp.PreparedStore, T> started, CancellationToken cancel)
    {
        try
        {
            var store = await ServerApp.PrepareAsync(app, settings, cancel).ConfigureAwait(false);
            await app.StartAsync(cancel).ConfigureAwait(false);
            return started(store);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>A base address that ends with "/", with a wildcard host turned into the loopback address.</summary>
    internal static Uri BaseAddressOf(string address)
    {
        var text = address.Replace("://+:", "://127.0.0.1:", StringComparison.Ordinal)
            .Replace("://*:", "://127.0.0.1:", StringComparison.Ordinal)
            .Replace("://0.0.0.0:", "://127.0.0.1:", StringComparison.Ordinal)
            .Replace("://[::]:", "://[::1]:", StringComparison.Ordinal);
        return new Uri(text.EndsWith('/') ? text : text + "/");
    }

    // The embedded server reads no configuration files or environment: only the options it is given.
    // It leaves the process's signals to its host, which stops it when it quits.
    internal static WebApplicationBuilder CreateEmbeddedBuilder(ServerSettings settings, Action<string>? log)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.AddRoutingCore();
        builder.Logging.ClearProviders();
        if (log is not null)
            builder.Logging.AddProvider(new ForwardingLoggerProvider(log));
        builder.Logging.AddFilter("Microsoft.Extensions.Diagnostics.HealthChecks", LogLevel.None);
        ServerApp.AddServices(builder.Services, settings);
        return builder;
    }
}
