using System.Collections.Concurrent;

namespace Zanplo.Server.Hosting;

/// <summary>What a budget said: go on, or wait until the window it counts in is over.</summary>
internal readonly record struct BudgetDecision(bool Allowed, TimeSpan RetryAfter)
{
    public static readonly BudgetDecision Allow = new(true, TimeSpan.Zero);
}

/// <summary>
/// Request counts per key in fixed one-minute windows (in one process's memory a key's window starts
/// with its first request; in the database, on the database clock's whole minutes, so that every process
/// counts in the same one). A key is a kind and a subject, "reads:ADDRESS" or "writes:PLAYER"; the
/// caller decides the kind, the limit and when to count.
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
        if (Interlocked.Increment(ref _sinceSweep) >= SweepEvery)
            Sweep(now);
        var counter = _counters.GetOrAdd(key, static _ => new Counter());
        lock (counter)
        {
            // A key's minute starts with its first request, so a burst is never split by the clock's minute.
            if (now >= counter.Window + s_window)
            {
                counter.Window = now;
                counter.Count = 0;
            }
            if (counter.Count >= perMinute)
                return ValueTask.FromResult(new BudgetDecision(false, counter.Window + s_window - now));
            counter.Count++;
            return ValueTask.FromResult(BudgetDecision.Allow);
        }
    }

    // Counters of past minutes count nothing any more; without this, every address ever seen would stay.
    private void Sweep(DateTimeOffset now)
    {
        _sinceSweep = 0;
        foreach (var (key, counter) in _counters)
        {
            bool stale;
            lock (counter)
                stale = now >= counter.Window + s_window;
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
