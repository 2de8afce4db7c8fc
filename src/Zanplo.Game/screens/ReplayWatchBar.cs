using System.Numerics;
using Zanplo.Engine.Input;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Screens.Texts;
using static Zanplo.Game.Screens.Kit.ScreenKit;

namespace Zanplo.Game.Screens;

/// <summary>The playback controls' parts.</summary>
public sealed record ReplayWatchBarParts(SceneObject Root, ReplayWatchBar Bar, Button Pause, Button[] Speeds, Button Back, Image Progress);

/// <summary>
/// The controls over a replay being watched: pause (or Space), 1x, 2x and 4x, a bar of how far it
/// has played, and Back (or Escape), which ends it and shows the screen it was opened from. Only
/// these take the player's input: the replay plays its own.
/// </summary>
public sealed class ReplayWatchBar : Component
{
    public static readonly int[] SpeedSteps = [1, 2, 4];
    private static readonly string[] s_speedCaptions = [MenuTexts.Watch.Speed1, MenuTexts.Watch.Speed2, MenuTexts.Watch.Speed4];

    public SceneObject? panel;
    public Image? progress;
    public Image? pauseIcon;
    public Image[] speedFaces = [];

    /// <summary>The screen shown again when the replay ends.</summary>
    public SceneObject? returnTo;

    private IWatchesReplays? _watch;
    private Action? _started;
    private Action? _stopped;

    protected override void OnStarted()
    {
        _watch = IWatchesReplays.Of(Runtime);
        if (_watch is null)
            return;
        _watch.Controls = Owner;
        _started = () => panel?.SetActive(true);
        _stopped = Ended;
        _watch.Started += _started;
        _watch.Stopped += _stopped;
        panel?.SetActive(_watch.IsWatching);
    }

    protected override void OnDestroyed()
    {
        if (_watch is null)
            return;
        _watch.Started -= _started;
        _watch.Stopped -= _stopped;
        if (_watch.Controls == Owner)
            _watch.Controls = null;
    }

    private void Ended()
    {
        panel?.SetActive(false);
        returnTo?.SetActive(true);
    }

    protected override void Update()
    {
        if (_watch is not { IsWatching: true } || panel is not { ActiveSelf: true })
            return;
        if (Runtime.Input.WasKeyPressed(Key.Space))
        {
            Runtime.Input.ConsumeKey(Key.Space);
            TogglePause();
        }
        if (progress is not null)
            progress.FillAmount = _watch.Progress;
        if (pauseIcon is not null)
            pauseIcon.Sprite = _watch.Paused ? "play" : "pause";
        for (var i = 0; i < speedFaces.Length; i++)
            speedFaces[i].Color = SpeedSteps[i] == _watch.Speed ? Orange : Blue;
    }

    public void TogglePause()
    {
        if (_watch is not null)
            _watch.Paused = !_watch.Paused;
    }

    public void SetSpeed(int speed)
    {
        if (_watch is not null)
            _watch.Speed = speed;
    }

    public void Back() => _watch?.Stop();

    // The buttons' row sits under the progress track.
    private const float ButtonsDown = 30;

    /// <summary>Builds the controls on a canvas: the root stays shown, its panel only while a replay plays.</summary>
    public static ReplayWatchBarParts Build(SceneObject canvas)
    {
        var root = Fill(canvas, "ReplayWatch").Owner;
        var bar = root.AddComponent<ReplayWatchBar>();
        // Presses anywhere else land on this layer, not on the menus under the replay.
        var panel = Fill(root, "Panel");
        Paint(panel, Color.White.WithAlpha(0)).BlocksPointer = true;
        bar.panel = panel.Owner;
        // The host keeps the replay above this strip.
        var strip = Box(panel.Owner, "Controls", new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(1000, 230), new Vector2(0.5f, 1));
        strip.StaysInside = true;
        Paint(strip, Paper, 60, 20);

        var pause = RoundButton(strip.Owner, "PauseButton", new Vector2(0, 0.5f), new Vector2(85, ButtonsDown), 120, Green, "pause");
        pause.Owner.AddComponent<ButtonTip>(t => t.entry = MenuTexts.Watch.Pause);
        pause.Clicked += bar.TogglePause;
        bar.pauseIcon = pause.Owner.GetChild(0).GetComponent<Image>();

        var speeds = new Button[SpeedSteps.Length];
        bar.speedFaces = new Image[SpeedSteps.Length];
        for (var i = 0; i < SpeedSteps.Length; i++)
        {
            var speed = SpeedSteps[i];
            var button = PillButton(strip.Owner, "Speed" + speed, new Vector2(0, 0.5f), new Vector2(230 + i * 120, ButtonsDown), new Vector2(110, 90), Blue, s_speedCaptions[i], fontSize: 40);
            button.Owner.AddComponent<ButtonTip>(t => t.entry = MenuTexts.Watch.Speed);
            button.Clicked += () => bar.SetSpeed(speed);
            speeds[i] = button;
            bar.speedFaces[i] = button.Owner.GetComponent<Image>()!;
        }

        // The progress runs the strip's width, over the buttons, so it reads at any window's shape.
        var track = Box(strip.Owner, "Track", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(920, 26), new Vector2(0.5f, 0));
        Paint(track, Ink.WithAlpha(0.18f), 14);
        var fill = Paint(Fill(track.Owner, "Played"), Orange, 12);
        fill.Fill = FillMethod.Horizontal;
        fill.FillAmount = 0;
        bar.progress = fill;

        var back = PillButton(strip.Owner, "BackButton", new Vector2(1, 0.5f), new Vector2(-115, ButtonsDown), new Vector2(190, 110), Pink, MenuTexts.Watch.Back, fontSize: 44);
        back.IsCancel = true;
        back.Clicked += bar.Back;

        MirrorParts(strip, [pause, .. speeds, track, back]);
        panel.Owner.SetActive(false);
        return new ReplayWatchBarParts(root, bar, pause, speeds, back, fill);
    }
}
