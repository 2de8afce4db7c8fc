using Zanplo.Engine;

namespace Zanplo.Game.Play;

/// <summary>
/// The UTC wall clock the daily challenge reads: which board today's is, and how long until the next. The
/// system's clock unless a test registers its own before the first use.
/// </summary>
public sealed class DailyClock(TimeProvider time)
{
    public TimeProvider Time { get; } = time;

    public DateTimeOffset Now => Time.GetUtcNow();

    /// <summary>Today's board's date.</summary>
    public DateOnly Today => DailyBoard.DateAt(Now);

    /// <summary>The runtime's clock, the system's when none was registered.</summary>
    public static DailyClock Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Services.GetOrAdd(static () => new DailyClock(TimeProvider.System));
    }
}
