using System.Globalization;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Play.Settings;

namespace Zanplo.Game.Play;

/// <summary>Shows the stored hint count wherever it is placed, refreshed every frame.</summary>
public sealed class HintsDisplay : Component
{
    public Label? hintsLabel;

    private int _shown = int.MinValue;

    protected override void Update()
    {
        var hints = StoredSettings.Hints.Read(Store);
        // Only a changed count makes a new text, so the label costs nothing in steady play.
        if (hintsLabel is null || hints == _shown)
            return;
        _shown = hints;
        hintsLabel.Text = hints.ToString(CultureInfo.InvariantCulture);
    }
}
