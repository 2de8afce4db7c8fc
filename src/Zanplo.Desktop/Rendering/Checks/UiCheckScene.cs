/*
 * Lays out a mock game screen with fixed texts and amounts, so that a change in the toolkit shows
 * as a change in the picture. Build makes the canvas and hands it to Hud, Card, Buttons and
 * Toggles, which add their own parts under it; PictureCheck then looks up parts of the card by
 * name. Cooldown, Switch and Choice are the repeated widgets. After the build, the handlers in
 * Switch and Choice recolour and move their parts when a toggle changes.
 */
using System.Numerics;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.Text;
using Zanplo.Engine.UI;
using static Zanplo.Game.Screens.Kit.ScreenKit;
using Color = Zanplo.Engine.Rendering.Color;
using Image = Zanplo.Engine.UI.Image;

namespace Zanplo.Desktop.Rendering.Checks;

/// <summary>
/// A scene to judge the interface toolkit by eye and by cost: a game-like HUD over a plain
/// background, with a timer bar at 60 %, two radial cool-downs, labels from large to small with
/// bold markup and an Arabic line, enabled, disabled and pulsing buttons, toggles and runtime
/// pictures, drawn with the game's own interface kit. It logs the frames' time and allocations after a warm-up.
/// </summary>
internal static class UiCheckScene
{
    public const string Name = "UiCheck";

    public static void Build(SceneBuild scene)
    {
        // A system that is already installed is kept, along with the interface scale it was given;
        // one is installed here for a runtime that has none.
        if (scene.Runtime.GetSystem<UiSystem>() is null)
            UiSystem.Install(scene.Runtime);
        var camera = scene.Add("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>(c => c.Background = Color.Hex("#FFE3C8"));

        var root = scene.Add("Canvas");
        root.AddComponent<Canvas>();
        // The frame figures hang on the canvas object itself, labelled with the scene's name.
        root.AddComponent<FrameStats>(s => s.Label = Name);
        Hud(root);
        Card(root);
        Buttons(root);
        Toggles(root);
        // This has to follow Card: it finds "Card" and "Subtitle" by name, and without the card it
        // returns and adds no pictures.
        PictureCheck.Build(scene.Runtime, root);
    }

    private static void Hud(SceneObject canvas)
    {
        // The insets are left, top, right and bottom. On a layout 1920 high, 30 above and 1920 -
        // 30 - 190 = 1700 below leave a bar 190 high.
        var bar = RectTransform.AddChild(canvas, "Hud").Stretch(30, 30, 30, 1920 - 30 - 190);
        Paint(bar, Paper, 48, 18);

        var pause = Box(bar.Owner, "Pause", new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(130, 130));
        Paint(pause, Blue, 65, 8);
        pause.Owner.AddComponent<Button>();
        Paint(Box(pause.Owner, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70)), Color.White, sprite: "pause");

        var level = Box(bar.Owner, "Level", new Vector2(0.5f, 0.5f), new Vector2(0, -22), new Vector2(500, 70));
        Text(level, "Level 12", 56, Ink, bold: true);
        var timerTrack = Box(bar.Owner, "TimerTrack", new Vector2(0.5f, 0.5f), new Vector2(0, 45), new Vector2(440, 40));
        Paint(timerTrack, Track, 20);
        // An inset of 4 leaves a rim of the track visible round the fill. The corner radius
        // shrinks by the same 4, from 20 to 16, which keeps the two curves parallel.
        var fill = RectTransform.AddChild(timerTrack.Owner, "Fill").Stretch(4, 4, 4, 4);
        var timer = Paint(fill, Green, 16);
        timer.Fill = FillMethod.Horizontal;
        // The amount is set by hand and has no link to the "01:24" beside it. The fill is 440 - 8
        // = 432 wide, so about 259 of it shows.
        timer.FillAmount = 0.6f;
        Text(RectTransform.AddChild(timerTrack.Owner, "Time").Stretch(), "01:24", 28, Color.White, bold: true).Shadow = true;

        var coins = Box(bar.Owner, "Coins", new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(250, 100));
        Paint(coins, Track, 50);
        Paint(Box(coins.Owner, "Coin", new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(84, 84)), Color.White, sprite: "coin");
        // The left inset of 90 keeps the number clear of the coin, which takes up 8 to 92 at the
        // left end, nearly all of it outside the label.
        Text(RectTransform.AddChild(coins.Owner, "Count").Stretch(90, 0, 20, 0), "1,250", 44, Ink, bold: true);
    }

