namespace Zanplo.Engine.Audio;

/// <summary>
/// The device's vibrator: one short vibration per <see cref="Vibrate"/>. Reach it with
/// <see cref="Of"/>; a platform that shakes something instead (the desktop shakes the main
/// camera) listens to <see cref="Vibrated"/>. Whether vibration is wanted at all is the game's
/// setting, not this service's.
/// </summary>
public sealed class Haptics : IRuntimeSystem
{
    private readonly Runtime _runtime;

    private Haptics(Runtime runtime) => _runtime = runtime;

    /// <summary>Raised on the main thread, inside <see cref="Vibrate"/>.</summary>
    public event Action<Haptics>? Vibrated;

    /// <summary>Vibrations asked for since the runtime started.</summary>
    public int VibrationCount { get; private set; }

    /// <summary>Real time of the last vibration, or null before the first.</summary>
    public double? LastVibrationTime { get; private set; }

    /// <summary>The runtime's haptics, added the first time anyone asks.</summary>
    public static Haptics Of(Runtime runtime) => runtime.GetSystem<Haptics>() ?? runtime.AddSystem(new Haptics(runtime));

    public void Vibrate()
    {
        VibrationCount++;
        LastVibrationTime = _runtime.Clock.RealTime;
        Vibrated?.Invoke(this);
    }

    public void BeforeUpdate(Runtime runtime)
    {
    }

    public void AfterUpdate(Runtime runtime)
    {
    }
}
