using Raylib_cs;

namespace Zanplo.Desktop.Fonts;

/// <summary>Where a glyph sits in the atlas and how it is placed on the line, in atlas pixels.</summary>
internal readonly record struct BakedGlyph(int Codepoint, int OffsetX, int OffsetY, int AdvanceX, float X, float Y, float Width, float Height);

/// <summary>
/// A signed-distance-field font made once from its font file: the glyph table and the atlas's
/// coverage bytes (one a pixel). Making the fields takes a good part of a second, so they are
/// made when the game is built and shipped with it; at start they only go up to the GPU.
/// </summary>
internal sealed unsafe class BakedFont
{
    public BakedFont(int baseSize, int padding, BakedGlyph[] glyphs, int atlasWidth, int atlasHeight, byte[] atlas)
    {
        BaseSize = baseSize;
        Padding = padding;
        Glyphs = glyphs;
        AtlasWidth = atlasWidth;
        AtlasHeight = atlasHeight;
        Atlas = atlas;
    }

    public int BaseSize { get; }
    public int Padding { get; }
    public BakedGlyph[] Glyphs { get; }
    public int AtlasWidth { get; }
    public int AtlasHeight { get; }

    /// <summary>The atlas's alpha, rows top first; its grey is white throughout.</summary>
    public byte[] Atlas { get; }

    /// <summary>Makes the distance fields of the codepoints from a font file (CPU only, no window needed).</summary>
    public static BakedFont Make(byte[] fontFile, int[] codepoints, int baseSize, int padding)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = fontFile)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, fontFile.Length, baseSize, cps, codepoints.Length, FontType.Sdf);
        if (glyphs == null)
            throw new InvalidDataException("The font file could not be read.");
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, baseSize, padding, 1);
        try
        {
            if (image.Format != PixelFormat.UncompressedGrayAlpha)
                throw new InvalidDataException($"The font atlas came out as {image.Format}.");
            var table = new BakedGlyph[codepoints.Length];
            for (var i = 0; i < table.Length; i++)
            {
                var g = glyphs[i];
                var r = recs[i];
                table[i] = new BakedGlyph(g.Value, g.OffsetX, g.OffsetY, g.AdvanceX, r.X, r.Y, r.Width, r.Height);
            }
            var pixels = (byte*)image.Data;
            var atlas = new byte[image.Width * image.Height];
            for (var i = 0; i < atlas.Length; i++)
            {
                if (pixels[2 * i] != 255)
                    throw new InvalidDataException("The font atlas is not white throughout.");
                atlas[i] = pixels[2 * i + 1];
            }
            return new BakedFont(baseSize, padding, table, image.Width, image.Height, atlas);
        }
        finally
        {
            Raylib.UnloadImage(image);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            Raylib.MemFree(recs);
        }
    }

    public byte[] Write()
    {
        using var memory = new MemoryStream();
        using (var writer = new BinaryWriter(memory))
        {
            writer.Write(BaseSize);
            writer.Write(Padding);
            writer.Write(Glyphs.Length);
            foreach (var g in Glyphs)
            {
                writer.Write(g.Codepoint);
                writer.Write(g.OffsetX);
                writer.Write(g.OffsetY);
                writer.Write(g.AdvanceX);
                writer.Write(g.X);
                writer.Write(g.Y);
                writer.Write(g.Width);
                writer.Write(g.Height);
            }
            writer.Write(AtlasWidth);
            writer.Write(AtlasHeight);
            writer.Write(Atlas);
        }
        return memory.ToArray();
    }

    public static BakedFont Read(byte[] data)
    {
        using var reader = new BinaryReader(new MemoryStream(data));
        var baseSize = reader.ReadInt32();
        var padding = reader.ReadInt32();
        var glyphs = new BakedGlyph[reader.ReadInt32()];
        for (var i = 0; i < glyphs.Length; i++)
        {
            glyphs[i] = new BakedGlyph(reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(),
                reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
        }
        var width = reader.ReadInt32();
        var height = reader.ReadInt32();
        var atlas = reader.ReadBytes(width * height);
        if (atlas.Length != width * height)
            throw new InvalidDataException("The font atlas is cut short.");
        return new BakedFont(baseSize, padding, glyphs, width, height, atlas);
    }

    /// <summary>
    /// The font with its atlas on the GPU (needs the window). Its glyph table and rectangles are
    /// in raylib's own memory, so unloading the font frees them; the glyphs carry no pictures of
    /// their own, which only raylib's CPU-side text drawing would read.
    /// </summary>
    public Font Upload()
    {
        var n = Glyphs.Length;
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(n * sizeof(GlyphInfo)));
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(n * sizeof(Rectangle)));
        for (var i = 0; i < n; i++)
        {
            var g = Glyphs[i];
            glyphs[i] = new GlyphInfo { Value = g.Codepoint, OffsetX = g.OffsetX, OffsetY = g.OffsetY, AdvanceX = g.AdvanceX };
            recs[i] = new Rectangle(g.X, g.Y, g.Width, g.Height);
        }
        var image = new Image
        {
            Width = AtlasWidth,
            Height = AtlasHeight,
            Mipmaps = 1,
            // One channel: the text shader reads the distance from red, so the atlas takes half
            // the memory a grey-and-alpha one would.
            Format = PixelFormat.UncompressedGrayscale,
            Data = Raylib.MemAlloc((uint)(AtlasWidth * AtlasHeight)),
        };
        Atlas.CopyTo(new Span<byte>(image.Data, Atlas.Length));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return new Font
        {
            BaseSize = BaseSize,
            GlyphCount = n,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }
}
