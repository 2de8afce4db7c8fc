using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Zanplo.Server.Endpoints;

/// <summary>Rewarded-video creatives ("api/rewarded/..."): answered as not available until they are built.</summary>
internal static class RewardedEndpoints
{
    public static void Map(IEndpointRouteBuilder routes) =>
        routes.MapGroup("/api/rewarded").MapGet("/{**rest}", Replies.NotBuilt);
}
