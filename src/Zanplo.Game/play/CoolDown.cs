using System.Globalization;
using Zanplo.Engine.UI;

namespace Zanplo.Game.Play;

/// <summary>
/// The cool-down of a booster button: a timer that fills up to <see cref="Duration"/> of the
/// time it is stepped with, shown as a filling image and as the whole seconds left, and that
/// unfreezes the button once full. Restarting it freezes the button again for a whole cool-down.
/// </summary>
internal sealed class CoolDown
{
    /// <summary>The seconds label never shows more than this.</summary>
    public const int MaxShownSeconds = 99;

    // Made once, so that the label's text changes without a new string each second.
    private static readonly string[] s_seconds = MakeSecondTexts();

    private int _shownSeconds = -1;
    private Label? _shownOn;

    public float Duration { get; set; } = 30f;
    public bool Frozen { get; set; }
    public float Timer { get; private set; }
    public Image? Progress { get; set; }
    public Button? Button { get; set; }

    /// <summary>Shows the whole seconds left while the cool-down runs, and nothing once it is over or stands still.</summary>
    public Label? SecondsLabel { get; set; }

    /// <summary>Whole seconds until the button is usable, rounded up; 0 once it is.</summary>
    public int SecondsLeft => Frozen && Timer < Duration ? (int)MathF.Ceiling(Duration - Timer) : 0;

    public void Restart()
    {
        Frozen = true;
        Timer = 0;
        ShowSeconds(true);
    }

    /// <summary>Advances the timer unless <paramref name="advance"/> is false, then shows the state.</summary>
    public void Update(float deltaTime, bool advance = true)
    {
        if (advance && Timer < Duration)
        {
            Timer += deltaTime;
            if (Timer >= Duration)
            {
                Timer = Duration;
                Frozen = false;
            }
        }
        if (Progress is not null)
            Progress.FillAmount = Duration > 0 ? Timer / Duration : 1;
        if (Button is not null)
            Button.Interactable = !Frozen;
        ShowSeconds(advance);
    }

    // A cool-down that stands still (no hints left) counts nothing down, so it shows no seconds.
    private void ShowSeconds(bool running)
    {
        if (SecondsLabel is null)
            return;
        var seconds = running ? Math.Min(SecondsLeft, MaxShownSeconds) : 0;
        if (seconds == _shownSeconds && SecondsLabel == _shownOn)
            return;
        _shownSeconds = seconds;
        _shownOn = SecondsLabel;
        SecondsLabel.Text = seconds > 0 ? s_seconds[seconds] : "";
    }

    private static string[] MakeSecondTexts()
    {
        var texts = new string[MaxShownSeconds + 1];
        for (var i = 0; i < texts.Length; i++)
            texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }
}
