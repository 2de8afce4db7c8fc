using System.Collections.Concurrent;

namespace Zanplo.Engine.Timing;

/// <summary>
/// What a routine yields. <c>yield return null</c> (or <see cref="Frame"/>) waits for the next
/// frame in which game time moves; <see cref="Seconds"/> waits on game time;
/// <see cref="RealSeconds"/> on real time, which goes on while the game is paused;
/// <see cref="Until"/> for a condition, checked every frame, paused or not. A routine may also
/// yield another <see cref="System.Collections.IEnumerator"/> (run as a nested routine) or a
/// <see cref="Routine"/> or <see cref="IAwaitable"/> to wait for it.
/// </summary>
public abstract class Wait
{
    private protected Wait() { }

    public static readonly Wait Frame = new FrameWait();

    // A wait for seconds is read only when it is yielded, so one object serves every routine that
    // waits that long: the doors and tweens of each move wait the same few durations over and over.
    private const int MaxKeptWaits = 128;
    private static readonly ConcurrentDictionary<float, SecondsWait> s_gameSeconds = new();
    private static readonly ConcurrentDictionary<float, SecondsWait> s_realSeconds = new();

    public static Wait Seconds(float seconds) => Kept(s_gameSeconds, seconds, realTime: false);

    public static Wait RealSeconds(float seconds) => Kept(s_realSeconds, seconds, realTime: true);

    public static Wait Until(Func<bool> condition) => new ConditionWait(condition);

    private static SecondsWait Kept(ConcurrentDictionary<float, SecondsWait> kept, float seconds, bool realTime)
    {
        if (kept.TryGetValue(seconds, out var wait))
            return wait;
        wait = new SecondsWait(seconds, realTime);
        // Durations worked out at run time could be endless: past a few, they are made each time.
        if (kept.Count < MaxKeptWaits)
            kept.TryAdd(seconds, wait);
        return wait;
    }

    internal sealed class FrameWait : Wait;

    internal sealed class SecondsWait(float seconds, bool realTime) : Wait
    {
        public float Duration { get; } = seconds;
        public bool RealTime { get; } = realTime;
    }

    internal sealed class ConditionWait(Func<bool> condition) : Wait
    {
        public Func<bool> Condition { get; } = condition;
    }
}

/// <summary>Something a routine can wait for, such as a web request or a scene load.</summary>
public interface IAwaitable
{
    bool IsDone { get; }
}
