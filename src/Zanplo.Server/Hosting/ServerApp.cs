using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Zanplo.Server.Endpoints;
using Zanplo.Server.Storage;

namespace Zanplo.Server.Hosting;

/// <summary>The one composition of the server, shared by the standalone, embedded and in-process starts.</summary>
internal static partial class ServerApp
{
    public static void AddServices(IServiceCollection services, ServerSettings settings)
    {
        services.AddSingleton(settings);
        services.AddSingleton(_ => settings.OpenStore());
        services.AddSingleton(_ => new Security.ReplayVerifier(settings.Replays, settings.ReRun));
        Observability.AddServices(services);
        RateLimits.Add(services, settings);
    }

    private static void MapPipeline(WebApplication app, ServerSettings settings)
    {
        // Before everything that reads the client's address: the rate limits, the access log.
        if (settings.TrustedProxies.Count > 0)
            app.UseForwardedHeaders(ForwardedFrom(settings.TrustedProxies));
        Observability.UseRequestObserver(app, settings);
        ReplyRules.Use(app, settings);
        app.UseRouting();
        RateLimits.Use(app, settings.Limits);

        Observability.Map(app, settings);

        ProgressEndpoints.Map(app);
        VersionEndpoints.Map(app, settings);
        PlayerEndpoints.Map(app, settings);
        PromotionEndpoints.Map(app);
        RewardedEndpoints.Map(app, settings);
        GameServiceEndpoints.Map(app, settings);
    }

    /// <summary>
    /// Forwarded headers from the configured proxies only (the defaults, which trust loopback, are dropped),
    /// followed back through every trusted hop to the first address that is not one.
    /// </summary>
    private static ForwardedHeadersOptions ForwardedFrom(IReadOnlyList<string> proxies)
    {
        var options = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            ForwardLimit = null,
        };
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var proxy in proxies)
        {
            if (IPAddress.TryParse(proxy, out var address))
                options.KnownProxies.Add(address);
            else
                options.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(proxy));
        }
        return options;
    }

    /// <summary>Builds the pipeline and brings the schema up to date; the app is then ready to start.</summary>
    public static async Task<PreparedStore> PrepareAsync(WebApplication app, ServerSettings settings, CancellationToken cancel)
    {
        MapPipeline(app, settings);
        var store = app.Services.GetRequiredService<IServerStore>();
        var schema = await store.MigrateAsync(cancel).ConfigureAwait(false);
        var unchanged = await store.RekeyNamesAsync(cancel).ConfigureAwait(false);
        if (unchanged > 0)
            LogLookAlikes(app.Logger, unchanged);
        return new PreparedStore(store, schema);
    }

    /// <summary>A store ready for requests and what its migration found, for the start line.</summary>
    public sealed record PreparedStore(IServerStore Store, SchemaStatus Schema)
    {
        public string Description => $"{Store.Description}, {Schema}";
    }

    /// <summary>The addresses a started app listens on, as its server reports them.</summary>
    public static ICollection<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses;

    [LoggerMessage(Level = LogLevel.Warning, Message = "{Count} accounts made before names were compared in their compatibility form look like another account's name; they keep their old keys, and signing in by that name finds the other account")]
    private static partial void LogLookAlikes(ILogger logger, int count);
}
