using System.Text;

namespace Zanplo.Engine.Storage;

/// <summary>
/// Reads a file of the data folder that the game keeps small, so that whatever sits at its path a
/// read returns at once and costs no more than its bound: only a regular file is opened (a FIFO or
/// a device, or a link to one, would block the open or never end), and one over its bound is
/// refused before its bytes are read. Safe on any thread.
/// </summary>
public static class SmallFile
{
    /// <summary>
    /// The bytes of the file at <paramref name="path"/>, when it is a regular file of at most
    /// <paramref name="maxBytes"/>. Otherwise null: with <paramref name="problem"/> null when
    /// nothing is there, else saying why in words that follow "could not be read" ("it is not a
    /// regular file", "it is larger than 64 KB"...).
    /// </summary>
    public static byte[]? Read(string path, int maxBytes, out string? problem)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        problem = null;
        try
        {
            switch (FileProbe.KindOf(path))
            {
                case FileKind.Missing:
                    // A link to nothing is no file, but someone put it there: it is named, not ignored.
                    if (new FileInfo(path).LinkTarget is { } target)
                        problem = $"it is a link to {target}, which does not exist";
                    return null;
                case FileKind.Regular:
                    break;
                default:
                    problem = "it is not a regular file";
                    return null;
            }
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (file.Length > maxBytes)
            {
                problem = TooLarge(maxBytes);
                return null;
            }
            // One byte over what the file says it holds shows a file that grew, or one (as under
            // /proc) that tells no length; such a file is read on up to one byte over the bound.
            var bytes = new byte[file.Length + 1];
            var length = file.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            if (length == bytes.Length && length <= maxBytes)
            {
                Array.Resize(ref bytes, maxBytes + 1);
                length += file.ReadAtLeast(bytes.AsSpan(length), bytes.Length - length, throwOnEndOfStream: false);
            }
            if (length > maxBytes)
            {
                problem = TooLarge(maxBytes);
                return null;
            }
            Array.Resize(ref bytes, length);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it could not be read ({e.Message})";
            return null;
        }
    }

    /// <summary>As <see cref="Read"/>, the bytes as UTF-8 text without a byte-order mark.</summary>
    public static string? ReadText(string path, int maxBytes, out string? problem)
    {
        if (Read(path, maxBytes, out problem) is not { } bytes)
            return null;
        var text = bytes.AsSpan();
        if (text.StartsWith("\uFEFF"u8))
            text = text[3..];
        return Encoding.UTF8.GetString(text);
    }

    private static string TooLarge(int maxBytes) =>
        maxBytes >= 1024 * 1024 && maxBytes % (1024 * 1024) == 0 ? $"it is larger than {maxBytes / (1024 * 1024)} MB"
        : maxBytes >= 1024 && maxBytes % 1024 == 0 ? $"it is larger than {maxBytes / 1024} KB"
        : $"it is larger than {maxBytes} bytes";
}
