/*
 * Plays the board from the keyboard: arrows and Tab move a selection, Enter sends the selected
 * object to the well, and a pointer press clears it. Board wraps the drag fixture, adds the
 * selection component to the drag manager's owner and names the placed objects, so that tests can
 * compare names. Each key press is followed by one step, so every press is handled in a frame of
 * its own. The last test repeats this in the real main scene, where an open panel takes the keys
 * over.
 */
using System.Numerics;
using Zanplo.Engine.Input;
using Zanplo.Engine.Rendering;
using Zanplo.Game.Board;
using Zanplo.Game.Tests.BoardPlay;
using Zanplo.Game.Tests.Screens;

namespace Zanplo.Game.Tests.Board;

public class KeyboardPlayTests
{
    private sealed class Board : IDisposable
    {
        public Board()
        {
            Fixture = new DragFixture(DragInputMode.Mouse);
            Selection = Fixture.Drag.Owner.AddComponent<KeyboardSelection>(k => k.drag = Fixture.Drag);
        }

        public DragFixture Fixture { get; }
        public KeyboardSelection Selection { get; }
        public Dictionary<string, DraggableObject> Named { get; } = [];

        // An object of its own kind (so none matches another), with a mesh to be outlined.
        public DraggableObject Place(string name, Vector3 at)
        {
            // The id is taken before the object is added to the dictionary, so ids run 1, 2, 3 in
            // order of placing.
            var d = Fixture.Level.PlaceSettled(Named.Count + 1, at);
            d.Owner.GetChild(0).AddComponent<MeshRenderer>();
            Named[name] = d;
            return d;
        }

        public void Press(Key key)
        {
            Fixture.Input.PressKey(key);
            Fixture.Level.Step();
        }

        /// <summary>
        /// When nothing is selected, no entry matches and the default pair has a null key, which
        /// becomes "none".
        /// </summary>
        public string SelectedName => Named.FirstOrDefault(n => n.Value == Selection.Selected).Key ?? "none";

        public void Dispose() => Fixture.Dispose();
    }

    // Around the well at the middle: C nearest the window's middle, one object on each side of it,
    // and one up and to the right that is near in distance but mostly sideways of every arrow.
    private static Board AroundTheWell()
    {
        var b = new Board();
        b.Place("C", new(0.9f, 0.2f, 0.15f));
        b.Place("R", new(2.2f, 0.2f, 0.15f));
        b.Place("L", new(-1.3f, 0.2f, 0.15f));
        b.Place("U", new(0.9f, 0.2f, -1.5f));
        b.Place("D", new(0.9f, 0.2f, 1.6f));
        // X lies about 1.32 from C and U 1.65, so choosing by distance alone would make the up
        // arrow land on X.
        b.Place("X", new(1.7f, 0.2f, -0.9f));
        return b;
    }

    [Theory]
    [InlineData(Key.Right, "R")]
    [InlineData(Key.Left, "L")]
    [InlineData(Key.Up, "U")]
    [InlineData(Key.Down, "D")]
    public void AnArrowMovesTheSelectionToTheNearestObjectInItsDirection(Key arrow, string expected)
    {
        using var b = AroundTheWell();

        // With nothing selected, the first arrow only picks C, whichever way it points; the second
        // one moves from there.
        b.Press(arrow);
        Assert.Equal("C", b.SelectedName);
        b.Press(arrow);
        Assert.Equal(expected, b.SelectedName);

        // Outlined as the hover outlines, and only the selected one.
        Assert.True(b.Named[expected].Owner.GetComponentInChildren<MeshRenderer>()!.Outlined);
        Assert.False(b.Named["C"].Owner.GetComponentInChildren<MeshRenderer>()!.Outlined);
    }

