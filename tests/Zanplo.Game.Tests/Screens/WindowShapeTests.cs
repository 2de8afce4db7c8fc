/*
 * Runs the main scene in windows of many shapes and checks where the board, the bar, the buttons
 * and the panels end up. The board and the tray are 3D objects, so Drawn projects their mesh
 * vertices through the camera into window pixels, where they can be compared with the interface's
 * rectangles. Level tests begin with LevelIn, which stops at the countdown, and menu tests set up
 * the fixture themselves. AssertFits is the shared check for interface scales: it lays the
 * interface out anew before it reads any rectangle.
 */
using System.Numerics;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.UI;
using Zanplo.Game.Screens;

namespace Zanplo.Game.Tests.Screens;

/// <summary>The level and the menu in windows of every shape, and the interface scale clamped to what fits them.</summary>
public class WindowShapeTests
{
    private static MainSceneFixture LevelIn(int width, int height, float uiScale = 1f)
    {
        // The window and scale are set before the first steps, so the level settles in them. The
        // caller disposes the fixture.
        var main = new MainSceneFixture(new GameStartOptions { Level = 1 });
        main.Runtime.Screen.Width = width;
        main.Runtime.Screen.Height = height;
        main.Ui.UserScale = uiScale;
        main.UntilCountingDown();
        main.Step(2);
        return main;
    }

