using System.Numerics;
using Zanplo.Engine.UI;

namespace Zanplo.Engine.Tests.UI;

/// <summary>The player's interface scale lowered to what keeps marked panels in the window and marked elements off the keep-clear area.</summary>
public class ScaleFitTests
{
    [Fact]
    public void APanelThatWouldLeaveTheCanvasLowersTheScaleToTheLargestThatHoldsItAndANewWindowFitsAgain()
    {
        using var ui = new UiScene(540, 960);
        var panel = ui.Add("Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 1000));
        panel.StaysInside = true;
        ui.Ui.UserScale = 2f;
        // The first frame starts the new panel's components; the fitted scale is kept, and logged, once they have.
        ui.Step(2);

        // The canvas is 1080 / s units wide: 900 units and a margin on each side fit up to s = 1080 / 932.
        const float m = UiSystem.EdgeMargin;
        Assert.Equal(1080f / (900 + 2 * m), ui.Ui.UsedScale, 2);
        Assert.InRange(panel.Rect.X, m - 0.5f, m + 1f);
        Assert.Single(ui.Runtime.Log.Lines, l => l.Text.StartsWith($"Interface scale: 2 asked, {ui.Ui.UsedScale:0.##} used", StringComparison.Ordinal));

        // Landscape, the canvas is 1920 / s units high: 1000 units fit up to s = 1920 / 1032.
        ui.Runtime.Screen.Width = 1920;
        ui.Runtime.Screen.Height = 960;
        ui.Step();
        Assert.Equal(1920f / (1000 + 2 * m), ui.Ui.UsedScale, 2);
        Assert.InRange(ui.Canvas.SizeFor(panel.Owner).Y - panel.Rect.Bottom, m - 0.5f, m + 1f);
    }

    [Fact]
    public void AMarkedElementIsKeptOffTheKeepClearAreaAndAnUnmarkedOneIsNot()
    {
        using var ui = new UiScene(540, 960);
        // A button pinned 100 units above the bottom edge; the area covers the window's lower half less its last 120 px.
        var button = ui.Add("Button", new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(200, 200));
        var area = new UiRect(0, 480, 540, 360);
        ui.Ui.KeepClearArea = area;
        ui.Ui.UserScale = 2f;
        ui.Step();
        Assert.Equal(2f, ui.Ui.UsedScale);

        button.KeepsClear = true;
        ui.Ui.UserScale = 1.9f;
        ui.Step();

        // Its top is 300 units above the bottom: 960 - 300 * 0.5 * s >= 840 holds up to s = 0.8, so the scale stops at 1.
        Assert.Equal(1f, ui.Ui.UsedScale);
        ui.Ui.KeepClearArea = new UiRect(0, 480, 540, 240);
        ui.Ui.UserScale = 2f;
        ui.Step();
        // Now 960 - 150 s >= 720 holds up to s = 1.6.
        Assert.Equal(1.6f, ui.Ui.UsedScale, 2);
        Assert.True(button.ScreenRect.Y >= 720 - 0.5f);
    }

    [Fact]
    public void APanelThatCannotFitTheAskedScaleShrinksAloneAndTriesItAgainWhenShownAgain()
    {
        using var ui = new UiScene(540, 960);
        // A button bar that fits twice its size, and a card that does not.
        var bar = ui.Add("Bar", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(400, 100));
        bar.StaysInside = true;
        var card = ui.Add("Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 1000));
        card.StaysInside = true;
        var inside = ui.Add("Caption", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 50), card.Owner);
        ui.Ui.UserScale = 2f;
        ui.Step(2);

        const float m = UiSystem.EdgeMargin;
        var cardScale = 1080f / (900 + 2 * m);
        Assert.Equal(2f, ui.Ui.ScaleOf(bar.Owner));
        Assert.Equal(cardScale, ui.Ui.ScaleOf(card.Owner), 2);
        // What lies inside a panel is laid out at its panel's scale, and the lowest in sight is reported.
        Assert.Equal(cardScale, ui.Ui.ScaleOf(inside.Owner), 2);
        Assert.InRange(inside.ScreenRect.Width, 100f * 0.5f * cardScale - 0.5f, 100f * 0.5f * cardScale + 0.5f);
        Assert.Equal(400f * 0.5f * 2f, bar.ScreenRect.Width, 1);
        Assert.Equal(cardScale, ui.Ui.UsedScale, 2);

        // Closed, the card holds nothing back; shown again with less to carry, it takes the asked scale.
        card.Owner.SetActive(false);
        ui.Step();
        Assert.Equal(2f, ui.Ui.UsedScale);
        card.SizeDelta = new Vector2(300, 300);
        card.Owner.SetActive(true);
        ui.Step();
        Assert.Equal(2f, ui.Ui.ScaleOf(card.Owner));
    }

    [Fact]
    public void AnAskedScaleBelowOneIsNeverLoweredFurther()
    {
        using var ui = new UiScene(540, 960);
        var panel = ui.Add("Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1400, 1000));
        panel.StaysInside = true;
        ui.Ui.UserScale = 0.8f;
        ui.Step();
        Assert.Equal(0.8f, ui.Ui.UsedScale);
        Assert.DoesNotContain(ui.Runtime.Log.Lines, l => l.Text.StartsWith("Interface scale", StringComparison.Ordinal));
    }
}
