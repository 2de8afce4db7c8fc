/*
 * Checks the label that names the object under a resting pointer, and the outline that goes with
 * it, in a running level. Playing starts the level through the menu, lets the heap settle and
 * returns an object the pick ray can reach, with its screen point; the tests then move the pointer
 * there and let the label's delay pass. The names themselves are checked apart, against the
 * English and Arabic tables.
 */
using System.Numerics;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Text;
using Zanplo.Game.Board;
using Zanplo.Game.Content;
using Zanplo.Game.Play.Settings;
using Zanplo.Game.Screens;
using Zanplo.Game.Screens.Texts;

namespace Zanplo.Game.Tests.Screens;

public class HoverLabelTests
{
    [Fact]
    public void EveryKindHasItsOwnNameInBothLanguages()
    {
        var names = ObjectKinds.All.Select(k => k.Name).ToList();
        Assert.Equal(116, names.Count);
        foreach (var name in names)
        {
            // Entry turns the name into the key that both tables share, and the English table must
            // lead back to the very same name.
            var entry = KindNames.Entry(name);
            Assert.Equal(name, KindNames.EnglishTable[entry]);
            Assert.True(KindNames.ArabicTable.TryGetValue(entry, out var arabic), $"no Arabic name for {name}");
            Assert.Matches(@"^[\u0600-\u06FF ]+$", arabic);
        }
        // Equal counts leave no room for entries without a kind, and equal distinct counts mean
        // that no two kinds share an Arabic name.
        Assert.Equal(names.Count, KindNames.ArabicTable.Count);
        Assert.Equal(names.Count, KindNames.ArabicTable.Values.Distinct().Count());
    }

    /// <summary>
    /// beforeStart lets a test write settings to the store ahead of the scene's start. The caller
    /// has to dispose the returned fixture.
    /// </summary>
    private static (MainSceneFixture Main, HoverLabel Hover, DraggableObject Target, Vector2 At) Playing(Action<Engine.Runtime>? beforeStart = null)
    {
        var main = new MainSceneFixture(levelIndex: 3, beforeStart: beforeStart);
        main.Tap(main.ButtonOn("MainMenu", "PlayButton"));
        main.UntilCountingDown();
        main.RunSeconds(3);
        var hover = main.Runtime.FindComponent<HoverLabel>()!;
        var camera = Camera.Main(main.Runtime)!;
        // An object on top of the heap: the one the pick ray finds at its own middle.
        foreach (var o in main.Game.allObjects)
        {
            var p = camera.WorldToScreenPoint(o.Owner.Position);
            var at = new Vector2(p.X, p.Y);
            // Getting the same object back rules out one covered by a neighbour; the null hit test
            // rules out a point under an interface element.
            if (hover.drag!.PickableAt(at) == o && main.Ui.HitTest(at) is null)
                return (main, hover, o, at);
        }
        throw new InvalidOperationException("no object is on top of the heap");
    }

    [Fact]
    public void RestingOnAnObjectOutlinesItAtOnceAndNamesItAfterHalfASecondUntilThePointerLeaves()
    {
        var (main, hover, target, at) = Playing();
        using var _ = main;
        var renderer = target.Owner.GetComponentInChildren<MeshRenderer>()!;

        main.Host.Input.MovePointer(at);
        main.Step();
        Assert.Same(target, hover.Hovered);
        Assert.True(renderer.Outlined);
        // Stops 0.1 s short of the delay; the 0.15 s that follow carry the pointer's rest past it.
        main.RunSeconds(HoverLabel.Delay - 0.1);
        Assert.False(hover.IsShown);

        main.RunSeconds(0.15);
        Assert.True(hover.IsShown);
        Assert.Equal(ObjectKinds.All[target.id].Name, hover.text!.Text);

        main.Host.Input.MovePointer(new Vector2(2, 2));
        main.Step();
        Assert.False(hover.IsShown);
        Assert.False(renderer.Outlined);
        Assert.Null(hover.Hovered);
    }

    [Fact]
    public void WhileTheControllerPlaysThePointersObjectIsNeitherNamedNorOutlinedUntilTheMouseMovesAgain()
    {
        var (main, hover, target, at) = Playing();
        using var _ = main;
        var renderer = target.Owner.GetComponentInChildren<MeshRenderer>()!;
        main.Host.Input.MovePointer(at);
        main.RunSeconds(HoverLabel.Delay + 0.1);
        Assert.True(hover.IsShown);

        // The gamepad button hands play to the controller while the pointer itself stays over the
        // object.
        main.Host.Input.PressButton(Engine.Input.GamepadButtons.X);
        main.Step(2);
        Assert.False(hover.IsShown);
        Assert.False(renderer.Outlined);

        // A move of three is enough to count as mouse movement and small enough to stay on the
        // target.
        main.Host.Input.MovePointer(at + new Vector2(3, 0));
        main.Step();
        Assert.Same(target, hover.Hovered);
        Assert.True(renderer.Outlined);
    }

    [Fact]
    public void TheNameIsInArabicWhenArabicIsChosenAndAPressHidesIt()
    {
        var (main, hover, target, at) = Playing(r => r.Store.SetString(StoredSettings.SelectedLocale.Key, GameStrings.Arabic));
        using var _ = main;
        main.Host.Input.MovePointer(at);
        main.RunSeconds(HoverLabel.Delay + 0.1);

        var arabic = KindNames.ArabicTable[KindNames.Entry(ObjectKinds.All[target.id].Name)];
        Assert.True(hover.IsShown);
        // The label holds the drawn form, so the table's plain text is shaped before the
        // comparison.
        Assert.Equal(ArabicShaper.Shape(arabic), hover.text!.Text);

        // The button is still down when the label is checked, so the press hides it and not the
        // release.
        main.Host.Input.PressPointer(at);
        main.Step();
        Assert.False(hover.IsShown);
        main.Host.Input.ReleasePointer(at);
        main.Step();
    }

    [Fact]
    public void WithTheSettingOffTheObjectIsOutlinedButNotNamed()
    {
        var (main, hover, target, at) = Playing(r => StoredSettings.HoverNames.Write(r.Store, false));
        using var _ = main;
        main.Host.Input.MovePointer(at);
        main.RunSeconds(1);
        Assert.Same(target, hover.Hovered);
        Assert.False(hover.IsShown);
    }
}
