using System.Numerics;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Play;
using Zanplo.Game.Screens.Coins;
using Zanplo.Game.Screens.Kit;
using Zanplo.Game.Screens.Texts;
using static Zanplo.Game.Screens.Kit.ScreenKit;

namespace Zanplo.Game.Screens;

/// <summary>The main menu's controls, for the bindings of the scene.</summary>
public sealed record MenuControls(
    MainMenu Menu,
    RectTransform OrnamentSpot,
    Button Play,
    Button Daily,
    Toggle FreeMode,
    Button Shop,
    Button Leaderboard,
    Button Rate,
    Button Quit,
    Button Settings,
    ChestPair Chests);

/// <summary>
/// Lays out the main menu: a top band with the coins, the hints, the settings button, the turning
/// ornament and the title, over a sheet with the next level, play, the daily board with the time
/// to the next one, free mode, both chests and the row of smaller buttons. It keeps to the 1080 x 1920 reference area, so a landscape window
/// shows the same column with the board on either side.
/// </summary>
public static class MainMenuLayout
{
    public static MenuControls Build(SceneObject canvas)
    {
        var root = Fill(canvas, "MainMenu").Owner;
        root.SetActive(false);

        // Backgrounds: one sheet up from the bottom in portrait, two cards side by side in landscape.
        var sheet = Paint(RectTransform.AddChild(root, "Sheet"), Paper, 90, 30);
        sheet.BlocksPointer = true;
        var leftCard = Paint(RectTransform.AddChild(root, "LeftCard"), Paper, 70, 28);
        leftCard.BlocksPointer = true;
        var rightCard = Paint(RectTransform.AddChild(root, "RightCard"), Paper, 70, 28);
        rightCard.BlocksPointer = true;

        var coins = Box(root, "Coins", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(280, 100));
        Paint(coins, Paper.WithAlpha(0.92f), 50, 8);
        var coin = Box(coins.Owner, "Coin", new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(86, 86));
        Paint(coin, Color.White, sprite: "coin");
        var coinsLabel = Text(RectTransform.AddChild(coins.Owner, "Count").Stretch(100, 0, 24, 0), "0", 48, Ink, bold: true);
        coins.Owner.AddComponent<CashBank>(c => c.cashLabel = coinsLabel);
        MirrorParts(coins, coin, coinsLabel);

        var hints = Box(root, "Hints", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(220, 100));
        Paint(hints, Paper.WithAlpha(0.92f), 50, 8);
        var bulb = Icon(hints.Owner, "hint", new Vector2(0, 0.5f), new Vector2(14, 0), 72, Orange);
        var hintsLabel = Text(RectTransform.AddChild(hints.Owner, "Count").Stretch(90, 0, 20, 0), "", 48, Ink, bold: true);
        hints.Owner.AddComponent<HintsDisplay>(d => d.hintsLabel = hintsLabel);
        MirrorParts(hints, bulb, hintsLabel);

        var settings = RoundButton(root, "SettingsButton", new Vector2(0.5f, 0), Vector2.Zero, 120, Blue, "gear");
        var ornament = Box(root, "Ornament", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(260, 260));
        var title = Text(Box(root, "Title", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1000, 160)), MenuTexts.Menu.Title, 140, Orange, bold: true);
        title.Shadow = true;

