/*
 * Checks what RuntimePicture.Decode returns for good, oversized, damaged and over-limit input. The
 * bytes come from the TinyPictures writers, which can claim a false size in a header, and are then
 * sliced or padded to reach one particular refusal. Success is judged by format, size, pixels and
 * delays; failure by a part of the Refusal text, so rewording a message breaks these tests. The
 * theory data carries a label that serves only as the failure message.
 */
using Zanplo.Engine.Pictures;
using static Zanplo.Engine.Tests.Pictures.TinyPictures;

namespace Zanplo.Engine.Tests.Pictures;

public class DecodingTests
{
    /// <summary>
    /// Written as 0xRRGGBB and chosen by index in the GIF frames: 0 is red, 1 green, 2 blue and 3
    /// white.
    /// </summary>
    private static readonly uint[] s_palette = [0xFF0000, 0x00FF00, 0x0000FF, 0xFFFFFF];

    [Fact]
    public void PngDecodesToItsPixelsRowsTopFirst()
    {
        // Pixels are 0xRRGGBBAA. The expected bytes keep colour and alpha apart: half-transparent
        // red stays 255, 0, 0, 128, and fully transparent white keeps its 255s, so a decoder that
        // multiplied by alpha would fail.
        var png = Png(2, 2, [0xFF000080, 0x00FF00FF, 0x0000FFFF, 0xFFFFFF00]);

        var result = RuntimePicture.Decode(png);

        var picture = Assert.IsType<RuntimePicture>(result.Picture);
        Assert.Equal((PictureFormat.Png, 2, 2, false), (picture.Format, picture.Width, picture.Height, picture.IsAnimated));
        var frame = Assert.Single(picture.Frames);
        Assert.Equal(new byte[] { 255, 0, 0, 128, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 0 }, frame.Pixels.ToArray());
    }

    [Fact]
    public void GifGivesEveryFrameWithItsOwnPixelsAndDelay()
    {
        // Delays are in hundredths of a second, so 15 and 30 become 0.15 s and 0.30 s, and the
        // duration is their sum.
        var gif = Gif(2, 2, s_palette, [([0, 1, 2, 3], 15), ([3, 3, 0, 0], 30)]);

        var picture = RuntimePicture.Decode(gif).Picture!;

        Assert.Equal((PictureFormat.Gif, 2, 2, true), (picture.Format, picture.Width, picture.Height, picture.IsAnimated));
        Assert.Equal(2, picture.Frames.Count);
        Assert.Equal([0.15f, 0.30f], picture.Frames.Select(f => f.Delay));
        Assert.Equal(0.45, picture.Duration, 5);
        // Each frame keeps its own pixels, though the decoder draws them all into one buffer.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255 }, picture.Frames[0].Pixels.ToArray());
        Assert.Equal(new byte[] { 255, 255, 255, 255, 255, 255, 255, 255, 255, 0, 0, 255, 255, 0, 0, 255 }, picture.Frames[1].Pixels.ToArray());
    }

    /// <summary>
    /// Delays of 0 and 1 hundredths are both raised to 0.1 s, while 2 is kept as 0.02 s, so the
    /// boundary lies between 1 and 2.
    /// </summary>
    [Fact]
    public void AGifFrameWithoutADelayShowsForATenthOfASecond()
    {
        var picture = RuntimePicture.Decode(Gif(1, 1, s_palette, [([0], 0), ([1], 1), ([2], 2)])).Picture!;

        Assert.Equal([0.1f, 0.1f, 0.02f], picture.Frames.Select(f => f.Delay));
    }

    /// <summary>
    /// The cuts follow the formats: a PNG has 8 signature bytes and a 25-byte header chunk, and 45
    /// adds 12 bytes of the next chunk; a GIF has 6 signature bytes and a 7-byte screen block, 13
    /// in all. The 1025 x 1 and 1 x 1025 cases show that each side is limited by itself, since
    /// their pixel count is tiny.
    /// </summary>
    public static TheoryData<string, byte[]> OversizedHeaders => new()
    {
        // Only the header is whole (a PNG's with the next chunk's start, which its reader needs):
        // decoding would fail for another reason than the size.
        { "PNG 5000 x 5000", Png(1, 1, [0], claimedWidth: 5000, claimedHeight: 5000)[..45] },
        { "PNG 1025 x 1", Png(1, 1, [0], claimedWidth: 1025, claimedHeight: 1)[..45] },
        { "PNG 1 x 1025", Png(1, 1, [0], claimedWidth: 1, claimedHeight: 1025)[..45] },
        { "GIF 5000 x 5000", Gif(1, 1, s_palette, [([0], 10)], screenWidth: 5000, screenHeight: 5000)[..13] },
        { "JPEG 5000 x 5000", JpegHeader(5000, 5000) },
    };

    [Theory]
    [MemberData(nameof(OversizedHeaders))]
    public void APictureLargerThanTheLimitIsRefusedFromItsHeaderBeforeDecoding(string what, byte[] bytes)
    {
        var result = RuntimePicture.Decode(bytes);

        Assert.False(result.Succeeded, what);
        Assert.Contains("pixels is more than the 1024 x 1024 a picture may have", result.Refusal, StringComparison.Ordinal);
    }

