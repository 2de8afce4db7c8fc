using Zanplo.Engine.UI;

namespace Zanplo.Engine.Tests.Text;

public class LabelFitTests
{
    private static readonly HalfEmMeasurer s_measurer = new();

    // Each glyph is half the size wide: "Home" at 40 needs 80 units, "Go home now" 220 unwrapped.
    [Theory]
    [InlineData("Home", true, 200f, 10f, 40f, 1)]        // fits: the size stays
    [InlineData("Home", true, 60f, 10f, 30f, 1)]         // shrinks until the word fits
    [InlineData("Home", true, 60f, 35f, 35f, 1)]         // never below the floor, and the word stays whole
    [InlineData("Go home now", true, 100f, 10f, 40f, 3)] // every word fits: wraps at spaces at full size
    [InlineData("Go home now", false, 110f, 10f, 20f, 1)] // an unwrapped line shrinks as a whole
    public void ALabelShrinksItsFontUntilItsWidestWordFitsDownToTheFloor(string text, bool wrap, float width, float floor, float size, int lines)
    {
        var label = new Label { Text = text, FontSize = 40, WordWrap = wrap };

        label.Arrange(width, 1000, s_measurer, floor);

        Assert.Equal(size, label.Layout.FontSize, 0.1f);
        Assert.Equal(lines, label.Layout.Lines.Count);
    }

    [Fact]
    public void AShrunkLabelGrowsBackWhenItsRectangleWidens()
    {
        var label = new Label { Text = "Home", FontSize = 40 };
        label.Arrange(60, 100, s_measurer, 10);
        label.Arrange(60, 100, s_measurer, 10);
        Assert.Equal(30f, label.Layout.FontSize, 0.1f);

        label.Arrange(300, 100, s_measurer, 10);

        Assert.Equal(40f, label.Layout.FontSize, 0.1f);
    }
}