    private static void Card(SceneObject canvas)
    {
        var card = Box(canvas, "Card", new Vector2(0.5f, 0), new Vector2(0, 270), new Vector2(960, 850));
        // With the pivot on its top edge the card spans 270 to 1120. That leaves it clear of the
        // bar, which ends at 220, and of the settings row, which starts at 1140.
        card.Pivot = new Vector2(0.5f, 0);
        Paint(card, Paper, 56, 24);

        var stars = Box(card.Owner, "Stars", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(420, 130));
        stars.Pivot = new Vector2(0.5f, 0);
        for (var i = 0; i < 3; i++)
        {
            // The stars sit at x = -140, 0 and 140. The middle one is larger, 130 against 110, and
            // 20 higher; the third is drawn as a faint outline, for a result of two stars out of
            // three.
            var star = Box(stars.Owner, $"Star{i}", new Vector2(0.5f, 0.5f), new Vector2(-140 + 140 * i, i == 1 ? -14 : 6), new Vector2(i == 1 ? 130 : 110, i == 1 ? 130 : 110));
            Paint(star, i < 2 ? Color.White : Soft.WithAlpha(0.35f), sprite: i < 2 ? "star" : "star-outline");
        }

        Text(Box(card.Owner, "Title", new Vector2(0.5f, 0), new Vector2(0, 230), new Vector2(900, 110)), "Well done!", 92, Ink, bold: true);
        // PictureCheck lays a released picture over this label, so its name has to stay "Subtitle"
        // for that check to run.
        Text(Box(card.Owner, "Subtitle", new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(900, 70)), "All twins matched in 1:12", 46, Soft);
        var body = Box(card.Owner, "Body", new Vector2(0.5f, 0), new Vector2(0, 420), new Vector2(820, 170));
        // One label exercises several things at once: bold markup, a bullet and an infinity sign
        // outside ASCII, and a long text in a box 820 wide, with wider line spacing.
        var bodyLabel = Text(body, "<b>ID: </b>7F3A-19C2 • Drag two of a kind into the well and they leave together. Clear the board before the timer runs out ∞", 34, Ink);
        bodyLabel.LineSpacing = 1.3f;

        var arabic = Box(card.Owner, "Arabic", new Vector2(0.5f, 0), new Vector2(0, 600), new Vector2(820, 80));
        // The text goes through the shaper before the label gets it, and the label is then marked
        // right to left. The digits 12 make it a line of mixed direction, since numbers still read
        // from left to right.
        var arabicLabel = Text(arabic, ArabicShaper.Shape("مرحبا بك في المستوى 12"), 50, Blue, bold: true);
        arabicLabel.RightToLeft = true;

        var chestRow = Box(card.Owner, "Chest", new Vector2(0.5f, 0), new Vector2(0, 705), new Vector2(760, 120));
        Paint(Box(chestRow.Owner, "Icon", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(120, 120)), Color.White, sprite: "chest");
        var track = Box(chestRow.Owner, "Track", new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(600, 46));
        Paint(track, Track, 23);
        var progress = Paint(RectTransform.AddChild(track.Owner, "Fill").Stretch(5, 5, 5, 5), Orange, 18);
        progress.Fill = FillMethod.Horizontal;
        // 7 of 20 is 0.35. The label and the fill are set separately, so change them together.
        progress.FillAmount = 0.35f;
        Text(RectTransform.AddChild(track.Owner, "Count").Stretch(), "7 / 20", 28, Ink, bold: true);
    }

