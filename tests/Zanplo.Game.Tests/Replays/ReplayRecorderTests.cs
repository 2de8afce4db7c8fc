/*
 * Drives a bare runtime frame by frame and tells its ReplayRecorder by hand when a level starts,
 * ends, is left or gets extra time. The recorder takes up the frames the runtime runs in between
 * and raises LevelRecorded with a header at a level's end. The constructor collects those headers
 * in a list, which the tests then examine. xUnit makes a new instance for each test, so runtime,
 * recorder and list start fresh.
 */
using System.Numerics;
using Zanplo.Engine;
using Zanplo.Game.Play.Replays;

namespace Zanplo.Game.Tests.Replays;

public sealed class ReplayRecorderTests : IDisposable
{
    private readonly Runtime _runtime = new(new RuntimeOptions { Seed = 1 });
    private readonly ReplayRecorder _recorder;
    private readonly List<ReplayHeader> _recorded = [];

    public ReplayRecorderTests()
    {
        _recorder = ReplayRecorder.Of(_runtime);
        // Subscribed before any frame or level, so the list holds every header the recorder
        // raises.
        _recorder.LevelRecorded += _recorded.Add;
    }

    public void Dispose() => _runtime.Dispose();

    private void Frames(int count, double seconds = 1.0 / 60)
    {
        // The pointer moves to (i, 2i), so frames next to each other within a call differ and
        // cannot merge into one run. The count starts again at 0 with each call.
        for (var i = 0; i < count; i++)
        {
            _runtime.Input.SetPointer(new Vector2(i, 2 * i), i % 2 == 0, false, false);
            _runtime.RunFrame(seconds);
        }
    }

    /// <summary>
    /// The five frames before LevelStarting must not be counted: 10 + 2 gives 12. The 12 stars are
    /// a separate value that happens to be equal.
    /// </summary>
    [Fact]
    public void TheFramesFromTheOneAfterTheSetupToTheEndAreTheReplayWithTheirOwnDurations()
    {
        Frames(5);
        _recorder.LevelStarting(new ReplayStart { LevelIndex = 3 });
        Frames(10);
        Frames(2, seconds: 0.05);
        _recorder.LevelEnded(won: true, stars: 12, timeLeft: 30);

        var header = Assert.Single(_recorded);
        Assert.Equal(12, header.Result.Frames);
        Assert.Equal(12, header.Result.Stars);
        Assert.True(header.Rerunnable);
        // The written bytes can still be read after the level's end. The reader needs the usual
        // frame length, 1/60 s, to go with them.
        var reader = new ReplayFrameReader(_recorder.Written.ToArray(), 1.0 / 60);
        var input = new Engine.Input.InputState();
        var durations = new List<double>();
        while (reader.Next(input, out var seconds))
            durations.Add(seconds);
        Assert.Equal([.. Enumerable.Repeat(1.0 / 60, 10), 0.05, 0.05], durations);
        // The last frame came from the second call at i = 1, hence (1, 2).
        Assert.Equal(new Vector2(1, 2), input.PointerPosition);
    }

    /// <summary>
    /// Leaving discards the recording, so the LevelEnded that follows has nothing to report and
    /// raises no header.
    /// </summary>
    [Fact]
    public void ALevelLeftBeforeItsEndIsNotRecorded()
    {
        _recorder.LevelStarting(new ReplayStart());
        Frames(10);
        _recorder.LevelLeft();
        _recorder.LevelEnded(won: false, stars: 0, timeLeft: 0);

        Assert.Empty(_recorded);
        Assert.False(_recorder.IsRecording);
    }

    /// <summary>
    /// The loss reports 10 frames, but recording goes on behind it: the second header counts 10 + 5
    /// + 20 = 35, including the five frames between the loss and the grant. The first header stays
    /// re-runnable, since the grant came after it.
    /// </summary>
    [Fact]
    public void ExtraTimeAfterALossGoesOnWithTheSameReplayAndMarksItAsNotReRunnable()
    {
        _recorder.LevelStarting(new ReplayStart());
        Frames(10);
        _recorder.LevelEnded(won: false, stars: 4, timeLeft: 0);
        Frames(5);
        _recorder.ExtraTimeGranted();
        Frames(20);
        _recorder.LevelEnded(won: true, stars: 9, timeLeft: 12);

        Assert.Equal(2, _recorded.Count);
        Assert.True(_recorded[0].Rerunnable);
        Assert.Equal(10, _recorded[0].Result.Frames);
        Assert.False(_recorded[1].Rerunnable);
        Assert.Equal(35, _recorded[1].Result.Frames);
        Assert.True(_recorded[1].Result.Won);
    }
}
