using Zanplo.Desktop.Fonts;
using Zanplo.Desktop.Rendering;
using Zanplo.Engine.UI;

namespace Zanplo.Desktop.Tests;

/// <summary>
/// Draws the shipped fonts' glyphs on the CPU with the text shader's own rule, from the baked
/// atlas, and checks that every glyph the game shows leaves its ink at every size the interface
/// draws text at, down to the smallest.
/// </summary>
public class GlyphInkTests
{
    private static readonly Lazy<Dictionary<string, BakedFont>> s_fonts = new(() => new()
    {
        [UiBake.RegularFont] = UiBake.ShippedFont(UiBake.RegularFont),
        [UiBake.BoldFont] = UiBake.ShippedFont(UiBake.BoldFont),
    });

    // The smallest text: the legible floor, on a pressed button (which draws at 94 %).
    public static readonly float Smallest = UiSystem.MinTextPixels * 0.94f;

    public static TheoryData<string, float> FontsAndSizes() => new()
    {
        { UiBake.RegularFont, Smallest },
        { UiBake.BoldFont, Smallest },
        { UiBake.RegularFont, 15f },
        { UiBake.BoldFont, 15f },
        { UiBake.RegularFont, 40f },
        { UiBake.RegularFont, 120f },
    };

    [Theory]
    [MemberData(nameof(FontsAndSizes))]
    public void EveryGlyphTheGameShowsLeavesItsInkAtEveryPlacement(string entry, float size)
    {
        var font = s_fonts.Value[entry];
        var scale = size / font.BaseSize;
        var byCodepoint = font.Glyphs.ToDictionary(g => g.Codepoint);
        var faint = new List<string>();
        foreach (var c in UiFonts.Codepoints())
        {
            var glyph = byCodepoint[c];
            // What the glyph covers, in screen pixels, if drawn perfectly.
            var area = InkedTexels(font, glyph) * scale * scale;
            if (area == 0)
                continue;
            foreach (var (fx, fy) in new[] { (0f, 0f), (0.5f, 0.5f), (0.25f, 0.75f), (0.75f, 0.25f) })
            {
                var (total, darkest) = Draw(font, glyph, scale, fx, fy);
                if (total < 0.6f * area || darkest < 0.4f)
                    faint.Add($"U+{c:X4} '{char.ConvertFromUtf32(c)}' at +{fx},+{fy}: ink {total:0.00} of {area:0.00} px, darkest {darkest:0.00}");
            }
        }
        Assert.True(faint.Count == 0, $"{faint.Count} faint glyphs at {size:0.0} px:\n" + string.Join("\n", faint.Take(20)));
    }

    [Theory]
    [InlineData(UiBake.RegularFont)]
    [InlineData(UiBake.BoldFont)]
    public void NoGlyphIsCutByItsAtlasBox(string entry)
    {
        // The tall forms (alef with hamza, U+FE83 and U+FE84, among them) rise above the line's
        // top, which the field maker warns of; their boxes must still hold them whole.
        var font = s_fonts.Value[entry];
        var cut = new List<string>();
        foreach (var g in font.Glyphs)
        {
            int x0 = (int)g.X, y0 = (int)g.Y, x1 = (int)(g.X + g.Width) - 1, y1 = (int)(g.Y + g.Height) - 1;
            var border = 0;
            for (var x = x0; x <= x1; x++)
                border = Math.Max(border, Math.Max(font.Atlas[y0 * font.AtlasWidth + x], font.Atlas[y1 * font.AtlasWidth + x]));
            for (var y = y0; y <= y1; y++)
                border = Math.Max(border, Math.Max(font.Atlas[y * font.AtlasWidth + x0], font.Atlas[y * font.AtlasWidth + x1]));
            if (border >= 128)
                cut.Add($"U+{g.Codepoint:X4}");
        }
        Assert.True(cut.Count == 0, "cut glyphs: " + string.Join(", ", cut));
        Assert.Contains(font.Glyphs, g => g.Codepoint == 0xFE83 && g.OffsetY + font.Padding < 0);
    }

