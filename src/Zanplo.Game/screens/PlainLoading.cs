using System.Numerics;
using Zanplo.Engine;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using static Zanplo.Game.Screens.Kit.ScreenKit;

namespace Zanplo.Game.Screens;

/// <summary>
/// A message shown during a wait, over everything else, with no button: its owner hides it.
/// Each wait is a fresh copy of the resource object "PlainLoading".
/// </summary>
public sealed class PlainLoading : Component
{
    public const string ResourceName = "PlainLoading";

    public Label? resizerLabel;
    public Label? displayLabel;
    public RectTransform? card;
    public RectTransform? spinner;
    public float cardPadding = 300;

    /// <summary>Makes a wait message, shown at once with no text until <see cref="Show"/>.</summary>
    public static PlainLoading? Create()
    {
        var runtime = Runtime.Current;
        if (!runtime.HasResource(ResourceName))
            RegisterResource(runtime);
        return runtime.Instantiate(ResourceName)?.GetComponent<PlainLoading>();
    }

    public void Show(string message)
    {
        if (resizerLabel is not null)
            resizerLabel.Text = message;
        if (displayLabel is not null)
            displayLabel.Text = message;
    }

    public void Hide()
    {
        Owner.SetActive(false);
        Runtime.Destroy(Owner);
    }

    protected override void Update()
    {
        PlainDialog.FitCard(card, resizerLabel, cardPadding);
        // Real time, so a wait message still moves while the game is paused.
        if (spinner is not null)
            spinner.Scale = 0.85f + 0.15f * MathF.Sin((float)(Time.RealTime * 6 % (2 * Math.PI)));
    }

    /// <summary>Registers the resource object "PlainLoading": a canvas over the game's, a dim backdrop, a card with a beating star and the message.</summary>
    public static Template RegisterResource(Runtime runtime)
    {
        var template = new Template(ResourceName, root =>
        {
            root.AddComponent<Canvas>(c => c.SortOrder = 50);
            var layer = Fill(root, "Layer").Owner;
            Backdrop(layer, "Backdrop");
            var box = Card(layer, new Vector2(860, 420));
            var star = Box(box.Owner, "Spinner", new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(110, 110));
            Paint(star, Orange, sprite: "star");
            var (resizer, display) = PlainDialog.MessageLabels(box, bottom: 200);
            root.AddComponent<PlainLoading>(l =>
            {
                l.resizerLabel = resizer;
                l.displayLabel = display;
                l.card = box;
                l.spinner = star;
            });
        });
        runtime.RegisterResource(template);
        return template;
    }
}
