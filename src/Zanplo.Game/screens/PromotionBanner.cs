using System.Numerics;
using Quorvo;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using static Zanplo.Game.Screens.Kit.ScreenKit;

namespace Zanplo.Game.Screens;

/// <summary>A promotion banner's parts: the banner and the handler that fetches its ads.</summary>
public sealed record BannerParts(NativeAd Banner, FetchHandler Fetch);

/// <summary>
/// A house-promotion banner on any screen: the banner under <c>parent</c>, hidden until an ad is
/// ready, and its fetch handler under <c>handlerHost</c>, which must stay active while the screen
/// is hidden (the canvas, say), since the next fetch runs there.
/// </summary>
public static class PromotionBanner
{
    public const string DefaultPublisher = "zanplo-house";

    public static BannerParts Build(SceneObject parent, SceneObject handlerHost, PlacementID placement, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var rect = Box(parent, "PromotionBanner", anchor, offset, size);
        var image = Paint(rect, Color.White, 24, 10);
        image.Enabled = false;
        rect.Owner.AddComponent<Button>();
        var banner = rect.Owner.AddComponent<NativeAd>(b =>
        {
            b.publisherID = DefaultPublisher;
            b.placementID = placement;
        });
        var fetch = handlerHost.AddChild("PromotionFetch" + placement).AddComponent<FetchHandler>(h => h.nativeAd = banner);
        banner._handler = fetch;
        return new BannerParts(banner, fetch);
    }
}
