using System.Numerics;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Screens.Texts;
using static Zanplo.Game.Screens.Kit.ScreenKit;

namespace Zanplo.Game.Screens;

/// <summary>A two-button dialog: its panel, the button that goes ahead and the one that closes it.</summary>
public sealed record Dialog(SceneObject Panel, Button Confirm, Button Cancel);

/// <summary>The main menu's smaller panels: the quit confirmation, the update offer, and the leaderboard.</summary>
public static class MenuPanels
{
    public static Dialog Quit(SceneObject canvas) =>
        TwoButtons(canvas, "QuitUI", MenuTexts.Quit.Title, MenuTexts.Quit.Message, "close", Pink,
            MenuTexts.Quit.Confirm, Pink, MenuTexts.Quit.Cancel, Green, Quorvo.PlacementID.Exit);

    public static Dialog Update(SceneObject canvas) =>
        TwoButtons(canvas, "UpdateDialog", MenuTexts.Update.Title, MenuTexts.Update.Message, "restart", Blue,
            MenuTexts.Update.Confirm, Green, MenuTexts.Update.Cancel, Blue);

    private static Dialog TwoButtons(SceneObject canvas, string name, string title, string message, string icon, Color colour,
        string confirm, Color confirmColour, string cancel, Color cancelColour, Quorvo.PlacementID? banner = null)
    {
        var root = Fill(canvas, name).Owner;
        root.SetActive(false);
        Backdrop(root, "Backdrop");
        var card = Card(root, new Vector2(820, 700));
        Ribbon(card, title, colour);
        var badge = Box(card.Owner, "Badge", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(170, 170));
        Paint(badge, colour.WithAlpha(0.16f), 85);
        Icon(badge.Owner, icon, Centre, Vector2.Zero, 100, colour);
        Text(Box(card.Owner, "Message", new Vector2(0.5f, 0), new Vector2(0, 310), new Vector2(720, 130)), message, 40, Soft);
        var no = PillButton(card.Owner, "CancelButton", new Vector2(0.5f, 1), new Vector2(-185, -60), new Vector2(330, 140), cancelColour, cancel, null, 52);
        var yes = PillButton(card.Owner, "ConfirmButton", new Vector2(0.5f, 1), new Vector2(185, -60), new Vector2(330, 140), confirmColour, confirm, null, 52);
        no.IsCancel = true;
        no.Clicked += () => root.SetActive(false);
        // In Arabic the answers trade sides: the confirmation, read first, at the right.
        MirrorParts(card, no, yes);
        // A house promotion between the message and the answers, the card growing to carry it, as
        // the pause card does; its fetch lives on the canvas, which never hides.
        if (banner is { } placement)
            PromotionBanner.InCard(card, canvas, placement, top: 460, cardHeight: 700);
        return new Dialog(root, yes, no);
    }
}
