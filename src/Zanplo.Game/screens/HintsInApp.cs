using System.Numerics;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Play.Settings;
using Zanplo.Game.Screens.Coins;
using Zanplo.Game.Screens.Texts;
using static Zanplo.Game.Screens.Kit.ScreenKit;

namespace Zanplo.Game.Screens;

/// <summary>The hint shop's panel and its not-enough-coins dialog, for the bindings of the scene.</summary>
public sealed record HintShop(HintsInApp Shop, SceneObject ErrorDialog, Button Close);

/// <summary>
/// The hint shop: buys a pack of hints with coins. A pack that costs more than the balance shows
/// the error dialog and buys nothing; a pack size that is not on the price list is refused, and so
/// is a pack that would carry the hints owned past the largest count.
/// </summary>
public sealed class HintsInApp : Component
{
    /// <summary>The packs on sale, as hints and their price in coins.</summary>
    public static readonly IReadOnlyList<(int Hints, int Price)> Packs = [(1, 10), (4, 30), (8, 50), (20, 100)];

    public SceneObject? errorDialog;

    /// <summary>The price of a pack of <paramref name="hints"/>, or null when no such pack is sold.</summary>
    public static int? PriceOf(int hints)
    {
        foreach (var (size, price) in Packs)
        {
            if (size == hints)
                return price;
        }
        return null;
    }

    public void PurchaseHints(int hints)
    {
        if (PriceOf(hints) is not { } price)
        {
            Log.Error($"No hint pack holds {hints} hints; nothing is bought.");
            return;
        }
        if (price > CashBank.AccountBalance)
        {
            errorDialog?.SetActive(true);
            return;
        }
        var stored = StoredSettings.Hints.Read(Store);
        // Coins are never taken for hints the count cannot hold: a pack that does not fit whole is not sold.
        if (stored > int.MaxValue - hints)
        {
            Log.Error($"A pack of {hints} hints does not fit beside the {stored} owned; nothing is bought.");
            return;
        }
        StoredSettings.Hints.Write(Store, stored + hints);
        // The withdrawal's save persists the hints too; the balance was checked just above.
        CashBank.WithdrawCash(price);
        Owner.SetActive(false);
    }

    /// <summary>Builds the hidden shop and, over it, its hidden error dialog.</summary>
    public static HintShop Build(SceneObject canvas)
    {
        var root = Fill(canvas, "InApp2").Owner;
        root.SetActive(false);
        Backdrop(root, "Backdrop");
        var card = Card(root, new Vector2(900, 1280), 40);
        Ribbon(card, MenuTexts.Shop.Title, Blue);
        var close = RoundButton(card.Owner, "CloseButton", new Vector2(1, 0), new Vector2(40, -40), 110, Pink, "close");
        MirrorParts(close, close);
        close.Owner.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 0);

        var balance = Box(card.Owner, "Balance", new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(360, 100));
        Paint(balance, Track, 50);
        var balanceCoin = Box(balance.Owner, "Coin", new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(86, 86));
        Paint(balanceCoin, Color.White, sprite: "coin");
        var balanceLabel = Text(RectTransform.AddChild(balance.Owner, "Count").Stretch(100, 0, 24, 0), "0", 50, Ink, bold: true);
        balance.Owner.AddComponent<CashBank>(c => c.cashLabel = balanceLabel);
        MirrorParts(balance, balanceCoin, balanceLabel);

        var shop = root.AddComponent<HintsInApp>();
        for (var i = 0; i < Packs.Count; i++)
            PackRow(card.Owner, shop, i, Packs[i].Hints, Packs[i].Price);
        // Room for two lines: a small window's legible floor wraps the note.
        Text(Box(card.Owner, "Note", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(780, 96)), MenuTexts.Shop.Note, 34, Soft);

        var error = Fill(canvas, "ErrorDialog").Owner;
        error.SetActive(false);
        Backdrop(error, "Backdrop");
        var errorCard = Card(error, new Vector2(880, 640));
        Ribbon(errorCard, MenuTexts.Shop.ErrorTitle, Pink);
        Paint(Box(errorCard.Owner, "Coin", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(150, 150)), Color.White, sprite: "coin");
        Text(Box(errorCard.Owner, "Message", new Vector2(0.5f, 0), new Vector2(0, 290), new Vector2(680, 120)), MenuTexts.Shop.ErrorMessage, 40, Soft);
        var ok = PillButton(errorCard.Owner, "OkButton", new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(400, 140), Blue, MenuTexts.Shop.ErrorOk, null, 56);
        ok.Clicked += () => error.SetActive(false);
        shop.errorDialog = error;
        close.IsCancel = true;
        close.Clicked += () => root.SetActive(false);
        return new HintShop(shop, error, close);
    }

    private static void PackRow(SceneObject card, HintsInApp shop, int index, int hints, int price)
    {
        var row = Box(card, $"Pack{hints}", new Vector2(0.5f, 0), new Vector2(0, 270 + index * 210), new Vector2(780, 180));
        Paint(row, index == Packs.Count - 1 ? Orange.WithAlpha(0.16f) : Track, 44);
        var bulb = Box(row.Owner, "Bulb", new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(130, 130));
        Paint(bulb, Orange, 65, 6);
        Icon(bulb.Owner, "hint", Centre, Vector2.Zero, 86);
        var count = Text(RectTransform.AddChild(row.Owner, "Count").Stretch(180, 20, 330, 80), "", 64, Ink, bold: true, HorizontalAlignment.Left);
        GameText.Bind(count, GameStrings.PackSize, hints);
        var caption = Text(RectTransform.AddChild(row.Owner, "Caption").Stretch(180, 100, 330, 20), "", 34, Soft, align: HorizontalAlignment.Left);
        GameText.Bind(caption, GameStrings.HintsEntry(hints), hints);
        var buy = Box(row.Owner, "BuyButton", new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(280, 120));
        Paint(buy, Green, 60, 10);
        buy.Owner.AddComponent<ButtonTip>(t => t.entry = MenuTexts.Tips.Buy);
        var coin = Box(buy.Owner, "Coin", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(84, 84));
        Paint(coin, Color.White, sprite: "coin");
        var priceLabel = Text(RectTransform.AddChild(buy.Owner, "Price").Stretch(110, 0, 24, 0), CashBank.Format(price), 56, Color.White, bold: true);
        priceLabel.Shadow = true;
        MirrorParts(buy, coin, priceLabel);
        buy.Owner.AddComponent<Button>().Clicked += () => shop.PurchaseHints(hints);
        MirrorParts(row, bulb, count, caption, buy);
    }
}
