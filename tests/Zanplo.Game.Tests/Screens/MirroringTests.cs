using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Screens.Texts;

namespace Zanplo.Game.Tests.Screens;

/// <summary>
/// In Arabic the main menu, the level's display and its screens read from the right: every rectangle stands
/// where the English one stands reflected across the window's middle (the coins at the right,
/// the pause button at the right, the chests and the round buttons in the other order, the
/// level's card right of the board in a wide window).
/// </summary>
public class MirroringTests
{
    public static TheoryData<string, int, int> ScreensAndWindows() => new()
    {
        { "MainMenu", 540, 960 },
        { "MainMenu", 1280, 720 },
        { "MainMenu", 320, 480 },
        { "Hud", 540, 960 },
        { "Hud", 1280, 720 },
        { "Hud", 320, 480 },
        { "Settings", 540, 960 },
        { "InApp2", 540, 960 },
        { "Statistics", 540, 960 },
        { "Replays", 540, 960 },
        { "QuitUI", 540, 960 },
        { "BackgroundPicker", 540, 960 },
        { "RewardScreen", 540, 960 },
        { "Leaderboard", 1280, 720 },
        { "PauseUI", 540, 960 },
        { "LevelComplete", 540, 960 },
        { "LevelFailed", 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(ScreensAndWindows))]
    public void InArabicEveryRectangleIsTheEnglishOneReflected(string screen, int width, int height)
    {
        var english = Rectangles(screen, width, height, GameStrings.English);
        var arabic = Rectangles(screen, width, height, GameStrings.Arabic);

        Assert.Equal(english.Keys, arabic.Keys);
        // The reward's sparks make a ring round the chest, which is its own reflection.
        var misplaced = english
            .Where(e => !e.Key.EndsWith(":Spark", StringComparison.Ordinal) && !Reflects(e.Value, arabic[e.Key], width))
            .Select(e => $"{e.Key}: {arabic[e.Key]} in Arabic, {e.Value} in English")
            .ToList();
        Assert.True(misplaced.Count == 0, string.Join('\n', misplaced));
        // Something moved at all: the screens are not symmetric to begin with.
        Assert.Contains(english, e => MathF.Abs(e.Value.X - arabic[e.Key].X) > 20);
    }

    [Fact]
    public void SwitchingTheLanguageWhileTheMenuIsShownMirrorsItAndBack()
    {
        using var main = TextFitTests.Open("MainMenu", 540, 960);
        var coins = main.Runtime.FindObject("Coins")!.GetComponent<RectTransform>()!;
        var knob = main.OnPath<RectTransform>("MainMenu", "FreeMode", "Switch", "Knob");
        var bar = main.OnPath<Image>("MainMenu", "LevelChest", "Track", "Bar");
        main.Ui.Layout(main.Runtime);
        var (coinsBefore, knobBefore) = (coins.ScreenRect, knob.ScreenRect);
        Assert.Equal(FillMethod.Horizontal, bar.Fill);

        Choose(main, "ArabicButton");
        Assert.True(Reflects(coinsBefore, coins.ScreenRect, 540), $"coins at {coins.ScreenRect}, {coinsBefore} in English");
        Assert.True(Reflects(knobBefore, knob.ScreenRect, 540), $"switch knob at {knob.ScreenRect}, {knobBefore} in English");
        // The chest's bar fills from the right.
        Assert.Equal(FillMethod.HorizontalFromRight, bar.Fill);

        Choose(main, "EnglishButton");
        Assert.Equal(coinsBefore, coins.ScreenRect);
        Assert.Equal(knobBefore, knob.ScreenRect);
        Assert.Equal(FillMethod.Horizontal, bar.Fill);
    }

    // The language is chosen on the settings screen, which opens over the menu.
    private static void Choose(MainSceneFixture main, string language)
    {
        main.Tap(main.ButtonOn("MainMenu", "SettingsButton"));
        main.Tap(main.ButtonOn("Settings", language));
        main.Tap(main.ButtonOn("Settings", "CloseButton"));
        main.Step(2);
        main.Ui.Layout(main.Runtime);
    }

    private static bool Reflects(UiRect english, UiRect arabic, int width) =>
        MathF.Abs(arabic.X - (width - english.Right)) < 0.5f && MathF.Abs(arabic.Y - english.Y) < 0.5f
        && MathF.Abs(arabic.Width - english.Width) < 0.5f && MathF.Abs(arabic.Height - english.Height) < 0.5f;

    // Every shown rectangle under the screen's root, by its path of child indices and names.
    private static Dictionary<string, UiRect> Rectangles(string screen, int width, int height, string language)
    {
        using var main = TextFitTests.Open(screen, width, height, language);
        main.Ui.Layout(main.Runtime);
        var rectangles = new Dictionary<string, UiRect>();
        Collect(main.Runtime.FindObject(screen)!, screen, rectangles);
        return rectangles;
    }

    private static void Collect(SceneObject obj, string path, Dictionary<string, UiRect> into)
    {
        // The tick marks the language shown: the English button's in one, the Arabic button's in the other.
        if (!obj.ActiveInHierarchy || obj.Name == "LanguageTick")
            return;
        if (obj.GetComponent<RectTransform>() is { } rect)
            into[path] = rect.ScreenRect;
        for (var i = 0; i < obj.ChildCount; i++)
        {
            var child = obj.GetChild(i);
            Collect(child, $"{path}/{i}:{child.Name}", into);
        }
    }
}
