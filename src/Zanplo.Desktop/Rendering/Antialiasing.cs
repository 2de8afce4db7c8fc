namespace Zanplo.Desktop.Rendering;

/// <summary>
/// Whether the window asks for multisampling. A software rasterizer pays for every sample on the
/// processor: on a machine without a graphics device four samples halve the frame rate of a full
/// board, so multisampling is asked for only where a device can do it, or where the run is a
/// capture (a screenshot is worth its slower frames).
/// </summary>
internal static class Antialiasing
{
    public static bool MultisampleWanted(bool capture) => capture || MultisampleWanted(OperatingSystem.IsLinux(),
        Directory.Exists("/dev/dri"), Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE"));

    public static bool MultisampleWanted(bool linux, bool renderDevices, string? forceSoftware)
    {
        if (forceSoftware is { Length: > 0 } and not "0")
            return false;
        // Elsewhere the system's OpenGL driver belongs to a graphics device.
        return !linux || renderDevices;
    }
}
