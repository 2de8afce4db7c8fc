/*
 * Changes one thing in a small scene and checks whether FrameRecord.Compare calls the frame
 * unchanged, changed in places or changed all over, and which rectangles it names. Two records
 * take turns: Record lays out the interface, takes the present frame into _now and compares it
 * with _drawn, and Drawn swaps the two as if the frame had reached the screen. The constructor
 * records and draws a first frame, so a test's change is measured against that. A test that adds
 * objects of its own has to step, record and draw once more before the change it is about.
 */
using System.Numerics;
using Zanplo.Desktop.Rendering;
using Zanplo.Engine;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.Input;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;

namespace Zanplo.Desktop.Tests.Rendering;

// A headless runtime's scene and interface are recorded frame by frame as the renderer records
// them; a frame that matches the last one drawn is not drawn, so every visible change must show
// here, and a change in one place must be found there and not over the whole screen.
public sealed class FrameRecordTests : IDisposable
{
    private readonly HeadlessHost _host = new(new RuntimeOptions { CaptureLog = true, Seed = 7 });
    private readonly UiSystem _ui;
    private readonly Camera _camera;
    private readonly DirectionalLight _sun;
    private readonly MeshRenderer _caster;
    private readonly MeshRenderer _ornament;
    private readonly MeshRenderer _second;
    private readonly Image _panel;
    private readonly Label _caption;
    private readonly RectTransform _button;
    private FrameRecord _drawn = new();
    private FrameRecord _now = new();
    /// <summary>
    /// Compare fills this from the front. Only the first entries, as many as the region count it
    /// gives out, belong to the latest comparison; later ones may be left from an earlier one.
    /// </summary>
    private readonly UiRect[] _dirty = new UiRect[FrameRecord.MaxRegions];

    public FrameRecordTests()
    {
        Runtime.Screen.Width = 540;
        Runtime.Screen.Height = 960;
        // The scene builds nothing itself, so the picture holds only what the constructor and the
        // tests add.
        Runtime.Scenes.Register("Still", _ => { });
        Runtime.Scenes.LoadNow("Still");
        _ui = UiSystem.Install(Runtime);
        var canvas = Canvas.Create(Runtime);

        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag, Position = new Vector3(0f, 13f, 7.8f) };
        camera.LookAt(new Vector3(0f, 0f, 0.3f));
        _camera = camera.AddComponent<Camera>();
        Runtime.Spawn(camera);
        var sun = new SceneObject("Sun") { Rotation = SceneObject.LookRotation(new Vector3(-0.45f, -1f, -0.75f), Vector3.UnitY) };
        _sun = sun.AddComponent<DirectionalLight>();
        Runtime.Spawn(sun);

        _ = Spawn("board", new Vector3(0f, -0.5f, 0f), 8f, casts: true);
        // Casting decides how a move is treated: moving this toy redraws the whole picture, while
        // the ornaments cast nothing and are redrawn in place.
        _caster = Spawn("toy", new Vector3(1f, 0.5f, 1f), 1f, casts: true);
        _ornament = Spawn("ornament", new Vector3(-3f, 2f, -3f), 0.5f, casts: false);
        _second = Spawn("second ornament", new Vector3(3f, 2f, 4f), 0.5f, casts: false);

