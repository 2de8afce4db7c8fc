using System.Globalization;
using System.Numerics;
using Zanplo.Engine;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Screens.Sound;
using Zanplo.Game.Screens.Texts;
using static Zanplo.Game.Screens.Kit.ScreenKit;

namespace Zanplo.Game.Services;

/// <summary>
/// The full-window rewarded video of the built-in layer: a short trailer of the game's stars,
/// coins and chests, a countdown in real time that stands still while the window has no focus, a
/// close button that is always there (closing before the end earns nothing) and, when the video
/// names an https page, a "Learn more" button. While it shows the game clock stands still and
/// the music is lowered; both come back when it closes, however it closes.
/// </summary>
public sealed class RewardedVideoOverlay : Component
{
    public const int SortOrder = 1000;
    public const float MusicDuckDecibels = 18f;
    /// <summary>Real seconds the "reward earned" card stays before the video closes by itself.</summary>
    public const float LingerSeconds = 1.5f;

    private static readonly string[] s_captions = [MenuTexts.Video.MatchTwins, MenuTexts.Video.DropInWell, MenuTexts.Video.BeatClock, MenuTexts.Video.CollectStars];
    private static readonly string[] s_sprites = ["star", "coin", "chest", "star", "hint", "clock", "star", "coin"];

    private readonly List<RectTransform> _sprites = [];
    private HouseRewardedVideo? _video;
    private float _seconds;
    private double _elapsed;
    private double _lingered;
    private bool _earned;
    private bool _closed;
    private float _savedTimeScale = 1f;
    private float? _savedMusic;
    private Label _countdown = null!;
    private Label _caption = null!;
    private Image _bar = null!;
    private RectTransform _stage = null!;
    private int _shownSecond = -1;
    private int _captionIndex = -1;

    /// <summary>Real seconds of the video watched so far (focus lost does not count).</summary>
    public double Elapsed => _elapsed;

    public float Seconds => _seconds;

    public bool Earned => _earned;

    public Button CloseButton { get; private set; } = null!;

    public Button? LearnMoreButton { get; private set; }

    /// <summary>The https page of the video's "learn more" button, or null when it has none.</summary>
    public string? LearnMoreUrl { get; private set; }

    /// <summary>The page the game's own trailer offers.</summary>
    public static string? HouseLearnMoreUrl(Runtime runtime) =>
        Zanplo.Engine.Web.ServiceSettings.Of(runtime).DownloadPage?.AbsoluteUri;

    /// <summary>The server's picture shown in place of the trailer, or null.</summary>
    public string? CreativeSprite { get; private set; }

    internal static RewardedVideoOverlay Open(Runtime runtime, HouseRewardedVideo video, float seconds, RewardedCreative? creative = null)
    {
        var root = new SceneObject("RewardedVideo");
        root.AddComponent<Canvas>(c => c.SortOrder = SortOrder);
        var overlay = root.AddComponent<RewardedVideoOverlay>(o =>
        {
            o._video = video;
            o._seconds = seconds;
            var link = creative is null ? HouseLearnMoreUrl(runtime) : creative.Link;
            o.LearnMoreUrl = Quorvo.PromotionLimits.IsSafeLink(link) ? link : null;
            o.CreativeSprite = creative?.Picture.Sprite;
        });
        overlay.Build(root);
        runtime.Spawn(root);
        return overlay;
    }

    private void Build(SceneObject root)
    {
        var back = Fill(root, "Backdrop");
        Paint(back, Color.Hex("#1D1530")).BlocksPointer = true;

        _stage = Box(root, "Clip", Centre, new Vector2(0, -40), new Vector2(1000, 1000));
        Paint(_stage, Color.Hex("#2E2248"), 60, 20);
        var title = Text(Box(_stage.Owner, "Title", new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(900, 160)), "Zanplo", 130, Color.White, bold: true);
        title.Shadow = true;
        _caption = Text(Box(_stage.Owner, "Caption", new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(900, 100)), "", 60, Color.Hex("#FFD66B"), bold: true);
        if (CreativeSprite is not null)
        {
            title.Owner.SetActive(false);
            _caption.Owner.SetActive(false);
            Paint(Fill(_stage.Owner, "Creative", 30), Color.White, sprite: CreativeSprite).PreserveAspect = true;
        }
        for (var i = 0; i < s_sprites.Length && CreativeSprite is null; i++)
            _sprites.Add(Paint(Box(_stage.Owner, "Sprite" + i.ToString(CultureInfo.InvariantCulture), Centre, Vector2.Zero, new Vector2(150, 150)), Color.White, sprite: s_sprites[i]).Owner.GetComponent<RectTransform>()!);

        var track = Box(root, "Progress", new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(900, 24));
        Paint(track, Color.White.WithAlpha(0.2f), 12);
        _bar = Paint(Fill(track.Owner, "Fill"), Orange, 12);
        _bar.Fill = FillMethod.Horizontal;
        _bar.FillAmount = 0;

        var pill = Box(root, "Countdown", new Vector2(0, 0), new Vector2(250, 110), new Vector2(380, 100));
        Paint(pill, Color.Black.WithAlpha(0.45f), 50);
        _countdown = Text(Fill(pill.Owner, "Text"), "", 44, Color.White, bold: true);

        CloseButton = RoundButton(root, "CloseButton", new Vector2(1, 0), new Vector2(-110, 110), 120, Pink, "close");
        CloseButton.Clicked += Close;
        // In Arabic the countdown and the close button trade corners and the bar fills from the right.
        MirrorParts(this, pill, CloseButton, _bar);
        if (LearnMoreUrl is not null)
        {
            LearnMoreButton = PillButton(root, "LearnMoreButton", new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(520, 130), Blue, MenuTexts.Video.LearnMore, null, 50);
            LearnMoreButton.Clicked += LearnMore;
        }
    }

