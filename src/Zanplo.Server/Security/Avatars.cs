/*
 * Draws a picture from a player id with no stored state, so the same id gives the same picture
 * each time. Png hashes the id, takes the colour from the first two bytes and the pattern from the
 * next fifteen, and fills raw RGB rows. Encode then wraps those rows as a PNG, using Chunk and
 * Crc32 for its framing.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Zanplo.Server.Security;

/// <summary>
/// Every player's picture, drawn from the player id alone: a mirrored 5 by 5 pattern in one colour on a pale
/// ground, as a PNG. Nothing is uploaded, so nothing a player sends is ever shown as a picture.
/// </summary>
internal static class Avatars
{
    public const int Size = 96;
    private const int Cells = 5;
    private const int Margin = 8;

    public static byte[] Png(string player)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(player));
        var (r, g, b) = Colour(hash[0] / 255f, 0.55f + hash[1] / 255f * 0.25f, 0.55f);
        // (96 - 16) / 5 is exactly 16 pixels; sizes that do not divide evenly would leave the
        // pattern off centre.
        var cell = (Size - 2 * Margin) / Cells;
        // Each row is one filter byte plus three bytes per pixel, 289 in all.
        var rows = new byte[Size * (1 + Size * 3)];
        for (var y = 0; y < Size; y++)
        {
            var line = y * (1 + Size * 3);
            rows[line] = 0; // no filter
            for (var x = 0; x < Size; x++)
            {
                var cx = (x - Margin) / cell;
                var cy = (y - Margin) / cell;
                // Division truncates toward zero, so x = 0 also gives cell 0; without the margin
                // tests the border would be painted as part of the first cells.
                var inside = x >= Margin && y >= Margin && cx < Cells && cy < Cells;
                // Folds columns 0 to 4 into 0, 1, 2, 1, 0, which mirrors the pattern and needs
                // three hash bytes per row.
                var column = inside ? Math.Min(cx, Cells - 1 - cx) : 0;
                var on = inside && (hash[2 + cy * 3 + column] & 1) == 1;
                var at = line + 1 + x * 3;
                rows[at] = on ? r : (byte)244;
                rows[at + 1] = on ? g : (byte)240;
                rows[at + 2] = on ? b : (byte)236;
            }
        }
        return Encode(rows);
    }

    /// <summary>
    /// Converts HSL to RGB. Hue 0 with saturation and lightness 0.55 gives c = 0.495 and m =
    /// 0.3025, so (203, 77, 77). Hue 1 reaches the default case with x = 0, the same red.
    /// </summary>
    private static (byte, byte, byte) Colour(float hue, float saturation, float lightness)
    {
        var c = (1 - Math.Abs(2 * lightness - 1)) * saturation;
        var h = hue * 6;
        var x = c * (1 - Math.Abs(h % 2 - 1));
        var (r, g, b) = (int)h switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        var m = lightness - c / 2;
        return ((byte)((r + m) * 255), (byte)((g + m) * 255), (byte)((b + m) * 255));
    }

    private static byte[] Encode(byte[] rows)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Size);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        Chunk(png, "IHDR", header);
        using (var packed = new MemoryStream())
        {
            // Disposing the zlib stream writes its final block and checksum, so it must happen
            // before ToArray.
            using (var zlib = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
                zlib.Write(rows);
            Chunk(png, "IDAT", packed.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        // The length counts the data alone, while the checksum covers type and data, so those two
        // are joined first.
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        png.Write(word);
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG requires, lowest bit first, without a lookup table.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var value in bytes)
        {
            crc ^= value;
            for (var bit = 0; bit < 8; bit++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
