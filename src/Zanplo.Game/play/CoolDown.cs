using Zanplo.Engine.UI;

namespace Zanplo.Game.Play;

/// <summary>
/// The cool-down of a booster button: a timer that fills up to <see cref="Duration"/> of the
/// time it is stepped with, shown as a filling image, and that unfreezes the button once full.
/// Restarting it freezes the button again for a whole cool-down.
/// </summary>
internal sealed class CoolDown
{
    public float Duration { get; set; } = 30f;
    public bool Frozen { get; set; }
    public float Timer { get; private set; }
    public Image? Progress { get; set; }
    public Button? Button { get; set; }

    public void Restart()
    {
        Frozen = true;
        Timer = 0;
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
    }
}
