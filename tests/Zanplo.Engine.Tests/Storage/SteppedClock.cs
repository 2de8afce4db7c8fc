namespace Zanplo.Engine.Tests.Storage;

/// <summary>A wall clock for the store that stands still until a test moves it on.</summary>
internal sealed class SteppedClock : TimeProvider
{
    private DateTimeOffset _now = new(2026, 12, 24, 5, 0, 0, TimeSpan.Zero);

    public void Advance(TimeSpan by) => _now += by;

    public override DateTimeOffset GetUtcNow() => _now;
}
