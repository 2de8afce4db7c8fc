using Zanplo.Engine;
using Zanplo.Engine.Diagnostics;
using Zanplo.Engine.Platform;
using Zanplo.Engine.Web;
using Zanplo.Server;

namespace Zanplo.Desktop;

/// <summary>
/// Points the game's online services at their server: none with --offline (every request fails
/// quietly and the game plays on), the one --server or services.json names, or else a companion
/// server of the game's own, on 127.0.0.1 with its SQLite database in the data folder. That one
/// starts off the main thread once the window has drawn its first frame, so it takes nothing from
/// the start, or else when a request first needs it (a headless run starts it only then).
/// Requests made while it starts wait for its address (up to the web client's endpoint wait); if
/// it cannot start they fail and each service falls back as it does offline.
/// </summary>
internal sealed class OnlineServices : IDisposable
{
    public const string DatabaseFile = "server.db";
    private static readonly TimeSpan s_stopWait = TimeSpan.FromSeconds(5);

    private readonly ServiceEndpoint? _embeddedEndpoint;
    private Task<RunningCompanionServer>? _embedded;
    private volatile bool _disposed;

    private OnlineServices(ServiceEndpoint? embeddedEndpoint = null) => _embeddedEndpoint = embeddedEndpoint;

    /// <summary>Starts the game's own server now, if it is the one in use and has not started.</summary>
    public void StartEmbedded() => _embeddedEndpoint?.Demand();

    /// <summary>What the services use; registered with the runtime as its service settings.</summary>
    public static OnlineServices Configure(Runtime runtime, DesktopOptions options, string dataDirectory, IPlatform platform)
    {
        var log = runtime.Log;
        var settings = ServiceSettings.Load(dataDirectory, log);
        runtime.Services.Register(settings);
        var web = WebClient.Of(runtime);
        if (options.Offline)
        {
            web.Offline = true;
            settings.GameServer = ServiceEndpoint.None("the game runs offline", offline: true);
            settings.PromotionServer = ServiceEndpoint.None("the game runs offline", offline: true);
            log.Info("Online services are off (--offline).");
            return new OnlineServices();
        }
        if (options.Server is { } chosen)
        {
            settings.GameServer = ServiceEndpoint.At(chosen);
            log.Info($"Game server: {chosen} (--server)");
            return new OnlineServices();
        }
        if (settings.ConfiguredServer is { } configured)
        {
            log.Info($"Game server: {configured} ({ServiceSettings.FileName})");
            return new OnlineServices();
        }

        OnlineServices? online = null;
        var endpoint = ServiceEndpoint.OnDemand(() => online!.Start(serverOptions(), log));
        online = new OnlineServices(endpoint);
        settings.GameServer = endpoint;
        settings.GameServerIsOwn = true;
        // The game's own server serves the house promotions too, unless services.json names a service.
        if (settings.PromotionServer.Address is null && !settings.PromotionServer.IsPending)
            settings.PromotionServer = endpoint;
        CompanionServerOptions serverOptions() => new()
        {
            SqlitePath = Path.Combine(dataDirectory, DatabaseFile),
            // The game's own server knows this very build as the current one: it never offers an update.
            Versions = new Dictionary<string, string>(StringComparer.Ordinal) { [platform.Identifier] = platform.Version },
            Log = line => log.Info("Server: " + line),
        };
        return online;
    }

    // Called once, from the first demand, on any thread.
    private void Start(CompanionServerOptions options, Log log)
    {
        var endpoint = _embeddedEndpoint!;
        if (_disposed)
        {
            endpoint.Fail("the game is quitting");
            return;
        }
        var starting = CompanionServer.StartAsync(options);
        Volatile.Write(ref _embedded, starting);
        _ = Task.Run(async () =>
        {
            try
            {
                var server = await starting.ConfigureAwait(false);
                endpoint.Resolve(server.BaseAddress);
            }
            catch (Exception e)
            {
                endpoint.Fail("the game's own server did not start: " + e.Message);
                log.Error("The game's own server did not start: " + e.Message);
            }
        });
    }

    /// <summary>Stops the embedded server, if one was started, waiting a few seconds at most.</summary>
    public void Dispose()
    {
        _disposed = true;
        var embedded = Volatile.Read(ref _embedded);
        if (embedded is null)
            return;
        var stop = Task.Run(async () =>
        {
            var server = await embedded.ConfigureAwait(false);
            await server.DisposeAsync().ConfigureAwait(false);
        });
        try
        {
            // The game has quit; this only keeps the database from being cut off mid-write.
            stop.Wait(s_stopWait);
        }
        catch (AggregateException)
        {
            // A server that never started has nothing to stop.
        }
    }
}