        var level = Box(root, "LevelGroup", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1000, 416));
        var caption = Text(Box(level.Owner, "Caption", new Vector2(0.5f, 0), new Vector2(-170, 0), new Vector2(360, 60)), MenuTexts.Menu.NextLevel, 46, Soft, bold: true);
        var badge = Box(level.Owner, "LevelBadge", new Vector2(0.5f, 0), new Vector2(-170, 70), new Vector2(210, 210));
        Paint(badge, Orange, 105, 12).Outline = 9;
        badge.Owner.GetComponent<Image>()!.OutlineColor = Color.White;
        var number = Text(Fill(badge.Owner, "LevelNumber"), "1", 110, Color.White, bold: true);
        number.Shadow = true;
        var play = PillButton(level.Owner, "PlayButton", new Vector2(0.5f, 0), new Vector2(200, 50), new Vector2(440, 116), Green, MenuTexts.Menu.Play, "play", 62);
        play.Owner.AddComponent<Animator>().SetBool("start", true);
        var free = FreeModeRow(level.Owner, 174);
        var daily = PillButton(level.Owner, "DailyButton", new Vector2(0.5f, 0), new Vector2(200, 272), new Vector2(440, 100), Blue, MenuTexts.Menu.Daily, "clock", 46);
        daily.Owner.AddComponent<ButtonTip>(t => t.entry = MenuTexts.Tips.Daily);
        // Wider than the button above it: the legible floor of a small window makes this line long.
        var nextBoard = Text(Box(level.Owner, "NextBoard", new Vector2(0.5f, 0), new Vector2(130, 376), new Vector2(740, 40)), "", 30, Soft, bold: true);
        nextBoard.WordWrap = false;
        level.Owner.AddComponent<DailyCountdown>(c => c.label = nextBoard);
        MirrorParts(level, caption, badge, play, free, daily, nextBoard);

        var extras = Box(root, "ChestGroup", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1000, 620));
        var chests = ChestTiles.Build(extras.Owner, 0);
        var shop = LabelledButton(extras.Owner, "ShopButton", -360, Orange, "hint", MenuTexts.Menu.Shop);
        var board = LabelledButton(extras.Owner, "LeaderboardButton", -120, Blue, "star", MenuTexts.Menu.Leaderboard);
        var rate = LabelledButton(extras.Owner, "RateButton", 120, Green, "star-outline", MenuTexts.Menu.Rate);
        var quit = LabelledButton(extras.Owner, "QuitButton", 360, Pink, "close", MenuTexts.Menu.Quit);
        MirrorParts(extras, shop, board, rate, quit);
        var account = Text(Box(extras.Owner, "SignedIn", new Vector2(0.5f, 0), new Vector2(0, 344), new Vector2(900, 56)), MenuTexts.SignIn.NotSignedIn, 34, Soft);
        extras.Owner.AddComponent<SignedInLine>(l => l.label = account);

        // A house promotion along the bottom edge; its fetch lives on the canvas, which never hides.
        PromotionBanner.Build(root, canvas, Quorvo.PlacementID.MainMenu, new Vector2(0.5f, 1), new Vector2(0, -62), new Vector2(400, 100));
        var menu = root.AddComponent<MainMenu>(m =>
        {
            m.levelNumber = number;
            m.levelCaption = caption;
        });
        root.AddComponent<MenuArrangement>(a =>
        {
            a.sheet = sheet.GetComponent<RectTransform>();
            a.leftCard = leftCard.GetComponent<RectTransform>();
            a.rightCard = rightCard.GetComponent<RectTransform>();
            a.coins = coins;
            a.hints = hints;
            a.settingsButton = settings.GetComponent<RectTransform>();
            a.ornament = ornament;
            a.title = title.GetComponent<RectTransform>();
            a.levelGroup = level;
            a.chestGroup = extras;
        });
        return new MenuControls(menu, ornament, play, daily, free, shop, board, rate, quit, settings, chests);
    }

    private static Toggle FreeModeRow(SceneObject parent, float y)
    {
        var free = Box(parent, "FreeMode", new Vector2(0.5f, 0), new Vector2(200, y), new Vector2(440, 90));
        var caption = Text(RectTransform.AddChild(free.Owner, "Caption").Stretch(0, 0, 150, 40), GameStrings.FreeMode, 40, Ink, bold: true, HorizontalAlignment.Left);
        var detail = Text(RectTransform.AddChild(free.Owner, "Detail").Stretch(0, 50, 150, 0), MenuTexts.Menu.FreeModeDetail, 26, Soft, align: HorizontalAlignment.Left);
        // In a small window the legible floor would wrap the subtitle into the title; the title alone still says it all.
        detail.DropsWhenCramped = true;
        var track = Box(free.Owner, "Switch", new Vector2(1, 0.5f), Vector2.Zero, new Vector2(140, 76));
        var trackImage = Paint(track, Track, 38);
        var knob = Box(track.Owner, "Knob", new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(60, 60));
        Paint(knob, Color.White, 30, 5);
        // The whole row is the switch, so a click on its words flips it too.
        var toggle = free.Owner.AddComponent<Toggle>();
        track.Owner.AddComponent<SwitchLook>(s =>
        {
            s.toggle = toggle;
            s.track = trackImage;
            s.knob = knob;
        });
        MirrorParts(free, caption, detail, track);
        return toggle;
    }

    private static Button LabelledButton(SceneObject parent, string name, float x, Color face, string icon, string caption)
    {
        var button = RoundButton(parent, name, new Vector2(0.5f, 0), new Vector2(x, 420), 140, face, icon);
        Text(Box(button.Owner, "Caption", new Vector2(0.5f, 1), new Vector2(0, 56), new Vector2(240, 50)), caption, 36, Ink, bold: true);
        return button;
    }
}

