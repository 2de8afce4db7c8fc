using System.Globalization;
using System.Numerics;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Play;
using static Zanplo.Game.Screens.ScreenKit;

namespace Zanplo.Game.Screens;

/// <summary>
/// The panel a run starts on: the number of the next level, the play button, the free-mode
/// switch and quit. Each showing reads the level controller's level index and mode afresh.
/// </summary>
public sealed class StartPanel : Component
{
    public Label? levelNumber;
    public Label? coinsLabel;
    public Toggle? freeModeToggle;
    public Button? playButton;
    public Button? quitButton;

    /// <summary>The level index shown at the last showing.</summary>
    public int currentLevelIndex;

    // Showings modulo 5: the version check is asked at the 1st, 6th, 11th… showing of a run.
    private int _updateCount;

    protected override void OnShown()
    {
        Refresh();
        if (_updateCount == 0 && VersionManager.Instance is { HasReliableInfo: true, UpdateAvailable: true })
            VersionManager.OfferUpdate();
        _updateCount = (_updateCount + 1) % 5;
    }

    public void Refresh()
    {
        if (GameManager.Instance is not { } game)
            return;
        currentLevelIndex = game.currentLevelIndex;
        if (levelNumber is not null)
            levelNumber.Text = (currentLevelIndex + 1).ToString(CultureInfo.InvariantCulture);
        if (coinsLabel is not null)
            coinsLabel.Text = CashBank.AccountBalance.ToString(CultureInfo.InvariantCulture);
        freeModeToggle?.SetWithoutNotify(game.IsFreeMode);
    }

    /// <summary>Builds the hidden panel on a canvas; the scene binds its controls.</summary>
    public static StartPanel Build(SceneObject canvas)
    {
        var root = Fill(canvas, "StartPanel").Owner;
        root.SetActive(false);
        // The board shows faintly through a wash of the background's own warm colour.
        Paint(Fill(root, "Backdrop"), Color.Hex("#FBE3C4").WithAlpha(0.76f)).BlocksPointer = true;

        var title = Text(Box(root, "Title", new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(1000, 210)), "Zanplo", 180, Orange, bold: true);
        title.Shadow = true;
        Text(Box(root, "Tagline", new Vector2(0.5f, 0), new Vector2(0, 350), new Vector2(1000, 70)), "Find the twins, fill the well", 46, Soft, bold: true);

        var card = Card(root, new Vector2(860, 1000), 120);
        Text(Box(card.Owner, "Caption", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(700, 70)), "Next level", 50, Soft, bold: true);
        var badge = Box(card.Owner, "LevelBadge", new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(260, 260));
        Paint(badge, Orange, 130, 14).Outline = 10;
        badge.Owner.GetComponent<Image>()!.OutlineColor = Color.White;
        var number = Text(Fill(badge.Owner, "LevelNumber"), "1", 130, Color.White, bold: true);
        number.Shadow = true;

        var play = PillButton(card.Owner, "PlayButton", new Vector2(0.5f, 0), new Vector2(0, 450), new Vector2(600, 160), Green, "Play", "play", 70);
        play.Owner.AddComponent<Animator>().SetBool("start", true);

        var free = Box(card.Owner, "FreeMode", new Vector2(0.5f, 0), new Vector2(0, 660), new Vector2(640, 110));
        Text(RectTransform.AddChild(free.Owner, "Caption").Stretch(0, 0, 180, 0), "Free mode", 46, Ink, bold: true, HorizontalAlignment.Left)
            .VerticalAlignment = VerticalAlignment.Top;
        Text(RectTransform.AddChild(free.Owner, "Detail").Stretch(0, 56, 180, 0), "No clock, a new board every time", 30, Soft, align: HorizontalAlignment.Left);
        var track = Box(free.Owner, "Switch", new Vector2(1, 0.5f), Vector2.Zero, new Vector2(150, 80));
        var trackImage = Paint(track, Track, 40);
        var knob = Box(track.Owner, "Knob", new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(64, 64));
        Paint(knob, Color.White, 32, 5);
        // The whole row is the switch, so a tap on its words flips it too.
        var toggle = free.Owner.AddComponent<Toggle>();
        track.Owner.AddComponent<SwitchLook>(s =>
        {
            s.toggle = toggle;
            s.track = trackImage;
            s.knob = knob;
        });

        var coins = Box(card.Owner, "Coins", new Vector2(0, 1), new Vector2(50, -50), new Vector2(220, 90));
        Paint(coins, Track, 45);
        Paint(Box(coins.Owner, "Coin", new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(78, 78)), Color.White, sprite: "coin");
        var coinsLabel = Text(RectTransform.AddChild(coins.Owner, "Count").Stretch(90, 0, 16, 0), "0", 44, Ink, bold: true);

        var hints = Box(card.Owner, "Hints", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(200, 90));
        Paint(hints, Track, 45);
        Icon(hints.Owner, "hint", new Vector2(0, 0.5f), new Vector2(10, 0), 66, Orange);
        var hintsLabel = Text(RectTransform.AddChild(hints.Owner, "Count").Stretch(84, 0, 16, 0), "", 44, Ink, bold: true);
        hints.Owner.AddComponent<HintsDisplay>(d => d.hintsLabel = hintsLabel);

        var quit = PillButton(card.Owner, "QuitButton", new Vector2(1, 1), new Vector2(-50, -50), new Vector2(220, 90), Pink, "Quit", "close", 38);

        return root.AddComponent<StartPanel>(p =>
        {
            p.levelNumber = number;
            p.coinsLabel = coinsLabel;
            p.freeModeToggle = toggle;
            p.playButton = play;
            p.quitButton = quit;
        });
    }
}

/// <summary>Draws a toggle as a sliding switch: the knob at the right on a green track while on.</summary>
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
        track.Color = on ? ScreenKit.Green : ScreenKit.Track;
        var anchor = new Vector2(on ? 1 : 0, 0.5f);
        knob.AnchorMin = knob.AnchorMax = knob.Pivot = anchor;
        knob.AnchoredPosition = new Vector2(on ? -8 : 8, 0);
    }
}
