namespace Zanplo.Desktop;

/// <summary>A monitor's place and size on the desktop, in pixels.</summary>
internal readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>
/// Where the window opens and how big: inside the monitor's work area, which no API tells us, so
/// room is kept for a desktop panel at the top and one at the bottom (we cannot know which one a
/// desktop has) and for the window's title bar, which must never be off the screen.
/// </summary>
internal static class WindowPlacement
{
    public const int TitleBar = 32;
    public const int Panel = 48;
    public const int SideMargin = 16;
    public const int MinWidth = 270;
    public const int MinHeight = 360;

    /// <summary>The largest size the window's inside may have on the monitor.</summary>
    public static (int Width, int Height) WorkArea(MonitorArea monitor) =>
        (Math.Max(MinWidth, monitor.Width - 2 * SideMargin), Math.Max(MinHeight, monitor.Height - 2 * Panel - TitleBar));

    /// <summary>
    /// A first window: the largest window of the monitor's own orientation the work area holds,
    /// 16:9 on a landscape (or square) monitor, 9:16 only on a portrait one.
    /// </summary>
    public static (int Width, int Height) FirstWindow(MonitorArea monitor)
    {
        var (maxWidth, maxHeight) = WorkArea(monitor);
        if (monitor.Width >= monitor.Height)
        {
            var height = Math.Min(maxHeight, maxWidth * 9 / 16);
            var width = Math.Clamp(height * 16 / 9, MinWidth, maxWidth);
            return (width & ~1, height & ~1);
        }
        var tall = Math.Min(maxHeight, maxWidth * 16 / 9);
        var narrow = Math.Clamp(tall * 9 / 16, MinWidth, maxWidth);
        return (narrow & ~1, tall & ~1);
    }

    /// <summary>
    /// The size the window is to open at, before <see cref="Clamp"/>: the one asked for on the
    /// command line, else the one it was left at (whatever its shape), else the first window's.
    /// </summary>
    public static (int Width, int Height) Wanted((int Width, int Height)? asked, (int Width, int Height)? remembered, MonitorArea monitor) =>
        asked ?? remembered ?? FirstWindow(monitor);

    /// <summary>A remembered or requested size, shrunk (keeping its shape) to what the work area holds.</summary>
    public static (int Width, int Height) Clamp((int Width, int Height) wanted, MonitorArea monitor)
    {
        var (maxWidth, maxHeight) = WorkArea(monitor);
        if (wanted.Width <= maxWidth && wanted.Height <= maxHeight)
            return wanted;
        var scale = Math.Min(maxWidth / (double)wanted.Width, maxHeight / (double)wanted.Height);
        return (Math.Clamp((int)(wanted.Width * scale), MinWidth, maxWidth), Math.Clamp((int)(wanted.Height * scale), MinHeight, maxHeight));
    }

    /// <summary>The top left of the window's inside: centred in the work area, the title bar below any top panel.</summary>
    public static (int X, int Y) Position((int Width, int Height) size, MonitorArea monitor)
    {
        var (_, maxHeight) = WorkArea(monitor);
        var x = monitor.X + Math.Max(0, (monitor.Width - size.Width) / 2);
        var y = monitor.Y + Panel + TitleBar + Math.Max(0, (maxHeight - size.Height) / 2);
        return (x, y);
    }
}
