/*
 * Checks how FrameStatsRecorder gathers per-frame costs and hands out one JSON line for about each
 * second of frames. The constructor passes _lines.Add as the output, so the finished lines collect
 * in _lines and Line parses one back. AddFrame takes the time a frame stood for, which decides
 * when a line closes, and a FrameCost with the measured work and interval, from which the figures
 * come. Flush writes out a part-filled line. Two tests also check the allocation count and that
 * recording steady frames allocates nothing.
 */
using System.Text.Json;
using Zanplo.Engine.Diagnostics;

namespace Zanplo.Engine.Tests.Diagnostics;

public sealed class FrameStatsRecorderTests
{
    private const double Sixtieth = 1.0 / 60.0;

    private readonly List<string> _lines = [];
    private readonly FrameStatsRecorder _recorder;

    public FrameStatsRecorderTests() => _recorder = new FrameStatsRecorder(_lines.Add);

    private JsonElement Line(int i) => JsonDocument.Parse(_lines[i]).RootElement;

    [Fact]
    public void ASecondOfKnownFramesGivesItsMedianP99MaxAndMeanSplit()
    {
        // Work of 1 to 60 ms in a scrambled order (37 is prime to 60, so every value comes once),
        // split 50/30/20 into update, physics and draw; a steady 20 ms between frame starts.
        for (var i = 0; i < 60; i++)
        {
            var ms = 1 + (i * 37 % 60);
            _recorder.AddFrame(Sixtieth, new FrameCost(ms * 0.5, ms * 0.3, ms * 0.2, 20));
        }

        Assert.Single(_lines);
        var line = Line(0);
        Assert.Equal(60, line.GetProperty("frames").GetInt32());
        // The median is the 30th of the 60 sorted values, not the 30.5 between the middle two. For
        // P99, 0.99 * 60 = 59.4 rounds up to the 60th value, which is also the maximum.
        Assert.Equal(30, line.GetProperty("frameMedianMs").GetDouble(), 3);
        Assert.Equal(60, line.GetProperty("frameP99Ms").GetDouble(), 3);
        Assert.Equal(60, line.GetProperty("frameMaxMs").GetDouble(), 3);
        // Mean work 30.5 ms.
        Assert.Equal(15.25, line.GetProperty("updateMs").GetDouble(), 3);
        Assert.Equal(9.15, line.GetProperty("physicsMs").GetDouble(), 3);
        Assert.Equal(6.1, line.GetProperty("drawMs").GetDouble(), 3);
        Assert.Equal(20, line.GetProperty("intervalMedianMs").GetDouble(), 3);
        // The rate comes from the 20 ms intervals, 1000 / 20 = 50, although the frame times passed
        // in stand for 60 a second. Those times show in "t" instead.
        Assert.Equal(50, line.GetProperty("fps").GetDouble(), 1);
        Assert.Equal(1, line.GetProperty("t").GetDouble(), 3);
    }

    [Fact]
    public void OneSpikeShowsInP99AndMaxButNotInTheMedian()
    {
        for (var i = 0; i < 200; i++)
            _recorder.AddFrame(1.0 / 200, new FrameCost(2, 1, 1, 5));
        for (var i = 0; i < 99; i++)
            _recorder.AddFrame(0.01, new FrameCost(2, 1, 1, 10));
        // The work adds up to 2 + 40 + 1 = 43 ms, and this hundredth frame completes the second
        // line.
        _recorder.AddFrame(0.01, new FrameCost(2, 40, 1, 50));

        Assert.Equal(2, _lines.Count);
        var calm = Line(0);
        Assert.Equal(4, calm.GetProperty("frameMaxMs").GetDouble(), 3);
        Assert.Equal(200, calm.GetProperty("fps").GetDouble(), 1);
        var spiky = Line(1);
        Assert.Equal(100, spiky.GetProperty("frames").GetInt32());
        Assert.Equal(4, spiky.GetProperty("frameMedianMs").GetDouble(), 3);
        // P99 of 100 values is the 99th in order, so a single spike at rank 100 reaches only the
        // maximum.
        Assert.Equal(4, spiky.GetProperty("frameP99Ms").GetDouble(), 3);
        Assert.Equal(43, spiky.GetProperty("frameMaxMs").GetDouble(), 3);
        Assert.Equal(50, spiky.GetProperty("intervalMaxMs").GetDouble(), 3);
        Assert.Equal(10, spiky.GetProperty("intervalP99Ms").GetDouble(), 3);
    }