    private static void Buttons(SceneObject canvas)
    {
        // The four round buttons are 180 wide and 220 apart, which leaves gaps of 40 and makes the
        // group 840 wide in a row of 960.
        var row = Box(canvas, "Boosters", new Vector2(0.5f, 1), new Vector2(0, -440), new Vector2(960, 200));
        Cooldown(row.Owner, "Hint", new Vector2(-330, 0), "hint", Orange, 0.35f, "2");
        Cooldown(row.Owner, "Shuffle", new Vector2(-110, 0), "shuffle", Blue, 0.75f, "1");
        Cooldown(row.Owner, "Freeze", new Vector2(110, 0), "clock", Pink, 1f, "3");
        var locked = Cooldown(row.Owner, "Locked", new Vector2(330, 0), "lock", Soft, 1f, "0");
        // Cooldown adds an enabled button, so the locked one is switched off afterwards through
        // the object it returns. It keeps a full ring, which shows the disabled look on its own.
        locked.GetComponent<Button>()!.Interactable = false;

        var play = Box(canvas, "Play", new Vector2(0.5f, 1), new Vector2(0, -265), new Vector2(600, 150));
        Paint(play, Green, 75, 16);
        play.Owner.AddComponent<Button>();
        // The pulse comes from the animator, started by its "start" flag; the other buttons have
        // no animator and stay still.
        play.Owner.AddComponent<Animator>().SetBool("start", true);
        Paint(Box(play.Owner, "Icon", new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(80, 80)), Color.White, sprite: "play");
        Text(RectTransform.AddChild(play.Owner, "Text").Stretch(100, 0, 40, 0), "Play", 64, Color.White, bold: true).Shadow = true;

        // Retry and Next are 450 wide and centred at -245 and 245, which leaves a gap of 40
        // between them.
        var retry = Box(canvas, "Retry", new Vector2(0.5f, 1), new Vector2(-245, -95), new Vector2(450, 120));
        Paint(retry, Orange, 60, 12);
        retry.Owner.AddComponent<Button>();
        Text(RectTransform.AddChild(retry.Owner, "Text").Stretch(), "Retry", 48, Color.White, bold: true).Shadow = true;

        var next = Box(canvas, "Next", new Vector2(0.5f, 1), new Vector2(245, -95), new Vector2(450, 120));
        Paint(next, Blue, 60, 12);
        next.Owner.AddComponent<Button>(b => b.Interactable = false);
        Text(RectTransform.AddChild(next.Owner, "Text").Stretch(), "Next level", 48, Color.White, bold: true).Shadow = true;
    }

