namespace Zanplo.Engine.Text;

/// <summary>Widths of glyphs, as fractions of the font size, in the fonts the interface is drawn with.</summary>
public interface ITextMeasurer
{
    /// <summary>How far the pen moves after <paramref name="codepoint"/> at font size 1.</summary>
    float Advance(int codepoint, bool bold);
}

/// <summary>A stand-in without font files: every glyph as wide as an average sans-serif one.</summary>
public sealed class ApproximateMeasurer : ITextMeasurer
{
    public static readonly ApproximateMeasurer Instance = new();

    public float Advance(int codepoint, bool bold) => codepoint == ' ' ? 0.32f : bold ? 0.62f : 0.58f;
}
