using System.Globalization;

namespace Zanplo.Engine.Storage;

/// <summary>
/// Replaces a file so that a crash at any point leaves the old content or the new one: the new
/// bytes go to a temporary file beside it, are flushed to the disk, and the temporary file is
/// then renamed over the old one, which the file system does in one step. Also sets aside a file
/// that cannot be read, under a name no earlier copy has.
/// </summary>
public static class AtomicFile
{
    private const int MaxTries = 1000;

    public static string TemporaryPath(string path) => path + ".tmp";

    public static void Write(string path, byte[] bytes, Func<Stream, Stream>? wrap = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        var (tmp, mode) = ClearTemporary(path);
        try
        {
            using (var file = new FileStream(tmp, mode, FileAccess.Write, FileShare.None))
            {
                using var stream = wrap?.Invoke(file) ?? file;
                stream.Write(bytes);
                stream.Flush();
                file.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>Removes temporary files left by saves that were cut short.</summary>
    public static void CleanUpTemporary(string path)
    {
        var tmp = TemporaryPath(path);
        if (FileProbe.KindOf(tmp) == FileKind.Regular)
            TryDelete(tmp);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(dir))
            return;
        try
        {
            foreach (var leftover in Directory.EnumerateFiles(dir, Path.GetFileName(path) + ".tmp-*"))
            {
                if (FileProbe.KindOf(leftover) == FileKind.Regular)
                    TryDelete(leftover);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Moves <paramref name="path"/> to "name.corrupt-" and the time to the millisecond, with a
    /// counter after it when that name is taken, so that no earlier copy is ever replaced. Works on
    /// anything that has a name (a FIFO is renamed, not opened; a folder is moved whole). Returns
    /// the new name, or null when the move failed.
    /// </summary>
    public static string? SetAside(string path, TimeProvider clock)
    {
        var stem = $"{path}.corrupt-{clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}";
        for (var n = 1; n <= MaxTries; n++)
        {
            var aside = n == 1 ? stem : $"{stem}-{n}";
            if (FileProbe.KindOf(aside) != FileKind.Missing)
                continue;
            try
            {
                // A folder in the file's place would stop every save: it is moved aside as a whole.
                if (FileProbe.KindOf(path) == FileKind.Directory && new DirectoryInfo(path).LinkTarget is null)
                    Directory.Move(path, aside);
                else
                    File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Taken between the look and the move: try the next name; any other failure ends it.
                if (FileProbe.KindOf(aside) == FileKind.Missing)
                    return null;
            }
        }
        return null;
    }

    // The usual temporary name, unless something that is not a file sits there: an empty folder
    // is removed; anything else (a folder with content, a FIFO, a device) is stepped around with a
    // fresh name, created new so that nothing made in its place meanwhile is opened.
    private static (string Path, FileMode Mode) ClearTemporary(string path)
    {
        var tmp = TemporaryPath(path);
        switch (FileProbe.KindOf(tmp))
        {
            case FileKind.Missing or FileKind.Regular:
                return (tmp, FileMode.Create);
            case FileKind.Directory when TryDeleteEmptyDirectory(tmp):
                return (tmp, FileMode.CreateNew);
        }
        for (var n = 1; n < MaxTries; n++)
        {
            var fresh = $"{path}.tmp-{Environment.ProcessId}-{n}";
            if (FileProbe.KindOf(fresh) == FileKind.Missing)
                return (fresh, FileMode.CreateNew);
        }
        throw new IOException($"no free temporary name beside {path}");
    }

    private static bool TryDeleteEmptyDirectory(string path)
    {
        try
        {
            Directory.Delete(path, recursive: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
