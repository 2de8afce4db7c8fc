namespace Zanplo.Game.Play.Settings;

/// <summary>How much time a level gives: the table's own, one and a half or twice it, or no clock at all.</summary>
public enum RelaxedTime
{
    Normal = 0,
    OneAndHalf = 1,
    Double = 2,
    NoClock = 3,
}

/// <summary>The level's time under each countdown choice; the choice itself is <see cref="StoredSettings.Countdown"/>.</summary>
public static class RelaxedTimes
{
    /// <summary>
    /// The level's time under a choice, in whole seconds: the countdown ticks whole seconds down
    /// to exactly zero, so half a second left over is given, not taken.
    /// </summary>
    public static float Scale(float tableTime, RelaxedTime value) => value switch
    {
        RelaxedTime.OneAndHalf => MathF.Ceiling(tableTime * 1.5f),
        RelaxedTime.Double => tableTime * 2,
        _ => tableTime,
    };
}
