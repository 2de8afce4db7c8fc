using Zanplo.Engine.Storage;

namespace Zanplo.Game.Play.Settings;

/// <summary>
/// The switches of the desktop's own ways to play, each under its own key beside the progress
/// keys; an empty store gives the game as it always played.
/// </summary>
public static class PlayerOptions
{
    /// <summary>1 while a double-click sends an object to the well (int, default 1).</summary>
    public const string DoubleClickKey = "zanplo.doubleClick";

    public static bool DoubleClickSends(KeyValueStore store) => store.GetInt(DoubleClickKey, 1) != 0;

    public static void SetDoubleClickSends(KeyValueStore store, bool on) => Write(store, DoubleClickKey, on);

    /// <summary>1 while motion is calm: no shake, no pulses, slower stars (int, default 0).</summary>
    public const string CalmMotionKey = "zanplo.calmMotion";

    public static bool CalmMotion(KeyValueStore store) => store.GetInt(CalmMotionKey, 0) != 0;

    public static void SetCalmMotion(KeyValueStore store, bool on) => Write(store, CalmMotionKey, on);

    /// <summary>1 while resting the pointer on an object names its kind (int, default 1).</summary>
    public const string HoverNamesKey = "zanplo.hoverNames";

    public static bool HoverNames(KeyValueStore store) => store.GetInt(HoverNamesKey, 1) != 0;

    public static void SetHoverNames(KeyValueStore store, bool on) => Write(store, HoverNamesKey, on);

    private static void Write(KeyValueStore store, string key, bool on)
    {
        store.SetInt(key, on ? 1 : 0);
        store.Save();
    }
}
