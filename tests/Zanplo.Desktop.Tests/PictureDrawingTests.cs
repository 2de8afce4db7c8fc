using Raylib_cs;

namespace Zanplo.Desktop.Tests;

public sealed class PictureDrawingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zanplo-pictures-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public void TheInterfaceCheckDrawsItsRuntimePicturesAndNothingForTheReleasedOne()
    {
        var onDisplay = ExecutableRun.HasDisplay();
        Skip.IfNot(onDisplay || ExecutableRun.HasVirtualScreen(), "no X display and no xvfb-run on this machine");
        var png = Path.Combine(_dir, "shot.png");

        var run = ExecutableRun.Run(["--scene", "UiCheck", "--window", "540x960", "--frames", "60", "--screenshot", png, "--data-dir", Path.Combine(_dir, "data")],
            underVirtualScreen: !onDisplay);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StandardError}");
        Assert.DoesNotContain("Picture refused", File.ReadAllText(Path.Combine(_dir, "data", "zanplo.log")), StringComparison.Ordinal);
        var image = Raylib.LoadImage(png);
        try
        {
            // The canvas is drawn at half scale in the 540 x 960 window: the card's corners hold the
            // PNG (an orange centre) and the GIF (a dark centre dot on a light face).
            var pngCentre = Raylib.GetImageColor(image, 80, 185);
            Assert.True(pngCentre.R > 200 && pngCentre.G is > 110 and < 200 && pngCentre.B < 140, $"PNG centre {pngCentre}");
            var gifCentre = Raylib.GetImageColor(image, 460, 185);
            Assert.True(gifCentre.R < 100 && gifCentre.G < 90 && gifCentre.B < 110, $"GIF centre {gifCentre}");

            // The released picture lies over the subtitle; drawn as a white rectangle it would hide the text.
            var inked = 0;
            for (var y = 302; y < 334; y++)
            {
                for (var x = 80; x < 460; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R + c.G + c.B < 600)
                        inked++;
                }
            }
            Assert.True(inked > 300, $"only {inked} pixels of the subtitle show");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
