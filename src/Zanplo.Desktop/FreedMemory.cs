using System.Runtime.InteropServices;

namespace Zanplo.Desktop;

/// <summary>
/// Hands back to the system the memory that the start freed but the allocators keep: the
/// graphics driver compiling its shaders and the game's own server coming up free a good deal
/// that the C library would otherwise keep mapped for the rest of the run. The C library's part
/// is only given back where it is glibc, which keeps its freed pages until asked.
/// </summary>
internal static partial class FreedMemory
{
    public static void Return()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Another C library: it keeps its pages in its own way.
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
