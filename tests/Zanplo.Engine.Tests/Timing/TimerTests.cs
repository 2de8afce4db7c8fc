/*
 * Checks named timers on a component: their first delay, their interval, cancelling by name, and
 * that they follow game time and end with their owner. Each test counts callbacks while stepping
 * frames of 0.1 s, so ten frames are one second at time scale 1.
 */
using Zanplo.Engine.Scenes;

namespace Zanplo.Engine.Tests.Timing;

public class TimerTests
{
    /// <summary>
    /// Has no behaviour of its own; it only gives the timers an owner.
    /// </summary>
    private sealed class Ticker : Component;

    [Fact]
    public void TimerFiresAtItsFirstDelayThenEveryIntervalUntilCancelledByName()
    {
        using var scene = new TestScene(frameDuration: 0.1);
        var ticker = scene.Spawn("t").AddComponent<Ticker>();
        var countdown = new List<double>();
        var other = 0;
        // Game time is a sum of 0.1 s steps, so it is rounded before it is compared with whole
        // seconds.
        ticker.StartTimer("SecondDown", 1f, 1f, () => countdown.Add(Math.Round(scene.Runtime.Clock.GameTime, 3)));
        ticker.StartTimer("Other", 0f, 1f, () => other++);

        // 3.5 s, halfway between two ticks, so rounding in the summed time cannot add or lose one.
        scene.Step(35);
        Assert.Equal([1.0, 2.0, 3.0], countdown);

        ticker.CancelTimer("SecondDown");
        scene.Step(20);
        Assert.Equal(3, countdown.Count);
        Assert.False(ticker.IsTimerRunning("SecondDown"));
        Assert.Equal(6, other); // at 0, 1, 2, 3, 4 and 5 s: cancelling one name leaves the other
    }

    [Fact]
    public void TimersStandStillAtTimeScaleZeroAndEndWithTheirComponent()
    {
        using var scene = new TestScene(frameDuration: 0.1);
        var ticker = scene.Spawn("t").AddComponent<Ticker>();
        var ticks = 0;
        ticker.StartTimer("GlobalTimer", 0.5f, 0.5f, () => ticks++);

        scene.Runtime.Clock.TimeScale = 0;
        scene.Step(30);
        Assert.Equal(0, ticks);

        scene.Runtime.Clock.TimeScale = 1;
        // One second of game time brings the ticks at 0.5 and 1.0 s. The 3 s of frames at scale
        // zero are not caught up.
        scene.Step(10);
        Assert.Equal(2, ticks);

        scene.Runtime.Destroy(ticker.Owner);
        scene.Step(10);
        Assert.Equal(2, ticks);
    }

    [Fact]
    public void AFrameLongerThanTheIntervalFiresEveryTickThatFellDue()
    {
        using var scene = new TestScene(frameDuration: 0.1);
        var ticker = scene.Spawn("t").AddComponent<Ticker>();
        var ticks = 0;
        ticker.StartTimer("fast", 0.025f, 0.025f, () => ticks++);

        scene.Step();

        // Ticks fall due at 0.025, 0.05, 0.075 and 0.1 s; the last one, right at the end of the
        // frame, counts too.
        Assert.Equal(4, ticks);
    }
}
