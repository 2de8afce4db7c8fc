using System.Diagnostics;
using System.Globalization;
using Zanplo.Engine;
using Zanplo.Game.Screens;

namespace Zanplo.Desktop;

/// <summary>
/// Logs how long the start took, in seconds since the process started: when the window opened,
/// when its first frame was drawn, and when the start panel was first drawn and so took clicks.
/// One line each, once per run; a run that goes straight into a level has no start panel line
/// (a panel first shown after a second of frames is a return home, not the start).
/// </summary>
internal sealed class StartTimeline
{
    private const int PanelFrames = 60;

    private static readonly DateTime s_processStart = ProcessStart();

    private readonly Runtime _runtime;
    private StartPanel? _panel;
    private int _framesDrawn;

    public StartTimeline(Runtime runtime) => _runtime = runtime;

    /// <summary>Seconds since the process started.</summary>
    public static double Elapsed => (DateTime.UtcNow - s_processStart).TotalSeconds;

    /// <summary>Reads the process's start time; called as early as possible so later calls cost nothing.</summary>
    public static void Begin() => _ = s_processStart;

    public void WindowOpened() => Write("window open");

    /// <summary>After a frame was drawn and shown.</summary>
    public void FrameDrawn()
    {
        if (_framesDrawn > PanelFrames)
            return;
        if (_framesDrawn++ == 0)
        {
            Write("first frame drawn");
            _panel = _runtime.FindComponent<StartPanel>(includeInactive: true);
        }
        if (_panel is { Owner.ActiveInHierarchy: true })
        {
            _panel = null;
            Write("start panel interactive");
        }
    }

    private void Write(string what) =>
        _runtime.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Start: {what} at {Elapsed:0.000} s"));

    private static DateTime ProcessStart()
    {
        using var process = Process.GetCurrentProcess();
        return process.StartTime.ToUniversalTime();
    }
}