    protected override void OnCreated()
    {
        _savedTimeScale = Time.TimeScale;
        Time.TimeScale = 0;
        if (AudioManager.Instance is { musicMixerGroup: { } music } && music.Mixer.GetFloat(Engine.Audio.AudioMixer.VolumeParameter, out var volume))
        {
            _savedMusic = volume;
            music.Mixer.SetFloat(Engine.Audio.AudioMixer.VolumeParameter, volume - MusicDuckDecibels);
        }
        Animate();
        _video?.ReportOpening();
    }

    protected override void Update()
    {
        if (_closed)
            return;
        // The pause screen may open and close under the video (Escape, focus); the clock stays still.
        Time.TimeScale = 0;
        var step = Time.UnscaledDeltaTime;
        if (_earned)
        {
            _lingered += step;
            if (_lingered >= LingerSeconds)
                Close();
            return;
        }
        if (Runtime.Platform.HasFocus)
            _elapsed += step;
        Animate();
        if (_elapsed >= _seconds)
        {
            _earned = true;
            GameText.Set(_countdown, MenuTexts.Video.RewardEarned);
            GameText.Set(_caption, MenuTexts.Video.ExtraTimeEarned);
            _video?.ReportEarned();
        }
    }

    /// <summary>Closes the video: the game clock and the music come back; before the end nothing is earned.</summary>
    public void Close()
    {
        if (_closed)
            return;
        End();
        Runtime.Destroy(Owner);
    }

    private void LearnMore()
    {
        if (LearnMoreUrl is { } url && Quorvo.PromotionLimits.IsSafeLink(url))
            Runtime.Platform.OpenUrl(url);
    }

    // A scene load that takes the overlay away still gives the clock and the music back.
    protected override void OnDestroyed()
    {
        if (!_closed)
            End();
    }

    // However the video goes, the clock and the music come back and its video hears it closed.
    private void End()
    {
        _closed = true;
        // A pause screen that opened under the video keeps the clock still until it closes.
        Time.TimeScale = Runtime.FindComponent<IHoldsGameClock>() is null ? _savedTimeScale : 0f;
        if (_savedMusic is { } volume && AudioManager.Instance is { musicMixerGroup: { } music })
            music.Mixer.SetFloat(Engine.Audio.AudioMixer.VolumeParameter, volume);
        _video?.ReportClosed();
    }

    // The trailer: stars, coins and chests circle and bob around the title; drawn from real time,
    // since the game clock stands still.
    private void Animate()
    {
        var t = (float)_elapsed;
        var left = Math.Max(0, (int)Math.Ceiling(_seconds - _elapsed));
        if (left != _shownSecond)
        {
            _shownSecond = left;
            GameText.Set(_countdown, MenuTexts.Video.RewardIn, left);
        }
        var caption = (int)(t / 3f) % s_captions.Length;
        if (caption != _captionIndex)
        {
            _captionIndex = caption;
            GameText.Set(_caption, s_captions[caption]);
        }
        _bar.FillAmount = _seconds > 0 ? Math.Clamp((float)(_elapsed / _seconds), 0, 1) : 1;
        for (var i = 0; i < _sprites.Count; i++)
        {
            var phase = t * 0.9f + i * MathF.Tau / _sprites.Count;
            var radius = 300f + 40f * MathF.Sin(t * 2f + i);
            _sprites[i].AnchoredPosition = new Vector2(MathF.Cos(phase) * radius, 40f + MathF.Sin(phase) * radius * 0.5f);
            _sprites[i].Scale = 0.8f + 0.25f * MathF.Sin(t * 3f + i * 1.7f);
        }
    }
}
