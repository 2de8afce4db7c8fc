using System.Numerics;
using Zanplo.Engine.Input;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Play;
using Zanplo.Game.Screens.Kit;
using static Zanplo.Game.Screens.Kit.ScreenKit;

namespace Zanplo.Game.Screens;

/// <summary>The level's heads-up display: every label, bar and button the level controller drives.</summary>
public sealed record Hud(
    SceneObject Root,
    Label Level,
    SceneObject TimerPanel,
    Label Time,
    Image TimeBar,
    RectTransform StarCounter,
    Label Stars,
    Button HintButton,
    Image HintFill,
    Label HintCount,
    Button ShuffleButton,
    Image ShuffleFill,
    Animator ShufflePulse,
    Button PauseButton,
    LevelHud Controls,
    Label HintSeconds,
    Label ShuffleSeconds);

/// <summary>
/// The level's keys and the ways into the pause screen while the display is shown: Escape opens
/// the pause screen during a level and closes it again, the window losing the focus opens it, H
/// presses the hint button and S the shuffle button. A controller's Start opens and closes it as
/// Escape does, and its B opens it and closes it again (a dialog over it takes B first); its left
/// shoulder is the hint and its right one the shuffle. The pause button works only while a level
/// is being played, so that closing the pause screen never resumes a level that has ended.
/// </summary>
public sealed class LevelHud : Component
{
    public GameManager? game;
    public PauseUI? pause;
    public Button? pauseButton;
    public Button? hintButton;
    public Button? shuffleButton;

    /// <summary>Off while the autoplayer plays: a window in the background must not stop it.</summary>
    public bool pauseOnFocusLoss = true;

    private bool _hadFocus = true;

    private bool Paused => pause is { Owner.ActiveSelf: true };

    /// <summary>Opens the pause screen; only while a level is being played.</summary>
    public void OpenPause()
    {
        if (game is { isPlaying: true } && pause is not null && !Paused)
            pause.Owner.SetActive(true);
    }

    protected override void OnShown() => _hadFocus = Runtime.Platform.HasFocus;

    protected override void Update()
    {
        if (game is null)
            return;
        var input = Runtime.Input;
        if (input.WasKeyPressed(Key.Escape) || input.WasButtonPressed(GamepadButtons.Start | GamepadButtons.B))
        {
            if (Paused)
                pause!.Owner.SetActive(false);
            else
                OpenPause();
        }

        var focused = Runtime.Platform.HasFocus;
        if (_hadFocus && !focused && pauseOnFocusLoss)
            OpenPause();
        _hadFocus = focused;

        if (game.isPlaying)
        {
            if (input.WasKeyPressed(Key.H) || input.WasButtonPressed(GamepadButtons.LeftShoulder))
                hintButton?.Click();
            if (input.WasKeyPressed(Key.S) || input.WasButtonPressed(GamepadButtons.RightShoulder))
                shuffleButton?.Click();
        }
        if (pauseButton is not null)
            pauseButton.Interactable = game.isPlaying;
    }

    /// <summary>The time's size inside the clock bar in a portrait window, in canvas units.</summary>
    public const float TimeSize = 46;

