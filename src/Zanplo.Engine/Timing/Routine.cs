using System.Collections;
using Zanplo.Engine.Scenes;

namespace Zanplo.Engine.Timing;

/// <summary>A running resumable routine owned by a component.</summary>
public sealed class Routine : IAwaitable
{
    // The running enumerator, and below it the ones it yielded into. Most routines nest at most
    // once (a move that yields its tween), so the first one below has a field of its own and the
    // stack is made only for deeper nesting.
    private IEnumerator? _top;
    private IEnumerator? _parent;
    private Stack<IEnumerator>? _below;

    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        _top = steps;
    }

    public Component Owner { get; }

    /// <summary>Finished, or stopped.</summary>
    public bool IsDone { get; private set; }

    internal object? Waiting { get; set; }
    internal double ResumeAt { get; set; }
    internal long LastStepFrame { get; set; }

    public void Stop()
    {
        if (IsDone)
            return;
        IsDone = true;
        _top = null;
        _parent = null;
        _below?.Clear();
        Waiting = null;
        Owner.Routines?.Remove(this);
    }

    /// <summary>Runs until the next wait. Returns false when the routine has ended.</summary>
    internal bool Step(RoutineScheduler scheduler)
    {
        while (!IsDone && _top is { } top)
        {
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                scheduler.ReportFailure(this, e);
                Stop();
                return false;
            }
            if (IsDone)
                return false; // stopped from inside its own step
            if (!moved)
            {
                _top = _parent;
                _parent = _below is { Count: > 0 } ? _below.Pop() : null;
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                if (_parent is not null)
                    (_below ??= new Stack<IEnumerator>()).Push(_parent);
                _parent = top;
                _top = nested;
                continue;
            }
            scheduler.BeginWait(this, yielded);
            return true;
        }
        IsDone = true;
        Owner.Routines?.Remove(this);
        return false;
    }
}