    /// <summary>
    /// Builds a round booster button and returns its object, so that a caller can still change the
    /// Button on it. ready is the part of the ring that is filled, from 0 to 1.
    /// </summary>
    private static SceneObject Cooldown(SceneObject parent, string name, Vector2 offset, string icon, Color colour, float ready, string count)
    {
        var button = Box(parent, name, new Vector2(0.5f, 0.5f), offset, new Vector2(180, 180));
        Paint(button, Paper, 90, 14);
        // Track and Face have the same size and place. The dimmed track shows where the radial
        // fill leaves the face open: at ready = 0.35 the face covers 126 degrees and the track
        // shows in the other 234.
        Paint(RectTransform.AddChild(button.Owner, "Track").Stretch(12, 12, 12, 12), colour.Scaled(0.55f).WithAlpha(0.45f), 80);
        var face = Paint(RectTransform.AddChild(button.Owner, "Face").Stretch(12, 12, 12, 12), colour, 80);
        face.Fill = FillMethod.Radial;
        face.FillAmount = ready;
        Paint(Box(button.Owner, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96)), Color.White, sprite: icon);
        button.Owner.AddComponent<Button>();
        var badge = Box(button.Owner, "Badge", new Vector2(1, 0), new Vector2(-6, 6), new Vector2(60, 60));
        Paint(badge, Pink, 30, 4).Outline = 4;
        // Paint returns the image, but the line above uses it up in setting the outline's width,
        // so the same image is fetched again for the colour.
        badge.Owner.GetComponent<Image>()!.OutlineColor = Color.White;
        Text(RectTransform.AddChild(badge.Owner, "Count").Stretch(), count, 32, Color.White, bold: true);
        return button.Owner;
    }

    private static void Toggles(SceneObject canvas)
    {
        var row = Box(canvas, "Settings", new Vector2(0.5f, 0), new Vector2(0, 1140), new Vector2(960, 110));
        row.Pivot = new Vector2(0.5f, 0);
        Switch(row.Owner, "Sound", new Vector2(-360, 0), "sound-on", on: true);
        Switch(row.Owner, "Music", new Vector2(-120, 0), "sound-off", on: false);

        // The two language choices share this group, which ties them together as alternatives;
        // Sound and Music are left out of it and switch independently. One choice starts on.
        var group = row.Owner.AddComponent<ToggleGroup>();
        Choice(row.Owner, "English", new Vector2(140, 0), "EN", group, on: true);
        Choice(row.Owner, "Arabic", new Vector2(340, 0), ArabicShaper.Shape("عربي"), group, on: false);
    }

    /// <summary>
    /// The look is written twice, here for the starting state and in the Changed handler for later
    /// ones. The colours, anchors and offsets in both have to agree, or the switch would look
    /// different after being turned off and on again.
    /// </summary>
    private static void Switch(SceneObject parent, string name, Vector2 offset, string icon, bool on)
    {
        var rect = Box(parent, name, new Vector2(0.5f, 0.5f), offset, new Vector2(220, 100));
        Paint(Box(rect.Owner, "Icon", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(70, 70)), Ink, sprite: icon);
        var track = Box(rect.Owner, "Track", new Vector2(1, 0.5f), Vector2.Zero, new Vector2(130, 70));
        var trackImage = Paint(track, on ? Green : Track, 35);
        // The knob hangs on the right end when on and on the left when off, 6 in from the edge.
        // That matches the space above and below it: (70 - 58) / 2 = 6.
        var knob = Box(track.Owner, "Knob", new Vector2(on ? 1 : 0, 0.5f), new Vector2(on ? -6 : 6, 0), new Vector2(58, 58));
        Paint(knob, Color.White, 29, 4);
        // The starting state is set without raising Changed, which is why the track and knob are
        // already drawn for it above.
        var toggle = rect.Owner.AddComponent<Toggle>(t => t.SetWithoutNotify(on));
        toggle.Changed += isOn =>
        {
            trackImage.Color = isOn ? Green : Track;
            knob.Place(new Vector2(isOn ? 1 : 0, 0.5f), new Vector2(isOn ? -6 : 6, 0), new Vector2(58, 58));
        };
    }

    /// <summary>
    /// Like Switch, this paints the starting colours itself and leaves later changes to the
    /// handler. The handler recolours just its own choice, so the one that loses the selection
    /// depends on its own Changed event.
    /// </summary>
    private static void Choice(SceneObject parent, string name, Vector2 offset, string text, ToggleGroup group, bool on)
    {
        var rect = Box(parent, name, new Vector2(0.5f, 0.5f), offset, new Vector2(180, 90));
        var back = Paint(rect, on ? Blue : Track, 45);
        var label = Text(RectTransform.AddChild(rect.Owner, "Text").Stretch(), text, 40, on ? Color.White : Ink, bold: true);
        var toggle = rect.Owner.AddComponent<Toggle>(t => t.SetWithoutNotify(on));
        toggle.Group = group;
        toggle.Changed += isOn =>
        {
            back.Color = isOn ? Blue : Track;
            label.Color = isOn ? Color.White : Ink;
        };
    }
}
