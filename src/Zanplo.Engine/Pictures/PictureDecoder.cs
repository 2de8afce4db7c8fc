using StbImageSharp;

namespace Zanplo.Engine.Pictures;

/// <summary>
/// Turns PNG, JPEG or GIF bytes into RGBA frames, refusing what is too big before decoding it:
/// the input's length first, then the size the header gives. Every fault of the bytes (not a
/// picture, truncated, a header that does not match the pixels) ends as a refusal with a reason,
/// never as an exception. Pure: safe on any thread.
/// </summary>
internal static class PictureDecoder
{
    // A delay this short plays at 10 frames a second, as browsers play such GIFs.
    private const int ShortestDelayMs = 20;
    private const float DefaultDelay = 0.1f;

    public static PictureResult Decode(byte[]? bytes, PictureLimits limits)
    {
        if (bytes is null || bytes.Length == 0)
            return PictureResult.Refused("there are no bytes");
        if (bytes.Length > limits.MaxInputBytes)
            return PictureResult.Refused($"{bytes.Length} bytes is more than the {limits.MaxInputBytes} a picture may have");
        if (Sniff(bytes) is not { } format)
            return PictureResult.Refused("the bytes are not a PNG, JPEG or GIF picture");
        if (format == PictureFormat.Gif && bytes.Length < GifBlocks.ScreenLength)
            return PictureResult.Refused("its GIF header cannot be read");

        ImageInfo? info;
        try
        {
            info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
        }
        catch (Exception e)
        {
            return PictureResult.Refused($"its {Name(format)} header cannot be read ({e.Message})");
        }
        if (info is not { } header)
            return PictureResult.Refused($"its {Name(format)} header cannot be read");
        if (header.Width <= 0 || header.Height <= 0)
            return PictureResult.Refused($"its {Name(format)} header gives no size");
        if (header.Width > limits.MaxWidth || header.Height > limits.MaxHeight)
        {
            return PictureResult.Refused(
                $"{header.Width} x {header.Height} pixels is more than the {limits.MaxWidth} x {limits.MaxHeight} a picture may have");
        }

        if (format == PictureFormat.Jpeg && JpegFault(bytes) is { } fault)
            return PictureResult.Refused(fault);

        try
        {
            return format == PictureFormat.Gif
                ? DecodeGif(bytes, header.Width, header.Height, limits)
                : DecodeStill(bytes, format, header.Width, header.Height, limits);
        }
        catch (Exception e)
        {
            // The decoder's own checks throw on damaged data; a hostile file may trip others.
            return PictureResult.Refused($"its {Name(format)} data cannot be decoded ({e.Message})");
        }
    }

    private static string Name(PictureFormat format) => format switch
    {
        PictureFormat.Png => "PNG",
        PictureFormat.Jpeg => "JPEG",
        _ => "GIF",
    };

    private static PictureFormat? Sniff(ReadOnlySpan<byte> b)
    {
        if (b.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]))
            return PictureFormat.Png;
        if (b.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]))
            return PictureFormat.Jpeg;
        if (b.StartsWith("GIF87a"u8) || b.StartsWith("GIF89a"u8))
            return PictureFormat.Gif;
        return null;
    }

    // The decoder makes a picture of whatever part of a JPEG arrived; a cut one is refused instead.
    private static string? JpegFault(ReadOnlySpan<byte> jpeg)
    {
        var scan = jpeg.IndexOf((ReadOnlySpan<byte>)[0xFF, 0xDA]);
        if (scan < 0)
            return "its JPEG data has no scan";
        if (jpeg[scan..].LastIndexOf((ReadOnlySpan<byte>)[0xFF, 0xD9]) < 0)
            return "its JPEG data ends before its end marker";
        return null;
    }

    private static PictureResult DecodeStill(byte[] bytes, PictureFormat format, int width, int height, PictureLimits limits)
    {
        var size = (long)width * height * 4;
        if (size > limits.MaxDecodedBytes)
            return PictureResult.Refused($"its {size} decoded bytes are more than the {limits.MaxDecodedBytes} a picture may take");
        var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        if (image.Width != width || image.Height != height || image.Data is null || image.Data.Length != size)
            return PictureResult.Refused($"its pixels do not match the {width} x {height} its header gives");
        return PictureResult.Of(new RuntimePicture(format, width, height, [new PictureFrame(image.Data, 0)]));
    }

    private static PictureResult DecodeGif(byte[] bytes, int width, int height, PictureLimits limits)
    {
        var (count, fault) = GifBlocks.Walk(bytes, width, height);
        if (fault is not null)
            return PictureResult.Refused(fault);
        if (count > limits.MaxFrames)
            return PictureResult.Refused($"its {count} frames are more than the {limits.MaxFrames} frames an animation may have");
        var frameSize = (long)width * height * 4;
        if (count * frameSize > limits.MaxDecodedBytes)
        {
            return PictureResult.Refused(
                $"its {count} frames decode to {count * frameSize} bytes, more than the {limits.MaxDecodedBytes} bytes an animation may take");
        }

        var frames = new List<PictureFrame>(count);
        foreach (var frame in ImageResult.AnimatedGifFramesFromStream(new MemoryStream(bytes, writable: false), ColorComponents.RedGreenBlueAlpha))
        {
            if (frames.Count == count)
                break;
            if (frame.Width != width || frame.Height != height || frame.Data is null || frame.Data.Length != frameSize)
                return PictureResult.Refused($"frame {frames.Count + 1} does not match the {width} x {height} its header gives");
            // The decoder draws every frame into the same buffer, so each one is copied out.
            var delay = frame.DelayInMs < ShortestDelayMs ? DefaultDelay : frame.DelayInMs / 1000f;
            frames.Add(new PictureFrame(frame.Data.AsSpan().ToArray(), delay));
        }
        if (frames.Count != count)
            return PictureResult.Refused($"only {frames.Count} of its {count} GIF frames can be decoded");
        return PictureResult.Of(new RuntimePicture(PictureFormat.Gif, width, height, [.. frames]));
    }
}
