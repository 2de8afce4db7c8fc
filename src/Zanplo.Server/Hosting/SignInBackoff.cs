using System.Collections.Concurrent;

namespace Zanplo.Server.Hosting;

/// <summary>
/// Password tries per key ("name:KEY" for the name tried, whether an account has it or not, and
/// "address:ADDRESS"): a few wrong ones are free, then each one more doubles the wait before the next try
/// is even looked at, up to <see cref="MemorySignInBackoff.LongestWait"/>. A right password clears its keys. Every try counts as
/// wrong until it proved right, so tries sent all at once cannot slip in between.
/// </summary>
internal interface ISignInBackoff
{
    /// <summary>Counts a try against every key; refused (nothing counted) while one of them must still wait.</summary>
    ValueTask<BudgetDecision> TryAsync(IReadOnlyList<(string Key, int FreeTries)> keys, CancellationToken cancel);

    /// <summary>The try was right: its keys start again from nothing.</summary>
    ValueTask ClearAsync(IReadOnlyList<(string Key, int FreeTries)> keys, CancellationToken cancel);
}

internal sealed class MemorySignInBackoff(TimeProvider clock) : ISignInBackoff
{
    public static readonly TimeSpan LongestWait = TimeSpan.FromMinutes(15);

    /// <summary>Wrong tries are forgotten after this long without another.</summary>
    public static readonly TimeSpan Memory = TimeSpan.FromHours(1);

    private const int SweepEvery = 1024;
    private readonly ConcurrentDictionary<string, Tries> _tries = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private int _sinceSweep;

    public ValueTask<BudgetDecision> TryAsync(IReadOnlyList<(string Key, int FreeTries)> keys, CancellationToken cancel)
    {
        var now = clock.GetUtcNow();
        if (Interlocked.Increment(ref _sinceSweep) >= SweepEvery)
            Sweep(now);
        // One lock for the whole check-and-count: a try is refused or counted on all its keys at once.
        lock (_gate)
        {
            var entries = new Tries[keys.Count];
            var wait = TimeSpan.Zero;
            for (var i = 0; i < keys.Count; i++)
            {
                entries[i] = _tries.GetOrAdd(keys[i].Key, static _ => new Tries());
                if (now - entries[i].Last > Memory)
                    entries[i].Wrong = 0;
                if (entries[i].Until > now && entries[i].Until - now > wait)
                    wait = entries[i].Until - now;
            }
            if (wait > TimeSpan.Zero)
                return ValueTask.FromResult(new BudgetDecision(false, wait));
            for (var i = 0; i < keys.Count; i++)
            {
                var entry = entries[i];
                entry.Wrong++;
                entry.Last = now;
                // 1 s after the first try past the free ones, then twice as long after each further one.
                var over = entry.Wrong - keys[i].FreeTries;
                if (over > 0)
                    entry.Until = now + (over > 10 ? LongestWait : TimeSpan.FromSeconds(Math.Min(1L << (over - 1), (long)LongestWait.TotalSeconds)));
            }
            return ValueTask.FromResult(BudgetDecision.Allow);
        }
    }

    public ValueTask ClearAsync(IReadOnlyList<(string Key, int FreeTries)> keys, CancellationToken cancel)
    {
        lock (_gate)
        {
            foreach (var (key, _) in keys)
                _tries.TryRemove(key, out _);
        }
        return ValueTask.CompletedTask;
    }

    private void Sweep(DateTimeOffset now)
    {
        _sinceSweep = 0;
        lock (_gate)
        {
            foreach (var (key, entry) in _tries)
            {
                if (now - entry.Last > Memory && entry.Until <= now)
                    _tries.TryRemove(key, out _);
            }
        }
    }

    private sealed class Tries
    {
        public int Wrong;
        public DateTimeOffset Last;
        public DateTimeOffset Until;
    }
}
