/*
 * Compares the baked fonts and icons shipped as a resource with ones made afresh from the font
 * files and the icon painting code, so that a change to either without a new bake fails. Further
 * tests tie the texts to the fonts in two steps: each character shown must be among
 * UiFonts.Codepoints, and each of those must have a glyph in both shipped fonts. The two lazy
 * dictionaries map entry names to bytes and are shared by the tests, which only read them.
 */
using System.Globalization;
using StbImageSharp;
using Zanplo.Desktop.Fonts;
using Zanplo.Desktop.Rendering;
using Zanplo.Engine.Text;
using Zanplo.Game.Screens.Texts;

namespace Zanplo.Desktop.Tests;

public class UiBakeTests
{
    /// <summary>
    /// The filter lets every entry through, so one that the baker no longer makes still turns up
    /// when the names are compared.
    /// </summary>
    private static readonly Lazy<Dictionary<string, byte[]>> s_shipped = new(() =>
        BakedPack.ReadShipped(UiBake.Resource, _ => true));

    // Made once for the class: the distance fields take a good part of a second.
    private static readonly Lazy<Dictionary<string, byte[]>> s_fresh = new(() =>
        UiBake.Make(FontFile("DejaVuSans.ttf"), FontFile("DejaVuSans-Bold.ttf")).ToDictionary(e => e.Name, e => e.Data));

    [Fact]
    public void TheShippedBakeHoldsExactlyWhatTheBakerMakesToday()
    {
        // Names only, sorted because a dictionary promises no order; the font and icon tests
        // compare the contents. The coin below keeps two empty packs from passing as equal.
        Assert.Equal(s_fresh.Value.Keys.Order(), s_shipped.Value.Keys.Order());
        Assert.Contains(UiBake.IconPrefix + "coin", s_shipped.Value.Keys);
    }

    [Theory]
    [InlineData(UiBake.RegularFont)]
    [InlineData(UiBake.BoldFont)]
    public void TheShippedFontIsTheOneTheBakerMakesFromTheShippedFontFile(string entry)
    {
        var shipped = BakedFont.Read(s_shipped.Value[entry]);
        var fresh = BakedFont.Read(s_fresh.Value[entry]);

        // Sizes and glyph records must match exactly, since they place the glyphs in the atlas;
        // only the pixels get a tolerance.
        Assert.Equal((fresh.BaseSize, fresh.Padding, fresh.AtlasWidth, fresh.AtlasHeight), (shipped.BaseSize, shipped.Padding, shipped.AtlasWidth, shipped.AtlasHeight));
        Assert.Equal(fresh.Glyphs, shipped.Glyphs);
        AssertSamePixels(fresh.Atlas, shipped.Atlas, entry);
    }

    [Theory]
    [InlineData(UiBake.RegularFont)]
    [InlineData(UiBake.BoldFont)]
    public void TheShippedFontHasAVisibleGlyphForEveryCodepointTheGameShows(string entry)
    {
        var font = BakedFont.Read(s_shipped.Value[entry]);
        // ToDictionary throws on a repeated key, so a font with two glyphs for one codepoint fails
        // here.
        var byCodepoint = font.Glyphs.ToDictionary(g => g.Codepoint);

        Assert.All(UiFonts.Codepoints(), c =>
        {
            Assert.True(byCodepoint.TryGetValue(c, out var g), $"U+{c:X4} is missing");
            // The no-break space comes out of the field maker with no advance, as it always has.
            Assert.True(g.AdvanceX > 0 || g.Width > 0 || c == 0xA0, $"U+{c:X4} has no width");
            // The sum is the first column past the glyph, so it may equal the atlas width; the
            // same goes for rows below.
            Assert.InRange(g.X + g.Width, 0, font.AtlasWidth);
            Assert.InRange(g.Y + g.Height, 0, font.AtlasHeight);
        });
        // Letters leave ink in the atlas: the field rises above the edge level inside them.
        var a = byCodepoint['a'];
        var inked = 0;
        // The atlas has one byte per pixel, row after row, so pixel (x, y) is at y * AtlasWidth +
        // x.
        for (var y = (int)a.Y; y < (int)(a.Y + a.Height); y++)
        {
            for (var x = (int)a.X; x < (int)(a.X + a.Width); x++)
                inked += font.Atlas[y * font.AtlasWidth + x] > 128 ? 1 : 0;
        }
        Assert.True(inked > 50, $"'a' has {inked} inked pixels");
    }

    [Fact]
    public void EveryTextOfBothLanguagesIsDrawnWithBakedGlyphs()
    {
        // Arabic is shaped first because the joined letter forms are codepoints of their own, and
        // those are what is drawn. Formatting with 1234567890 puts all ten digits into the texts
        // that have a placeholder.
        var baked = UiFonts.Codepoints().ToHashSet();
        var shown = GameStrings.EnglishTable.Values
            .Concat(GameStrings.ArabicTable.Values.Select(t => ArabicShaper.Shape(string.Format(CultureInfo.InvariantCulture, t, 1234567890))))
            .Append(ArabicShaper.Shape(MenuTexts.Settings.ArabicName));

        // Runes are whole codepoints, so a surrogate pair is looked up as one value.
        Assert.All(shown, text => Assert.All(text.EnumerateRunes(), r => Assert.True(baked.Contains(r.Value), $"U+{r.Value:X4} of \"{text}\" is not baked")));
    }

    [Fact]
    public void TheShippedIconsAreTheOnesTheCodePaintsToday()
    {
        // The window's icon has an entry name of its own, which is why it is picked out here and
        // counted as the + 1 below.
        var icons = s_fresh.Value.Keys.Where(k => k.StartsWith(UiBake.IconPrefix, StringComparison.Ordinal) || k == UiBake.WindowIconEntry).ToList();

        Assert.Equal(UiIcons.All().Count() + 1, icons.Count);
        Assert.All(icons, name => AssertSamePixels(s_fresh.Value[name], s_shipped.Value[name], name));
        Assert.Equal(UiIcons.All().Select(i => i.Name).Order(), UiBake.ShippedIcons().Select(i => i.Name).Order());
    }

    [Fact]
    public void TheDesktopEntrysIconIsTheWindowsIconPaintedLarger()
    {
        using var file = File.OpenRead(Path.Combine(AppContext.BaseDirectory, "Packaging", "zanplo.png"));
        var png = ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);

        Assert.Equal((256, 256), (png.Width, png.Height));
        AssertSamePixels(UiIcons.WindowIcon(256), png.Data, "packaging/linux/zanplo.png");
    }

    // Floating-point maths in another C library may land a step away in a rare pixel; anything
    // more is a stale bake.
    private static void AssertSamePixels(byte[] expected, byte[] actual, string what)
    {
        Assert.Equal(expected.Length, actual.Length);
        var worst = 0;
        // Bytes are subtracted as ints, so 3 - 5 gives -2 and counts as 2 steps instead of
        // wrapping round.
        for (var i = 0; i < expected.Length; i++)
            worst = Math.Max(worst, Math.Abs(expected[i] - actual[i]));
        Assert.True(worst <= 1, $"{what}: a pixel is {worst} steps off; run `dotnet run tools/bake-ui.cs` from the repository's root");
    }

    private static byte[] FontFile(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", name));
}
