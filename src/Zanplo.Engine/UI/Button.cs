using Zanplo.Engine.Scenes;

namespace Zanplo.Engine.UI;

/// <summary>
/// A button. <see cref="Click"/> is what a press on it does: nothing while it is not interactable
/// or not shown, else its click handlers run in the order they were added. The UI system clicks
/// it when a press that began on it is released over it. A disabled button still takes the
/// press, so nothing under it gets it, and is drawn dimmed.
/// </summary>
public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>Runs on the main thread, inside the UI system's step before the components' updates.</summary>
    public event Action? Clicked;

    /// <summary>
    /// A press on the button while it is shown but not interactable, so that it can answer with a
    /// sign that it is not ready. Runs on the main thread, where <see cref="Click"/> runs.
    /// </summary>
    public event Action? Refused;

    /// <summary>The pointer is over the button and nothing above it.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>A press that began on the button is still held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The keyboard's focus is on the button: Enter presses it.</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>The button that closes its panel: Escape presses it while the panel is on top.</summary>
    public bool IsCancel { get; set; }

    /// <summary>Presses the button as a player would; false when the press was refused.</summary>
    public bool Click()
    {
        if (!IsActiveAndEnabled)
            return false;
        if (!Interactable)
        {
            Refused?.Invoke();
            return false;
        }
        Clicked?.Invoke();
        return true;
    }
}
