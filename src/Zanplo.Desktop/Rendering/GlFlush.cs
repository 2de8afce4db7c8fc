using System.Runtime.InteropServices;

namespace Zanplo.Desktop.Rendering;

/// <summary>
/// The graphics library's own flush, which hands the commands of a frame to the driver at once
/// instead of at the swap: a driver that draws on threads of its own (or a GPU) then draws the
/// frame while the main thread goes on with the next one's update. Missing where the system's GL
/// library cannot be found, and then nothing is flushed early.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> s_flush = Find();

    public static bool Available => s_flush is not null;

    public static void Run()
    {
        if (s_flush is not null)
            s_flush();
    }

    private static delegate* unmanaged<void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glFlush", out var flush))
                return (delegate* unmanaged<void>)flush;
        }
        return null;
    }
}
