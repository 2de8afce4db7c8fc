/*
 * Brings up a screen of the main scene at a given window size and measures its labels as laid out.
 * Both theories follow one path: a data row goes to Open, which starts the scene, sets the window
 * and taps through to the screen, then the interface is laid out and the draw list is filtered to
 * visible labels under that screen's root. One theory compares the drawn areas of the texts with
 * their rectangles and with each other, the other checks line breaks and font sizes. Open returns
 * a running fixture that the caller must dispose.
 */
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Play.Settings;
using Zanplo.Game.Screens;
using Zanplo.Game.Screens.Texts;

namespace Zanplo.Game.Tests.Screens;

/// <summary>
/// Every screen's texts read cleanly in windows of every shape, down to the smallest: with the
/// legible floor raising small text, no two drawn texts run into each other and none spills out
/// of its own rectangle. (Only in English: the headless measurer gives every glyph one average
/// width, which the joined Arabic letters are far from.)
/// </summary>
public class TextFitTests
{
    public static TheoryData<string, int, int> ScreensAndWindows()
    {
        // Thirteen screens in seven windows give 91 cases.
        var data = new TheoryData<string, int, int>();
        (int, int)[] windows = [(320, 480), (540, 960), (1280, 720), (1920, 1080), (1200, 700), (1024, 768), (2560, 1080)];
        // Each name has to match a scene object, since the test looks its root up by it, and also
        // a case in Open if the screen needs taps to appear.
        foreach (var screen in new[] { "MainMenu", "Settings", "Statistics", "Replays", "BackgroundPicker", "InApp2", "Leaderboard", "QuitUI", "RewardScreen", "Hud", "PauseUI", "LevelComplete", "LevelFailed" })
        {
            foreach (var (w, h) in windows)
                data.Add(screen, w, h);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ScreensAndWindows))]
    public void NoTwoTextsOverlapAndNoneSpillsOutOfItsRectangle(string screen, int width, int height)
    {
        using var main = Open(screen, width, height);
        main.Ui.Layout(main.Runtime);
        var root = main.Runtime.FindObject(screen)!;
        // Catches a navigation that did not arrive, with a clearer message than a missing text
        // would give.
        Assert.True(root.ActiveInHierarchy, $"{screen} is not shown");

        var texts = new List<(string Name, UiRect Ink)>();
        foreach (var rt in main.Ui.DrawList)
        {
            // Labels that are disabled, empty or dropped for want of room draw nothing, so they
            // can neither spill nor collide.
            if (!IsUnder(rt.Owner, root) || rt.Owner.GetComponent<Label>() is not { Enabled: true } label || label.Text.Length == 0 || label.Dropped)
                continue;
            var ink = Ink(rt, label);
            var box = rt.ScreenRect;
            Assert.True(ink.Height <= box.Height + 1 && ink.Width <= box.Width + 1,
                $"'{rt.Owner.Name}' (\"{label.Text}\") needs {ink.Width:0}x{ink.Height:0} px and has {box.Width:0}x{box.Height:0}");
            texts.Add((rt.Owner.Name, ink));
        }
        // Without this, a screen whose labels were all skipped would pass with nothing checked.
        Assert.NotEmpty(texts);
        for (var i = 0; i < texts.Count; i++)
        {
            // Starting at i + 1 compares each pair once and never a text with itself.
            for (var j = i + 1; j < texts.Count; j++)
            {
                // Two areas collide only if they overlap on both axes by more than a pixel. If one
                // ends at x = 100 and the next starts at 99, then 99 < 99 is false and they pass,
                // while a start at 98.5 counts as an overlap on that axis.
                var (a, b) = (texts[i].Ink, texts[j].Ink);
                // A pixel of slack: neighbours that only touch read fine.
                var overlaps = a.X < b.Right - 1 && b.X < a.Right - 1 && a.Y < b.Bottom - 1 && b.Y < a.Bottom - 1;
                Assert.False(overlaps, $"'{texts[i].Name}' at {a} runs into '{texts[j].Name}' at {b}");
            }
        }
    }

    public static TheoryData<string, string, int, int> ScreensInBothLanguages()
    {
        // Thirteen screens, two languages and two windows give 52 cases.
        var data = new TheoryData<string, string, int, int>();
        foreach (var screen in new[] { "MainMenu", "Settings", "Statistics", "Replays", "BackgroundPicker", "InApp2", "Leaderboard", "QuitUI", "RewardScreen", "Hud", "PauseUI", "LevelComplete", "LevelFailed" })
        {
            foreach (var language in new[] { GameStrings.English, GameStrings.Arabic })
            {
                // The smallest window the desktop allows, and a low landscape one.
                data.Add(screen, language, 270, 360);
                data.Add(screen, language, 1024, 600);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ScreensInBothLanguages))]
    public void NoWordIsBrokenInsideAndAWordTooWideShrinksItsFontToTheFloor(string screen, string language, int width, int height)
    {
        using var main = Open(screen, width, height, language);
        main.Ui.Layout(main.Runtime);
        var root = main.Runtime.FindObject(screen)!;
        var checkedLabels = 0;
        foreach (var rt in main.Ui.DrawList)
        {
            if (!IsUnder(rt.Owner, root) || rt.Owner.GetComponent<Label>() is not { Enabled: true } label || label.Text.Length == 0 || label.Dropped)
                continue;
            var layout = label.Layout;
            var cps = layout.Codepoints;
            var name = $"'{rt.Owner.Name}' (\"{label.Text}\")";
            foreach (var line in layout.Lines)
            {
                // An empty line has no run to take a start or an end from.
                if (line.RunCount == 0)
                    continue;
                // Runs point into the codepoints, with first inclusive and end exclusive, and a
                // line's runs are taken to be in text order. For "Free mode" split in two, the
                // first line covers 0 to 4 and the second starts at 5. Both checks then look at
                // index 4, the space, and pass. This needs the layout to leave the breaking space
                // out of its runs.
                var first = layout.Runs[line.FirstRun].Start;
                var last = layout.Runs[line.FirstRun + line.RunCount - 1];
                var end = last.Start + last.Length;
                Assert.True(first == 0 || IsBreak(cps[first - 1]), $"{name} breaks inside a word before line \"{Text(cps, first, end)}\"");
                Assert.True(end == cps.Length || IsBreak(cps[end]), $"{name} breaks inside a word after line \"{Text(cps, first, end)}\"");
            }
            // Window pixels per layout unit. A rectangle of zero width would divide by zero, so it
            // counts as unscaled.
            var k = rt.Rect.Width > 0 ? rt.ScreenRect.Width / rt.Rect.Width : 1;
            // Layout sizes are in the label's own units, so the font is scaled to window pixels
            // before it is held against the legible floor. A word wider than its rectangle is
            // accepted only once the font can shrink no further.
            var atFloor = layout.FontSize * k <= UiSystem.MinTextPixels + 0.01f;
            Assert.True(layout.LongestWord <= rt.Rect.Width + 0.5f || atFloor,
                $"{name} has a word {layout.LongestWord:0} wide in {rt.Rect.Width:0} at {layout.FontSize * k:0.0} px");
            checkedLabels++;
        }
        Assert.True(checkedLabels > 0, $"{screen} shows no text");
    }

    /// <summary>
    /// The layout may end a line at these two only, so a hyphen or a tab at a line's edge would
    /// fail the test.
    /// </summary>
    private static bool IsBreak(int codepoint) => codepoint is ' ' or '\n';

    /// <summary>
    /// Rebuilds a line for the failure messages. ConvertFromUtf32 is needed because a codepoint
    /// above U+FFFF takes two chars.
    /// </summary>
    private static string Text(ReadOnlySpan<int> cps, int start, int end)
    {
        var s = "";
        for (var i = start; i < end; i++)
            s += char.ConvertFromUtf32(cps[i]);
        return s;
    }

    [Fact]
    public void TheFreeModeSubtitleStepsAsideOnlyWhenItWouldNotFit()
    {
        // The braces around this using dispose the small window's scene before the tall one is
        // opened.
        using (var small = Open("MainMenu", 320, 480))
            Assert.True(small.OnPath<Label>("MainMenu", "FreeMode", "Detail").Dropped);
        using var tall = Open("MainMenu", 540, 960);
        Assert.False(tall.OnPath<Label>("MainMenu", "FreeMode", "Detail").Dropped);
    }

    /// <summary>The main scene in a window of the given size, with <paramref name="screen"/> shown and settled.</summary>
    internal static MainSceneFixture Open(string screen, int width, int height, string language = GameStrings.English)
    {
        // These four screens belong to a running level, so the fixture starts in level 1 for them.
        // The others are reached from the main menu, which null options lead to.
        var inLevel = screen is "Hud" or "PauseUI" or "LevelComplete" or "LevelFailed";
        var main = new MainSceneFixture(inLevel ? new GameStartOptions { Level = 1 } : null, beforeStart: r =>
        {
            // The store is filled before the scene starts, so the first texts are already in the
            // asked language. English writes nothing and relies on the default.
            if (language != GameStrings.English)
                r.Store.SetString(StoredSettings.SelectedLocale.Key, language);
            // A full level chest, to open.
            if (screen == "RewardScreen")
                r.Store.SetInt(StoredSettings.LevelsPlayed.Key, 5);
        });
        // The size is set before the steps below, so they settle the layout for this window.
        main.Runtime.Screen.Width = width;
        main.Runtime.Screen.Height = height;
        if (inLevel)
        {
            main.UntilCountingDown();
            main.Step(2);
        }
        else
        {
            main.Step(3);
        }
        // MainMenu and Hud have no case because they are already up. Deeper screens are reached
        // through their parents: Replays goes by way of Settings and Statistics, so renaming a
        // button on that path breaks the cases behind it.
        switch (screen)
        {
            case "Settings":
                main.Tap(main.ButtonOn("MainMenu", "SettingsButton"));
                break;
            case "InApp2":
                main.Tap(main.ButtonOn("MainMenu", "ShopButton"));
                break;
            case "Leaderboard":
                main.Tap(main.ButtonOn("MainMenu", "LeaderboardButton"));
                break;
            case "Statistics":
                main.Tap(main.ButtonOn("MainMenu", "SettingsButton"));
                main.Tap(main.ButtonOn("Settings", "StatisticsButton"));
                break;
            case "Replays":
                main.Tap(main.ButtonOn("MainMenu", "SettingsButton"));
                main.Tap(main.ButtonOn("Settings", "StatisticsButton"));
                main.Tap(main.ButtonOn("Statistics", "WatchButton"));
                main.Host.StepWithWeb(2);
                break;
            case "QuitUI":
                main.Tap(main.ButtonOn("MainMenu", "QuitButton"));
                break;
            case "BackgroundPicker":
                main.Tap(main.ButtonOn("MainMenu", "SettingsButton"));
                main.Tap(main.ButtonOn("Settings", "ChooseButton"));
                break;
            case "RewardScreen":
                main.Tap(main.ButtonOn("MainMenu", "LevelChest"));
                // The card comes up once the chest has burst open.
                main.RunSeconds(3);
                break;
            case "PauseUI":
                main.Hud.OpenPause();
                break;
            case "LevelComplete":
                // The loop takes no step, so it ends only if Destroy removes the object from
                // allObjects at once. With the list empty, the level can complete.
                while (main.Game.allObjects.Count > 0)
                    main.Game.allObjects[0].Destroy();
                Assert.True(main.Host.RunUntil(() => main.Game.levelCompleteUI!.ActiveSelf, 300), "the complete screen never showed");
                break;
            case "LevelFailed":
                // Cuts the clock short so that the level fails by running out of time within the
                // limit given to RunUntil.
                main.Game.remainingTime = 1;
                Assert.True(main.Host.RunUntil(() => main.Game.levelFailedUI!.ActiveSelf, 120), "the failed screen never showed");
                break;
        }
        // Past the screens' entrance animations, so the texts stand where they rest.
        main.Host.RunSeconds(2);
        return main;
    }

    // Where the label's lines are drawn, in window pixels, by its alignment inside its rectangle.
    private static UiRect Ink(RectTransform rt, Label label)
    {
        var box = rt.ScreenRect;
        // Turns layout units into window pixels. A layout 100 wide in a rectangle 200 wide that is
        // drawn 400 wide gives k = 2 and ink 200 wide, and centring then starts it 100 to the
        // right of the box. Height uses the same factor, which assumes equal scaling on both axes.
        // A rectangle of zero width yields empty ink.
        var k = rt.Rect.Width > 0 ? box.Width / rt.Rect.Width : 0;
        var width = label.Layout.Width * k;
        var height = label.Layout.Height * k;
        var x = label.Alignment switch
        {
            HorizontalAlignment.Left => box.X,
            HorizontalAlignment.Right => box.Right - width,
            _ => box.X + (box.Width - width) / 2,
        };
        var y = label.VerticalAlignment switch
        {
            VerticalAlignment.Top => box.Y,
            VerticalAlignment.Bottom => box.Bottom - height,
            _ => box.Y + (box.Height - height) / 2,
        };
        return new UiRect(x, y, width, height);
    }

    private static bool IsUnder(SceneObject obj, SceneObject root)
    {
        // The walk starts at the object itself, so the root counts as being under itself.
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o == root)
                return true;
        }
        return false;
    }
}
