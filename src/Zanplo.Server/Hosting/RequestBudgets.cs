using System.Collections.Concurrent;

namespace Zanplo.Server.Hosting;

/// <summary>What a budget said: go on, or wait until the window it counts in is over.</summary>
internal readonly record struct BudgetDecision(bool Allowed, TimeSpan RetryAfter)
{
    public static readonly BudgetDecision Allow = new(true, TimeSpan.Zero);
}

/// <summary>
/// Request counts per key in fixed one-minute windows that start on the clock's whole minutes, so every
/// counter of one key and minute is the same count wherever it is kept. A key is a kind and a subject,
/// "reads:ADDRESS" or "writes:PLAYER"; the caller decides the kind, the limit and when to count.
/// </summary>
internal interface IRequestBudgets
{
    /// <summary>Counts one request against the key; refused once <paramref name="perMinute"/> were counted in this minute.</summary>
    ValueTask<BudgetDecision> TryTakeAsync(string key, int perMinute, CancellationToken cancel);
}

/// <summary>The budgets of one server process, in memory.</summary>
internal sealed class MemoryRequestBudgets(TimeProvider clock) : IRequestBudgets
{
    private const int SweepEvery = 4096;
    private static readonly TimeSpan s_window = TimeSpan.FromMinutes(1);
    private readonly ConcurrentDictionary<string, Counter> _counters = new(StringComparer.Ordinal);
    private int _sinceSweep;

    public ValueTask<BudgetDecision> TryTakeAsync(string key, int perMinute, CancellationToken cancel)
    {
        if (perMinute <= 0)
            return ValueTask.FromResult(BudgetDecision.Allow);
        var now = clock.GetUtcNow();
        var window = WindowOf(now);
        if (Interlocked.Increment(ref _sinceSweep) >= SweepEvery)
            Sweep(window);
        var counter = _counters.GetOrAdd(key, static _ => new Counter());
        lock (counter)
        {
            if (counter.Window != window)
            {
                counter.Window = window;
                counter.Count = 0;
            }
            if (counter.Count >= perMinute)
                return ValueTask.FromResult(new BudgetDecision(false, window + s_window - now));
            counter.Count++;
            return ValueTask.FromResult(BudgetDecision.Allow);
        }
    }

    private static DateTimeOffset WindowOf(DateTimeOffset now) =>
        new(now.UtcTicks - now.UtcTicks % s_window.Ticks, TimeSpan.Zero);

    // Counters of past minutes count nothing any more; without this, every address ever seen would stay.
    private void Sweep(DateTimeOffset window)
    {
        _sinceSweep = 0;
        foreach (var (key, counter) in _counters)
        {
            bool stale;
            lock (counter)
                stale = counter.Window < window;
            if (stale)
                _counters.TryRemove(new KeyValuePair<string, Counter>(key, counter));
        }
    }

    private sealed class Counter
    {
        public DateTimeOffset Window;
        public int Count;
    }
}
