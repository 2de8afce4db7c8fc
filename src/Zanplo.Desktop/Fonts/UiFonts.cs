using Raylib_cs;
using Zanplo.Desktop.Rendering;
using Zanplo.Engine.Text;

namespace Zanplo.Desktop.Fonts;

/// <summary>
/// DejaVu Sans regular and bold as signed-distance-field fonts, so that one atlas each draws
/// crisp text at every size. They carry every codepoint the game shows: Latin with its
/// Latin-1 letters, the bullet, the ellipsis, infinity, the Arabic-Indic digits and Arabic
/// punctuation, and the Arabic presentation forms the shaper produces. A glyph that was not
/// asked for would be drawn as '?'. Their distance fields are made ahead of time (see
/// <see cref="UiBake"/>) and only go up to the GPU here.
/// </summary>
internal sealed unsafe class UiFonts : ITextMeasurer, IDisposable
{
    /// <summary>Pixel size the distance fields are made at.</summary>
    public const int BaseSize = 64;
    public const int AtlasPadding = 4;

    private readonly float[] _regularAdvance = new float[0x10000];
    private readonly float[] _boldAdvance = new float[0x10000];

    public UiFonts()
    {
        Regular = Load(UiBake.ShippedFont(UiBake.RegularFont), _regularAdvance);
        Bold = Load(UiBake.ShippedFont(UiBake.BoldFont), _boldAdvance);
    }

    public Font Regular { get; }
    public Font Bold { get; }

    public bool IsValid => Regular.GlyphCount > 0 && Bold.GlyphCount > 0;

    public float Advance(int codepoint, bool bold)
    {
        var table = bold ? _boldAdvance : _regularAdvance;
        if ((uint)codepoint < (uint)table.Length && table[codepoint] >= 0)
            return table[codepoint];
        return table['?'];
    }

    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++)
            list.Add(c);
        for (var c = 0xA0; c <= 0xFF; c++)
            list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2192, 0x221E, 0x00D7, 0x2713]);
        list.AddRange([0x060C, 0x061B, 0x061F, 0x066A, 0x066B, 0x066C]);
        for (var c = 0x0660; c <= 0x0669; c++)
            list.Add(c);
        for (var c = 0xFE70; c <= 0xFEFC; c++)
        {
            if (c != 0xFE75)
                list.Add(c);
        }
        return [.. list.Distinct()];
    }

    private static Font Load(BakedFont baked, float[] advances)
    {
        Array.Fill(advances, -1f);
        var font = baked.Upload();
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        foreach (var g in baked.Glyphs)
        {
            var advance = g.AdvanceX != 0 ? g.AdvanceX : g.Width;
            if ((uint)g.Codepoint < (uint)advances.Length)
                advances[g.Codepoint] = advance / (float)baked.BaseSize;
        }
        return font;
    }

    public void Dispose()
    {
        if (Regular.GlyphCount > 0)
            Raylib.UnloadFont(Regular);
        if (Bold.GlyphCount > 0)
            Raylib.UnloadFont(Bold);
    }
}
