using System.Diagnostics;
using System.Threading.RateLimiting;
using Zanplo.Server.Storage;

namespace Zanplo.Server.Hosting;

/// <summary>
/// A fixed one-minute window counted in the database, shared by every server process on it. It never grants
/// without asking the database: the immediate attempt always fails, which sends the rate-limiting middleware
/// on to <see cref="AcquireAsyncCore"/>, where the count is taken.
/// </summary>
internal sealed class SharedWindowLimiter(ISharedRateStore store, string key, int permitsPerMinute) : RateLimiter
{
    private static readonly RateLimitLease s_askTheDatabase = new Lease(false, null);
    private static readonly RateLimitLease s_granted = new Lease(true, null);
    private long _lastUsed = Stopwatch.GetTimestamp();

    public override TimeSpan? IdleDuration => Stopwatch.GetElapsedTime(Interlocked.Read(ref _lastUsed));

    public override RateLimiterStatistics? GetStatistics() => null;

    protected override RateLimitLease AttemptAcquireCore(int permitCount) => s_askTheDatabase;

    protected override async ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken)
    {
        Interlocked.Exchange(ref _lastUsed, Stopwatch.GetTimestamp());
        if (permitCount == 0)
            return s_granted;
        var (count, left) = await store.CountRequestAsync(key, cancellationToken).ConfigureAwait(false);
        return count <= permitsPerMinute ? s_granted : new Lease(false, left);
    }

    private sealed class Lease(bool acquired, TimeSpan? retryAfter) : RateLimitLease
    {
        public override bool IsAcquired => acquired;

        public override IEnumerable<string> MetadataNames => retryAfter is null ? [] : [MetadataName.RetryAfter.Name];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = retryAfter;
            return retryAfter is not null && metadataName == MetadataName.RetryAfter.Name;
        }
    }
}
