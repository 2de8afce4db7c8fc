/*
 * Checks that shaping turns a line from logical order into the glyphs as drawn from left to right.
 * Whole lines are compared code by code, while the longer mixed lines are checked by where their
 * numbers and words end up. Expected strings are written as escapes, because an editor would
 * reorder Arabic text on display and hide the very order under test.
 */
using Zanplo.Engine.Text;

namespace Zanplo.Engine.Tests.Text;

public class ArabicShaperTests
{
    /// <summary>
    /// Lam and alef join into one glyph, so "لا" gives the single code FEFB, and FEFC where a
    /// letter joins before it. Vowel marks are dropped, which is why the two spellings of the same
    /// word share one result. Western digits become Arabic-Indic ones even in a line without Arabic
    /// letters, as in "Level 12".
    /// </summary>
    [Theory]
    [InlineData("مرحبا ١٢٣", "\u0661\u0662\u0663 \uFE8E\uFE92\uFEA3\uFEAE\uFEE3")]
    [InlineData("مرحبا 123", "\u0661\u0662\u0663 \uFE8E\uFE92\uFEA3\uFEAE\uFEE3")]
    [InlineData("سلام", "\uFEE1\uFEFC\uFEB3")]
    [InlineData("سَلامٌ", "\uFEE1\uFEFC\uFEB3")]
    [InlineData("لا", "\uFEFB")]
    [InlineData("", "")]
    [InlineData("مرحبا Zanplo", "Zanplo \uFE8E\uFE92\uFEA3\uFEAE\uFEE3")]
    [InlineData("Level 12", "Level \u0661\u0662")]
    public void LinesAreDrawnInPresentationFormsAndVisualOrder(string logical, string drawn) =>
        Assert.Equal(Codes(drawn), Codes(ArabicShaper.Shape(logical)));

    [Fact]
    public void ATwelveInsideArabicTextIsDrawnAsArabicIndicOneThenTwo()
    {
        var drawn = ArabicShaper.Shape("المستوى 12 من 40");

        Assert.Contains("\u0661\u0662", drawn, StringComparison.Ordinal);
        Assert.Contains("\u0664\u0660", drawn, StringComparison.Ordinal);
        Assert.DoesNotContain('1', drawn);
        // The line reads from the right: the last logical number is drawn leftmost.
        Assert.True(drawn.IndexOf("\u0664\u0660", StringComparison.Ordinal) < drawn.IndexOf("\u0661\u0662", StringComparison.Ordinal));
    }

    [Fact]
    public void LatinWordsInsideArabicKeepTheirOrderAndTheirPlaceFromTheRight()
    {
        // The two Latin words must come out as one unbroken stretch; reversing them word by word
        // would give "Game Zanplo".
        var drawn = ArabicShaper.Shape("العب Zanplo Game الآن");

        Assert.Contains("Zanplo Game", drawn, StringComparison.Ordinal);
        // "now" (the last logical word) is drawn at the left end, "play" at the right end.
        Assert.EndsWith(ArabicShaper.Shape("العب"), drawn, StringComparison.Ordinal);
        Assert.StartsWith(ArabicShaper.Shape("الآن"), drawn, StringComparison.Ordinal);
    }

    [Fact]
    public void EveryArabicLetterIsReplacedByAPresentationForm()
    {
        // The unshaped letters lie near U+0600, far below the range checked here, so a letter
        // passed through unchanged fails.
        const string alphabet = "ابتثجحخدذرزسشصضطظعغفقكلمنهويءآأؤإئةى";
        foreach (var c in ArabicShaper.Shape(alphabet))
            Assert.InRange(c, '\uFE70', '\uFEFC');
    }

    /// <summary>
    /// Writes each char as four hex digits, so a failed comparison shows readable codes such as
    /// "FE8E FE92" instead of reordered glyphs.
    /// </summary>
    private static string Codes(string s) => string.Join(' ', s.Select(c => ((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture)));
}
