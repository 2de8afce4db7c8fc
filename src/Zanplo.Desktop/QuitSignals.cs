using System.Runtime.InteropServices;
using Zanplo.Engine;

namespace Zanplo.Desktop;

/// <summary>
/// Ctrl+C (SIGINT), SIGTERM (a logout, kill), SIGHUP (the terminal closed) and SIGQUIT end the game
/// as a normal quit does: the first one asks the game to quit, and the main loop ends on its next
/// frame, saving. Signals that come with it are taken up by that quit: a logout sends SIGTERM and
/// SIGHUP at once, and a closed terminal can hang up the game twice (the terminal and the shell).
/// One that comes when the game should long have ended is left to the default handling, which ends
/// the process at once: a player presses Ctrl+C again at a game that does not seem to stop.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    /// <summary>How long after the first signal others are taken to come with it.</summary>
    internal static readonly TimeSpan Grace = TimeSpan.FromSeconds(2);

    private static readonly PosixSignal[] s_signals = [PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGQUIT];

    private readonly Runtime _runtime;
    private readonly TimeProvider _clock;
    private readonly List<PosixSignalRegistration> _registrations = [];
    private readonly Lock _lock = new();
    private long? _firstAt;

    internal QuitSignals(Runtime runtime, TimeProvider clock)
    {
        _runtime = runtime;
        _clock = clock;
    }

    public static QuitSignals Install(Runtime runtime)
    {
        var signals = new QuitSignals(runtime, TimeProvider.System);
        foreach (var signal in s_signals)
            signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal));
        return signals;
    }

    /// <summary>
    /// Runs on a thread of the runtime's signal handling, one for each signal, so two may run at once:
    /// it only posts the quit to the main thread.
    /// </summary>
    internal void OnSignal(PosixSignalContext context)
    {
        var now = _clock.GetTimestamp();
        lock (_lock)
        {
            if (_firstAt is { } first)
            {
                context.Cancel = _clock.GetElapsedTime(first, now) < Grace;
                return;
            }
            _firstAt = now;
        }
        context.Cancel = true;
        var signal = context.Signal;
        _runtime.MainThread.Post(() =>
        {
            _runtime.Log.Info($"{signal}: the game quits");
            _runtime.Quit();
        });
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
            registration.Dispose();
        _registrations.Clear();
    }
}
