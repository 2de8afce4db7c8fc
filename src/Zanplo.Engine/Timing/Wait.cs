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

    public static Wait Seconds(float seconds) => new SecondsWait(seconds, realTime: false);

    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, realTime: true);

    public static Wait Until(Func<bool> condition) => new ConditionWait(condition);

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
