namespace Zanplo.Game.Content;

/// <summary>The game's physics layers, in one place: masks of ray casts and triggers are built from these.</summary>
public static class GameLayers
{
    /// <summary>Static geometry the player sees: floor, walls, the tray.</summary>
    public const int Default = 0;

    /// <summary>The objects of the heap; the drag input's pick ray looks only at this layer.</summary>
    public const int Pickable = 6;

    /// <summary>The well's trigger volume.</summary>
    public const int WellTrigger = 7;

    /// <summary>Invisible bounds (tall walls and the lid) that keep thrown objects in the playground.</summary>
    public const int Bounds = 8;

    /// <summary>The invisible lid over the well: it turns back the falling heap and whatever a shuffle throws.</summary>
    public const int WellLid = 9;

    /// <summary>Objects the player picked or sent to the well since they were dropped or shuffled: the lid lets them through.</summary>
    public const int Sent = 10;

    /// <summary>Screens and buttons drawn over the board.</summary>
    public const int UI = 5;

    public static int Mask(params ReadOnlySpan<int> layers)
    {
        var mask = 0;
        foreach (var layer in layers)
            mask |= 1 << layer;
        return mask;
    }
}
