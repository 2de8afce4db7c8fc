using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Zanplo.Server.Endpoints;
using Zanplo.Server.Storage;

namespace Zanplo.Server.Hosting;

/// <summary>The one composition of the server, shared by the standalone, embedded and in-process starts.</summary>
internal static class ServerApp
{
    public static void AddServices(IServiceCollection services, ServerSettings settings)
    {
        services.AddSingleton(settings);
        services.AddSingleton(_ => settings.OpenStore());
        RateLimits.Add(services, settings.Limits, settings.GameServices.ScorePostsPerMinute);
    }

    private static void MapPipeline(WebApplication app, ServerSettings settings)
    {
        ReplyRules.Use(app, settings);
        app.UseRouting();
        app.UseRateLimiter();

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
        return store;
    }

    /// <summary>The addresses a started app listens on, as its server reports them.</summary>
    public static ICollection<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses;
}
