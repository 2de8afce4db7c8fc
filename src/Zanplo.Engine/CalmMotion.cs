namespace Zanplo.Engine;

/// <summary>
/// The player's wish for a quiet screen: while <see cref="IsOn"/>, the camera does not shake,
/// pulsing elements rest and whatever flies for show may slow down by <see cref="FlightPace"/>.
/// The engine's own motions read it; the game sets it from its settings.
/// </summary>
public sealed class CalmMotion : IRuntimeSystem
{
    /// <summary>How fast a decorative flight goes while calm, against its usual speed.</summary>
    public const float FlightPace = 0.6f;

    private CalmMotion()
    {
    }

    public bool IsOn { get; set; }

    public static CalmMotion Of(Runtime runtime) => runtime.GetSystem<CalmMotion>() ?? runtime.AddSystem(new CalmMotion());

    /// <summary>True when <paramref name="runtime"/> has a calm setting and it is on; never adds the system.</summary>
    public static bool IsCalm(Runtime? runtime) => runtime?.GetSystem<CalmMotion>() is { IsOn: true };

    /// <summary>The speed factor of decorative flights: 1, or <see cref="FlightPace"/> while calm.</summary>
    public static float Pace(Runtime? runtime) => IsCalm(runtime) ? FlightPace : 1f;

    public void BeforeUpdate(Runtime runtime)
    {
    }

    public void AfterUpdate(Runtime runtime)
    {
    }
}
