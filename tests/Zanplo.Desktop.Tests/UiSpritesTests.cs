/*
 * Checks the mip chain that UiSprites.MipChain builds from RGBA bytes, first its level count and
 * sizes, then the rounding of its averaged pixels.
 */
using Zanplo.Desktop.Rendering;

namespace Zanplo.Desktop.Tests;

public class UiSpritesTests
{
    [Theory]
    [InlineData(128, 128, 8)]
    [InlineData(4, 2, 3)]
    [InlineData(1, 1, 1)]
    public void AnIconsMipChainHalvesDownToOnePixel(int width, int height, int levels)
    {
        var chain = UiSprites.MipChain(new byte[width * height * 4], width, height);

        Assert.Equal(levels, chain.Count);
        Assert.Equal(4, chain[^1].Length);
        // Each side halves on its own and stops at 1: a 4x2 picture gives 4x2, 2x1 and 1x1, where
        // 2 >> 2 would be 0 without the Max.
        for (var i = 0; i < chain.Count; i++)
            Assert.Equal(Math.Max(1, width >> i) * Math.Max(1, height >> i) * 4, chain[i].Length);
    }

    [Fact]
    public void EachMipPixelIsTheRoundedMeanOfTheFourAboveIt()
    {
        // A 2x2 picture: red 0, 1, 2, 2 (mean 1.25), green 255 throughout, blue 10, 11, 11, 11 (10.75), alpha 0, 0, 0, 2 (0.5).
        byte[] rgba = [0, 255, 10, 0, 1, 255, 11, 0, 2, 255, 11, 0, 2, 255, 11, 2];

        var chain = UiSprites.MipChain(rgba, 2, 2);

        // Alpha's mean of exactly 0.5 becomes 1, so halves round up.
        Assert.Equal([1, 255, 11, 1], chain[1]);
    }
}
