using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Zanplo.Engine.Scenes;

namespace Zanplo.Desktop.Rendering;

/// <summary>
/// Unlocks the frame rate and logs frames per second, milliseconds per frame (wall and the
/// whole process's CPU) and the bytes the main thread allocated, per window of 90 frames.
/// </summary>
internal sealed class FrameStats : Component
{
    private const int WarmUp = 30;
    private const int Window = 90;

    private long _frames;
    private long _startTicks;
    private long _startBytes;
    private TimeSpan _startCpu;
    private double _worst;
    private long _lastTicks;

    public string Label { get; set; } = "";

    protected override void OnStarted()
    {
        if (Runtime.Platform is DesktopPlatform platform)
            platform.FrameRateCap = 0;
    }

    protected override void Update()
    {
        _frames++;
        var now = Stopwatch.GetTimestamp();
        if (_frames > WarmUp + 1)
            _worst = Math.Max(_worst, Stopwatch.GetElapsedTime(_lastTicks, now).TotalMilliseconds);
        _lastTicks = now;
        if (_frames < WarmUp || (_frames - WarmUp) % Window != 0)
            return;
        if (_frames > WarmUp)
            Report(now);
        _startTicks = now;
        _startCpu = Process.GetCurrentProcess().TotalProcessorTime;
        _worst = 0;
        // Read last and first, so the window counts the frames' allocations, not its own.
        _startBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    private void Report(long now)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread() - _startBytes;
        var wall = Stopwatch.GetElapsedTime(_startTicks, now).TotalMilliseconds / Window;
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - _startCpu).TotalMilliseconds / Window;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"{Label} ({Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}): frames {_frames - Window + 1}-{_frames}: {1000 / wall:F1} fps, {wall:F2} ms/frame, worst {_worst:F1} ms, process CPU {cpu:F1} ms/frame, {bytes} bytes allocated"));
    }
}
