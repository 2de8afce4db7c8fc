namespace Zanplo.Engine.Audio;

/// <summary>
/// What plays the sound: the audio system hands it voices (a source's own clip, looped or not)
/// and one-shots with their effective gain. Every call comes from the main thread, at the end of
/// the frame. A backend that cannot play must still accept every call.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>A short name for the log, such as "silent".</summary>
    string Name { get; }

    /// <summary>Once per frame before the frame's calls: stream music, retire finished voices.</summary>
    void Update(long frame, double realTime);

    /// <summary>Starts a voice and returns its id (never 0).</summary>
    int StartVoice(AudioClip clip, float gain, bool loop);

    bool IsVoicePlaying(int voice);

    void SetVoiceGain(int voice, float gain);

    void StopVoice(int voice);

    /// <summary>Plays a clip to its end; one-shots overlap each other and the voices.</summary>
    void PlayOneShot(AudioClip clip, float gain);
}
