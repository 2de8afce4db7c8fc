using System.Diagnostics;
using Zanplo.Engine;
using Zanplo.Engine.Diagnostics;
using Zanplo.Engine.Physics;

namespace Zanplo.Desktop;

/// <summary>
/// A run's `--stats`: times the parts of every frame (the update with the host's input, the
/// physics steps inside it, the drawing), feeds them to a <see cref="FrameStatsRecorder"/> and
/// hands its line of each second to a background file writer.
/// </summary>
internal sealed class StatsRecording : IDisposable
{
    private readonly Runtime _runtime;
    private readonly LineFileWriter _file;
    private readonly FrameStatsRecorder _recorder;
    private long _frameStart;
    private long _updateEnd;
    private double _intervalMs;

    private StatsRecording(Runtime runtime, LineFileWriter file)
    {
        _runtime = runtime;
        _file = file;
        _recorder = new FrameStatsRecorder(file.Post);
    }

    /// <summary>The recording asked for, or null without a path or when the file cannot be made (logged).</summary>
    public static StatsRecording? Open(Runtime runtime, string? path)
    {
        if (path is null)
            return null;
        var file = LineFileWriter.Open(path, runtime.Log);
        if (file is null)
            return null;
        runtime.Log.Info($"Frame statistics go to {file.Path}");
        return new StatsRecording(runtime, file);
    }

    /// <summary>At the top of the frame, before input: the wall interval runs from one frame's start to the next.</summary>
    public void BeginFrame()
    {
        var now = Stopwatch.GetTimestamp();
        _intervalMs = _frameStart == 0 ? 0 : Stopwatch.GetElapsedTime(_frameStart, now).TotalMilliseconds;
        _frameStart = now;
    }

    /// <summary>After the runtime's frame, before drawing.</summary>
    public void EndUpdate() => _updateEnd = Stopwatch.GetTimestamp();

    /// <summary>After drawing (or right after the update without a window); before any wait for the cap.</summary>
    public void EndFrame(double frameSeconds, bool drew)
    {
        var now = Stopwatch.GetTimestamp();
        var physicsMs = _runtime.GetSystem<PhysicsWorld>()?.LastFrameStepTime.TotalMilliseconds ?? 0;
        var updateMs = Stopwatch.GetElapsedTime(_frameStart, _updateEnd).TotalMilliseconds - physicsMs;
        var drawMs = drew ? Stopwatch.GetElapsedTime(_updateEnd, now).TotalMilliseconds : 0;
        // The first frame has no interval before it: its own work stands in.
        var intervalMs = _intervalMs > 0 ? _intervalMs : Stopwatch.GetElapsedTime(_frameStart, now).TotalMilliseconds;
        _recorder.Scene = _runtime.Scenes.ActiveName;
        _recorder.AddFrame(frameSeconds, new FrameCost(Math.Max(0, updateMs), physicsMs, drawMs, intervalMs));
    }

    public void Dispose()
    {
        _recorder.Flush();
        _file.Dispose();
    }
}
