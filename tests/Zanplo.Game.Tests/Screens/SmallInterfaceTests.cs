/*
 * Checks two small interface components on bare headless hosts, without the game's main scene.
 * GIFImage is run with made-up sprite names, and the test samples which name the Image shows as
 * time passes, through hiding, pausing and a changed list. AdWorkaround is given a banner and a
 * dialog under a canvas, and the dialog's height is read after a few frames.
 */
using System.Numerics;
using Zanplo.Engine;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Screens;

namespace Zanplo.Game.Tests.Screens;

public class SmallInterfaceTests
{
    /// <summary>
    /// Frames and duration are set in the callback and the object is spawned last, so the component
    /// is configured before it first runs. The caller owns the returned host and disposes it.
    /// </summary>
    private static (HeadlessHost Host, GIFImage Gif, Image Image) Gif(int frames, float animationTime = 1f)
    {
        var host = new HeadlessHost(new RuntimeOptions { CaptureLog = true }, 0.01);
        var obj = new SceneObject("Gif");
        var image = obj.AddComponent<Image>();
        var gif = obj.AddComponent<GIFImage>(g =>
        {
            g.frames = [.. Enumerable.Range(0, frames).Select(i => "f" + i)];
            g.animationTime = animationTime;
        });
        host.Runtime.Spawn(obj);
        return (host, gif, image);
    }

    // Frames of 0.01 s; with 4 frames a second, one frame every 0.25 s, the first at once.
    private static List<string?> Watch(HeadlessHost host, Image image, int ticks)
    {
        var seen = new List<string?>();
        for (var i = 0; i < ticks; i++)
        {
            // The first sample is taken after a single frame, and later ones a full interval
            // apart: 1 s divided by 4 frames is 0.25 s.
            host.RunSeconds(i == 0 ? 0.01 : 0.25);
            seen.Add(image.Sprite);
        }
        return seen;
    }

    [Fact]
    public void FramesPlayFromTheSecondOnAndLoop()
    {
        var (host, _, image) = Gif(4);
        using var _1 = host;
        Assert.Equal(["f1", "f2", "f3", "f0", "f1"], Watch(host, image, 5));
    }

    [Fact]
    public void AReshownImageGoesOnFromTheFrameAfterTheLastAndStandsStillWhilePaused()
    {
        var (host, gif, image) = Gif(4);
        using var _1 = host;
        Watch(host, image, 2);
        Assert.Equal("f2", image.Sprite);

        gif.Owner.SetActive(false);
        // Four intervals pass while hidden; had they counted, the image would not simply go on
        // from f2 to f3.
        host.RunSeconds(1);
        gif.Owner.SetActive(true);
        host.Step();
        Assert.Equal("f3", image.Sprite);

        host.Runtime.Clock.TimeScale = 0;
        host.RunSeconds(2);
        Assert.Equal("f3", image.Sprite);
        host.Runtime.Clock.TimeScale = 1;
        // Slightly more than one interval, so the next change has certainly come due once time
        // runs again.
        host.RunSeconds(0.26);
        Assert.Equal("f0", image.Sprite);
    }

    [Fact]
    public void NoFramesDrawNothingAndAShorterListNeverReadsPastItsEnd()
    {
        var (host, gif, image) = Gif(0);
        using var _1 = host;
        host.RunSeconds(1);
        Assert.False(image.Enabled);
        // An empty list must not leave a timer running.
        Assert.Equal(0, host.Runtime.Timers.Count);

        var (host2, gif2, image2) = Gif(4);
        using var _2 = host2;
        Watch(host2, image2, 3);
        Assert.Equal("f3", image2.Sprite);
        gif2.Owner.SetActive(false);
        // The list shrinks to one entry while the image is hidden and its position is already at
        // f3, so going on from the old position would index past the end.
        gif2.frames = ["only"];
        gif2.Owner.SetActive(true);
        host2.RunSeconds(1.5);
        Assert.Equal("only", image2.Sprite);
    }

    /// <summary>
    /// With the banner the dialog's height goes from 777 to 1270, and without it to 500, while the
    /// width stays 900. The landscape row expects the same 1270 as the portrait one.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, true, 1270f)]
    [InlineData(1080, 1920, false, 500f)]
    [InlineData(1920, 1080, true, 1270f)]
    public void TheDialogFollowsTheBannerWithinTheCanvas(int width, int height, bool banner, float expected)
    {
        using var host = new HeadlessHost(new RuntimeOptions { CaptureLog = true });
        host.Runtime.Screen.Width = width;
        host.Runtime.Screen.Height = height;
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();
        var dialog = RectTransform.AddChild(root, "Dialog").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 777));
        var bannerImage = RectTransform.AddChild(dialog.Owner, "Banner").Owner.AddComponent<Image>(i => i.Enabled = banner);
        dialog.Owner.AddComponent<AdWorkaround>(a =>
        {
            a.adImage = bannerImage;
            a.dialogRect = dialog;
        });
        host.Runtime.Spawn(root);

        host.Step(2);

        Assert.Equal(new Vector2(900, expected), dialog.SizeDelta);
        // Flipping the banner after the size has settled shows that the height is followed while
        // running, not just set once at the start.
        bannerImage.Enabled = !banner;
        host.Step();
        Assert.NotEqual(expected, dialog.SizeDelta.Y);
    }
}
