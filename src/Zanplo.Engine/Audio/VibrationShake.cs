using System.Numerics;
using Zanplo.Engine.Rendering;

namespace Zanplo.Engine.Audio;

/// <summary>
/// Vibration where there is no vibrator: each vibration shakes the main camera for
/// <see cref="Duration"/> seconds of real time, by up to <see cref="Amplitude"/> units, fading
/// out. It writes only the camera's draw offset, so what the player drags never moves, and it
/// hands the offset back as zero when the shake ends. While motion is calm no shake begins.
/// </summary>
public sealed class VibrationShake : IRuntimeSystem
{
    private double _start;
    private bool _shaking;
    private Camera? _camera;

    private VibrationShake()
    {
    }

    public float Duration { get; set; } = 0.25f;

    /// <summary>Largest offset in world units (a unit is a metre: 0.03 is 3 cm).</summary>
    public float Amplitude { get; set; } = 0.03f;

    public bool IsShaking => _shaking;

    public static VibrationShake Install(Runtime runtime)
    {
        var existing = runtime.GetSystem<VibrationShake>();
        if (existing is not null)
            return existing;
        var shake = runtime.AddSystem(new VibrationShake());
        Haptics.Of(runtime).Vibrated += h => shake.Begin(runtime);
        return shake;
    }

    /// <summary>The offset <paramref name="elapsed"/> seconds into a shake: two detuned sines under a quadratic fade.</summary>
    public Vector3 OffsetAt(double elapsed)
    {
        if (elapsed < 0 || elapsed >= Duration)
            return Vector3.Zero;
        var t = (float)elapsed;
        var fade = 1f - t / Duration;
        fade *= fade;
        var x = MathF.Sin(2f * MathF.PI * 23f * t + 1.3f);
        var y = MathF.Sin(2f * MathF.PI * 29f * t + 0.4f);
        return new Vector3(x, y, 0f) * (Amplitude * fade);
    }

    public void BeforeUpdate(Runtime runtime)
    {
    }

    public void AfterUpdate(Runtime runtime)
    {
        if (!_shaking)
            return;
        var elapsed = runtime.Clock.RealTime - _start;
        var camera = Camera.Main(runtime);
        if (camera != _camera && _camera is not null)
            _camera.ShakeOffset = Vector3.Zero;
        _camera = camera;
        if (elapsed >= Duration)
        {
            _shaking = false;
            _camera = null;
            if (camera is not null)
                camera.ShakeOffset = Vector3.Zero;
            return;
        }
        if (camera is not null)
            camera.ShakeOffset = OffsetAt(elapsed);
    }

    private void Begin(Runtime runtime)
    {
        if (CalmMotion.IsCalm(runtime))
            return;
        _start = runtime.Clock.RealTime;
        _shaking = true;
    }
}
