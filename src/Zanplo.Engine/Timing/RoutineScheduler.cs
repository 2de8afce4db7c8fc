/*
 * Steps a new routine at once up to its first wait, then lists it so StepAll can resume it when
 * that wait is over. Routine.Step calls back into BeginWait to record what was yielded, and IsDue
 * tests that record on later frames. Stopping a routine only marks it done; the sweep at the end
 * of StepAll unlists it.
 */
using System.Collections;
using Zanplo.Engine.Scenes;

namespace Zanplo.Engine.Timing;

/// <summary>Runs the routines of every component once per frame, after the components' updates.</summary>
public sealed class RoutineScheduler
{
    // A resume within this margin of its due time counts as due: frame durations summed in
    // floating point land a hair short of round figures (ten frames of 0.1 s make 0.9999…).
    internal const double TimeEpsilon = 1e-6;

    private readonly Runtime _runtime;
    private readonly List<Routine> _running = [];
    /// <summary>
    /// Snapshot that StepAll walks, since a step may start another routine and adding to _running
    /// would break a foreach over it.
    /// </summary>
    private readonly List<Routine> _stepping = [];

    internal RoutineScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _running.Count;

    internal Routine Start(Component owner, IEnumerator steps)
    {
        var routine = new Routine(owner, steps);
        if (owner.IsDestroyed || !owner.Owner.IsLive || !owner.Owner.ActiveInHierarchy)
        {
            _runtime.Log.Error($"A routine of {owner.GetType().Name} on '{owner.Owner.Name}' was not started: the object is inactive.");
            // The caller gets a routine that is already done, so yielding it does not wait
            // forever.
            routine.Stop();
            return routine;
        }
        (owner.Routines ??= []).Add(routine);
        routine.LastStepFrame = _runtime.Clock.FrameCount;
        if (routine.Step(this))
            _running.Add(routine);
        return routine;
    }

    internal void BeginWait(Routine routine, object? yielded)
    {
        routine.Waiting = yielded;
        routine.LastStepFrame = _runtime.Clock.FrameCount;
        // Seconds(0.5) yielded at game time 2.0 gives 2.5, on the same clock IsDue compares with.
        if (yielded is Wait.SecondsWait s)
            routine.ResumeAt = (s.RealTime ? _runtime.Clock.RealTime : _runtime.Clock.GameTime) + s.Duration;
    }

    internal void ReportFailure(Routine routine, Exception e) =>
        _runtime.ReportFault($"A routine of {routine.Owner.GetType().Name} on '{routine.Owner.Owner.Name}'", e);

    internal void StepAll()
    {
        var clock = _runtime.Clock;
        _stepping.Clear();
        _stepping.AddRange(_running);
        foreach (var routine in _stepping)
        {
            // Skips routines stopped by an earlier step of this pass, and those that already
            // stepped this frame, such as one started in an update.
            if (routine.IsDone || routine.LastStepFrame == clock.FrameCount || !IsDue(routine, clock))
                continue;
            routine.Step(this);
        }
        _running.RemoveAll(static r => r.IsDone);
        _stepping.Clear();
    }

    /// <summary>
    /// An unrecognised yielded value waits like null, until game time moves.
    /// </summary>
    private static bool IsDue(Routine routine, GameClock clock) => routine.Waiting switch
    {
        null or Wait.FrameWait => clock.GameTimeAdvanced,
        Wait.SecondsWait { RealTime: true } => clock.RealTime >= routine.ResumeAt - TimeEpsilon,
        Wait.SecondsWait => clock.GameTimeAdvanced && clock.GameTime >= routine.ResumeAt - TimeEpsilon,
        Wait.ConditionWait c => c.Condition(),
        IAwaitable a => a.IsDone,
        _ => clock.GameTimeAdvanced,
    };
}
