using System.Runtime.InteropServices;

namespace Zanplo.Desktop;

/// <summary>
/// Whether a window can be opened. The rendering library crashes the process when it finds no X
/// display, so on Linux we open one ourselves first and close it again.
/// </summary>
internal static partial class Display
{
    public static bool IsAvailable(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux())
            return true;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                var name = Environment.GetEnvironmentVariable("DISPLAY");
                reason = string.IsNullOrEmpty(name) ? "no display (DISPLAY is not set)" : $"display '{name}' cannot be opened";
                return false;
            }
            var screen = XDefaultScreen(display);
            var (width, height) = (XDisplayWidth(display, screen), XDisplayHeight(display, screen));
            ScreenSize = width > 0 && height > 0 ? (width, height) : null;
            _ = XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X11 library (libX11.so.6) is missing";
            return false;
        }
    }

    /// <summary>
    /// The size of the X screen, as the last <see cref="IsAvailable"/> found it; null before that,
    /// off Linux, or without a display. Read on the same connection, since an X server resets when
    /// its last client leaves, and a connection of our own just before the window's would race it.
    /// </summary>
    public static (int Width, int Height)? ScreenSize { get; private set; }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
