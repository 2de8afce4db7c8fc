using System.IO.Compression;

namespace Zanplo.Desktop.Rendering;

/// <summary>
/// Named blobs made ahead of time and built into the executable, each compressed on its own so
/// that a reader inflates only what it asks for. The file: a tag, a version, the entry count, then
/// per entry its name, its size and its compressed bytes.
/// </summary>
internal static class BakedPack
{
    private const int Tag = 0x4B50425A; // "ZBPK" read as little-endian bytes
    private const int FormatVersion = 1;

    public static byte[] Write(IReadOnlyList<(string Name, byte[] Data)> entries)
    {
        using var memory = new MemoryStream();
        using (var writer = new BinaryWriter(memory))
        {
            writer.Write(Tag);
            writer.Write(FormatVersion);
            writer.Write(entries.Count);
            foreach (var (name, data) in entries)
            {
                using var compressed = new MemoryStream();
                using (var deflate = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
                    deflate.Write(data);
                writer.Write(name);
                writer.Write(data.Length);
                writer.Write((int)compressed.Length);
                writer.Write(compressed.GetBuffer(), 0, (int)compressed.Length);
            }
        }
        return memory.ToArray();
    }

    /// <summary>The entries whose names are wanted, from the pack built into the executable under that resource name.</summary>
    public static Dictionary<string, byte[]> ReadShipped(string resource, Func<string, bool> wanted)
    {
        using var stream = typeof(BakedPack).Assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"{resource} is not built into the executable.");
        var found = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        Read(stream, wanted, found);
        return found;
    }

    public static byte[] ReadShipped(string resource, string name) =>
        ReadShipped(resource, n => n == name).TryGetValue(name, out var data) ? data : throw new InvalidDataException($"{resource} holds no '{name}'.");

    private static void Read(Stream pack, Func<string, bool> wanted, Dictionary<string, byte[]> found)
    {
        using var reader = new BinaryReader(pack);
        if (reader.ReadInt32() != Tag || reader.ReadInt32() != FormatVersion)
            throw new InvalidDataException("Not a baked pack of this version.");
        var count = reader.ReadInt32();
        for (var i = 0; i < count; i++)
        {
            var name = reader.ReadString();
            var size = reader.ReadInt32();
            var compressedSize = reader.ReadInt32();
            if (!wanted(name))
            {
                pack.Seek(compressedSize, SeekOrigin.Current);
                continue;
            }
            var compressed = reader.ReadBytes(compressedSize);
            var data = new byte[size];
            using (var inflate = new ZLibStream(new MemoryStream(compressed), CompressionMode.Decompress))
                inflate.ReadExactly(data);
            found[name] = data;
        }
    }
}
