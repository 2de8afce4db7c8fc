/*
 * Checks that tweens, run as routines, take the right time and land exactly on their target. Setup
 * gives each test a scene with one frame already run and a host whose object is moved or scaled.
 * The tests then step frames of known length and compare the position, scale or fraction with game
 * time. The frame in which a tween starts counts towards its duration, and most of the expected
 * numbers rest on that.
 */
using System.Collections;
using System.Numerics;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.Timing;

namespace Zanplo.Engine.Tests.Timing;

public class TweenTests
{
    private static readonly Vector3 s_target = new(1.3f, -2.7f, 0.1f);

    /// <summary>
    /// Makes the base class's StartRoutine callable from the tests.
    /// </summary>
    private sealed class Host : Component
    {
        public new Routine StartRoutine(IEnumerator steps) => base.StartRoutine(steps);
    }

    private static (TestScene Scene, Host Host) Setup()
    {
        var scene = new TestScene();
        var host = scene.Spawn("host").AddComponent<Host>();
        scene.Step(); // a frame has run, so a tween's first step has a frame's time to count
        return (scene, host);
    }

    [Theory]
    [InlineData(0.5f, new[] { 0.013, 0.031, 0.007 })]
    [InlineData(0.3f, new[] { 1.0 / 60 })] // 18 frames whose float sum falls a hair short of 0.3
    [InlineData(0.05f, new[] { 0.09 })] // shorter than one frame
    public void APositionLandsExactlyOnTheTargetInTheFrameItsTimeIsUp(float duration, double[] frames)
    {
        var (scene, host) = Setup();
        using var _ = scene;
        var node = host.Owner;
        node.Position = new Vector3(-0.4f, 0.9f, 2.2f);
        var frame = 0;
        // Set before the step, so the frame in which the tween starts already has the first length
        // of the list.
        scene.Host.FrameDuration = frames[0];
        scene.Step();
        // The frame the tween begins in counts towards it, as its first step is taken in that frame.
        var begin = scene.Runtime.Clock.GameTime - frames[0];
        var routine = host.StartRoutine(Tween.Position(node, s_target, duration));
        var lastDistance = Vector3.Distance(node.Position, s_target);

        // Compares without a tolerance, so a tween that stopped just beside its target would stay
        // in the loop until the check for landing late fails. With 0.05 s and a frame of 0.09 s
        // the target is reached in StartRoutine, and the loop body never runs.
        while (node.Position != s_target)
        {
            // The tween is still under way after this frame, so its time must not be up yet; the
            // small margin covers rounding in the summed time.
            Assert.True(scene.Runtime.Clock.GameTime - begin < duration + 1e-6, "landed late");
            // Goes through the frame lengths in turn and starts over at the end, so uneven frames
            // are covered as well.
            scene.Host.FrameDuration = frames[++frame % frames.Length];
            scene.Step();
            var distance = Vector3.Distance(node.Position, s_target);
            Assert.True(distance < lastDistance, "every frame moves it closer");
            lastDistance = distance;
        }
        var previousFrameEnd = scene.Runtime.Clock.GameTime - scene.Runtime.Clock.DeltaTime;
        // At the end of the frame before the landing the duration had not passed, so together with
        // the check in the loop this pins the landing to one frame.
        Assert.True(previousFrameEnd - begin < duration, "landed early");
        // The routine still waits one frame after landing, so it is done only after the next step.
        Assert.False(routine.IsDone);
        scene.Step();
        Assert.True(routine.IsDone);
        Assert.Equal(s_target, node.Position);
    }

    [Fact]
    public void ATweenStandsStillWhileTheTimeScaleIsZeroAndGoesOnAfter()
    {
        var (scene, host) = Setup(); // frames of 0.1 s
        using var _ = scene;
        var node = host.Owner;
        node.LocalScale = Vector3.One;
        host.StartRoutine(Tween.LocalScale(node, new Vector3(3f), 1f)); // first step: 0.1 s

        scene.Step(4);
        var held = node.LocalScale;
        // The first step and four frames make 0.5 of 1 s, so the scale is halfway from 1 to 3.
        Assert.Equal(2f, held.X, 4);
        scene.Runtime.Clock.TimeScale = 0;
        scene.Step(20);
        Assert.Equal(held, node.LocalScale);

        scene.Runtime.Clock.TimeScale = 1;
        // Brings the tween to 0.9 s, just short of its end; the single step after it reaches 1 s.
        // The 20 frames at scale zero added nothing.
        scene.Step(4);
        Assert.NotEqual(new Vector3(3f), node.LocalScale);
        scene.Step();
        Assert.Equal(new Vector3(3f), node.LocalScale);
    }

    [Fact]
    public void AZeroDurationLandsAtOnceWithoutWaitingAFrame()
    {
        var (scene, host) = Setup();
        using var _ = scene;
        var steps = new List<float>();

        var move = host.StartRoutine(Tween.Position(host.Owner, s_target, 0f));
        var fraction = host.StartRoutine(Tween.Fraction(scene.Runtime.Clock, 0f, steps.Add));

        Assert.Equal(s_target, host.Owner.Position);
        // The callback is still handed the final 1, once, even though there is no time to spread
        // it over.
        Assert.Equal([1f], steps);
        Assert.True(move.IsDone && fraction.IsDone);
    }

    [Fact]
    public void AFractionIsHandedOncePerFrameClampedAndEndsOnExactlyOne()
    {
        var (scene, host) = Setup(); // frames of 0.1 s
        using var _ = scene;
        var steps = new List<float>();

        var routine = host.StartRoutine(Tween.Fraction(scene.Runtime.Clock, 0.25f, steps.Add));
        // The starting step gives 0.1 / 0.25 = 0.4 and the first frame 0.8. The second would give
        // 1.2 and is held at 1, and the third only lets the routine end.
        scene.Step(3);

        Assert.True(routine.IsDone);
        Assert.Equal(3, steps.Count);
        Assert.Equal(0.4f, steps[0], 4);
        Assert.Equal(0.8f, steps[1], 4);
        Assert.Equal(1f, steps[2]);
    }

    [Fact]
    public void ARunningTweenAllocatesNothingPerFrame()
    {
        var (scene, host) = Setup();
        using var _ = scene;
        scene.Host.FrameDuration = 1.0 / 60;
        var node = host.Owner;
        // A first tween runs every path once, so that first-call work is not counted.
        host.StartRoutine(Tween.Position(node, s_target, 0.1f));
        scene.Step(10);
        // At 60 frames a second the 130 frames from here last about 2.2 s, so this tween of 10 s
        // is still moving throughout the measurement.
        host.StartRoutine(Tween.Position(node, Vector3.Zero, 10f));
        scene.Step(10);

        var before = GC.GetAllocatedBytesForCurrentThread();
        scene.Step(120);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Shows that the tween had not yet landed, as a finished one would make the zero below
        // meaningless.
        Assert.NotEqual(Vector3.Zero, node.Position);
        Assert.Equal(0, allocated);
    }
}
