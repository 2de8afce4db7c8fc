using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Zanplo.Server.Hosting;

namespace Zanplo.Server.Endpoints;

/// <summary>Sign-in, leaderboards and profiles ("api/auth/...", "api/leaderboards/..."): not available until they are built.</summary>
internal static class GameServiceEndpoints
{
    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGroup("/api/auth").RequireRateLimiting(RateLimits.PerDevice)
            .MapMethods("/{**rest}", ["GET", "POST"], Replies.NotBuilt);
        routes.MapGroup("/api/leaderboards")
            .MapMethods("/{**rest}", ["GET", "POST"], Replies.NotBuilt);
    }
}