    [Fact]
    public void TabWalksEveryVisibleObjectInReadingOrderAndAtTheEdgeAnArrowStays()
    {
        using var b = AroundTheWell();
        b.Press(Key.Right);
        b.Press(Key.Right);
        // Nothing lies further right than R, so this third press must leave the selection where it
        // is.
        b.Press(Key.Right);
        Assert.Equal("R", b.SelectedName);

        var seen = new HashSet<string>();
        // Six presses for six objects: seeing all the names means that no press repeated one, and
        // ending on R again means that the walk wraps round.
        for (var i = 0; i < b.Named.Count; i++)
        {
            b.Press(Key.Tab);
            seen.Add(b.SelectedName);
        }
        Assert.Equal(b.Named.Keys.ToHashSet(), seen);
        Assert.Equal("R", b.SelectedName);

        // Both keys go down in the same frame, which makes Tab walk backwards. The plain Tab
        // afterwards undoes that one step and returns to R.
        b.Fixture.Input.PressKey(Key.Tab);
        b.Fixture.Input.PressKey(Key.LeftShift);
        b.Fixture.Level.Step();
        var back = b.SelectedName;
        b.Press(Key.Tab);
        Assert.Equal("R", b.SelectedName);
        Assert.NotEqual("R", back);
    }

    [Fact]
    public void EnterSendsTheSelectedTwinIntoTheWellAsADoubleClickDoes()
    {
        using var b = new Board();
        var f = b.Fixture;
        var first = f.Level.PlaceSettled(3, new(2, 0.2f, 2));
        first.AddToWell(0.2f);
        f.Level.Step();
        var twin = f.Level.PlaceSettled(3, new(-1, 0.2f, 1.5f));

        b.Press(Key.Down);
        // The object waiting in the well is not offered, so the twin is the only choice.
        Assert.Same(twin, b.Selection.Selected);
        b.Press(Key.Enter);
        f.Level.Step();

        Assert.Null(b.Selection.Selected);
        Assert.Equal(1, AudioTestSupport.TimesPlayed(f.Level.Runtime, m => m.match));
        Assert.True(f.Level.Host.RunUntil(() => twin.IsDestroyed && first.IsDestroyed, 240), "the pair sinks and leaves");
    }

    [Fact]
    public void APressOfThePointerPutsTheSelectionAwayAndNothingIsSelectedOutOfPlay()
    {
        using var b = AroundTheWell();
        b.Press(Key.Right);
        var outline = b.Named["C"].Owner.GetComponentInChildren<MeshRenderer>()!;
        Assert.True(outline.Outlined);

        // The press is near the window's corner and not aimed at an object; any press of the
        // pointer is enough to clear the selection and its outline.
        b.Fixture.Input.PressPointer(new Vector2(1, 1));
        b.Fixture.Level.Step();
        b.Fixture.Input.ReleasePointer();
        b.Fixture.Level.Step();
        Assert.Null(b.Selection.Selected);
        Assert.False(outline.Outlined);

        // The same key selected C at the start of this test, so a null now comes from the game not
        // being in play.
        b.Fixture.Level.Game.isPlaying = false;
        b.Press(Key.Right);
        Assert.Null(b.Selection.Selected);
    }

    [Fact]
    public void InALevelTheKeysPlayTheBoardUntilAPanelOpensOverIt()
    {
        using var main = new MainSceneFixture();
        main.Tap(main.ButtonOn("MainMenu", "PlayButton"));
        main.UntilCountingDown();
        main.RunSeconds(2);
        var selection = main.Runtime.FindComponent<KeyboardSelection>()!;

        main.PressKey(Key.Tab);
        main.PressKey(Key.Right);
        // The interface must not take focus from these keys during play, or Enter would press a
        // button and not send the object.
        Assert.Null(main.Ui.Focused);
        var chosen = selection.Selected;
        Assert.NotNull(chosen);
        main.PressKey(Key.Enter);
        Assert.Contains(chosen, main.Game.well!.objects);

        main.PressKey(Key.Escape);
        Assert.True(main.Paused);
        // The same Tab now goes to the panel: it gains focus, and the board's selection is dropped
        // so that Enter cannot act in both places.
        main.PressKey(Key.Tab);
        Assert.NotNull(main.Ui.Focused);
        Assert.Null(selection.Selected);
    }
}
