/*
 * Checks how routines, written as iterators, are started, resumed and stopped by the frames of a
 * scene. Most tests take a scene and a host component from Setup, start one or more routines, step
 * a known number of frames and compare what the routines logged. Because the first stretch runs
 * inside StartRoutine, a log already has its first entry before any frame is stepped. Other tests
 * cover nesting, allocation, deactivated or destroyed owners, and a routine that throws.
 */
using System.Collections;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.Timing;

namespace Zanplo.Engine.Tests.Timing;

public class RoutineTests
{
    /// <summary>
    /// Makes the base class's StartRoutine callable from the tests, which start routines from
    /// outside the component.
    /// </summary>
    private sealed class Host : Component
    {
        public new Routine StartRoutine(IEnumerator steps) => base.StartRoutine(steps);
    }

    /// <summary>
    /// The caller owns the returned scene and disposes it, which the tests do with a using
    /// declaration right after the call.
    /// </summary>
    private static (TestScene Scene, Host Host) Setup(double frame = 0.1)
    {
        var scene = new TestScene(frame);
        var host = scene.Spawn("host").AddComponent<Host>();
        return (scene, host);
    }

    /// <summary>
    /// Logs "begin" when first advanced and "after i" once wait number i is over. As an iterator it
    /// does nothing when merely called, so an empty log means that the routine was never advanced.
    /// </summary>
    private static IEnumerator Steps(List<string> log, params object?[] waits)
    {
        log.Add("begin");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add($"after {i}");
        }
    }

    [Fact]
    public void FirstStepRunsAtOnceUpToTheFirstWait()
    {
        var (scene, host) = Setup();
        using var _ = scene;
        var log = new List<string>();

        host.StartRoutine(Steps(log, null, null));

        // The null wait ends in the next frame, so each step from here adds exactly one entry.
        Assert.Equal(["begin"], log);
        scene.Step();
        Assert.Equal(["begin", "after 0"], log);
        scene.Step();
        Assert.Equal(["begin", "after 0", "after 1"], log);
    }

    [Fact]
    public void GameTimeWaitsStandStillAtTimeScaleZeroWhileRealTimeWaitsGoOn()
    {
        var (scene, host) = Setup(frame: 0.1);
        using var _ = scene;
        var game = new List<string>();
        var real = new List<string>();
        var frames = new List<string>();
        scene.Runtime.Clock.TimeScale = 0;

        host.StartRoutine(Steps(game, Wait.Seconds(0.3f)));
        host.StartRoutine(Steps(real, Wait.RealSeconds(0.3f)));
        host.StartRoutine(Steps(frames, Wait.Frame));
        // Five frames are 0.5 s of real time, enough for the 0.3 s real wait. Game time has not
        // moved, and at time scale zero even the frame wait does not end.
        scene.Step(5);

        Assert.Equal(["begin"], game);
        Assert.Equal(["begin"], frames);
        Assert.Equal(["begin", "after 0"], real);

        scene.Runtime.Clock.TimeScale = 1;
        // Two frames bring 0.2 s of game time, still short of 0.3; the third step below reaches
        // it. The time spent at scale zero did not count.
        scene.Step(2);
        Assert.Equal(["begin"], game);
        Assert.Equal(["begin", "after 0"], frames);
        scene.Step();
        Assert.Equal(["begin", "after 0"], game);
    }

    /// <summary>
    /// The expected frame is the wait divided by 0.1 s, rounded up and at least one: 0.25 s is not
    /// over at 0.2 s, so it ends in the third frame, at 0.3 s.
    /// </summary>
    [Theory]
    [InlineData(0.01, 1)] // shorter than a frame: the next frame
    [InlineData(0.1, 1)]
    [InlineData(1.0, 10)] // ten frames of 0.1 s, despite rounding in their sum
    [InlineData(0.25, 3)]
    public void SecondsWaitResumesInTheFirstFrameAtOrAfterItsTime(float seconds, int frames)
    {
        var (scene, host) = Setup(frame: 0.1);
        using var _ = scene;
        var log = new List<string>();
        host.StartRoutine(Steps(log, Wait.Seconds(seconds)));

        // Stops one frame before the wait is due, when the log must still hold "begin" alone.
        // Where one frame is expected this steps zero frames.
        scene.Step(frames - 1);
        Assert.Single(log);
        scene.Step();
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void NestedRoutineRunsInlineAndTheOuterGoesOnAfterIt()
    {
        var (scene, host) = Setup();
        using var _ = scene;
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
            log.Add("inner done");
        }
        IEnumerator Outer()
        {
            log.Add("outer");
            yield return Inner();
            log.Add("outer done");
        }

        host.StartRoutine(Outer());
        // Starting the inner routine costs no frame: both first stretches run inside the one
        // StartRoutine call.
        Assert.Equal(["outer", "inner"], log);
        scene.Step();
        // The outer routine goes on in the same frame in which the inner one ends, not in the one
        // after.
        Assert.Equal(["outer", "inner", "inner done", "outer done"], log);
    }

    [Fact]
    public void RoutinesNestedThreeDeepUnwindInOrder()
    {
        var (scene, host) = Setup();
        using var _ = scene;
        var log = new List<string>();
        // Each level first runs the level below to its end and then waits a frame of its own, so
        // the levels finish one frame apart, deepest first.
        IEnumerator Level(int depth)
        {
            log.Add($"in {depth}");
            if (depth < 3)
                yield return Level(depth + 1);
            yield return null;
            log.Add($"out {depth}");
        }

        host.StartRoutine(Level(1));
        Assert.Equal(["in 1", "in 2", "in 3"], log);
        // Level 3 ends in this frame and level 2 goes on at once, but only as far as its own null
        // wait, so "out 2" comes with the next step.
        scene.Step();
        Assert.Equal(["in 1", "in 2", "in 3", "out 3"], log);
        scene.Step();
        Assert.Equal(["in 1", "in 2", "in 3", "out 3", "out 2"], log);
        scene.Step();
        Assert.Equal(["in 1", "in 2", "in 3", "out 3", "out 2", "out 1"], log);
    }

    [Fact]
    public void ARoutineThatWaitsAndNestsOverAndOverAllocatesNothingOnceRunning()
    {
        var (scene, host) = Setup(frame: 0.05);
        using var _ = scene;
        var rounds = 0;
        IEnumerator Loop()
        {
            while (true)
            {
                // Both waits are asked for anew in each round, so creating them is part of what
                // must not allocate.
                yield return Wait.Seconds(0.1f);
                yield return Wait.RealSeconds(0.05f);
                rounds++;
            }
        }
        host.StartRoutine(Loop());
        // Warm-up: what is allocated once at the start, or while code runs for the first time,
        // falls before the measurement.
        scene.Step(20);

        // This counter covers the calling thread alone, which is enough because Step runs the
        // frames on it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        scene.Step(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // A routine that had stalled would allocate nothing either. A round takes about three
        // frames of 0.05 s, so the 80 frames give about 26 rounds, and the 20 warm-up frames alone
        // could not pass ten.
        Assert.True(rounds > 10);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void RoutinesStopWhenTheirObjectIsDeactivatedOrDestroyed()
    {
        var (scene, host) = Setup();
        using var _ = scene;
        var log = new List<string>();
        var routine = host.StartRoutine(Steps(log, null, null, null));

        // Switching the object off ends the routine for good; switching it on again before the
        // next frame does not bring it back.
        host.Owner.SetActive(false);
        host.Owner.SetActive(true);
        scene.Step(3);
        Assert.True(routine.IsDone);
        Assert.Equal(["begin"], log);

        var second = host.StartRoutine(Steps(log, null, null, null));
        scene.Runtime.Destroy(host.Owner);
        scene.Step(3);
        Assert.True(second.IsDone);
        // The object lives to the end of the frame of the destroy call, so the routine steps once more there.
        Assert.Equal(["begin", "begin", "after 0"], log);
    }

    [Fact]
    public void ARoutineCannotStartOnAnInactiveObject()
    {
        var (scene, host) = Setup();
        using var _ = scene;
        host.Owner.SetActive(false);
        var log = new List<string>();

        var routine = host.StartRoutine(Steps(log, Wait.Frame));

        // The refused start still returns a routine, already done, so callers need no null check;
        // the refusal shows up as an error in the log.
        Assert.True(routine.IsDone);
        Assert.Empty(log);
        Assert.Contains(scene.Runtime.Log.Lines, l => l.Level == Zanplo.Engine.Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndTheFrameGoesOn()
    {
        var (scene, host) = Setup();
        using var _ = scene;
        IEnumerator Broken()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        var log = new List<string>();
        // The fault is expected here and is read from Faults below, so the host must not fail on
        // it.
        scene.Host.FailOnFaults = false;
        host.StartRoutine(Broken());
        host.StartRoutine(Steps(log, null, null));

        scene.Step(2);

        // The healthy routine, started after the broken one, still gets both its frames: "begin",
        // "after 0" and "after 1".
        Assert.Equal(3, log.Count);
        var fault = Assert.Single(scene.Host.Faults);
        Assert.Equal("boom", fault.Exception.Message);
        Assert.StartsWith("A routine of ", fault.What, StringComparison.Ordinal);
        Assert.Contains(scene.Runtime.Log.Lines, l => l.Level == Zanplo.Engine.Diagnostics.LogLevel.Error && l.Text.Contains("boom", StringComparison.Ordinal));
    }
}
