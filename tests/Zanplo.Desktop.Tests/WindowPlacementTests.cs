/*
 * Checks how WindowPlacement sizes and places a window on a monitor, using plain numbers and no
 * real screen. FirstWindow picks the opening size, Clamp fits a wanted size to the monitor, and
 * Position turns a size into the window's corner. AssertOnScreen joins them by placing the
 * computed size and testing its edges.
 */
namespace Zanplo.Desktop.Tests;

public class WindowPlacementTests
{
    [Theory]
    [InlineData(1366, 768, 360, 640)]
    [InlineData(1920, 1080, 534, 952)]
    [InlineData(3840, 2160, 1142, 2032)]
    [InlineData(800, 600, 270, 472)]
    [InlineData(1280, 1024, 504, 896)]
    public void TheFirstWindowIsTheLargestPortraitThatLeavesRoomForPanelsAndTheTitleBar(int screenWidth, int screenHeight, int width, int height)
    {
        var monitor = new MonitorArea(0, 0, screenWidth, screenHeight);

        var size = WindowPlacement.FirstWindow(monitor);

        // In these rows the height is the screen's less 128, and the width follows at about 9:16:
        // 768 gives 640 and 360. On the 600 high screen 472 would give about 265, but the width
        // stops at 270.
        Assert.Equal((width, height), size);
        AssertOnScreen(size, monitor);
    }

    [Theory]
    [InlineData(540, 960, 1366, 768, 360, 640)]      // remembered from a taller screen
    [InlineData(540, 960, 1920, 1200, 540, 960)]     // fits: kept as it is
    [InlineData(4000, 3000, 1920, 1080, 1269, 952)]  // a request bigger than the monitor keeps its shape
    [InlineData(1600, 900, 1366, 768, 1137, 640)]
    [InlineData(300, 2000, 800, 600, 270, 472)]      // never below the window's smallest size
    public void ARememberedOrRequestedSizeIsClampedToTheMonitor(int wantedWidth, int wantedHeight, int screenWidth, int screenHeight, int width, int height)
    {
        var monitor = new MonitorArea(0, 0, screenWidth, screenHeight);

        var size = WindowPlacement.Clamp((wantedWidth, wantedHeight), monitor);

        // Shrinking keeps the proportions: 4000x3000 cut to 952 high is 1269 wide.
        Assert.Equal((width, height), size);
        AssertOnScreen(size, monitor);
    }

    [Fact]
    public void OnASecondMonitorTheWindowOpensOnThatMonitor()
    {
        var monitor = new MonitorArea(1920, -200, 1366, 768);
        var size = WindowPlacement.FirstWindow(monitor);

        var (x, y) = WindowPlacement.Position(size, monitor);

        // The monitor starts away from the origin, so an x counted from 0 would end before 1920
        // and fail here.
        Assert.InRange(x, 1920, 1920 + 1366 - size.Width);
        Assert.True(y - WindowPlacement.TitleBar >= -200 + WindowPlacement.Panel, $"title bar at {y - WindowPlacement.TitleBar}");
        Assert.True(y + size.Height <= -200 + 768 - WindowPlacement.Panel, $"bottom at {y + size.Height}");
    }

    // The title bar and the whole window lie on the monitor, clear of a panel at its top or bottom.
    private static void AssertOnScreen((int Width, int Height) size, MonitorArea monitor)
    {
        // Position gives the corner of the content, and the title bar lies above y. That is why
        // TitleBar is subtracted at the top but not added at the bottom.
        var (x, y) = WindowPlacement.Position(size, monitor);
        Assert.True(x >= monitor.X && x + size.Width <= monitor.X + monitor.Width, $"x {x}..{x + size.Width}");
        Assert.True(y - WindowPlacement.TitleBar >= monitor.Y + WindowPlacement.Panel, $"title bar at {y - WindowPlacement.TitleBar}");
        Assert.True(y + size.Height <= monitor.Y + monitor.Height - WindowPlacement.Panel, $"bottom at {y + size.Height}");
    }
}
