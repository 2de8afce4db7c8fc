using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.Text;

namespace Zanplo.Engine.UI;

public enum HorizontalAlignment
{
    Left,
    Center,
    Right,
}

public enum VerticalAlignment
{
    Top,
    Middle,
    Bottom,
}

/// <summary>
/// Text inside its object's rectangle: a font size in canvas units, a colour, an alignment, word
/// wrapping at the rectangle's width and the <c>&lt;b&gt;…&lt;/b&gt;</c> markup for bold parts.
/// Text is drawn as given, left to right: right-to-left text arrives already shaped in visual
/// order, and <see cref="RightToLeft"/> only makes wrapping start from the string's end, where
/// such a line begins.
/// </summary>
public sealed class Label : Component
{
    private string _text = "";
    private (string, float, float, float, ITextMeasurer?, bool, bool, float, bool) _fitFor;
    private float _fitted;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public Color Color { get; set; } = Color.White;
    public float FontSize { get; set; } = 36;

    /// <summary>Draws the whole text bold; <c>&lt;b&gt;</c> markup makes parts bold.</summary>
    public bool Bold { get; set; }

    public HorizontalAlignment Alignment { get; set; } = HorizontalAlignment.Center;
    public VerticalAlignment VerticalAlignment { get; set; } = VerticalAlignment.Middle;
    public bool WordWrap { get; set; } = true;

    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    public bool RightToLeft { get; set; }

    /// <summary>A soft shadow under the glyphs, for text over busy backgrounds.</summary>
    public bool Shadow { get; set; }

    /// <summary>
    /// A secondary line that steps aside rather than crowd its neighbours: when the legible floor
    /// makes the text taller than its rectangle, it is not drawn (see <see cref="Dropped"/>).
    /// </summary>
    public bool DropsWhenCramped { get; set; }

    /// <summary>Set by the last layout: the text would not fit its rectangle and <see cref="DropsWhenCramped"/> is on.</summary>
    public bool Dropped { get; private set; }

    /// <summary>The lines of the last layout, in canvas units relative to the label's rectangle.</summary>
    public TextLayout Layout { get; } = new();

    /// <summary>
    /// Lays the text out for a rectangle width, at <see cref="FontSize"/> or at
    /// <paramref name="minFontSize"/> if that is larger; cheap when nothing changed since the last call.
    /// </summary>
    public void Arrange(float width, ITextMeasurer measurer, float minFontSize = 0f) =>
        Layout.Build(_text, MathF.Max(FontSize, minFontSize), WordWrap ? width : float.PositiveInfinity, Bold, RightToLeft, LineSpacing, measurer);

    /// <summary>
    /// Lays the text out for a rectangle and decides whether a cramped label steps aside. A word
    /// (or an unwrapped line) wider than the rectangle shrinks the font until it fits, down to
    /// <paramref name="minFontSize"/>; lines then wrap at spaces only.
    /// </summary>
    public void Arrange(float width, float height, ITextMeasurer measurer, float minFontSize)
    {
        var key = (_text, width, FontSize, minFontSize, measurer, Bold, RightToLeft, LineSpacing, WordWrap);
        if (key == _fitFor)
        {
            Layout.Build(_text, _fitted, WordWrap ? width : float.PositiveInfinity, Bold, RightToLeft, LineSpacing, measurer);
        }
        else
        {
            Arrange(width, measurer, minFontSize);
            var size = Layout.FontSize;
            var widest = WordWrap ? Layout.LongestWord : Layout.Width;
            if (size > minFontSize && width > 0 && widest > width + 1e-3f)
            {
                // Glyph advances scale with the size, so the size that fits is found in one step.
                Layout.Build(_text, MathF.Max(minFontSize, size * width / widest * 0.999f),
                    WordWrap ? width : float.PositiveInfinity, Bold, RightToLeft, LineSpacing, measurer);
            }
            _fitFor = key;
            _fitted = Layout.FontSize;
        }
        // Half a unit of slack, so a text that fits exactly is never dropped by rounding.
        Dropped = DropsWhenCramped && Layout.Height > height + 0.5f;
    }

    /// <summary>Makes a label on a new child object stretched over <paramref name="parent"/>'s rectangle.</summary>
    public static Label AddTo(SceneObject parent, string text, float fontSize, Color color, bool bold = false)
    {
        var rect = RectTransform.AddChild(parent, "Label");
        rect.Stretch();
        return rect.Owner.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Color = color;
            l.Bold = bold;
        });
    }
}
