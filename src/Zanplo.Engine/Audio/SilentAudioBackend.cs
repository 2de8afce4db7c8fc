namespace Zanplo.Engine.Audio;

/// <summary>One start of a sound: what played, how loud, looped or not, in which frame.</summary>
public readonly record struct PlayedSound(AudioClip Clip, float Gain, bool Loop, long Frame);

/// <summary>A sound a backend is playing now, with its current gain.</summary>
public sealed class SoundVoice
{
    internal SoundVoice(int id, AudioClip clip, float gain, bool loop, double startTime)
    {
        Id = id;
        Clip = clip;
        Gain = gain;
        Loop = loop;
        StartTime = startTime;
    }

    public int Id { get; }
    public AudioClip Clip { get; }
    public float Gain { get; internal set; }
    public bool Loop { get; }
    public double StartTime { get; }
}

/// <summary>
/// The backend where there is no audio device: nothing is heard, but voices run for their
/// clip's length of real time and every start is recorded, so that the game behaves the same and
/// tests can see what would have been heard.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    // A long headless run plays thousands of effects; old records go rather than the memory.
    private const int MaxRecords = 4096;

    private readonly List<PlayedSound> _played = [];
    private readonly List<SoundVoice> _voices = [];
    private int _nextId = 1;
    private long _frame;
    private double _time;

    public string Name => "silent";

    /// <summary>Every sound started, oldest first (the most recent few thousand).</summary>
    public IReadOnlyList<PlayedSound> Played => _played;

    /// <summary>The sounds playing now: looped voices until stopped, others for their clip's length.</summary>
    public IReadOnlyList<SoundVoice> Voices => _voices;

    public void Update(long frame, double realTime)
    {
        _frame = frame;
        _time = realTime;
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!v.Loop && _time - v.StartTime >= v.Clip.Duration)
                _voices.RemoveAt(i);
        }
    }

    public int StartVoice(AudioClip clip, float gain, bool loop)
    {
        var id = _nextId++;
        _voices.Add(new SoundVoice(id, clip, gain, loop, _time));
        Record(new PlayedSound(clip, gain, loop, _frame));
        return id;
    }

    public bool IsVoicePlaying(int voice) => Find(voice) is not null;

    public void SetVoiceGain(int voice, float gain)
    {
        if (Find(voice) is { } v)
            v.Gain = gain;
    }

    public void StopVoice(int voice)
    {
        if (Find(voice) is { } v)
            _voices.Remove(v);
    }

    public void PlayOneShot(AudioClip clip, float gain) => StartVoice(clip, gain, loop: false);

    /// <summary>Forgets what was played (voices go on).</summary>
    public void ClearRecords() => _played.Clear();

    public void Dispose() => _voices.Clear();

    private SoundVoice? Find(int id)
    {
        for (var i = 0; i < _voices.Count; i++)
        {
            if (_voices[i].Id == id)
                return _voices[i];
        }
        return null;
    }

    private void Record(PlayedSound sound)
    {
        if (_played.Count >= MaxRecords)
            _played.RemoveRange(0, MaxRecords / 2);
        _played.Add(sound);
    }
}
