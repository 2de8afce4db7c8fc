/*
 * Checks where the UI system places rectangles and text, and that it does so without allocating
 * once settled. Each test builds its own UiScene, changes elements or settings, runs frames with
 * Step, then reads screen rectangles, scales or label lines. Sizes and offsets are given in canvas
 * units; Canvas.Scale turns them into window pixels. A change shows in ScreenRect or Layout after
 * a step, so the order is change, step, read.
 */
using System.Numerics;
using Zanplo.Engine.Tests.Text;
using Zanplo.Engine.UI;

namespace Zanplo.Engine.Tests.UI;

public class LayoutTests
{
    [Theory]
    // A 1080 x 1920 reference fits a 540 x 960 portrait window at half size and a landscape
    // window by its height; the canvas then widens, and corner anchors follow the window's corners.
    [InlineData(540, 960, 0.5f)]
    [InlineData(1280, 720, 0.375f)]
    public void AnchoredRectanglesKeepTheirShapeAndFollowTheirAnchors(int width, int height, float scale)
    {
        using var ui = new UiScene(width, height);
        // Offsets grow right and down from the anchor. At 540 x 960 the scale is 0.5, so the right
        // edge lies at 540 - 20 * 0.5 = 530, the top at 10 and the width is 100.
        var corner = ui.Add("Pause", new Vector2(1, 0), new Vector2(-20, 20), new Vector2(200, 100));
        var centre = ui.Add("Dialog", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 500));
        // Stretch takes insets from the canvas edges, not a size. Both windows give a canvas 1920
        // units high, so the bar is 1920 - 0 - 1800 = 120 units: 60 px at scale 0.5, 45 px at
        // 0.375.
        var bar = ui.Add("Bar", Vector2.Zero, Vector2.Zero, Vector2.Zero).Stretch(left: 40, top: 0, right: 40, bottom: 1800);
        ui.Step();

        Assert.Equal(scale, ui.Canvas.Scale, 4);
        var c = corner.ScreenRect;
        Assert.Equal(width - 20 * scale, c.Right, 2);
        Assert.Equal(20 * scale, c.Y, 2);
        Assert.Equal(2f, c.Width / c.Height, 3);
        Assert.Equal(200 * scale, c.Width, 2);

        var d = centre.ScreenRect;
        Assert.Equal(new Vector2(width / 2f, height / 2f), d.Center);
        Assert.Equal(800 * scale, d.Width, 2);
        Assert.Equal(500 * scale, d.Height, 2);