    // Pixels between two world points half an object apart across the playground's middle.
    private static float ProjectedObjectWidth(MainSceneFixture main)
    {
        var camera = Camera.Main(main.Runtime)!;
        var a = camera.WorldToScreenPoint(new Vector3(-0.25f, 0.3f, 0));
        var b = camera.WorldToScreenPoint(new Vector3(0.25f, 0.3f, 0));
        // Only X and Y are window pixels, so the third component is left out of the distance.
        return Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1600, 900)]
    [InlineData(1280, 800)]
    [InlineData(1024, 768)]
    [InlineData(1680, 720)]
    public void ObjectsInALandscapeWindowAreAtLeastAsLargeAsInAPortraitOneOfTheSameHeight(int width, int height)
    {
        float landscape;
        using (var wide = LevelIn(width, height))
            landscape = ProjectedObjectWidth(wide);
        float portrait;
        // A 9:16 window of the same height, in whole pixels: 720 high gives 405 wide, and 900
        // gives 506 because integer division drops the fraction.
        using (var tall = LevelIn(height * 9 / 16, height))
            portrait = ProjectedObjectWidth(tall);

        Assert.True(landscape >= portrait, $"an object is {landscape:0.0} px across at {width}x{height} and {portrait:0.0} px at {height * 9 / 16}x{height}");
    }

    // A 4:3 window is too narrow for both columns beside a board of the full height, so the board gives way a little.
    [Theory]
    [InlineData(1280, 720, 0.9f)]
    [InlineData(1680, 720, 0.9f)]
    [InlineData(1024, 768, 0.8f)]
    public void ALandscapeBoardFillsTheHeightWithTheBarLeftOfItAndTheButtonsRightOfIt(int width, int height, float share)
    {
        using var main = LevelIn(width, height);
        var board = BoardScreenRect(main);
        // The share is the least part of the height the board must take: 0.9 of 720 is 648 px, and
        // 0.8 of 768 is about 614.
        Assert.True(board.Y >= 0 && board.Bottom <= height && board.Height >= share * height, $"the board at {board} does not fill the {height} px height");

        // Here the names must end before the board begins, and those in the second loop must start
        // after it ends, so the two columns cannot cover the playground.
        foreach (var name in new[] { "TopBar", "PauseButton", "StarCounter" })
            Assert.True(main.On<RectTransform>("Hud", name).ScreenRect.Right <= board.X, $"{name} is not left of the board");
        foreach (var name in new[] { "HintButton", "ShuffleButton", "HintStock" })
        {
            var rect = main.On<RectTransform>("Hud", name).ScreenRect;
            Assert.True(rect.X >= board.Right && rect.Right <= width, $"{name} is not between the board and the window's right edge");
        }
    }

    [Fact]
    public void TurningTheWindowUprightPutsTheBarBackAcrossTheTop()
    {
        using var main = LevelIn(1280, 720);
        // The size changes while the level is already running, so this tests the switch of layout
        // and not just a portrait start. The steps let the interface follow.
        main.Runtime.Screen.Width = 540;
        main.Runtime.Screen.Height = 960;
        main.Step(2);

        var bar = main.On<RectTransform>("Hud", "TopBar").ScreenRect;
        // 15 and 525 leave equal margins of 15 px in a window 540 wide, compared to one decimal.
        // The bar may reach at most 30 px below the board's top edge.
        Assert.Equal(15f, bar.X, 1);
        Assert.Equal(525f, bar.Right, 1);
        Assert.True(bar.Bottom <= BoardScreenRect(main).Y + 30, "the bar comes down over the board");
    }

    /// <summary>
    /// Each scale asked for is too large for its window, so the one used must be smaller. It may
    /// not drop below 1 either, even at 320x480.
    /// </summary>
    [Theory]
    [InlineData(1600, 900, 2f)]
    [InlineData(1280, 720, 2f)]
    [InlineData(1024, 768, 2.5f)]
    [InlineData(540, 960, 2f)]
    [InlineData(320, 480, 3f)]
    [InlineData(1680, 720, 3f)]
    public void TheInterfaceScaleKeepsEveryPanelInTheWindowAndTheDisplayOffTheWell(int width, int height, float asked)
    {
        using var main = LevelIn(width, height, asked);
        AssertFits(main);
        Assert.True(main.Ui.UsedScale < asked, $"{asked} was used as asked");
        Assert.True(main.Ui.UsedScale >= 1f);
        // The clamp reports both figures, written with at most two decimals, so 2.5 stays "2.5"
        // and 2 is just "2".
        Assert.Contains(main.Runtime.Log.Lines, l => l.Text.StartsWith($"Interface scale: {asked:0.##} asked, {main.Ui.UsedScale:0.##} used", StringComparison.Ordinal));

        main.Tap(main.ButtonOn("Hud", "PauseButton"));
        Assert.True(main.Paused);
        // Checked again because the pause panel, now open, must fit as well.
        AssertFits(main);
    }

    [Fact]
    public void AScaleThatFitsIsUsedAsAsked()
    {
        using var main = LevelIn(1280, 720, 1.2f);
        AssertFits(main);
        // Nothing is clamped here, so the scale stays exactly 1.2 and no line about it is logged.
        Assert.Equal(1.2f, main.Ui.UsedScale);
        Assert.DoesNotContain(main.Runtime.Log.Lines, l => l.Text.StartsWith("Interface scale", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1600, 900)]
    [InlineData(540, 960)]
    [InlineData(320, 480)]
    public void TheMainMenuStaysInTheWindowAtADoubleInterfaceScale(int width, int height)
    {
        using var main = new MainSceneFixture();
        main.Runtime.Screen.Width = width;
        main.Runtime.Screen.Height = height;
        main.Ui.UserScale = 2f;
        main.Step(3);
        Assert.True(main.MenuShown);
        AssertFits(main);
        Assert.True(main.Ui.UsedScale < 2f);
    }

    // The panels hide themselves as the scene starts; the scale fitted while they were still up must not hold the menu to their size.
    [Fact]
    public void TheSettingsCardShrinksAloneAndTheMenuKeepsTheScaleItFits()
    {
        // The window and the scale as given on the command line, from the scene's first frame.
        using var main = new MainSceneFixture(uiScale: 2f, beforeStart: r =>
        {
            r.Screen.Width = 1600;
            r.Screen.Height = 900;
        });
        main.Step(3);
        var menu = main.Runtime.FindObject("MainMenu")!;
        // Taken before the settings open, as the figure the menu must still have while the card is
        // up and after it closes.
        var menuScale = main.Ui.ScaleOf(menu);

        main.Tap(main.ButtonOn("MainMenu", "SettingsButton"));
        main.Step(2);
        main.Ui.Layout(main.Runtime);
        var card = main.OnPath<RectTransform>("Settings", "Card");
        Assert.True(card.ScreenRect.Y >= 0 && card.ScreenRect.Bottom <= 900, $"the settings card at {card.ScreenRect} leaves the window");
        // The card is fitted on its own. If the two shared one scale, the menu behind it would
        // shrink as well.
        Assert.True(main.Ui.ScaleOf(card.Owner) < menuScale, $"the card is at {main.Ui.ScaleOf(card.Owner):0.00}, the menu fits {menuScale:0.00}");
        Assert.Equal(menuScale, main.Ui.ScaleOf(menu));

        main.Tap(main.ButtonOn("Settings", "CloseButton"));
        main.Step(2);
        Assert.Equal(menuScale, main.Ui.ScaleOf(menu));
        Assert.Equal(menuScale, main.Ui.UsedScale);
    }

    private static void AssertFits(MainSceneFixture main)
    {
        main.Ui.Layout(main.Runtime);
        var well = WellScreenRect(main);
        var screen = new Vector2(main.Runtime.Screen.Width, main.Runtime.Screen.Height);
        foreach (var rt in main.Ui.DrawList)
        {
            var r = rt.ScreenRect;
            // Only elements marked StaysInside are held to the window, with a pixel of tolerance
            // on each side. Others may reach past the edge.
            if (rt.StaysInside)
                Assert.True(r.X >= -1 && r.Y >= -1 && r.Right <= screen.X + 1 && r.Bottom <= screen.Y + 1, $"'{rt.Owner.Name}' at {r} leaves the {screen} window");
        }
        // In the menu no level is running, so there are no level buttons to hold against the well.
        if (!main.Flow.Owner.ActiveInHierarchy)
            return;
        foreach (var name in new[] { "TopBar", "PauseButton", "HintButton", "ShuffleButton", "HintStock", "StarCounter" })
        {
            var r = main.On<RectTransform>("Hud", name).ScreenRect;
            // The comparisons are strict, so a button that only touches the well's edge does not
            // cover it.
            var overlaps = r.X < well.Right && r.Right > well.X && r.Y < well.Bottom && r.Bottom > well.Y;
            Assert.False(overlaps, $"'{name}' at {r} covers the well at {well}");
        }
    }

    // The tray's blocks as drawn: every vertex of their meshes, projected.
    private static UiRect WellScreenRect(MainSceneFixture main) =>
        Drawn(main, "Tray Left", "Tray Right", "Tray Front", "Tray Back");

    private static UiRect BoardScreenRect(MainSceneFixture main) => Drawn(main, "Enclosure");

    private static UiRect Drawn(MainSceneFixture main, params string[] names)
    {
        var camera = Camera.Main(main.Runtime)!;
        // Starting from the opposite extremes lets the first vertex set all four bounds. At least
        // one of the named objects must carry a mesh, or no usable rectangle results.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var name in names)
        {
            var node = main.Runtime.FindObject(name)!;
            // The named object is put in front of its descendants, so its own mesh is measured
            // too. Objects without a mesh renderer or a mesh are passed over.
            foreach (var o in node.Descendants().Prepend(node))
            {
                if (o.GetComponent<MeshRenderer>() is not { Mesh: { } mesh })
                    continue;
                foreach (var v in mesh.Positions)
                {
                    // Vertices are local to their object, so the world matrix places them in the
                    // scene before the camera turns them into window pixels. Projecting every
                    // vertex, not just the corners of a box, keeps the bounds tight under
                    // perspective.
                    var p = camera.WorldToScreenPoint(Vector3.Transform(v, o.WorldMatrix));
                    minX = MathF.Min(minX, p.X);
                    minY = MathF.Min(minY, p.Y);
                    maxX = MathF.Max(maxX, p.X);
                    maxY = MathF.Max(maxY, p.Y);
                }
            }
        }
        return new UiRect(minX, minY, maxX - minX, maxY - minY);
    }
}
