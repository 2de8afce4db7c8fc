using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;

namespace Zanplo.Engine.UI;

/// <summary>A text label on the user interface.</summary>
public sealed class Label : Component
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public float FontSize { get; set; } = 36;
}

/// <summary>How an image's fill amount hides part of it.</summary>
public enum FillMethod
{
    None,
    Horizontal,
    Vertical,
    Radial,
}

/// <summary>A coloured (or pictured) rectangle on the user interface; <see cref="FillAmount"/> 0..1 draws part of it.</summary>
public sealed class Image : Component
{
    private float _fill = 1f;

    public Color Color { get; set; } = Color.White;

    /// <summary>Name of the picture drawn in the rectangle; none draws the colour alone.</summary>
    public string? Sprite { get; set; }

    public FillMethod Fill { get; set; } = FillMethod.None;

    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>
/// A button. <see cref="Click"/> is what a press on it does: nothing while it is not interactable
/// or not shown, else its click handlers run in the order they were added.
/// </summary>
public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;

    public event Action? Clicked;

    /// <summary>Presses the button as a player would; false when the press was refused.</summary>
    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
            return false;
        Clicked?.Invoke();
        return true;
    }
}

/// <summary>An on/off switch whose change handlers run only when its state really changes.</summary>
public sealed class Toggle : Component
{
    private bool _isOn;

    public event Action<bool>? Changed;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
                return;
            _isOn = value;
            Changed?.Invoke(value);
        }
    }

    /// <summary>Sets the state without running the change handlers.</summary>
    public void SetWithoutNotify(bool isOn) => _isOn = isOn;
}

/// <summary>Named Boolean parameters that drive an element's looping animations.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetBool(string name, bool value) => _bools[name] = value;
}