/// <summary>
/// Draws a toggle as a sliding switch: the knob at the right on a green track while on (at the
/// left in Arabic, where the switch reads from the right).
/// </summary>
public sealed class SwitchLook : Component
{
    public Toggle? toggle;
    public Image? track;
    public RectTransform? knob;

    protected override void Update()
    {
        if (toggle is null || track is null || knob is null)
            return;
        var on = toggle.IsOn;
        track.Color = on ? Green : ScreenKit.Track;
        var right = on != RtlMirror.IsWanted(Runtime);
        var anchor = new Vector2(right ? 1 : 0, 0.5f);
        knob.AnchorMin = knob.AnchorMax = knob.Pivot = anchor;
        knob.AnchoredPosition = new Vector2(right ? -8 : 8, 0);
    }
}

/// <summary>
/// Arranges the main menu for the window's shape: in a tall window the title and the level sit
/// on a sheet under the ornament and the chests below them; in a wide one the title and the
/// level take the left card and the chests the right.
/// </summary>
public sealed class MenuArrangement : Component
{
    /// <summary>Wider than this many times its height, the canvas has room for two columns.</summary>
    public const float WideAspect = 1.25f;

    public RectTransform? sheet;
    public RectTransform? leftCard;
    public RectTransform? rightCard;
    public RectTransform? coins;
    public RectTransform? hints;
    public RectTransform? settingsButton;
    public RectTransform? ornament;
    public RectTransform? title;
    public RectTransform? levelGroup;
    public RectTransform? chestGroup;

    private bool? _wide;
    private bool _mirrored;

    protected override void OnShown()
    {
        // What must stay in the window whatever the interface scale; the sheet bleeds past the bottom edge on purpose.
        foreach (var part in new[] { leftCard, rightCard, coins, hints, settingsButton, title, levelGroup, chestGroup })
        {
            if (part is not null)
                part.StaysInside = true;
        }
        if (Runtime.GetSystem<UiSystem>() is { } ui)
            ui.Arranging += Arrange;
        Arrange(Runtime);
    }

    protected override void OnHidden()
    {
        if (Runtime.GetSystem<UiSystem>() is { } ui)
            ui.Arranging -= Arrange;
    }

    // Before every layout, so a resized window is laid out (and its interface scale fitted) with the arrangement for its shape.
    private void Arrange(Engine.Runtime runtime)
    {
        if (Owner.Parent?.GetComponent<Canvas>() is not { } canvas)
            return;
        var size = canvas.Size;
        var wide = size.X > size.Y * WideAspect;
        var mirrored = RtlMirror.IsWanted(runtime);
        if (wide == _wide && mirrored == _mirrored)
            return;
        _wide = wide;
        _mirrored = mirrored;
        // In Arabic the whole arrangement is reflected: the coins at the right, the chests' card at the left.
        var s = mirrored ? -1f : 1f;
        sheet?.Owner.SetActive(!wide);
        leftCard?.Owner.SetActive(wide);
        rightCard?.Owner.SetActive(wide);
        var top = new Vector2(0.5f, 0);
        if (!wide)
        {
            sheet?.Stretch(0, 520, 0, -80);
            Top(coins, s * -380, 50);
            Top(hints, s * -100, 50);
            Top(settingsButton, s * 440, 40);
            Top(ornament, 0, 200);
            Top(title, 0, 560);
            Top(levelGroup, 0, 740);
            Top(chestGroup, 0, 1160);
            return;
        }
        const float column = 570;
        leftCard?.Place(top, new Vector2(s * -column, 640), new Vector2(1080, 720));
        rightCard?.Place(top, new Vector2(s * column, 640), new Vector2(1080, 720));
        Top(coins, s * (-column - 380), 50);
        Top(hints, s * (-column - 100), 50);
        Top(settingsButton, s * (column + 440), 40);
        Top(ornament, s * -column, 360);
        Top(title, s * -column, 690);
        Top(levelGroup, s * -column, 910);
        Top(chestGroup, s * column, 690);
    }

    private static void Top(RectTransform? rect, float x, float y)
    {
        if (rect is null)
            return;
        rect.Place(new Vector2(0.5f, 0), new Vector2(x, y), rect.SizeDelta);
    }
}
