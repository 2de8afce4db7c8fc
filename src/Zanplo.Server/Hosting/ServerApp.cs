using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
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
        RateLimits.Add(services, settings);
    }

    private static void MapPipeline(WebApplication app, ServerSettings settings)
    {
        ReplyRules.Use(app, settings);
        app.UseRouting();
        RateLimits.Use(app, settings.Limits);

        ProgressEndpoints.Map(app);
        VersionEndpoints.Map(app, settings);
        PlayerEndpoints.Map(app, settings);
        PromotionEndpoints.Map(app);
        RewardedEndpoints.Map(app, settings);
        GameServiceEndpoints.Map(app, settings);
    }

    /// <summary>Builds the pipeline and brings the schema up to date; the app is then ready to start.</summary>
    public static async Task<IServerStore> PrepareAsync(WebApplication app, ServerSettings settings, CancellationToken cancel)
    {
        MapPipeline(app, settings);
        var store = app.Services.GetRequiredService<IServerStore>();
        await store.MigrateAsync(cancel).ConfigureAwait(false);
        var unchanged = await store.RekeyNamesAsync(cancel).ConfigureAwait(false);
        if (unchanged > 0)
            LogLookAlikes(app.Logger, unchanged);
        return store;
    }

    /// <summary>The addresses a started app listens on, as its server reports them.</summary>
    public static ICollection<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses;

    [LoggerMessage(Level = LogLevel.Warning, Message = "{Count} accounts made before names were compared in their compatibility form look like another account's name; they keep their old keys, and signing in by that name finds the other account")]
    private static partial void LogLookAlikes(ILogger logger, int count);
}
