using Zanplo.Engine.Platform;
using Zanplo.Engine.UI;

namespace Zanplo.Desktop;

/// <summary>
/// Full screen and the interface scale as the settings screen changes them. The window host
/// carries out a full-screen request at the next frame and writes both into "window.json" with
/// the window's size when the game closes. A scale given on the command line holds for its run
/// only: what is kept is the one last chosen in the settings.
/// </summary>
internal sealed class DesktopWindowOptions(string dataFolder, UiSystem ui, float keptScale) : IWindowOptions
{
    public bool FullScreen { get; set; }

    public float InterfaceScale
    {
        get => ui.UserScale;
        set
        {
            ui.UserScale = Math.Clamp(value, WindowSettings.MinScale, WindowSettings.MaxScale);
            KeptScale = ui.UserScale;
        }
    }

    /// <summary>The scale to write into "window.json".</summary>
    public float KeptScale { get; private set; } = keptScale;

    public IReadOnlyList<float> InterfaceScales { get; } = [0.85f, 1f, 1.15f, 1.3f, 1.5f];

    public string DataFolder { get; } = dataFolder;
}
