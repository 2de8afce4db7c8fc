using Zanplo.Engine.Rendering;

namespace Zanplo.Game.Screens;

/// <summary>
/// How well a text stands out from what is behind it: the ratio of the two colours' relative
/// luminances, from 1 (the same) to 21 (black on white). Body text needs 4.5, large text 3.
/// </summary>
public static class Contrast
{
    public const float Body = 4.5f;
    public const float Large = 3f;

    /// <summary>
    /// Canvas units from which a text counts as large: the reference area is a phone's 1080 units
    /// across for about 360 points, so three units make a point (18 points, or 14 bold).
    /// </summary>
    public const float LargeSize = 54f;
    public const float LargeBoldSize = 42f;

    public static float Ratio(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    public static float Needed(float fontSize, bool bold) =>
        fontSize >= (bold ? LargeBoldSize : LargeSize) ? Large : Body;

    /// <summary><paramref name="top"/> drawn with its alpha over an opaque <paramref name="under"/>.</summary>
    public static Color Over(Color top, Color under) => new(
        top.R * top.A + under.R * (1 - top.A),
        top.G * top.A + under.G * (1 - top.A),
        top.B * top.A + under.B * (1 - top.A));

    private static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    private static float Linear(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        return v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    }
}
