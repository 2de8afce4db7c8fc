using System.Collections;
using Zanplo.Engine.Scenes;

namespace Zanplo.Engine.Timing;

/// <summary>A running resumable routine owned by a component.</summary>
public sealed class Routine : IAwaitable
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        _stack.Push(steps);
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
        _stack.Clear();
        Waiting = null;
        Owner.Routines?.Remove(this);
    }

    /// <summary>Runs until the next wait. Returns false when the routine has ended.</summary>
    internal bool Step(RoutineScheduler scheduler)
    {
        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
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
                _stack.Pop();
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                _stack.Push(nested);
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
