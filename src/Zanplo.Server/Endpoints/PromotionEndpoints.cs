using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Zanplo.Server.Endpoints;

/// <summary>Cross-promotion ("api/app_get", "api/app_statistics"): answered as not available until it is built.</summary>
internal static class PromotionEndpoints
{
    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/api/app_get", Replies.NotBuilt);
        routes.MapGet("/api/app_statistics", Replies.NotBuilt);
    }
}
