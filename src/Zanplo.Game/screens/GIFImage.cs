using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;

namespace Zanplo.Game.Screens;

/// <summary>
/// Plays its frames in a loop on its object's image, one pass every <see cref="animationTime"/>
/// seconds of game time, only while shown; a new showing goes on from the frame after the last.
/// No frames: nothing is drawn and no timer runs.
/// </summary>
public sealed class GIFImage : Component
{
    public const string TimerName = "UpdateFrame";

    private int _index;

    /// <summary>The frames' sprite names, in playing order.</summary>
    public string[] frames = [];

    public float animationTime = 1f;

    public int Index => _index;

    protected override void OnShown()
    {
        if (frames.Length == 0)
        {
            if (Owner.GetComponent<Image>() is { } image)
                image.Enabled = false;
            return;
        }
        var step = Math.Max(animationTime, 1e-3f) / frames.Length;
        StartTimer(TimerName, 0f, step, UpdateFrame);
    }

    protected override void OnHidden() => CancelAllTimers();

    public void UpdateFrame()
    {
        if (frames.Length == 0)
            return;
        // A shorter frame list since the last showing starts over rather than reading past its end.
        _index = _index + 1 >= frames.Length ? 0 : _index + 1;
        if (Owner.GetComponent<Image>() is { } image)
            image.Sprite = frames[_index];
    }
}

/// <summary>
/// Makes a dialog taller while it carries a promotion banner (1270 units unless the dialog says)
/// and shorter while it does not (500 unless the dialog says), never taller than the canvas
/// leaves room for; the width is left alone.
/// </summary>
public sealed class AdWorkaround : Component
{
    public const float WithBanner = 1270f;
    public const float WithoutBanner = 500f;
    /// <summary>Room kept above and below the dialog, in canvas units.</summary>
    public const float Margin = 40f;

    public Image? adImage;
    public RectTransform? dialogRect;

    /// <summary>The dialog's heights with and without its banner; a dialog with more to hold sets its own.</summary>
    public float withBanner = WithBanner;
    public float withoutBanner = WithoutBanner;

    protected override void Update()
    {
        if (dialogRect is null)
            return;
        var wanted = adImage is { Enabled: true } ? withBanner : withoutBanner;
        if (Owner.GetComponentInParent<Canvas>() is { } canvas)
            wanted = MathF.Max(0, MathF.Min(wanted, canvas.SizeFor(Owner).Y - 2 * Margin));
        if (dialogRect.SizeDelta.Y != wanted)
            dialogRect.SizeDelta = dialogRect.SizeDelta with { Y = wanted };
    }
}
