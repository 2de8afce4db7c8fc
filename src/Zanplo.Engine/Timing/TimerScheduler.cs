using Zanplo.Engine.Scenes;

namespace Zanplo.Engine.Timing;

/// <summary>
/// Named repeating timers on the game clock. A timer fires in the timer pass of the first frame
/// at or after its due time and then every interval; a frame longer than the interval fires it
/// as often as it fell due. Timers keep running while their object is inactive and end when
/// cancelled or when their component is destroyed.
/// </summary>
public sealed class TimerScheduler
{
    private readonly Runtime _runtime;
    private readonly List<Timer> _timers = [];
    private readonly List<Timer> _firing = [];

    internal TimerScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _timers.Count;

    internal void Start(Component owner, string name, float firstDelay, float interval, Action action)
    {
        _timers.Add(new Timer(owner, name, _runtime.Clock.GameTime + Math.Max(0, firstDelay), interval, action));
    }

    internal void Cancel(Component owner, string name)
    {
        foreach (var t in _timers)
        {
            if (t.Owner == owner && t.Name == name)
                t.Cancelled = true;
        }
        _timers.RemoveAll(static t => t.Cancelled);
    }

    internal void CancelAll(Component owner)
    {
        foreach (var t in _timers)
        {
            if (t.Owner == owner)
                t.Cancelled = true;
        }
        _timers.RemoveAll(static t => t.Cancelled);
    }

    internal bool IsRunning(Component owner, string name)
    {
        foreach (var t in _timers)
        {
            if (t.Owner == owner && t.Name == name && !t.Cancelled)
                return true;
        }
        return false;
    }

    internal void FireDue()
    {
        var now = _runtime.Clock.GameTime;
        _firing.Clear();
        _firing.AddRange(_timers);
        foreach (var t in _firing)
        {
            while (!t.Cancelled && now >= t.Due - RoutineScheduler.TimeEpsilon)
            {
                // A zero or negative interval fires once per frame at most.
                t.Due = t.Interval > 0 ? t.Due + t.Interval : now + RoutineScheduler.TimeEpsilon * 2;
                try
                {
                    t.Action();
                }
                catch (Exception e)
                {
                    _runtime.ReportFault($"Timer '{t.Name}' of {t.Owner.GetType().Name}", e);
                }
            }
        }
        _firing.Clear();
    }

    private sealed class Timer(Component owner, string name, double due, float interval, Action action)
    {
        public Component Owner { get; } = owner;
        public string Name { get; } = name;
        public double Due { get; set; } = due;
        public float Interval { get; } = interval;
        public Action Action { get; } = action;
        public bool Cancelled { get; set; }
    }
}