    [Fact]
    public void TheFieldClimbsByTheShadersStepForEachAtlasPixel()
    {
        // Across the left edge of the stem of 'l', the field rises in equal steps between the
        // clamped ends, where the first and last steps are cut short.
        var font = s_fonts.Value[UiBake.RegularFont];
        var l = font.Glyphs.Single(g => g.Codepoint == 'l');
        var y = (int)(l.Y + l.Height / 2);
        var row = Enumerable.Range((int)l.X, (int)l.Width).Select(x => font.Atlas[y * font.AtlasWidth + x] / 255f).ToArray();
        var rising = Enumerable.Range(1, row.Length - 1).Select(i => row[i] - row[i - 1]).Where(d => d > 0.05f).ToArray();

        Assert.True(rising.Length >= 3, string.Join(", ", rising));
        Assert.All(rising[1..^1], d => Assert.InRange(d, SdfCoverage.PerTexel * 0.85f, SdfCoverage.PerTexel * 1.15f));
    }

    [Fact]
    public void TextGrowsCrispRatherThanBlurredWhenMagnified()
    {
        // A large glyph has a hard edge: the cover goes from nothing to full within about a pixel.
        Assert.Equal(0f, SdfCoverage.Cover(SdfCoverage.Edge - SdfCoverage.PerTexel * 0.3f, 0.25f, 0.25f), 3);
        Assert.Equal(1f, SdfCoverage.Cover(SdfCoverage.Edge + SdfCoverage.PerTexel * 0.3f, 0.25f, 0.25f), 3);
        Assert.Equal(0.5f, SdfCoverage.Cover(SdfCoverage.Edge, 0.25f, 0.25f), 3);
    }

    private static int InkedTexels(BakedFont font, BakedGlyph g)
    {
        var n = 0;
        for (var y = (int)g.Y; y < (int)(g.Y + g.Height); y++)
        {
            for (var x = (int)g.X; x < (int)(g.X + g.Width); x++)
                n += font.Atlas[y * font.AtlasWidth + x] >= 128 ? 1 : 0;
        }
        return n;
    }

    // The glyph's quad as the renderer draws it (its atlas rectangle and the padding around it),
    // placed at a fraction of a pixel, every pixel's cover taken by the shader's rule.
    private static (float Total, float Darkest) Draw(BakedFont font, BakedGlyph g, float scale, float fx, float fy)
    {
        float left = g.X - font.Padding, top = g.Y - font.Padding;
        float right = g.X + g.Width + font.Padding, bottom = g.Y + g.Height + font.Padding;
        var width = (int)MathF.Ceiling((right - left) * scale + fx) + 1;
        var height = (int)MathF.Ceiling((bottom - top) * scale + fy) + 1;
        float Sample(float u, float v) => Bilinear(font, Math.Clamp(u, left, right), Math.Clamp(v, top, bottom));
        var total = 0f;
        var darkest = 0f;
        for (var py = 0; py < height; py++)
        {
            for (var px = 0; px < width; px++)
            {
                var u = left + (px + 0.5f - fx) / scale;
                var v = top + (py + 0.5f - fy) / scale;
                if (u < left || u > right || v < top || v > bottom)
                    continue;
                var cover = SdfCoverage.Pixel(Sample, u, v, 1f / scale);
                total += cover;
                darkest = MathF.Max(darkest, cover);
            }
        }
        return (total, darkest);
    }

    // The texture unit's bilinear filter: texel centres at half pixels, edges clamped.
    private static float Bilinear(BakedFont font, float u, float v)
    {
        var x = u - 0.5f;
        var y = v - 0.5f;
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var tx = x - x0;
        var ty = y - y0;
        float At(int ix, int iy) => font.Atlas[Math.Clamp(iy, 0, font.AtlasHeight - 1) * font.AtlasWidth + Math.Clamp(ix, 0, font.AtlasWidth - 1)] / 255f;
        var top = At(x0, y0) + (At(x0 + 1, y0) - At(x0, y0)) * tx;
        var bottom = At(x0, y0 + 1) + (At(x0 + 1, y0 + 1) - At(x0, y0 + 1)) * tx;
        return top + (bottom - top) * ty;
    }
}
