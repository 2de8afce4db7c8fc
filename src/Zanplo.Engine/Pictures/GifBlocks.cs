namespace Zanplo.Engine.Pictures;

/// <summary>
/// Walks a GIF's blocks without decoding any pixel, to count its frames and find where it is
/// damaged: the decoder stops quietly at a fault, so a cut file would pass for a shorter one.
/// </summary>
internal static class GifBlocks
{
    public const int ScreenLength = 13;

    /// <summary>The number of frames, or the reason the block structure is broken.</summary>
    public static (int Frames, string? Fault) Walk(ReadOnlySpan<byte> gif, int screenWidth, int screenHeight)
    {
        if (gif.Length < ScreenLength)
            return (0, "its GIF header cannot be read");
        var at = ScreenLength + ColourTableLength(gif[10]);
        var frames = 0;
        while (true)
        {
            if (at == gif.Length)
                return frames > 0 ? (frames, null) : (0, "its GIF data has no frame");
            var block = gif[at++];
            if (block == 0x3B)
                return frames > 0 ? (frames, null) : (0, "its GIF data has no frame");
            if (block == 0x21)
            {
                if (at >= gif.Length || !SkipSubBlocks(gif, ref at, at + 1))
                    return (frames, EndsEarly(frames));
                continue;
            }
            if (block != 0x2C)
                return (frames, $"its GIF data has an unknown block (0x{block:X2}) after {frames} frame(s)");
            if (at + 9 > gif.Length)
                return (frames, EndsEarly(frames));
            var left = gif[at] | gif[at + 1] << 8;
            var top = gif[at + 2] | gif[at + 3] << 8;
            var width = gif[at + 4] | gif[at + 5] << 8;
            var height = gif[at + 6] | gif[at + 7] << 8;
            if (left + width > screenWidth || top + height > screenHeight)
                return (frames, $"frame {frames + 1} does not fit the {screenWidth} x {screenHeight} its header gives");
            at += 9 + ColourTableLength(gif[at + 8]);
            // The LZW code size byte, then the pixel data's sub-blocks.
            if (at >= gif.Length || !SkipSubBlocks(gif, ref at, at + 1))
                return (frames, EndsEarly(frames));
            frames++;
        }
    }

    private static int ColourTableLength(byte packed) => (packed & 0x80) != 0 ? 3 << ((packed & 7) + 1) : 0;

    // Sub-blocks start at `from`: a length byte and that many bytes, until a length of 0.
    private static bool SkipSubBlocks(ReadOnlySpan<byte> gif, ref int at, int from)
    {
        at = from;
        while (at < gif.Length)
        {
            var n = gif[at++];
            if (n == 0)
                return true;
            at += n;
        }
        return false;
    }

    private static string EndsEarly(int frames) => $"its GIF data ends inside frame {frames + 1}";
}
