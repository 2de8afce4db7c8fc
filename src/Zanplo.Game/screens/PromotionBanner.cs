using System.Numerics;
using Quorvo;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Screens.Texts;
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
        rect.Owner.AddComponent<ButtonTip>(t => t.entry = MenuTexts.Video.LearnMore);
        var banner = rect.Owner.AddComponent<NativeAd>(b =>
        {
            b.publisherID = DefaultPublisher;
            b.placementID = placement;
        });
        var fetch = handlerHost.AddChild("PromotionFetch" + placement).AddComponent<FetchHandler>(h => h.nativeAd = banner);
        banner._handler = fetch;
        return new BannerParts(banner, fetch);
    }

    /// <summary>Height a card grows by to carry its banner: the banner and the gap above it.</summary>
    public const float CardGrowth = BannerHeight + 40;

    public const float BannerHeight = 190;

    public static readonly Vector2 BannerSize = new(760, BannerHeight);

    /// <summary>
    /// A banner inside a dialog's card, its top <paramref name="top"/> units below the card's top:
    /// the card is <paramref name="cardHeight"/> high while no banner shows and grows by
    /// <see cref="CardGrowth"/> while one does, the frame it is shown in.
    /// </summary>
    public static NativeAd InCard(RectTransform card, SceneObject handlerHost, PlacementID placement, float top, float cardHeight)
    {
        var banner = Build(card.Owner, handlerHost, placement, new Vector2(0.5f, 0), new Vector2(0, top), BannerSize).Banner;
        card.Owner.AddComponent<AdWorkaround>(a =>
        {
            a.adImage = banner.GetComponent<Image>();
            a.dialogRect = card;
            a.withoutBanner = cardHeight;
            a.withBanner = cardHeight + CardGrowth;
        });
        return banner;
    }
}