        var panel = RectTransform.AddChild(canvas.Owner, "Panel").Place(new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(300, 120));
        _panel = panel.Owner.AddComponent<Image>(i => i.CornerRadius = 20);
        _caption = Label.AddTo(panel.Owner, "Level 3", 40, Color.White);
        _button = RectTransform.AddChild(canvas.Owner, "Play").Place(new Vector2(0.5f, 0.9f), Vector2.Zero, new Vector2(400, 140));
        _button.Owner.AddComponent<Image>();
        // The first step, record and swap give the tests a drawn frame to compare with. Without
        // them _drawn would be an untaken record, and every first comparison would answer Full.
        _host.Step();
        Record();
        Drawn();
    }

    private Runtime Runtime => _host.Runtime;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void StillFramesAreTheSameFrameAndNeedNoDrawing()
    {
        var digest = _drawn.Digest;
        for (var f = 0; f < 30; f++)
        {
            _host.Step();
            Assert.Equal(FrameChange.None, Record());
            Assert.Equal(digest, _now.Digest);
            // After the swap the next take writes over the older record. Anything left in it from
            // two frames ago would show up as a change in this loop.
            Drawn();
        }
    }

    [Fact]
    public void ARecordNeverTakenDiffersFromAnyFrame()
    {
        _host.Step();
        _now.Take(Runtime, _ui);
        // Full and not None, so a renderer that starts with an empty record draws its first frame.
        Assert.Equal(FrameChange.Full, FrameRecord.Compare(new FrameRecord(), _now, _dirty, out _));
    }

    public static TheoryData<string> ChangesSeenAllOver => new()
    {
        "a shadow caster moved",
        "the camera moved",
        "the window was resized",
        "the sun turned",
        "the sky changed",
        "a mesh renderer came",
        "a mesh renderer went",
        "an interface element came",
    };

    [Theory]
    [MemberData(nameof(ChangesSeenAllOver))]
    public void ChangesThatReachTheWholePictureRedrawAllOfIt(string change)
    {
        // The names are matched exactly and there is no default case. A name without a case
        // changes nothing, so the test fails, as the frame is then the same.
        switch (change)
        {
            case "a shadow caster moved":
                // The move is small, but the shadow moves along with the toy and falls on other
                // things, so the toy's own rectangle would not cover the change.
                _caster.Owner.Position += new Vector3(0.05f, 0f, 0f);
                break;
            case "the camera moved":
                _camera.Owner.Position += new Vector3(0f, 0.01f, 0f);
                break;
            case "the window was resized":
                Runtime.Screen.Width = 541;
                break;
            case "the sun turned":
                _sun.Owner.Rotation = SceneObject.LookRotation(new Vector3(-0.4f, -1f, -0.75f), Vector3.UnitY);
                break;
            case "the sky changed":
                _camera.Background = Color.Hex("#102030");
                break;
            case "a mesh renderer came":
                // It casts no shadow and is small, yet it redraws everything: a mesh renderer more
                // or less is not treated as a change in place.
                Spawn("new toy", new Vector3(0f, 3f, 0f), 0.3f, casts: false);
                break;
            case "a mesh renderer went":
                // Switching the object off is enough to count as gone, though it was never removed
                // from the scene.
                _second.Owner.SetActive(false);
                break;
            case "an interface element came":
                RectTransform.AddChild(_button.Owner, "Badge").Place(new Vector2(1f, 0f), Vector2.Zero, new Vector2(40, 40)).Owner.AddComponent<Image>();
                break;
        }
        _host.Step();
        Assert.Equal(FrameChange.Full, Record());
    }

    public static TheoryData<string> ChangesSeenInPlace => new()
    {
        "the ornament turned",
        "the panel's colour changed",
        "the caption's text changed",
        "the button pulsed",
        "the panel faded",
    };

    [Theory]
    [MemberData(nameof(ChangesSeenInPlace))]
    public void ChangesInOnePlaceRedrawOnlyAroundThem(string change)
    {
        // Stays null for the ornament, which has no interface rectangle and is checked by its
        // projected centre instead.
        RectTransform? element = null;
        var before = Array.Empty<UiRect>();
        switch (change)
        {
            case "the ornament turned":
                _ornament.Owner.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
                break;
            case "the panel's colour changed":
                _panel.Color = Color.Hex("#FFC93C");
                element = _panel.Owner.GetComponent<RectTransform>();
                break;
            case "the caption's text changed":
                _caption.Text = "Level 4";
                element = _caption.Owner.GetComponent<RectTransform>();
                break;
            case "the button pulsed":
                _button.Scale = 1.07f;
                element = _button;
                before = [_button.ScreenRect];
                break;
            case "the panel faded":
                _panel.Owner.GetComponent<RectTransform>()!.Brightness = 1.1f;
                element = _panel.Owner.GetComponent<RectTransform>();
                break;
        }
        _host.Step();
        Assert.Equal(FrameChange.Partial, Record(out var regions));
        Assert.Equal(1, regions);
        var dirty = _dirty[0];
        // The limit is 0.25 x 540 x 960 = 129,600 pixels. Without it, a region as large as the
        // screen would pass the containment checks below.
        Assert.True(dirty.Width * dirty.Height < 0.25f * 540 * 960, $"{change}: {dirty} is a quarter of the screen or more");
        if (element is not null)
        {
            Assert.True(Contains(dirty, element.ScreenRect), $"{change}: {dirty} leaves out {element.ScreenRect}");
            foreach (var r in before)
                Assert.True(Contains(dirty, r), $"{change}: {dirty} leaves out where it was, {r}");
        }
        else
        {
            var centre = _camera.WorldToScreenPoint(_ornament.Owner.Position);
            Assert.True(dirty.Contains(new Vector2(centre.X, centre.Y)), $"{change}: {dirty} misses the ornament at {centre}");
        }
    }

    [Fact]
    public void AMovingOrnamentIsCoveredWhereItWasAndWhereItIs()
    {
        // Taken before the move. The region must hold both points, or the ornament's old image
        // would stay on the screen beside the new one.
        var from = _camera.WorldToScreenPoint(_ornament.Owner.Position);
        _ornament.Owner.Position += new Vector3(0.6f, 0f, 0f);
        _host.Step();
        Assert.Equal(FrameChange.Partial, Record(out var regions));
        Assert.Equal(1, regions);
        var to = _camera.WorldToScreenPoint(_ornament.Owner.Position);
        Assert.True(_dirty[0].Contains(new Vector2(from.X, from.Y)) && _dirty[0].Contains(new Vector2(to.X, to.Y)), $"{_dirty[0]}: {from} to {to}");
    }

    [Fact]
    public void ChangesFarApartAreRedrawnApart()
    {
        _ornament.Owner.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        _button.Scale = 1.05f;
        _host.Step();
        Assert.Equal(FrameChange.Partial, Record(out var regions));
        // Merged into one rectangle, the two changes would also redraw everything that lies
        // between them.
        Assert.Equal(2, regions);
        Assert.False(FrameRecord.Overlaps(_dirty[0], _dirty[1]));
    }

    public static TheoryData<string, bool> Covers => new()
    {
        { "a plain card", true },
        { "a card whose corner the change reaches", false },
        { "a see-through card", false },
        { "a card greyed out as unavailable", false },
        { "a card only part filled", false },
        { "a picture", false },
    };

    // A change under the middle of an opaque card is redrawn from the card on; anything the eye
    // could see through or around is drawn whole.
    [Theory]
    [MemberData(nameof(Covers))]
    public void AChangeUnderAnOpaqueFaceIsRedrawnFromThatFace(string card, bool covered)
    {
        // The card covers the middle of the canvas and the badge sits in the card's centre, so in
        // the plain case the badge's change stays well inside the opaque face.
        var face = RectTransform.AddChild(_button.Owner.Parent!, "Card").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        var image = face.Owner.AddComponent<Image>(i => i.CornerRadius = 40);
        var badge = RectTransform.AddChild(face.Owner, "Badge").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
        badge.Owner.AddComponent<Image>();
        switch (card)
        {
            // Puts the badge at the card's corner. The corner is rounded with a radius of 40, so
            // what lies behind the card shows there.
            case "a card whose corner the change reaches": badge.Place(new Vector2(0f, 0f), new Vector2(30, 30), new Vector2(60, 60)); break;
            case "a see-through card": image.Color = Color.White.WithAlpha(0.9f); break;
            case "a card greyed out as unavailable": face.Owner.AddComponent<Button>().Interactable = false; break;
            // A face filled to half its width leaves the other half open to what is behind it.
            case "a card only part filled": (image.Fill, image.FillAmount) = (FillMethod.Horizontal, 0.5f); break;
            case "a picture": image.Sprite = "star"; break;
        }
        // The new card and badge must first be part of the drawn frame. New elements alone would
        // make the comparison below answer Full and not Partial.
        _host.Step();
        Record();
        Drawn();
        badge.Scale = 1.1f;
        _host.Step();
        Assert.Equal(FrameChange.Partial, Record(out var regions));
        Assert.Equal(1, regions);
        var at = _now.CoveringElement(_dirty[0]);
        // The index points into the interface's draw list and is negative when no element covers
        // the region. In the uncovered cases another element may still be named; only the card may
        // not.
        if (covered)
            Assert.Same(face, _ui.DrawList[at]);
        else
            Assert.True(at < 0 || _ui.DrawList[at] != face, $"{card}: covered by {(at < 0 ? "nothing" : _ui.DrawList[at].Owner.Name)}");
    }

    [Fact]
    public void AHoveredButtonIsAChange()
    {
        var button = _button.Owner.AddComponent<Button>();
        // The button component is recorded and drawn first, so the pointer's arrival is the only
        // difference left.
        _host.Step();
        Record();
        Drawn();
        _host.Input.MovePointer(_button.ScreenRect.Center);
        _host.Step();
        Assert.True(button.IsHovered);
        Assert.NotEqual(FrameChange.None, Record());
    }

    [Fact]
    public void TheFocusMovingIsAChangeAroundBothControlsRings()
    {
        var other = RectTransform.AddChild(_button.Owner.Parent!, "Quit").Place(new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(300, 120));
        // Faces without a shadow: nothing but the ring reaches past them.
        other.Owner.AddComponent<Image>(i => i.Shadow = 0);
        _button.Owner.GetComponent<Image>()!.Shadow = 0;
        other.Owner.AddComponent<Button>();
        _button.Owner.AddComponent<Button>();
        _host.Step();
        Record();
        Drawn();

        _host.Input.PressKey(Key.Tab);
        _host.Step();
        // The test takes whichever control got the focus first and does not rely on the tab order.
        var first = Assert.IsAssignableFrom<Component>(_ui.Focused).Owner.GetComponent<RectTransform>()!;
        // The ratio of the width on screen to the width in canvas units is the scale for the
        // ring's reach: a face 300 wide that shows 150 pixels wide gives 0.5.
        var ring = Grown(first.ScreenRect, UiRenderer.FocusRingReach(first.ScreenRect.Width / first.Rect.Width));
        Assert.NotEqual(FrameChange.None, Record(out var regions));
        Assert.True(Enumerable.Range(0, regions).Any(i => Contains(_dirty[i], ring)), "the ring's rectangle is not redrawn");
        // From here the ring counts as being on the screen, so the next comparison has to find
        // where it must be removed.
        Drawn();

        _host.Input.PressKey(Key.Tab);
        _host.Step();
        Assert.NotSame(first.Owner, _ui.Focused?.Owner);
        Assert.NotEqual(FrameChange.None, Record(out regions));
        // The same rectangle as before is checked although the focus has left it. If no region
        // covered it, the old ring would stay visible.
        Assert.True(Enumerable.Range(0, regions).Any(i => Contains(_dirty[i], ring)), "the ring left behind is not wiped");
    }

    /// <summary>
    /// Moves each edge out by the same amount, so width and height grow by twice that: a 10 by 10
    /// rectangle grown by 3 becomes 16 by 16.
    /// </summary>
    private static UiRect Grown(UiRect r, float by) => new(r.X - by, r.Y - by, r.Width + by * 2, r.Height + by * 2);

    private FrameChange Record() => Record(out _);

    /// <summary>
    /// Lays out before taking, so that the record sees the rectangles after the change. It leaves
    /// _drawn alone: until Drawn is called, further calls compare with the same drawn frame.
    /// </summary>
    private FrameChange Record(out int regions)
    {
        _ui.Layout(Runtime);
        _now.Take(Runtime, _ui);
        return FrameRecord.Compare(_drawn, _now, _dirty, out regions);
    }

    /// <summary>
    /// Call this once after a Record. A second call without a new record would bring the older
    /// frame back as the drawn one.
    /// </summary>
    private void Drawn() => (_drawn, _now) = (_now, _drawn);

    /// <summary>
    /// Shared edges count as inside, so a rectangle contains itself.
    /// </summary>
    private static bool Contains(UiRect outer, UiRect inner) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;

    private MeshRenderer Spawn(string name, Vector3 position, float size, bool casts)
    {
        var obj = new SceneObject(name) { Position = position };
        var r = obj.AddComponent<MeshRenderer>();
        // A caster larger than 4 is made a flat slab: the board is 8 by 0.5 by 8, while the toy of
        // size 1 is a cube.
        r.Mesh = new MeshBuilder().Box(new Vector3(size, casts && size > 4 ? 0.5f : size, size), Color.White).Build(name);
        r.CastsShadow = casts;
        Runtime.Spawn(obj);
        return r;
    }
}