        var b = bar.ScreenRect;
        Assert.Equal(40 * scale, b.X, 2);
        Assert.Equal(width - 40 * scale, b.Right, 2);
        Assert.Equal(120 * scale, b.Height, 2);
    }

    [Fact]
    public void ThePlayersInterfaceScaleEnlargesElementsAroundTheirAnchors()
    {
        using var ui = new UiScene();
        var corner = ui.Add("Pause", new Vector2(1, 0), new Vector2(-20, 20), new Vector2(200, 100));
        ui.Step();
        var normal = corner.ScreenRect;

        ui.Ui.UserScale = 1.5f;
        ui.Step();

        Assert.Equal(normal.Width * 1.5f, corner.ScreenRect.Width, 2);
        // The factor 0.75 is the window's 0.5 times the player's 1.5. The offset scales along with
        // the size, so the right edge moves from 530 to 525.
        Assert.Equal(540f - 20 * 0.75f, corner.ScreenRect.Right, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SettingTheHeightKeepsTheWidthWhateverTheAnchors(bool stretchedAcross)
    {
        using var ui = new UiScene();
        var dialog = ui.Add("Dialog", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 700));
        if (stretchedAcross)
        {
            // With anchors apart, SizeDelta adds to the span between them: 0.8 * 1080 + 0 = 864
            // units wide. SetSize therefore has to turn the wanted width back into a delta;
            // storing 864 itself would double the width.
            dialog.AnchorMin = new Vector2(0.1f, 0.5f);
            dialog.AnchorMax = new Vector2(0.9f, 0.5f);
            dialog.SizeDelta = new Vector2(0, 700);
        }
        var width = dialog.Width;

        dialog.SetSize(dialog.Width, 1270);
        ui.Step();

        Assert.Equal(width, dialog.Width, 3);
        Assert.Equal(1270f, dialog.Height, 3);
        Assert.Equal(1270f * ui.Canvas.Scale, dialog.ScreenRect.Height, 2);
    }

    [Fact]
    public void AChildIsPlacedInsideItsParentAndDrawnAfterIt()
    {
        using var ui = new UiScene();
        var panel = ui.Add("Panel", new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(600, 400));
        var child = ui.Add("Title", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(300, 60), panel.Owner);
        // With the pivot on the top edge, the offset of 30 measures to the child's top. With a
        // centred pivot, half the height of 60 would cancel it and the two tops would meet.
        child.Pivot = new Vector2(0.5f, 0);
        ui.Step();

        Assert.Equal(panel.Rect.Y + 30, child.Rect.Y, 3);
        Assert.Equal(panel.Rect.Center.X, child.Rect.Center.X, 3);
        Assert.True(IndexOf(ui, panel) < IndexOf(ui, child));
    }

    [Fact]
    public void APulsingAnimatorGrowsItsRectangleAndSettlesBackWhenStopped()
    {
        using var ui = new UiScene();
        var rect = ui.Add("Play", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 160));
        var animator = rect.Owner.AddComponent<Animator>();
        ui.Step();
        // The resting rectangle is taken before the animator starts, as the baseline for both the
        // peak and the return.
        var rest = rect.ScreenRect;

        animator.SetBool("start", true);
        var biggest = 0f;
        // Sixty frames are one second. The width rises and falls within a pulse, so the largest
        // value is kept rather than the last; from 200 px it must pass 208.
        for (var i = 0; i < 60; i++)
        {
            ui.Step();
            biggest = MathF.Max(biggest, rect.ScreenRect.Width);
        }
        Assert.True(biggest > rest.Width * 1.04f, $"pulse reached {biggest} from {rest.Width}");
        Assert.Equal(rest.Center.X, rect.ScreenRect.Center.X, 2);

        animator.SetBool("start", false);
        ui.Step(30);
        Assert.Equal(rest.Width, rect.ScreenRect.Width, 2);
    }

    [Fact]
    public void APulseChangesItsLookAtMostThirtyTimesASecondAndRestsAtOnceWhenDone()
    {
        using var ui = new UiScene();
        var rect = ui.Add("Play", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 160));
        var animator = rect.Owner.AddComponent<Animator>();
        animator.SetBool("start", true);
        ui.Step();
        var changes = 0;
        // Read after the first step, so that whatever starting the animator changes is not
        // counted.
        var last = rect.Scale;
        for (var i = 0; i < 120; i++)
        {
            ui.Step();
            if (rect.Scale != last)
                changes++;
            last = rect.Scale;
        }
        // Two seconds of 60 frames: a look every other frame, never a frame without one for long.
        Assert.InRange(changes, 40, 61);

        animator.SetBool("start", false);
        ui.Step(20);
        // Compared without a tolerance: a stopped pulse must land on 1, not merely come near it.
        Assert.Equal(1f, rect.Scale);
        Assert.Equal(1f, rect.Brightness);
    }

    [Fact]
    public void ALabelWrapsInsideItsRectangle()
    {
        using var ui = new UiScene();
        ui.Ui.Measurer = new HalfEmMeasurer();
        var rect = ui.Add("Body", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 400));
        var label = rect.Owner.AddComponent<Label>(l =>
        {
            l.Text = "Drag two of a kind into the well";
            l.FontSize = 40;
        });
        ui.Step();

        Assert.True(label.Layout.Lines.Count >= 3, $"{label.Layout.Lines.Count} lines");
        Assert.All(label.Layout.Lines, line => Assert.InRange(line.Width, 1f, 300f));

        // Only the rectangle changes here, not the text, so a new size alone must make the label
        // lay its lines out again.
        rect.SetSize(2000, 400);
        ui.Step();
        Assert.Single(label.Layout.Lines);
    }

    [Theory]
    [InlineData(1080, 1920, 30f)]   // 30 px: the size asked for
    [InlineData(540, 960, 30f)]     // 15 px
    [InlineData(1200, 700, 30.17f)] // 10.9 px asked for: held at the floor
    [InlineData(320, 480, 44f)]     // 7.5 px asked for: held at the floor
    public void TextNeverFallsBelowTheLegibleSizeAndWrapsToFitInstead(int width, int height, float fontSize)
    {
        using var ui = new UiScene(width, height);
        var rect = ui.Add("Detail", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 200));
        var label = rect.Owner.AddComponent<Label>(l =>
        {
            l.Text = "No clock, a new board every time";
            l.FontSize = 30;
        });
        ui.Step();

        // The floor is 11 px, and the expected size is that floor in canvas units. At 1200 x 700
        // the scale is 700 / 1920 = 0.3646, giving 11 / 0.3646 = 30.17; at 320 x 480 it is 0.25,
        // giving 44.
        Assert.Equal(fontSize, label.Layout.FontSize, 1);
        Assert.True(label.Layout.FontSize * ui.Canvas.Scale >= UiSystem.MinTextPixels - 1e-3f);
        Assert.All(label.Layout.Lines, line => Assert.InRange(line.Width, 1f, 600f));
        // Only the laid-out size is raised; the size asked for stays, so a larger window can
        // return to it.
        Assert.Equal(30, label.FontSize);
    }

    [Fact]
    public void ASteadyInterfaceLaysOutAndFollowsThePointerWithoutAllocating()
    {
        using var ui = new UiScene();
        var play = ui.AddButton("Play", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        play.Owner.AddComponent<Animator>().SetBool("start", true);
        Label.AddTo(play.Owner, "<b>Play</b> now", 48, Zanplo.Engine.Rendering.Color.White);
        var group = ui.Canvas.Owner.AddComponent<ToggleGroup>();
        for (var i = 0; i < 3; i++)
            ui.Add($"Choice{i}", new Vector2(0.5f, 1), new Vector2(-300 + 300 * i, -100), new Vector2(200, 100)).Owner.AddComponent<Toggle>().Group = group;
        // Window points over the Play button, over the middle choice and over empty canvas, so the
        // pointer keeps entering and leaving elements. The array is made before counting starts.
        Vector2[] path = [new(270, 480), new(270, 900), new(10, 10)];
        // Lets components start and buffers grow first; those one-time allocations would otherwise
        // be counted.
        ui.Step(30);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
        {
            ui.Host.Input.MovePointer(path[i % path.Length]);
            ui.Step();
        }
        // The counter covers this thread only, and is read before the assert, which may itself
        // allocate.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Gives the place of a rectangle in the draw list, where a lower index is drawn earlier, or -1
    /// when it is not listed.
    /// </summary>
    private static int IndexOf(UiScene ui, RectTransform rect)
    {
        for (var i = 0; i < ui.Ui.DrawList.Count; i++)
        {
            if (ui.Ui.DrawList[i] == rect)
                return i;
        }
        return -1;
    }
}
