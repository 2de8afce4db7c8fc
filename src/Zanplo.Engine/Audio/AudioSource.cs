using Zanplo.Engine.Scenes;

namespace Zanplo.Engine.Audio;

/// <summary>
/// Plays sound from its object: its own <see cref="Clip"/> (looped or not, started by
/// <see cref="Play"/> or at its start step) and any number of overlapping one-shots. Requests made
/// during a frame reach the backend at the end of that frame, through the runtime's
/// <see cref="AudioSystem"/>; without one installed they are dropped. The gain heard is
/// <see cref="Volume"/> times the linear gain of the <see cref="Output"/> group's mixer.
/// A hidden source falls silent; one-shots already started play to their end.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<(AudioClip Clip, float Scale)> _oneShots = [];
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>Start <see cref="Clip"/> each time the source is shown (first in the frame it is made).</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>Linear volume 0..1 of this source.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The mixer group this source plays through; none plays at the source's own volume.</summary>
    public AudioMixerGroup? Output { get; set; }

    /// <summary>The source's own clip is playing (or asked to start this frame).</summary>
    public bool IsPlaying => PlayRequested || (System is not null && Voice != 0 && System.Backend.IsVoicePlaying(Voice));

    /// <summary>Source volume × the output mixer's gain.</summary>
    public float EffectiveGain => _volume * (Output?.Gain ?? 1f);

    internal AudioSystem? System { get; set; }
    internal int Voice { get; set; }
    internal float SentGain { get; set; }
    internal bool PlayRequested { get; set; }
    internal bool StopRequested { get; set; }
    internal List<(AudioClip Clip, float Scale)> PendingOneShots => _oneShots;

    /// <summary>(Re)starts <see cref="Clip"/> from its beginning.</summary>
    public void Play()
    {
        if (System is null || Clip is null)
            return;
        PlayRequested = true;
        StopRequested = false;
    }

    public void Stop()
    {
        PlayRequested = false;
        StopRequested = true;
    }

    /// <summary>Plays <paramref name="clip"/> once, over whatever this source plays already.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (System is null || clip is null)
            return;
        _oneShots.Add((clip, Math.Clamp(volumeScale, 0f, 1f)));
    }

    protected override void OnShown()
    {
        if (Owner.Runtime is { } runtime)
            AudioSystem.Find(runtime)?.Add(this);
        if (PlayOnStart)
            Play();
    }

    protected override void OnHidden() => System?.Remove(this);
}
