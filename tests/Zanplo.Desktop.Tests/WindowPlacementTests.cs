using System.Globalization;

namespace Zanplo.Desktop.Tests;

public class WindowPlacementTests
{
    [Theory]
    [InlineData(1366, 768, 1136, 640)]
    [InlineData(1920, 1080, 1692, 952)]
    [InlineData(1024, 600, 838, 472)]
    [InlineData(3840, 2160, 3612, 2032)]
    [InlineData(800, 600, 768, 432)]     // narrower than 16:9: the width decides
    [InlineData(1280, 1024, 1248, 702)]  // nearly square, still landscape
    [InlineData(1024, 1024, 992, 558)]   // square counts as landscape
    [InlineData(1080, 1920, 1008, 1792)] // a portrait monitor: a portrait window
    [InlineData(768, 1366, 696, 1238)]
    public void TheFirstWindowIsTheLargestOfTheMonitorsOrientationThatLeavesRoomForPanelsAndTheTitleBar(int screenWidth, int screenHeight, int width, int height)
    {
        var monitor = new MonitorArea(0, 0, screenWidth, screenHeight);

        var size = WindowPlacement.FirstWindow(monitor);

        Assert.Equal((width, height), size);
        Assert.Equal(screenWidth >= screenHeight, size.Width > size.Height);
        Assert.InRange(Math.Max(size.Width, size.Height) / (double)Math.Min(size.Width, size.Height), 16 / 9.0 - 0.01, 16 / 9.0 + 0.01);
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

    [Theory]
    [InlineData(null, null, 1136, 640)]          // a first run: landscape on a landscape screen
    [InlineData(null, "360x600", 360, 600)]      // a portrait window the player left stays portrait
    [InlineData(null, "540x960", 360, 640)]      // and is shrunk to fit, keeping its shape
    [InlineData("800x600", "360x600", 800, 600)] // a size asked for wins over the remembered one
    public void ASizeAskedForOrRememberedWinsOverTheFirstWindow(string? asked, string? remembered, int width, int height)
    {
        var monitor = new MonitorArea(0, 0, 1366, 768);

        var size = WindowPlacement.Clamp(WindowPlacement.Wanted(Size(asked), Size(remembered), monitor), monitor);

        Assert.Equal((width, height), size);
    }

    private static (int, int)? Size(string? text) =>
        text is null ? null : (int.Parse(text.Split('x')[0], CultureInfo.InvariantCulture), int.Parse(text.Split('x')[1], CultureInfo.InvariantCulture));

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
