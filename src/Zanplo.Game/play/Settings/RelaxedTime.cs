using Zanplo.Engine.Storage;

namespace Zanplo.Game.Play.Settings;

/// <summary>How much time a level gives: the table's own, one and a half or twice it, or no clock at all.</summary>
public enum RelaxedTime
{
    Normal = 0,
    OneAndHalf = 1,
    Double = 2,
    NoClock = 3,
}

/// <summary>
/// The player's choice of countdown, kept apart from the progress keys. Only a level played at
/// normal time earns a time bonus, adds to the star chest and reaches the leaderboards.
/// </summary>
public static class RelaxedTimes
{
    public const string Key = "zanplo.relaxedTime";

    /// <summary>The stored choice; anything the game never writes reads as normal time.</summary>
    public static RelaxedTime Read(KeyValueStore store)
    {
        var stored = store.GetInt(Key, (int)RelaxedTime.Normal);
        return stored is >= (int)RelaxedTime.Normal and <= (int)RelaxedTime.NoClock ? (RelaxedTime)stored : RelaxedTime.Normal;
    }

    public static void Write(KeyValueStore store, RelaxedTime value)
    {
        store.SetInt(Key, (int)value);
        store.Save();
    }

    /// <summary>The next choice in the settings' cycle, back to normal after no clock.</summary>
    public static RelaxedTime Next(RelaxedTime value) => value == RelaxedTime.NoClock ? RelaxedTime.Normal : value + 1;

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
