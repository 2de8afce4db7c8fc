/*
 * Checks the rule that decides on multisampling, by platform, graphics device, software setting
 * and capture.
 */
using Zanplo.Desktop.Rendering;

namespace Zanplo.Desktop.Tests;

public class AntialiasingTests
{
    /// <summary>
    /// Without Linux a missing device does not matter; the setting "0" counts as unset, while "1"
    /// and "true" turn multisampling off.
    /// </summary>
    [Theory]
    [InlineData(true, true, null, true)]
    [InlineData(true, false, null, false)]
    [InlineData(true, true, "1", false)]
    [InlineData(true, true, "0", true)]
    [InlineData(false, false, null, true)]
    [InlineData(false, false, "true", false)]
    public void MultisamplingIsAskedForOnlyWhereAGraphicsDeviceDrawsOrACaptureRuns(bool linux, bool devices, string? software, bool wanted)
    {
        Assert.Equal(wanted, Antialiasing.MultisampleWanted(linux, devices, software));
        Assert.True(Antialiasing.MultisampleWanted(capture: true));
    }
}
