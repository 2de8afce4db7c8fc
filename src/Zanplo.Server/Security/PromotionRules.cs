using System.Buffers.Binary;

namespace Zanplo.Server.Security;

/// <summary>What a promotion request and a promotion itself must be: bounded ids, an https link, a small PNG, JPEG or GIF.</summary>
internal static class PromotionRules
{
    public const int MaxCodeLength = 32;
    public const int MaxPublisherLength = 64;
    public const int MaxLinkLength = 512;
    public const int MaxImageBytes = 512 * 1024;
    public const int MaxImageSide = 2048;

    /// <summary>The value of a header sent exactly once, else null.</summary>
    public static string? Header(HttpRequest request, string name) =>
        request.Headers.TryGetValue(name, out var values) && values.Count == 1 ? values[0] : null;

    public static bool IsCode(string? value) =>
        value is { Length: > 0 and <= MaxCodeLength } && value.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    public static bool IsPublisher(string? value) =>
        value is { Length: > 0 and <= MaxPublisherLength } && value.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');

    /// <summary>A placement number as sent: "1" to "4".</summary>
    public static bool TryPlacement(string? value, out int placement)
    {
        placement = value is { Length: 1 } && value[0] is >= '1' and <= '4' ? value[0] - '0' : 0;
        return placement != 0;
    }

    /// <summary>A link a banner may open: absolute https, a host, no user part, bounded.</summary>
    public static bool IsLink(string? value) =>
        value is { Length: > 0 and <= MaxLinkLength }
        && Uri.TryCreate(value, UriKind.Absolute, out var uri)
        && uri.Scheme == Uri.UriSchemeHttps && uri.UserInfo.Length == 0 && uri.Host.Length > 0;

    /// <summary>The picture's content type when it is a PNG, JPEG or (animated) GIF within the limits, else null with the reason.</summary>
    public static string? ImageType(byte[] image, out string whyNot)
    {
        whyNot = "";
        if (image.Length is 0 or > MaxImageBytes)
        {
            whyNot = $"the picture must be 1 byte to {MaxImageBytes / 1024} KB";
            return null;
        }
        if (PngSize(image) is { } png)
            return Within(png, "image/png", out whyNot);
        if (JpegSize(image) is { } jpeg)
            return Within(jpeg, "image/jpeg", out whyNot);
        if (GifSize(image) is { } gif)
            return Within(gif, "image/gif", out whyNot);
        whyNot = "the picture is neither a PNG, a JPEG nor a GIF";
        return null;
    }

    private static string? Within((int Width, int Height) size, string type, out string whyNot)
    {
        whyNot = "";
        if (size.Width is > 0 and <= MaxImageSide && size.Height is > 0 and <= MaxImageSide)
            return type;
        whyNot = $"the picture is {size.Width} x {size.Height}; at most {MaxImageSide} on a side";
        return null;
    }

    private static (int, int)? PngSize(byte[] data)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 24 || !data.AsSpan(0, 8).SequenceEqual(signature) || !data.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            return null;
        return ((int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(16)), int.MaxValue),
            (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(20)), int.MaxValue));
    }

    private static (int, int)? GifSize(byte[] data)
    {
        if (data.Length < 10 || !(data.AsSpan(0, 6).SequenceEqual("GIF89a"u8) || data.AsSpan(0, 6).SequenceEqual("GIF87a"u8)))
            return null;
        return (BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(6)), BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(8)));
    }

    // Walks the marker segments to the first start-of-frame, which carries the size.
    private static (int, int)? JpegSize(byte[] data)
    {
        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8)
            return null;
        var i = 2;
        while (i + 9 < data.Length)
        {
            if (data[i] != 0xFF)
                return null;
            var marker = data[i + 1];
            var length = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(i + 2));
            if (marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC))
                return (BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(i + 7)), BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(i + 5)));
            if (length < 2)
                return null;
            i += 2 + length;
        }
        return null;
    }
}
