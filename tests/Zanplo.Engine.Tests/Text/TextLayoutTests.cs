/*
 * Checks how a text is broken into lines and styled runs, with a measurer that makes each glyph
 * half the font size wide. At the size of 10 used here a glyph is 5 units, so the expected breaks
 * can be counted in characters: a width of 40 holds 8. Each test builds a layout, and the Lines
 * helper turns its runs back into strings for comparison.
 */
using Zanplo.Engine.Text;

namespace Zanplo.Engine.Tests.Text;

public class TextLayoutTests
{
    private static readonly HalfEmMeasurer s_measurer = new();

    /// <summary>
    /// A line names a range in the layout's run list, and a run names a range in its codepoints.
    /// Codepoints are converted one by one because one above U+FFFF needs two chars.
    /// </summary>
    private static List<string> Lines(TextLayout layout)
    {
        var lines = new List<string>();
        foreach (var line in layout.Lines)
        {
            var text = "";
            for (var r = line.FirstRun; r < line.FirstRun + line.RunCount; r++)
            {
                var run = layout.Runs[r];
                foreach (var cp in layout.Codepoints.Slice(run.Start, run.Length))
                    text += char.ConvertFromUtf32(cp);
            }
            lines.Add(text);
        }
        return lines;
    }

    [Theory]
    [InlineData("one two three four", 40f, new[] { "one two", "three", "four" })]
    [InlineData("one two three four", 1000f, new[] { "one two three four" })]
    [InlineData("first\nsecond line", 50f, new[] { "first", "second", "line" })]
    public void WrappedLinesStayInsideTheWidth(string text, float width, string[] expected)
    {
        var layout = new TextLayout();
        layout.Build(text, 10, width, bold: false, rightToLeft: false, lineSpacing: 1.2f, s_measurer);

        Assert.Equal(expected, Lines(layout));
        Assert.All(layout.Lines, l => Assert.True(l.Width <= width, $"a line of {l.Width} in {width}"));
        // Lines are 10 × 1.2 = 12 apart and the last adds only its font size, so three lines are
        // 12 × 2 + 10 = 34 high.
        Assert.Equal(12f * (expected.Length - 1) + 10f, layout.Height, 3);
    }

    // A shaped Arabic word split between letters would join wrongly, so no word is ever split: one
    // wider than the width stands alone on its line and runs past it.
    [Theory]
    [InlineData("unbreakable", false, new[] { "unbreakable" })]
    [InlineData("a unbreakable b", false, new[] { "a", "unbreakable", "b" })]
    [InlineData("a unbreakable b", true, new[] { "b", "unbreakable", "a" })]
    [InlineData("go unbreakable", false, new[] { "go", "unbreakable" })]
    public void AWordWiderThanTheWidthIsNeverBrokenInside(string text, bool rightToLeft, string[] expected)
    {
        var layout = new TextLayout();
        layout.Build(text, 10, 25, bold: false, rightToLeft, lineSpacing: 1.2f, s_measurer);

        Assert.Equal(expected, Lines(layout));
        // The 11 letters of "unbreakable" take 55 units, over twice the width of 25, and are
        // reported in full.
        Assert.Equal(55f, layout.LongestWord, 3);
    }

    // A path ends a line after a separator, so a folder's or a file's name is never cut, from either end.
    [Theory]
    [InlineData("/home/player/zanplo/save.json", 65f, false, new[] { "/home/player/", "zanplo/", "save.json" })]
    // Right to left, the first line is the one the filling from the end makes.
    [InlineData("/home/player/zanplo/save.json", 65f, true, new[] { "save.json", "zanplo/", "/home/player/" })]
    [InlineData("C:\\Users\\Ann\\zanplo.json", 60f, false, new[] { "C:\\Users\\", "Ann\\", "zanplo.json" })]
    [InlineData("saved to /tmp/zanplo-export.json", 90f, false, new[] { "saved to /tmp/", "zanplo-export.json" })]
    public void APathIsBrokenOnlyAfterItsSeparators(string text, float width, bool rightToLeft, string[] expected)
    {
        var layout = new TextLayout();
        layout.Build(text, 10, width, bold: false, rightToLeft, lineSpacing: 1.2f, s_measurer);

        Assert.Equal(expected, Lines(layout));
        // A line may fill the width exactly: "/home/player/" has 13 characters, 65 units, and
        // "zanplo-export.json" has 18, 90 units.
        Assert.All(layout.Lines, l => Assert.True(l.Width <= width, $"a line of {l.Width} in {width}"));
    }

    [Fact]
    public void RightToLeftTextIsFilledFromItsEndWhereTheLineBegins()
    {
        var layout = new TextLayout();
        layout.Build("ccc bbb aaa", 10, 40, bold: false, rightToLeft: true, lineSpacing: 1.2f, s_measurer);

        // From the end, "bbb aaa" takes 35 of the 40 units and "ccc" is left over; filling from
        // the start would give "ccc bbb" first.
        Assert.Equal(["bbb aaa", "ccc"], Lines(layout));
    }

    [Fact]
    public void BoldTagsAreTakenOutAndMarkABoldRun()
    {
        var layout = new TextLayout();
        layout.Build("<b>ID: </b>42", 10, 1000, bold: false, rightToLeft: false, lineSpacing: 1.2f, s_measurer);

        Assert.Equal(["ID: 42"], Lines(layout));
        Assert.Equal(2, layout.Runs.Count);
        Assert.True(layout.Runs[0].Bold);
        // The space inside the tags belongs to the bold run: "ID: " is 4 glyphs, so the plain run
        // starts at 4 × 5 = 20 and the whole line is 6 × 5 = 30 wide.
        Assert.Equal(4, layout.Runs[0].Length);
        Assert.False(layout.Runs[1].Bold);
        Assert.Equal(20f, layout.Runs[1].X);
        Assert.Equal(30f, layout.Width);
    }
}
