using System.Diagnostics;
using System.Globalization;
using Zanplo.Engine;
using Zanplo.Game.Play;
using Zanplo.Game.Screens;

namespace Zanplo.Desktop;

/// <summary>
/// Logs how long the start took, in seconds since the process started: when the window opened,
/// when its first frame was drawn, and when the main menu was first drawn and so took clicks.
/// One line each, once per run; a run that goes straight into a level has no main menu line
/// (a menu first shown after a level has been on is a return home, not the start).
/// </summary>
internal sealed class StartTimeline
{
    private static readonly DateTime s_processStart = ProcessStart();

    private readonly Runtime _runtime;
    private MainMenu? _menu;
    private bool _watching = true;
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
        if (!_watching)
            return;
        if (_framesDrawn++ == 0)
            Write("first frame drawn");
        // The menu comes with "Main", after the splash; a level shown first means there was no menu at the start.
        if (_menu is null or { IsDestroyed: true })
            _menu = _runtime.FindComponent<MainMenu>(includeInactive: true);
        if (_menu is null)
        {
            // A level on before any menu was found: the start had none, and the scenes need no more walks.
            if (GameManager.Instance is { isPlaying: true })
                _watching = false;
            return;
        }
        if (_menu.Owner.ActiveInHierarchy)
        {
            _watching = false;
            Write("main menu interactive");
        }
        else if (GameManager.Instance is { isPlaying: true })
        {
            _watching = false;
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