    /// <summary>
    /// The surplus over a second is not carried on. Frames of 0.4 s close a line at 1.2 s after
    /// three; with 0.2 s carried over, the next line would close after two instead of three.
    /// </summary>
    [Theory]
    // A line closes once the frames it holds stood for a second; the rest waits for the end of the run.
    [InlineData(1.0 / 60.0, 150, new[] { 60, 60, 30 })]
    [InlineData(1.0 / 144.0, 300, new[] { 144, 144, 12 })]
    [InlineData(0.4, 7, new[] { 3, 3, 1 })]
    [InlineData(0.5, 4, new[] { 2, 2 })]
    public void ThereIsOneLinePerSecondOfTheTimeTheFramesStoodFor(double frameSeconds, int frames, int[] framesPerLine)
    {
        for (var i = 0; i < frames; i++)
            _recorder.AddFrame(frameSeconds, new FrameCost(1, 1, 1, 3));
        _recorder.Flush();
        // A second Flush has nothing left to write and must not add an empty line, nor may the
        // first one when the last second closed exactly, as in the row with 0.5.
        _recorder.Flush();

        Assert.Equal(framesPerLine, _lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("frames").GetInt32()));
        // "t" runs on over the whole recording: seven frames of 0.4 s end at 2.8.
        Assert.Equal(frames * frameSeconds, Line(_lines.Count - 1).GetProperty("t").GetDouble(), 2);
    }

    [Fact]
    public void ASecondOfMoreFramesThanTheBuffersHoldClosesEarly()
    {
        // At 0.00001 s a frame the time stays far from a second, so the full buffer closes the
        // line. The ten extra frames wait in the next one.
        for (var i = 0; i < FrameStatsRecorder.MaxFramesPerLine + 10; i++)
            _recorder.AddFrame(1e-5, new FrameCost(0.01, 0, 0, 0.01));

        Assert.Single(_lines);
        Assert.Equal(FrameStatsRecorder.MaxFramesPerLine, Line(0).GetProperty("frames").GetInt32());
    }

    [Fact]
    public void LinesCarryTheSceneAndTheFramesAllocationsButNotTheirOwn()
    {
        _recorder.Scene = "Main";
        var kept = new List<byte[]>();
        for (var i = 0; i < 60; i++)
        {
            // Allocated between calls to AddFrame, these arrays count as the frame's own: 60 *
            // 10,000 bytes, plus their headers, hence "at least" below.
            kept.Add(new byte[10_000]);
            _recorder.AddFrame(Sixtieth, new FrameCost(1, 0, 0, 16));
        }
        for (var i = 0; i < 60; i++)
            _recorder.AddFrame(Sixtieth, new FrameCost(1, 0, 0, 16));

        Assert.Equal("Main", Line(0).GetProperty("scene").GetString());
        Assert.True(Line(0).GetProperty("bytes").GetInt64() >= 600_000, _lines[0]);
        // The first line was made and stored between the two seconds; the second second allocated nothing.
        Assert.Equal(0, Line(1).GetProperty("bytes").GetInt64());
        GC.KeepAlive(kept);
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        _recorder.Scene = "Main";
        // Ninety frames write one line and leave 30 in the next, so first-use allocations are over
        // before measuring starts.
        for (var i = 0; i < 90; i++)
            _recorder.AddFrame(Sixtieth, new FrameCost(i % 7, 1, 2, 16));
        var cost = new FrameCost(3, 1, 2, 16);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // The 25 frames bring the open line to 55, short of the 60 that would close it, so no JSON
        // is built while counting.
        for (var i = 0; i < 25; i++)
            _recorder.AddFrame(Sixtieth, cost);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Single(_lines);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// The result is the value at rank p * n rounded up, without interpolation: 0.5 * 5 = 2.5 gives
    /// the third value. The input must already be in ascending order, and an empty one gives 0.
    /// </summary>
    [Theory]
    [InlineData(new double[0], 0.5, 0)]
    [InlineData(new[] { 7.0 }, 0.99, 7)]
    [InlineData(new[] { 1.0, 2, 3, 4 }, 0.5, 2)]
    [InlineData(new[] { 1.0, 2, 3, 4, 5 }, 0.5, 3)]
    [InlineData(new[] { 1.0, 2, 3, 4 }, 0.99, 4)]
    public void PercentileIsTheNearestRank(double[] sorted, double p, double expected) =>
        Assert.Equal(expected, FrameStatsRecorder.Percentile(sorted, p));
}