    /// <summary>
    /// Builds the display on a canvas: a top bar with the pause button, the level's name over the
    /// timer bar and the star counter, and below the board the hint and shuffle buttons with the
    /// stored hints between them. Nothing covers the playground or the well.
    /// </summary>
    public static Hud Build(SceneObject canvas)
    {
        var root = Fill(canvas, "Hud").Owner;

        var bar = RectTransform.AddChild(root, "TopBar");
        bar.AnchorMin = Vector2.Zero;
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        bar.AnchoredPosition = new Vector2(0, 30);
        bar.SizeDelta = new Vector2(-60, 190);
        Paint(bar, Paper.WithAlpha(0.96f), 56, 18);

        var pauseButton = RoundButton(bar.Owner, "PauseButton", new Vector2(0, 0.5f), new Vector2(30, 0), 130, Blue, "pause");

        var level = Text(Box(bar.Owner, "LevelLabel", Centre, new Vector2(0, -32), new Vector2(440, 70)), "", 54, Ink, bold: true);

        // Tall enough for a time that reads at a glance; the track and its time follow the panel's height.
        var timerPanel = Box(bar.Owner, "TimerPanel", Centre, new Vector2(0, 44), new Vector2(440, 64));
        var clock = Icon(timerPanel.Owner, "clock", new Vector2(0, 0.5f), new Vector2(-4, 0), 60, Soft);
        var track = RectTransform.AddChild(timerPanel.Owner, "Track").Stretch(70, 0, 0, 0);
        Paint(track, Track, 30);
        var timeBar = Paint(Fill(track.Owner, "TimeProgress", 5), Green, 25);
        timeBar.Fill = FillMethod.Horizontal;
        timeBar.Owner.AddComponent<TimeBarColour>(t => t.bar = timeBar);
        // On the panel itself, over the track: the level controller hides the label's parent in free
        // mode, and the clock must go with the bar.
        var time = Text(RectTransform.AddChild(timerPanel.Owner, "TimeLabel").Stretch(70, 0, 0, 0), "", TimeSize, Ink, bold: true);
        // In Arabic the parts of a row trade sides: the clock after the time, the star after the count.
        MirrorParts(timerPanel, clock, track, timeBar, time);

        var counter = Box(bar.Owner, "StarCounter", new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(220, 104));
        Paint(counter, Track, 52);
        var starIcon = Box(counter.Owner, "Star", new Vector2(0, 0.5f), new Vector2(-10, -4), new Vector2(104, 104));
        Paint(starIcon, Color.White, sprite: "star");
        var stars = Text(Fill(counter.Owner, "StarsLabel"), "0", 52, Ink, bold: true);
        stars.Owner.GetComponent<RectTransform>()!.Stretch(90, 0, 16, 0);
        MirrorParts(counter, starIcon, stars);

        var (hintButton, hintFill, hintSeconds) = Booster(root, "HintButton", "HintProgress", new Vector2(-300, -150), "hint", Orange);
        var (shuffleButton, shuffleFill, shuffleSeconds) = Booster(root, "ShuffleButton", "ShuffleProgress", new Vector2(300, -150), "shuffle", Blue);
        var pulse = shuffleButton.Owner.AddComponent<Animator>();

        var stock = Box(root, "HintStock", new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(210, 96));
        Paint(stock, Paper.WithAlpha(0.92f), 48, 10);
        var stockBulb = Icon(stock.Owner, "hint", new Vector2(0, 0.5f), new Vector2(52, 0), 62, Orange);
        // The one count of the hints: the level's hint button draws on it.
        var hintCount = Text(Fill(stock.Owner, "HintsLabel"), "", 48, Ink, bold: true);
        hintCount.Owner.GetComponent<RectTransform>()!.Stretch(90, 0, 20, 0);
        MirrorParts(stock, stockBulb, hintCount);

        var controls = root.AddComponent<LevelHud>(h =>
        {
            h.pauseButton = pauseButton;
            h.hintButton = hintButton;
            h.shuffleButton = shuffleButton;
        });
        pauseButton.Clicked += controls.OpenPause;
        root.AddComponent<HudArrangement>(a =>
        {
            a.time = time;
            a.bar = bar;
            a.pauseButton = pauseButton.GetComponent<RectTransform>();
            a.level = level.GetComponent<RectTransform>();
            a.timer = timerPanel;
            a.counter = counter;
            a.hintButton = hintButton.GetComponent<RectTransform>();
            a.stock = stock;
            a.shuffleButton = shuffleButton.GetComponent<RectTransform>();
        });

        return new Hud(root, level, timerPanel.Owner, time, timeBar, starIcon, stars, hintButton, hintFill, hintCount,
            shuffleButton, shuffleFill, pulse, pauseButton, controls, hintSeconds, shuffleSeconds);
    }

    // A round button whose face fills clockwise as its cool-down runs, with the seconds left over
    // its icon; a press before it is ready shakes it.
    private static (Button Button, Image Fill, Label Seconds) Booster(SceneObject parent, string name, string fillName, Vector2 offset, string icon, Color colour)
    {
        var rect = Box(parent, name, new Vector2(0.5f, 1), offset, new Vector2(190, 190));
        Paint(rect, Paper, 95, 14);
        Paint(Fill(rect.Owner, "Track", 12), colour.Scaled(0.55f).WithAlpha(0.4f), 83);
        var face = Paint(Fill(rect.Owner, fillName, 12), colour, 83);
        face.Fill = FillMethod.Radial;
        Icon(rect.Owner, icon, Centre, Vector2.Zero, 100);
        var seconds = Text(Fill(rect.Owner, "CoolDownSeconds"), "", 84, Ink, bold: true);
        var button = rect.Owner.AddComponent<Button>();
        var shake = rect.Owner.AddComponent<RefusalShake>();
        button.Refused += shake.Refuse;
        return (button, face, seconds);
    }
}

/// <summary>Tints the timer bar by the time left: green, then orange below half, pink in the last fifth.</summary>
public sealed class TimeBarColour : Component
{
    public Image? bar;

    protected override void Update()
    {
        if (bar is null)
            return;
        var f = bar.FillAmount;
        bar.Color = f > 0.5f ? ScreenKit.Green : f > 0.2f ? ScreenKit.Orange : ScreenKit.Pink;
    }
}
