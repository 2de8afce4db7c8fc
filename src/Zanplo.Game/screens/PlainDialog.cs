using System.Numerics;
using Zanplo.Engine;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Screens.Texts;
using Zanplo.Game.Screens.Updates;
using static Zanplo.Game.Screens.Kit.ScreenKit;

namespace Zanplo.Game.Screens;

/// <summary>
/// A message box with one button, over everything else. Each message is a fresh copy of the
/// resource object "PlainDialog"; its button closes it and then runs the action it was given.
/// The card grows with the message (measured on <see cref="resizerLabel"/>), within the screen.
/// </summary>
public sealed class PlainDialog : Component
{
    public const string ResourceName = "PlainDialog";

    public Label? resizerLabel;
    public Label? displayLabel;
    public Action? clickAction;

    /// <summary>The button's caption, "OK" unless the caller names what the button does.</summary>
    public Label? buttonLabel;

    /// <summary>The card that grows with the message, and the room around the text.</summary>
    public RectTransform? card;
    public float cardPadding = 330;

    /// <summary>Shows the update offer; its button opens the configured download page.</summary>
    public static void OfferUpdate() =>
        ShowMessage(LevelTexts.NewVersionReady, VersionManager.OpenDownloadPage, MenuTexts.Update.Confirm);

    /// <summary>Shows <paramref name="message"/>; <paramref name="onDialogClose"/> (or nothing) runs when the player closes it.</summary>
    public static PlainDialog? ShowMessage(string message, Action? onDialogClose) => ShowMessage(message, onDialogClose, null);

    /// <summary>As <see cref="ShowMessage(string, Action?)"/>, with the button saying <paramref name="button"/>.</summary>
    public static PlainDialog? ShowMessage(string message, Action? onDialogClose, string? button) =>
        Open(message, null, onDialogClose, button);

    /// <summary>Shows <paramref name="message"/> with "{0}" filled by <paramref name="argument"/> (a path, a file name).</summary>
    public static PlainDialog? ShowMessage(string message, string argument, Action? onDialogClose) =>
        Open(message, argument, onDialogClose, null);

    private static PlainDialog? Open(string message, string? argument, Action? onDialogClose, string? button)
    {
        var runtime = Runtime.Current;
        if (!runtime.HasResource(ResourceName))
            RegisterResource(runtime);
        var dialog = runtime.Instantiate(ResourceName)?.GetComponent<PlainDialog>();
        if (dialog is null)
            return null;
        // Both labels say the same, so the measuring one wraps the shown text's lines.
        if (dialog.resizerLabel is not null)
            SetMessage(dialog.resizerLabel, message, argument);
        if (dialog.displayLabel is not null)
            SetMessage(dialog.displayLabel, message, argument);
        if (argument is not null)
            FitNames(runtime, argument, dialog.resizerLabel, dialog.displayLabel);
        dialog.clickAction = onDialogClose;
        if (button is not null && dialog.buttonLabel is not null)
            GameText.Set(dialog.buttonLabel, button);
        return dialog;
    }

    // A path wraps after its separators; its font is made small enough that its longest name fits a line whole.
    private static void FitNames(Runtime runtime, string argument, Label? resizer, Label? display)
    {
        if (display?.GetComponent<RectTransform>() is not { } area || runtime.GetSystem<UiSystem>() is not { } ui)
            return;
        var widest = 0f;
        foreach (var name in argument.Split('/', '\\'))
        {
            var w = 0f;
            foreach (var rune in name.EnumerateRunes())
                w += ui.Measurer.Advance(rune.Value, display.Bold);
            widest = MathF.Max(widest, w);
        }
        // The text's box is the card's width less the margins of its message area.
        var room = (resizer?.GetComponent<RectTransform>()?.SizeDelta.X ?? area.Size.X) - 4;
        if (widest <= 0 || widest * display.FontSize <= room)
            return;
        var size = MathF.Max(MinNameFont, room / widest);
        display.FontSize = size;
        if (resizer is not null)
            resizer.FontSize = size;
    }

    private const float MinNameFont = 26f;

    private static void SetMessage(Label label, string message, string? argument)
    {
        if (argument is null)
            GameText.Set(label, message);
        else
            GameText.Set(label, message, argument);
    }

    /// <summary>The button: the dialog goes, its action runs, the copy is destroyed; an action that throws is logged and the dialog still closes.</summary>
    public void Okay()
    {
        Owner.SetActive(false);
        try
        {
            clickAction?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"The dialog's action failed: {e}");
        }
        finally
        {
            Runtime.Destroy(Owner);
        }
    }

    protected override void Update() => FitCard(card, resizerLabel, cardPadding);

    /// <summary>Sets the card's height to the laid-out text plus its padding, no taller than the canvas allows.</summary>
    internal static void FitCard(RectTransform? card, Label? resizer, float padding)
    {
        if (card is null || resizer is null)
            return;
        var canvas = card.Owner.Parent?.Parent?.GetComponent<Canvas>();
        var room = (canvas?.SizeFor(card.Owner).Y ?? 1920) - 160;
        var height = MathF.Min(padding + resizer.Layout.Height, room);
        if (MathF.Abs(card.SizeDelta.Y - height) > 0.5f)
            card.SizeDelta = new Vector2(card.SizeDelta.X, height);
    }

    /// <summary>Registers the resource object "PlainDialog": a canvas over the game's, a dim backdrop, a card, the message and an OK button.</summary>
    public static Template RegisterResource(Runtime runtime)
    {
        var template = new Template(ResourceName, root =>
        {
            root.AddComponent<Canvas>(c => c.SortOrder = 50);
            var layer = Fill(root, "Layer").Owner;
            Backdrop(layer, "Backdrop");
            var box = Card(layer, new Vector2(860, 520));
            var (resizer, display) = MessageLabels(box, bottom: 230);
            var ok = PillButton(box.Owner, "OkButton", new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(420, 140), Green, LevelTexts.Ok, fontSize: 56);
            // A message has nothing to refuse: going back dismisses it as OK does.
            ok.IsCancel = true;
            var dialog = root.AddComponent<PlainDialog>(d =>
            {
                d.resizerLabel = resizer;
                d.displayLabel = display;
                d.card = box;
                d.buttonLabel = ok.Owner.GetComponentInChildren<Label>();
            });
            ok.Clicked += dialog.Okay;
        });
        runtime.RegisterResource(template);
        return template;
    }

    /// <summary>The two labels of a message card: a transparent one that measures the text, and the one that shows it.</summary>
    internal static (Label Resizer, Label Display) MessageLabels(RectTransform card, float bottom)
    {
        var area = RectTransform.AddChild(card.Owner, "Message").Stretch(70, 80, 70, bottom);
        var display = Text(area, "", 46, Ink);
        // Laid out like the shown text, at the top, so its height is the text's height.
        var resizer = Text(RectTransform.AddChild(card.Owner, "Resizer").Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(card.SizeDelta.X - 140, 10)), "", 46, Color.Clear);
        return (resizer, display);
    }
}
