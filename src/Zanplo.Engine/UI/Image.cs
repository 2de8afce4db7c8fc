using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;

namespace Zanplo.Engine.UI;

/// <summary>How an image's fill amount hides part of it.</summary>
public enum FillMethod
{
    None,
    /// <summary>Shown from the left edge.</summary>
    Horizontal,
    /// <summary>Shown from the bottom edge.</summary>
    Vertical,
    /// <summary>Shown clockwise from twelve o'clock.</summary>
    Radial,
    /// <summary>Shown from the right edge, as a bar fills for a reader from the right.</summary>
    HorizontalFromRight,
}

/// <summary>
/// A coloured (or pictured) rectangle on the user interface; <see cref="FillAmount"/> 0..1 draws
/// part of it. A disabled image is not drawn.
/// </summary>
public sealed class Image : Component
{
    private float _fill = 1f;

    public Color Color { get; set; } = Color.White;

    /// <summary>
    /// Name of the picture drawn in the rectangle, tinted by <see cref="Color"/>; none draws the colour
    /// alone. A runtime picture's <see cref="Pictures.RuntimePicture.Sprite"/> shows it (its animation's
    /// current frame); once released, the image draws nothing.
    /// </summary>
    public string? Sprite { get; set; }

    /// <summary>Radius of the corners in canvas units; half the shorter side draws a pill or a circle.</summary>
    public float CornerRadius { get; set; }

    public FillMethod Fill { get; set; } = FillMethod.None;

    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>A soft drop shadow this many canvas units deep; 0 draws none.</summary>
    public float Shadow { get; set; }

    /// <summary>An outline this many canvas units wide in <see cref="OutlineColor"/>; 0 draws none.</summary>
    public float Outline { get; set; }

    public Color OutlineColor { get; set; } = Color.Black.WithAlpha(0.25f);

    /// <summary>Keeps the sprite's square shape inside a rectangle of another shape.</summary>
    public bool PreserveAspect { get; set; } = true;

    /// <summary>Takes presses over it so that what lies under it (elements or the board) gets none, as a dialog's backdrop does.</summary>
    public bool BlocksPointer { get; set; }
}
