using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Zanplo.Engine.Diagnostics;

/// <summary>
/// What one frame cost, in milliseconds: the runtime's frame without physics (plus the host's
/// input), the physics steps, the drawing (zero without a window), and the wall interval since
/// the previous frame began, which includes the wait for the frame cap.
/// </summary>
public readonly record struct FrameCost(double UpdateMs, double PhysicsMs, double DrawMs, double IntervalMs)
{
    /// <summary>The frame's own work, without the wait for the cap.</summary>
    public double WorkMs => UpdateMs + PhysicsMs + DrawMs;
}

/// <summary>
/// Gathers frame costs and hands over one JSON line per second: the frames, the median, 99th
/// percentile and worst of the frames' own work, the mean split into update, physics and draw,
/// the wall intervals (so the achieved rate shows), and the gen-0 collections and bytes the thread
/// allocated. A second is a second of the time the host gives the runtime: real time in the
/// window, the fixed frame duration headless. Frames only write into preallocated buffers; the
/// line is made once per second, and its own allocations are left out of the next line's bytes.
/// </summary>
public sealed class FrameStatsRecorder
{
    /// <summary>A line is closed early when a second holds this many frames.</summary>
    public const int MaxFramesPerLine = 8192;

    private const double LineSeconds = 1.0;
    private const double Tolerance = 1e-9;

    private readonly double[] _work = new double[MaxFramesPerLine];
    private readonly double[] _intervals = new double[MaxFramesPerLine];
    private readonly double[] _sorted = new double[MaxFramesPerLine];
    private readonly ArrayBufferWriter<byte> _buffer = new(512);
    private readonly Action<string> _lineReady;
    private int _frames;
    private double _seconds;
    private double _elapsed;
    private double _update;
    private double _physics;
    private double _draw;
    private int _gen0AtStart;
    private long _bytesAtStart;

    /// <param name="lineReady">Receives each line on the thread that adds the frames.</param>
    public FrameStatsRecorder(Action<string> lineReady)
    {
        _lineReady = lineReady;
        StartLine();
    }

    /// <summary>Named in the next line: the scene the frames belong to.</summary>
    public string Scene { get; set; } = "";

    /// <summary>Adds a frame that stood for <paramref name="frameSeconds"/> of the runtime's time.</summary>
    public void AddFrame(double frameSeconds, in FrameCost cost)
    {
        _work[_frames] = cost.WorkMs;
        _intervals[_frames] = cost.IntervalMs;
        _update += cost.UpdateMs;
        _physics += cost.PhysicsMs;
        _draw += cost.DrawMs;
        _frames++;
        _seconds += frameSeconds;
        if (_seconds >= LineSeconds - Tolerance || _frames == MaxFramesPerLine)
            Flush();
    }

    /// <summary>Writes the line of the frames since the last one, if there are any (at the end of a run).</summary>
    public void Flush()
    {
        if (_frames == 0)
            return;
        // Read before the line is made, so that the line's own strings count nowhere.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - _bytesAtStart;
        var gen0 = GC.CollectionCount(0) - _gen0AtStart;
        _elapsed += _seconds;
        var line = MakeLine(gen0, bytes);
        _frames = 0;
        _seconds = 0;
        _update = _physics = _draw = 0;
        _lineReady(line);
        StartLine();
    }

    /// <summary>The nearest-rank percentile of sorted values: the smallest value at or above a fraction p of them.</summary>
    public static double Percentile(ReadOnlySpan<double> sorted, double p)
    {
        if (sorted.IsEmpty)
            return 0;
        var i = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    private void StartLine()
    {
        _gen0AtStart = GC.CollectionCount(0);
        _bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
    }

    private string MakeLine(int gen0, long bytes)
    {
        var n = _frames;
        var wallMs = 0.0;
        for (var i = 0; i < n; i++)
            wallMs += _intervals[i];
        _buffer.Clear();
        using (var json = new Utf8JsonWriter(_buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("t", Math.Round(_elapsed, 3));
            json.WriteString("scene", Scene);
            json.WriteNumber("frames", n);
            json.WriteNumber("fps", wallMs > 0 ? Math.Round(n * 1000.0 / wallMs, 1) : 0);
            WriteFigures(json, "frame", _work.AsSpan(0, n));
            json.WriteNumber("updateMs", Round(_update / n));
            json.WriteNumber("physicsMs", Round(_physics / n));
            json.WriteNumber("drawMs", Round(_draw / n));
            WriteFigures(json, "interval", _intervals.AsSpan(0, n));
            json.WriteNumber("gen0", gen0);
            json.WriteNumber("bytes", bytes);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(_buffer.WrittenSpan);
    }

    private void WriteFigures(Utf8JsonWriter json, string name, ReadOnlySpan<double> values)
    {
        var sorted = _sorted.AsSpan(0, values.Length);
        values.CopyTo(sorted);
        sorted.Sort();
        json.WriteNumber(name + "MedianMs", Round(Percentile(sorted, 0.5)));
        json.WriteNumber(name + "P99Ms", Round(Percentile(sorted, 0.99)));
        json.WriteNumber(name + "MaxMs", Round(sorted[^1]));
    }

    private static double Round(double ms) => Math.Round(ms, 3);
}
