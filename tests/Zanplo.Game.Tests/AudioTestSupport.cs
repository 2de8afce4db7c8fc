/*
 * Gives other fixtures recording audio and haptics, with counters to read them; Install has to run
 * on a runtime before TimesPlayed, which casts that runtime's backend to the silent one.
 */
using Zanplo.Engine;
using Zanplo.Engine.Audio;
using Zanplo.Game.Screens.Sound;

namespace Zanplo.Game.Tests;

/// <summary>Silent audio and haptics that remember what was played and felt.</summary>
internal static class AudioTestSupport
{
    public static void Install(Runtime runtime)
    {
        AudioSystem.Install(runtime, new SilentAudioBackend());
        Haptics.Of(runtime);
        AudioManager.RegisterResource(runtime);
    }

    /// <summary>
    /// The selector picks the clip from the current manager, so callers need no clip constants;
    /// reading Instance can itself create a manager.
    /// </summary>
    public static int TimesPlayed(Runtime runtime, Func<AudioManager, AudioClip?> clip)
    {
        var wanted = clip(AudioManager.Instance);
        var backend = (SilentAudioBackend)AudioSystem.Find(runtime)!.Backend;
        return backend.Played.Count(p => p.Clip == wanted);
    }

    public static int Vibrations(Runtime runtime) => Haptics.Of(runtime).VibrationCount;
}
