using Zanplo.Server.Security;

namespace Zanplo.Server.Endpoints;

/// <summary>
/// Rewarded-video creatives: "api/rewarded/creatives" lists those the server's settings name
/// (none by default, and the game then plays its own trailer), "api/rewarded/picture/ID" serves
/// one's picture. The file read is the one the settings give for that id; the request only picks an id.
/// </summary>
internal static class RewardedEndpoints
{
    public static void Map(IEndpointRouteBuilder routes, ServerSettings settings)
    {
        var group = routes.MapGroup("/api/rewarded");
        // The settings do not change while the server runs, so the list is made once, not per request.
        var listing = new Dictionary<string, object>
        {
            ["creatives"] = settings.RewardedCreatives
                .Where(c => PromotionRules.IsCode(c.Id))
                .Take(20)
                .Select(c => new Dictionary<string, object>
                {
                    ["id"] = c.Id,
                    ["picture"] = "api/rewarded/picture/" + c.Id,
                    ["link"] = PromotionRules.IsLink(c.Link) ? c.Link! : "",
                    ["seconds"] = Math.Clamp(c.Seconds, 5, 60),
                })
                .ToList(),
        };
        group.MapGet("/creatives", () => Results.Json(listing));
        group.MapGet("/picture/{id}", async (string id, CancellationToken cancel) =>
        {
            if (!PromotionRules.IsCode(id))
                return Replies.BadRequest("bad id");
            var creative = settings.RewardedCreatives.FirstOrDefault(c => c.Id == id);
            if (creative is null)
                return Replies.NotFound("unknown creative");
            byte[] picture;
            try
            {
                var file = new FileInfo(creative.Picture);
                if (!file.Exists || file.Length > PromotionRules.MaxImageBytes)
                    return Replies.NotFound("picture unavailable");
                picture = await File.ReadAllBytesAsync(file.FullName, cancel).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                return Replies.NotFound("picture unavailable");
            }
            return PromotionRules.ImageType(picture, out _) is { } type ? Results.Bytes(picture, type) : Replies.NotFound("picture unavailable");
        });
        group.MapGet("/{**rest}", () => Replies.NotFound("unknown path"));
    }
}
