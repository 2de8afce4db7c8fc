using Zanplo.Engine.Text;

namespace Zanplo.Engine.Tests.Text;

/// <summary>Every glyph half the font size wide: at size 10 each letter or space is 5 units.</summary>
internal sealed class HalfEmMeasurer : ITextMeasurer
{
    public float Advance(int codepoint, bool bold) => 0.5f;
}
