using System.Buffers.Binary;
using System.IO.Compression;

namespace Zanplo.Engine.Tests.Pictures;

/// <summary>
/// Minimal PNG and GIF writers for test pictures, with ways to make the header lie about the
/// size, and a JPEG that is a header only.
/// </summary>
internal static class TinyPictures
{
    /// <summary>An RGBA PNG of pixels 0xRRGGBBAA, rows top first; the header may claim another size.</summary>
    public static byte[] Png(int width, int height, uint[] pixels, int? claimedWidth = null, int? claimedHeight = null)
    {
        using var raw = new MemoryStream();
        Span<byte> rgba = stackalloc byte[4];
        for (var y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            for (var x = 0; x < width; x++)
            {
                BinaryPrimitives.WriteUInt32BigEndian(rgba, pixels[y * width + x]);
                raw.Write(rgba);
            }
        }
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            z.Write(raw.ToArray());

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, claimedWidth ?? width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), claimedHeight ?? height);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A PNG of one colour.</summary>
    public static byte[] SolidPng(int width, int height, uint rgba) => Png(width, height, Enumerable.Repeat(rgba, width * height).ToArray());

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typed = new byte[4 + data.Length];
        for (var i = 0; i < 4; i++)
            typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        png.Write(word);
    }

    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>
    /// A looping GIF over a palette of up to four colours 0xRRGGBB; each frame is its palette
    /// indices and its delay in hundredths of a second. The screen may claim another size than
    /// the frames have.
    /// </summary>
    public static byte[] Gif(int width, int height, uint[] palette, (byte[] Indices, int Centiseconds)[] frames,
        int? screenWidth = null, int? screenHeight = null)
    {
        using var gif = new MemoryStream();
        gif.Write("GIF89a"u8);
        Short(gif, screenWidth ?? width);
        Short(gif, screenHeight ?? height);
        gif.Write([0x80 | 0x10 | 0x01, 0, 0]);
        for (var i = 0; i < 4; i++)
        {
            var c = i < palette.Length ? palette[i] : 0;
            gif.Write([(byte)(c >> 16), (byte)(c >> 8), (byte)c]);
        }
        gif.Write([0x21, 0xFF, 0x0B, .. "NETSCAPE2.0"u8, 0x03, 0x01, 0x00, 0x00, 0x00]);
        foreach (var (indices, centiseconds) in frames)
        {
            gif.Write([0x21, 0xF9, 0x04, 0x04]);
            Short(gif, centiseconds);
            gif.Write([0x00, 0x00]);
            gif.WriteByte(0x2C);
            Short(gif, 0);
            Short(gif, 0);
            Short(gif, width);
            Short(gif, height);
            gif.WriteByte(0);
            gif.WriteByte(2);
            var lzw = Lzw(indices);
            for (var at = 0; at < lzw.Length; at += 255)
            {
                var n = Math.Min(255, lzw.Length - at);
                gif.WriteByte((byte)n);
                gif.Write(lzw, at, n);
            }
            gif.WriteByte(0);
        }
        gif.WriteByte(0x3B);
        return gif.ToArray();
    }

    // Two-bit pixels in three-bit codes, with a clear code before each pixel, so the code table
    // never grows: the simplest stream every decoder reads.
    private static byte[] Lzw(byte[] indices)
    {
        const int clear = 4;
        const int end = 5;
        var bits = new List<byte>();
        var buffer = 0;
        var count = 0;
        void Emit(int code)
        {
            buffer |= code << count;
            count += 3;
            while (count >= 8)
            {
                bits.Add((byte)buffer);
                buffer >>= 8;
                count -= 8;
            }
        }
        foreach (var i in indices)
        {
            Emit(clear);
            Emit(i);
        }
        Emit(end);
        if (count > 0)
            bits.Add((byte)buffer);
        return [.. bits];
    }

    /// <summary>The start of a baseline JPEG: its size is in the header, and no scan follows.</summary>
    public static byte[] JpegHeader(int width, int height)
    {
        var b = new List<byte> { 0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08 };
        b.AddRange([(byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 0x03]);
        for (byte c = 1; c <= 3; c++)
            b.AddRange([c, 0x11, 0x00]);
        return [.. b];
    }

    private static void Short(Stream s, int v) => s.Write([(byte)v, (byte)(v >> 8)]);
}
