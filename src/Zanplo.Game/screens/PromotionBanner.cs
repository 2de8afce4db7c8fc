using System.Numerics;
using Quorvo;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Screens.Texts;
using static Zanplo.Game.Screens.Kit.ScreenKit;

namespace Zanplo.Game.Screens;

/// <summary>
/// A house-promotion banner on any screen: the banner under <c>parent</c>, hidden until an ad is
/// ready, and its fetch handler under <c>handlerHost</c>, which must stay active while the screen
/// is hidden (the canvas, say), since the next fetch runs there.
/// </summary>
public static class PromotionBanner
{
    public const string DefaultPublisher = "zanplo-house";

    public static NativeAd Build(SceneObject parent, SceneObject handlerHost, PlacementID placement, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var rect = Box(parent, "PromotionBanner", anchor, offset, size);
        var image = Paint(rect, Color.White, 24, 10);
        image.Enabled = false;
        rect.Owner.AddComponent<Button>();
        rect.Owner.AddComponent<ButtonTip>(t => t.entry = MenuTexts.Video.LearnMore);
        var banner = rect.Owner.AddComponent<NativeAd>(b =>
        {
            b.publisherID = DefaultPublisher;
            b.placementID = placement;
        });
        banner._handler = handlerHost.AddChild("PromotionFetch" + placement).AddComponent<FetchHandler>(h => h.nativeAd = banner);
        return banner;
    }
}
