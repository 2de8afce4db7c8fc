using System.Runtime.InteropServices;

namespace Zanplo.Engine.Storage;

public enum FileKind
{
    Missing,
    Regular,
    Directory,

    /// <summary>A FIFO, a socket or a device: opening one can block for ever, so the store never does.</summary>
    Other,
}

/// <summary>
/// What sits at a path, found without opening it. On Linux the file type comes from statx, since
/// the framework's attributes call a FIFO a normal file; elsewhere the attributes are all we have.
/// </summary>
public static class FileProbe
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28;
    private const int TypeMask = 0xF000;
    private const int TypeRegular = 0x8000;
    private const int TypeDirectory = 0x4000;
    private const int ErrorNoEntry = 2;
    private const int ErrorNotDirectory = 20;

    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                return KindOfLinux(path);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
            }
        }
        try
        {
            var attributes = File.GetAttributes(path);
            if (attributes.HasFlag(FileAttributes.Directory))
                return FileKind.Directory;
            return attributes.HasFlag(FileAttributes.Device) ? FileKind.Other : FileKind.Regular;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return FileKind.Missing;
        }
    }

    private static FileKind KindOfLinux(string path)
    {
        // struct statx is 256 bytes with the same layout on every Linux architecture; stx_mode is at 28.
        Span<byte> buffer = stackalloc byte[256];
        if (Statx(AtFdCwd, path, 0, StatxType, ref MemoryMarshal.GetReference(buffer)) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            // A missing entry or a path through a file that is no folder (ENOTDIR) holds nothing.
            if (errno is ErrorNoEntry or ErrorNotDirectory)
                return FileKind.Missing;
            throw new IOException($"{path} cannot be examined (errno {errno})");
        }
        return (MemoryMarshal.Read<ushort>(buffer[ModeOffset..]) & TypeMask) switch
        {
            TypeRegular => FileKind.Regular,
            TypeDirectory => FileKind.Directory,
            _ => FileKind.Other,
        };
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Statx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, ref byte buffer);
}
