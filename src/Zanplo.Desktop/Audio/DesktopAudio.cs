using Raylib_cs;
using Zanplo.Engine.Audio;
using Zanplo.Engine.Diagnostics;

namespace Zanplo.Desktop.Audio;

/// <summary>Opens the sound device, or falls back to silence where there is none.</summary>
internal static class DesktopAudio
{
    /// <summary>
    /// The device's backend, or the silent one (with one log line) when no playback device
    /// opens. The device needs no window.
    /// </summary>
    public static IAudioBackend Open(Log log)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("Audio: no playback device; the game runs without sound");
            return new SilentAudioBackend();
        }
        return new RaylibAudioBackend(log);
    }
}
