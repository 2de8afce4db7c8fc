/*
 * Records the order of events within one step of a headless host.
 */
using Zanplo.Engine.Hosting;

namespace Zanplo.Engine.Tests.Hosting;

public sealed class FrameStartingTests
{
    [Fact]
    public void AFrameStartsWithTheClockAdvancedAndTheHostsInputBeforeAnyCompletionRuns()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        host.Runtime.FrameStarting += r => seen.Add($"start {r.Clock.FrameCount} {r.Clock.FrameSeconds} {r.Input.PointerPressed}");
        // Posted before the step, yet it runs only during it, after the handler has seen frame 1
        // and the pointer press.
        host.Runtime.MainThread.Post(() => seen.Add("posted"));
        host.Input.PressPointer(new System.Numerics.Vector2(3, 4));

        host.Step();

        Assert.Equal([$"start 1 {1.0 / 60} True", "posted"], seen);
    }
}
