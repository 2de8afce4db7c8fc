namespace Zanplo.Engine.Audio;

/// <summary>
/// Hands what the shown <see cref="AudioSource"/>s play to a backend, once per frame after the
/// updates, routines and timers: stops, then starts, then gains of playing voices (so a mixer
/// change is heard on music already playing), then one-shots in the order they were asked for.
/// Install it once with <see cref="Install"/>; sound runs on real time, so it goes on while the
/// game is paused.
/// </summary>
public sealed class AudioSystem : IRuntimeSystem, IDisposable
{
    private readonly List<AudioSource> _sources = [];

    private AudioSystem(IAudioBackend backend) => Backend = backend;

    public IAudioBackend Backend { get; }

    /// <summary>
    /// Adds audio to the runtime with <paramref name="backend"/> (the silent one when none is
    /// given), or returns the audio system it already has. Sources already shown are picked up.
    /// </summary>
    public static AudioSystem Install(Runtime runtime, IAudioBackend? backend = null)
    {
        var existing = Find(runtime);
        if (existing is not null)
            return existing;
        var system = runtime.AddSystem(new AudioSystem(backend ?? new SilentAudioBackend()));
        foreach (var source in runtime.FindComponents<AudioSource>())
        {
            if (!source.IsActiveAndEnabled)
                continue;
            system.Add(source);
            // Its start request came before there was anything to hand it to.
            if (source.PlayOnStart)
                source.Play();
        }
        runtime.Log.Info($"Audio: {system.Backend.Name} backend");
        return system;
    }

    public static AudioSystem? Find(Runtime runtime) => runtime.GetSystem<AudioSystem>();

    public void BeforeUpdate(Runtime runtime)
    {
    }

    public void AfterUpdate(Runtime runtime)
    {
        Backend.Update(runtime.Clock.FrameCount, runtime.Clock.RealTime);
        for (var i = 0; i < _sources.Count; i++)
            Flush(_sources[i]);
    }

    internal void Add(AudioSource source)
    {
        if (source.System == this)
            return;
        source.System = this;
        _sources.Add(source);
    }

    internal void Remove(AudioSource source)
    {
        if (source.System != this)
            return;
        if (source.Voice != 0)
            Backend.StopVoice(source.Voice);
        source.Voice = 0;
        source.PlayRequested = false;
        source.StopRequested = false;
        source.PendingOneShots.Clear();
        source.System = null;
        _sources.Remove(source);
    }

    private void Flush(AudioSource source)
    {
        var gain = source.EffectiveGain;
        if (source.StopRequested || source.PlayRequested)
        {
            if (source.Voice != 0)
                Backend.StopVoice(source.Voice);
            source.Voice = 0;
            source.StopRequested = false;
        }
        if (source.PlayRequested)
        {
            source.PlayRequested = false;
            if (source.Clip is { } clip)
            {
                source.Voice = Backend.StartVoice(clip, gain, source.Loop);
                source.SentGain = gain;
            }
        }
        else if (source.Voice != 0)
        {
            if (!Backend.IsVoicePlaying(source.Voice))
                source.Voice = 0;
            else if (gain != source.SentGain)
            {
                Backend.SetVoiceGain(source.Voice, gain);
                source.SentGain = gain;
            }
        }
        var shots = source.PendingOneShots;
        if (shots.Count == 0)
            return;
        for (var i = 0; i < shots.Count; i++)
            Backend.PlayOneShot(shots[i].Clip, gain * shots[i].Scale);
        shots.Clear();
    }

    public void Dispose()
    {
        _sources.Clear();
        Backend.Dispose();
    }
}
