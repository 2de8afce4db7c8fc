using System.Globalization;

namespace Zanplo.Desktop.Fonts;

/// <summary>
/// How much of a screen pixel a glyph covers, read from its distance field: the text shader runs
/// this, and the tests run the same rule on the CPU over the baked atlas. The fields are steep
/// (the field maker spends the whole byte range on about two atlas pixels each side of the edge),
/// so at small sizes one sample a pixel falls between the strokes of a thin letter and the letter
/// vanishes; when a pixel spans more than <see cref="SupersampleFrom"/> atlas pixels it is
/// sampled on a grid of <see cref="Grid"/> x <see cref="Grid"/> points instead and the covers are
/// averaged, which gives the stroke the share of the pixel it really has.
/// </summary>
internal static class SdfCoverage
{
    /// <summary>The field's value on a glyph's edge.</summary>
    public const float Edge = 0.5f;

    /// <summary>How far the field climbs for one atlas pixel nearer the inside.</summary>
    public const float PerTexel = 64f / 255f;

    public const int Grid = 3;
    public const float SupersampleFrom = 1.5f;

    /// <summary>
    /// Strokes are widened by this share of a screen pixel when the text is small (fully from
    /// <see cref="FullBoldAt"/> atlas pixels a screen pixel), so a hairline stays readable.
    /// </summary>
    public const float Bolden = 0.15f;

    public const float FullBoldAt = 5f;

    /// <summary>
    /// The cover of one sample of value <paramref name="d"/> whose footprint spans
    /// <paramref name="sampleTexels"/> atlas pixels, in a screen pixel spanning <paramref name="pixelTexels"/>.
    /// </summary>
    public static float Cover(float d, float sampleTexels, float pixelTexels)
    {
        var w = MathF.Max(0.5f * PerTexel * sampleTexels, 0.004f);
        var edge = Edge - Bolden * PerTexel * pixelTexels * Math.Clamp((pixelTexels - 1f) / (FullBoldAt - 1f), 0f, 1f);
        return SmoothStep(edge - w, edge + w, d);
    }

    /// <summary>
    /// The cover of the screen pixel whose centre maps to (<paramref name="u"/>, <paramref name="v"/>)
    /// in atlas pixels, with <paramref name="texelsPerPixel"/> atlas pixels a screen pixel.
    /// </summary>
    public static float Pixel(Func<float, float, float> sample, float u, float v, float texelsPerPixel)
    {
        if (texelsPerPixel <= SupersampleFrom)
            return Cover(sample(u, v), texelsPerPixel, texelsPerPixel);
        var sum = 0f;
        var step = texelsPerPixel / Grid;
        for (var j = 0; j < Grid; j++)
        {
            for (var i = 0; i < Grid; i++)
                sum += Cover(sample(u + ((i + 0.5f) / Grid - 0.5f) * texelsPerPixel, v + ((j + 0.5f) / Grid - 0.5f) * texelsPerPixel), step, texelsPerPixel);
        }
        return sum / (Grid * Grid);
    }

    private static float SmoothStep(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>The text shader: <see cref="Pixel"/> on the GPU, with the same constants.</summary>
    public static string FragmentShader() => string.Create(CultureInfo.InvariantCulture, $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;

        float cover(float d, float sampleTexels, float texels) {
            float w = max(0.5 * {{PerTexel:R}} * sampleTexels, 0.004);
            float edge = {{Edge:R}} - {{Bolden:R}} * {{PerTexel:R}} * texels * clamp((texels - 1.0) / ({{FullBoldAt:R}} - 1.0), 0.0, 1.0);
            return smoothstep(edge - w, edge + w, d);
        }

        void main() {
            vec2 size = vec2(textureSize(texture0, 0));
            vec2 dx = dFdx(fragTexCoord);
            vec2 dy = dFdy(fragTexCoord);
            float texels = max(length(dx * size), length(dy * size));
            float alpha;
            if (texels <= {{SupersampleFrom:R}}) {
                alpha = cover(texture(texture0, fragTexCoord).r, texels, texels);
            } else {
                alpha = 0.0;
                for (int j = 0; j < {{Grid}}; j++) {
                    for (int i = 0; i < {{Grid}}; i++) {
                        vec2 o = (vec2(float(i), float(j)) + 0.5) / {{Grid}}.0 - 0.5;
                        alpha += cover(texture(texture0, fragTexCoord + o.x * dx + o.y * dy).r, texels / {{Grid}}.0, texels);
                    }
                }
                alpha /= {{Grid * Grid}}.0;
            }
            finalColor = vec4(fragColor.rgb, fragColor.a * alpha) * colDiffuse;
        }
        """);
}
