/*
 * Walks the menu screens with the keyboard and checks where the focus goes: Tab and the arrows
 * move through the open panel, Enter presses the focused control, Escape closes the settings, and
 * a pointer press clears the focus. ControlsUnder works out which controls should be reachable,
 * and TabRound records the focus after each Tab so that the two can be compared.
 */
using Zanplo.Engine.Input;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;

namespace Zanplo.Game.Tests.Screens;

public class KeyboardFocusTests
{
    /// <summary>
    /// A button that is disabled or not interactable falls through to the toggle test, and an
    /// object with neither gives null, which OfType drops. The screen must exist, open or not, or
    /// First throws.
    /// </summary>
    private static List<Component> ControlsUnder(MainSceneFixture main, string screen)
    {
        var root = main.Runtime.AllObjects().First(o => o.Name == screen);
        return root.Descendants().Where(o => o.ActiveInHierarchy)
            .Select(o => o.GetComponent<Button>() is { Enabled: true, Interactable: true } b ? b
                : (Component?)(o.GetComponent<Toggle>() is { Interactable: true } t ? t : null))
            .OfType<Component>().ToList();
    }

    // Tabs once round the panel and a step further, returning what had the focus after each press.
    private static List<Component> TabRound(MainSceneFixture main, int count)
    {
        var seen = new List<Component>();
        // The bound is inclusive: three controls get four presses, and the fourth shows whether
        // the focus wraps.
        for (var i = 0; i <= count; i++)
        {
            main.PressKey(Key.Tab);
            seen.Add(main.Ui.Focused!);
        }
        return seen;
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("Settings")]
    [InlineData("InApp2")]
    public void TabVisitsEveryControlOfTheOpenPanelOnceThenWraps(string screen)
    {
        using var main = new MainSceneFixture();
        if (screen == "Settings")
            main.Tap(main.ButtonOn("MainMenu", "SettingsButton"));
        if (screen == "InApp2")
            main.Tap(main.ButtonOn("MainMenu", "ShopButton"));
        var controls = ControlsUnder(main, screen);
        Assert.NotEmpty(controls);

        var seen = TabRound(main, controls.Count);
        // The order of visits is not checked, so both lists are sorted by hash code to line up the
        // same objects; a control skipped or visited twice makes them differ.
        Assert.Equal(controls.OrderBy(c => c.GetHashCode()), seen.Take(controls.Count).OrderBy(c => c.GetHashCode()));
        Assert.Same(seen[0], seen[^1]);
    }

    [Fact]
    public void ArrowsAndShiftTabGoBackAndEnterPressesTheFocusedControl()
    {
        using var main = new MainSceneFixture();
        main.Tap(main.ButtonOn("MainMenu", "SettingsButton"));
        var calm = main.On<Toggle>("Settings", "CalmMotion");
        var wasOn = calm.IsOn;
        // The limit of 50 makes an unreachable toggle fail the next assertion instead of looping
        // for ever.
        for (var i = 0; i < 50 && main.Ui.Focused != calm; i++)
            main.PressKey(Key.Down);
        Assert.Same(calm, main.Ui.Focused);
        Assert.True(calm.IsFocused);

        main.PressKey(Key.Enter);
        Assert.NotEqual(wasOn, calm.IsOn);

        main.PressKey(Key.Down);
        var after = main.Ui.Focused;
        // Shift is pressed through the host's input, apart from the fixture's key press, so that
        // it is down when Tab arrives.
        main.Host.Input.PressKey(Key.LeftShift);
        main.PressKey(Key.Tab);
        Assert.Same(calm, main.Ui.Focused);
        main.PressKey(Key.Right);
        Assert.Same(after, main.Ui.Focused);
        main.PressKey(Key.Up);
        Assert.Same(calm, main.Ui.Focused);
        // The control left behind must have dropped its own flag too, or two controls would claim
        // the focus.
        Assert.False(((Component)after!) is Toggle { IsFocused: true } or Button { IsFocused: true });
    }

    [Fact]
    public void WithoutAMouseTheSettingsOpenWithEnterAndEscapeClosesThemWithoutAlsoAskingToQuit()
    {
        using var main = new MainSceneFixture();
        var gear = main.ButtonOn("MainMenu", "SettingsButton");
        for (var i = 0; i < 30 && main.Ui.Focused != gear; i++)
            main.PressKey(Key.Tab);
        main.PressKey(Key.Enter);
        // Enter has opened the settings, so this Tab must land inside them and not on the menu
        // behind.
        main.PressKey(Key.Tab);
        Assert.Contains(main.Ui.Focused!, ControlsUnder(main, "Settings"));
        var settings = main.Runtime.AllObjects().First(o => o.Name == "Settings");
        Assert.True(settings.ActiveSelf);

        main.PressKey(Key.Escape);
        Assert.False(settings.ActiveSelf);
        Assert.False(main.Runtime.AllObjects().First(o => o.Name == "QuitUI").ActiveSelf);

        main.PressKey(Key.Tab);
        Assert.Contains(main.Ui.Focused!, ControlsUnder(main, "MainMenu"));
    }

    [Fact]
    public void APressOfThePointerPutsTheFocusAway()
    {
        using var main = new MainSceneFixture();
        main.PressKey(Key.Tab);
        Assert.NotNull(main.Ui.Focused);
        main.Tap(new System.Numerics.Vector2(5, 400));
        Assert.Null(main.Ui.Focused);
    }
}