    [Fact]
    public void APictureOfTheLargestSizeDecodes()
    {
        // A single colour packs small enough to stay under the cap on input bytes, so this reaches
        // the size limit alone.
        var picture = RuntimePicture.Decode(SolidPng(1024, 1024, 0x336699FF)).Picture!;

        Assert.Equal((1024, 1024), (picture.Width, picture.Height));
        Assert.Equal(1024 * 1024 * 4, picture.Frames[0].Pixels.Length);
    }

    [Theory]
    [InlineData(1024 * 1024, true)]
    [InlineData(1024 * 1024 + 1, false)]
    public void InputPastOneMebibyteIsRefusedBeforeItsHeaderIsRead(int length, bool decodes)
    {
        // A valid picture with padding after its end: only the length can refuse it.
        var png = SolidPng(2, 2, 0xFFFFFFFF);
        // The array is zero-filled past the picture's end, so both lengths hold the same picture
        // and differ by one padding byte on either side of the cap.
        var bytes = new byte[length];
        png.CopyTo(bytes, 0);

        var result = RuntimePicture.Decode(bytes);

        Assert.Equal(decodes, result.Succeeded);
        if (!decodes)
            Assert.Equal("1048577 bytes is more than the 1048576 a picture may have", result.Refusal);
    }

    public static TheoryData<string, byte[], string> BadBytes
    {
        get
        {
            // Cut at 20 bytes, this keeps the signature, chunk length, chunk type and width but
            // loses the height. Taking 20 bytes off the end removes the closing chunk (12), the
            // pixel chunk's checksum (4) and the last 4 bytes of the packed stream.
            var png = Png(2, 2, [1, 2, 3, 4]);
            // Signature, screen, palette and loop block take 44 bytes, so a cut at 50 falls within
            // the control block that opens frame 1. Dropping the last 4 bytes removes the trailer,
            // the block terminator and two data bytes of frame 2. Replacing only the last byte
            // leaves both frames whole, hence "after 2 frame(s)".
            var gif = Gif(2, 2, s_palette, [([0, 1, 2, 3], 10), ([3, 2, 1, 0], 10)]);
            return new()
            {
                { "nothing", [], "there are no bytes" },
                { "text", "<html>502 Bad Gateway</html>"u8.ToArray(), "not a PNG, JPEG or GIF picture" },
                { "a PNG cut inside its header", png[..20], "header cannot be read" },
                { "a PNG cut inside its pixels", png[..(png.Length - 20)], "data cannot be decoded" },
                { "a PNG whose header claims more pixels than it has", Png(2, 2, [1, 2, 3, 4], claimedWidth: 64, claimedHeight: 64), "data cannot be decoded" },
                { "a PNG of zero pixels", Png(0, 0, [], claimedWidth: 0, claimedHeight: 0), "header" },
                { "a JPEG with no scan", JpegHeader(8, 8), "has no scan" },
                { "a JPEG cut inside its scan", [.. JpegHeader(8, 8), 0xFF, 0xDA, 0x00, 0x0C, 0x03, 0x01, 0x00], "ends before its end marker" },
                { "a GIF cut inside its screen", gif[..9], "header cannot be read" },
                { "a GIF cut inside its first frame", gif[..50], "ends inside frame 1" },
                { "a GIF cut inside its second frame", gif[..(gif.Length - 4)], "ends inside frame 2" },
                { "a GIF whose frame is larger than its screen", Gif(4, 4, s_palette, [(new byte[16], 10)], screenWidth: 2, screenHeight: 2), "does not fit the 2 x 2" },
                { "a GIF with a stray block", [.. gif[..^1], 0x99], "unknown block (0x99) after 2 frame(s)" },
            };
        }
    }

    /// <summary>
    /// An exception from Decode would fail the test by itself, so a refusal has to arrive as a
    /// result with no picture and a reason.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadBytes))]
    public void BadBytesAreRefusedWithAReasonAndNeverThrow(string what, byte[] bytes, string reason)
    {
        var result = RuntimePicture.Decode(bytes);

        Assert.False(result.Succeeded, what);
        Assert.Null(result.Picture);
        Assert.Contains(reason, result.Refusal, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both caps include their own value: 3 frames pass a cap of 3, and 48 bytes pass a cap of 48.
    /// Each refused row breaks one cap and leaves the other with room, so the reason shows which
    /// one acted.
    /// </summary>
    [Theory]
    [InlineData(3, 1000, true, null)]
    [InlineData(2, 1000, false, "more than the 2 frames")]
    [InlineData(3, 48, true, null)]
    [InlineData(3, 47, false, "more than the 47 bytes")]
    public void AnAnimationPastTheFrameOrByteCapIsRefused(int maxFrames, long maxBytes, bool decodes, string? reason)
    {
        // Three frames of 2 x 2 decode to 48 bytes.
        var gif = Gif(2, 2, s_palette, [([0, 0, 0, 0], 10), ([1, 1, 1, 1], 10), ([2, 2, 2, 2], 10)]);

        var result = RuntimePicture.Decode(gif, new PictureLimits { MaxFrames = maxFrames, MaxDecodedBytes = maxBytes });

        Assert.Equal(decodes, result.Succeeded);
        if (reason is not null)
            Assert.Contains(reason, result.Refusal, StringComparison.Ordinal);
    }
}
