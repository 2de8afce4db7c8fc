using Zanplo.Engine.Scenes;

namespace Zanplo.Engine.UI;

/// <summary>
/// Named Boolean parameters that drive an element's looping animations. While the parameter
/// <see cref="PulseParameter"/> is true, the element's rectangle pulses: it grows by
/// <see cref="PulseAmount"/> and brightens, once every <see cref="PulsePeriod"/> seconds, and
/// eases back to rest when the parameter turns false. It runs on real time, so it keeps going
/// on a paused game's screens. While motion is calm (<see cref="CalmMotion"/>) it rests.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private float _phase;
    private float _weight;

    /// <summary>The parameter that pulses unless told otherwise.</summary>
    public const string PulseParameterDefault = "start";

    public string PulseParameter { get; set; } = PulseParameterDefault;
    public float PulseAmount { get; set; } = 0.07f;
    public float PulsePeriod { get; set; } = 0.9f;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetBool(string name, bool value) => _bools[name] = value;

    /// <summary>How far the pulse is out of rest, 0..1.</summary>
    public float PulseLevel { get; private set; }

    /// <summary>
    /// Steps a second in which the pulse is shown: it moves on every frame, but its look changes
    /// only this often, which the eye takes as smooth while a still screen around it is drawn
    /// half as often as the frames come.
    /// </summary>
    public const float ShownSteps = 30f;

    private float _sinceShown = float.MaxValue;

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        // Calm stops a pulse at once rather than easing it out.
        var calm = CalmMotion.IsCalm(Runtime);
        _weight = calm ? 0f : Math.Clamp(_weight + (GetBool(PulseParameter) ? dt : -dt) * 4f, 0f, 1f);
        if (_weight <= 0f)
        {
            _phase = 0;
        }
        else
        {
            _phase = (_phase + dt / MathF.Max(PulsePeriod, 0.05f)) % 1f;
        }
        PulseLevel = _weight * (0.5f - 0.5f * MathF.Cos(_phase * MathF.Tau));
        _sinceShown += dt;
        // At rest the look is set at once, so a stopped pulse never lingers a step out of place.
        if (_sinceShown < 1f / ShownSteps && PulseLevel > 0f)
            return;
        _sinceShown = 0f;
        if (GetComponent<RectTransform>() is { } rect)
        {
            rect.Scale = 1f + PulseAmount * PulseLevel;
            rect.Brightness = 1f + 0.15f * PulseLevel;
        }
    }
}
