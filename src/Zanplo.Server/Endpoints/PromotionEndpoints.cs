/*
 * Picks a promotion for a placement at random, serves its picture from the store and counts its
 * impressions and clicks. The promotion's code ties the calls together: the offer hands it out as
 * pro_code and inside the picture's path, the picture route takes it from the URL, and the
 * statistics call takes it from the proCode header. Each handler checks its input before it asks
 * the store.
 */
using Zanplo.Server.Security;
using Zanplo.Server.Storage;
using static Zanplo.Server.Security.PromotionRules;

namespace Zanplo.Server.Endpoints;

/// <summary>
/// Cross-promotion: "api/app_get" offers one of the house promotions for a placement (never the
/// asking app itself), "api/app_image/CODE" serves its picture, "api/app_statistics" counts its
/// impressions and clicks. Everything comes in headers, each checked before use.
/// </summary>
internal static class PromotionEndpoints
{
    /// <summary>
    /// Relative, with no leading slash. It must match the image route mapped below, since the offer
    /// builds the picture's path from it.
    /// </summary>
    public const string ImagePath = "api/app_image/";

    /// <summary>How many candidates one fetch draws from.</summary>
    private const int Candidates = 20;

    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/api/app_get", GetAsync);
        routes.MapGet("/api/app_statistics", StatisticsAsync);
        routes.MapGet("/api/app_image/{code}", ImageAsync);
    }

    private static async Task<IResult> GetAsync(HttpContext context, IServerStore store, CancellationToken cancel)
    {
        var request = context.Request;
        if (!FromPublishersDevice(request))
            return Replies.BadRequest("bad publisher or device");
        if (Header(request, "creative") != "native")
            return Replies.BadRequest("bad creative");
        if (!TryPlacement(Header(request, "placementID"), out var placement))
            return Replies.BadRequest("bad placement");
        var package = Header(request, "appPackage");
        if (!Values.IsPackage(package))
            return Replies.BadRequest("bad package");

        // Leaving out the asking app is up to the store, which gets its package; the list is not
        // filtered again here.
        var found = await store.FindPromotionsAsync(placement, package!, Candidates, cancel).ConfigureAwait(false);
        // No candidate is a normal JSON answer, not an error status, and returning here keeps the
        // draw below off an empty list.
        if (found.Count == 0)
            return Results.Json(new Dictionary<string, string> { ["msg"] = "No ad" });
        // Next excludes its upper bound: with 3 found it gives 0, 1 or 2.
        var chosen = found[Random.Shared.Next(found.Count)];
        return Results.Json(new Dictionary<string, string>
        {
            ["msg"] = "Success",
            ["creative_video"] = "",
            ["creative_img"] = ImagePath + chosen.ProCode,
            ["click_url"] = chosen.ClickUrl,
            ["creative_type"] = "image",
            ["pro_code"] = chosen.ProCode,
        });
    }

    private static async Task<IResult> StatisticsAsync(HttpContext context, IServerStore store, CancellationToken cancel)
    {
        var request = context.Request;
        if (!FromPublishersDevice(request))
            return Replies.BadRequest("bad publisher or device");
        var action = Header(request, "action");
        // A missing header fails this pattern too, so the store is handed one of these two words
        // and never null.
        if (action is not ("impression" or "click"))
            return Replies.BadRequest("bad action");
        var code = Header(request, "proCode");
        if (!IsCode(code))
            return Replies.BadRequest("bad proCode");
        // The package is checked for its form only; it is not passed on to the count.
        if (!Values.IsPackage(Header(request, "appPackage")))
            return Replies.BadRequest("bad package");
        return await store.CountAsync(code!, action, cancel).ConfigureAwait(false)
            ? Replies.Text("ok")
            : Replies.NotFound("unknown promotion");
    }

    /// <summary>Whether the request names a well-formed publisher and device, as every promotion call must.</summary>
    private static bool FromPublishersDevice(HttpRequest request) =>
        IsPublisher(Header(request, "publisherID")) && Values.IsDevice(Header(request, "deviceId"));

    /// <summary>
    /// Unlike the other two handlers, this one reads no headers, so a plain image request with the
    /// code is enough.
    /// </summary>
    private static async Task<IResult> ImageAsync(string code, IServerStore store, CancellationToken cancel)
    {
        if (!IsCode(code))
            return Replies.BadRequest("bad code");
        var promotion = await store.FindPromotionAsync(code, cancel).ConfigureAwait(false);
        return promotion is null ? Replies.NotFound("unknown promotion") : Results.Bytes(promotion.Image, promotion.ImageType);
    }
}
