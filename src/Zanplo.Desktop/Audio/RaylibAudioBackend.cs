using System.Runtime.InteropServices;
using Raylib_cs;
using Zanplo.Engine.Audio;
using Zanplo.Engine.Diagnostics;

namespace Zanplo.Desktop.Audio;

/// <summary>
/// Sound through the device. Each clip becomes a sound on first use, with a few aliases so that
/// one-shots of the same clip overlap; a looped voice is a music stream over a WAV image of the
/// clip, refilled every frame. Every call is guarded: without a ready device, or with a sound that
/// did not load, nothing touches the sound functions (they crash on an invalid sound).
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    // Five voices per clip: enough for a burst of stars, and the oldest is cut when all are busy.
    private const int AliasesPerClip = 4;

    // Copies of one clip started together would add up in phase (three stars: three times the
    // peak); a slightly different pitch per copy keeps them apart and sounds livelier too.
    private static readonly float[] s_aliasPitch = [1f, 1.013f, 0.987f, 1.026f, 0.974f];

    private readonly Log _log;
    private readonly Dictionary<AudioClip, ClipSounds?> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = [];
    private readonly List<int> _finished = [];
    private int _nextId = 1;
    private bool _disposed;

    public RaylibAudioBackend(Log log) => _log = log;

    public string Name => "device";

    private static bool Ready => Raylib.IsAudioDeviceReady();

    public void Update(long frame, double realTime)
    {
        if (_disposed || !Ready)
            return;
        foreach (var (id, voice) in _voices)
        {
            if (voice.IsMusic)
                Raylib.UpdateMusicStream(voice.Music);
            else if (!Raylib.IsSoundPlaying(voice.Sound))
                _finished.Add(id);
        }
        for (var i = 0; i < _finished.Count; i++)
            _voices.Remove(_finished[i]);
        _finished.Clear();
    }

    public int StartVoice(AudioClip clip, float gain, bool loop)
    {
        var id = _nextId++;
        if (_disposed || !Ready)
            return id;
        if (loop)
        {
            if (OpenMusic(clip) is { } music)
            {
                Raylib.SetMusicVolume(music.Music, Clamp(gain));
                Raylib.PlayMusicStream(music.Music);
                _voices[id] = music;
            }
        }
        else if (Sounds(clip) is { } sounds)
        {
            var sound = sounds.Next();
            Raylib.SetSoundVolume(sound, Clamp(gain));
            Raylib.PlaySound(sound);
            _voices[id] = new Voice { Sound = sound };
        }
        return id;
    }

    public bool IsVoicePlaying(int voice)
    {
        if (_disposed || !Ready || !_voices.TryGetValue(voice, out var v))
            return false;
        return v.IsMusic ? Raylib.IsMusicStreamPlaying(v.Music) : Raylib.IsSoundPlaying(v.Sound);
    }

    public void SetVoiceGain(int voice, float gain)
    {
        if (_disposed || !Ready || !_voices.TryGetValue(voice, out var v))
            return;
        if (v.IsMusic)
            Raylib.SetMusicVolume(v.Music, Clamp(gain));
        else
            Raylib.SetSoundVolume(v.Sound, Clamp(gain));
    }

    public void StopVoice(int voice)
    {
        if (!_voices.Remove(voice, out var v) || !Ready)
            return;
        if (v.IsMusic)
            CloseMusic(v);
        else
            Raylib.StopSound(v.Sound);
    }

    public void PlayOneShot(AudioClip clip, float gain)
    {
        if (_disposed || !Ready || Sounds(clip) is not { } sounds)
            return;
        var sound = sounds.Next();
        Raylib.SetSoundVolume(sound, Clamp(gain));
        Raylib.PlaySound(sound);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (Ready)
        {
            foreach (var voice in _voices.Values)
            {
                if (voice.IsMusic)
                    CloseMusic(voice);
            }
            foreach (var sounds in _clips.Values)
                sounds?.Unload();
        }
        _voices.Clear();
        _clips.Clear();
        if (Ready)
            Raylib.CloseAudioDevice();
    }

    private static float Clamp(float gain) => float.IsNaN(gain) ? 0f : Math.Clamp(gain, 0f, 1f);

    private ClipSounds? Sounds(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var known))
            return known;
        var sounds = LoadSounds(clip);
        if (sounds is null)
            _log.Error($"Audio: the clip '{clip.Name}' could not be loaded; it stays silent");
        _clips[clip] = sounds;
        return sounds;
    }

    private static ClipSounds? LoadSounds(AudioClip clip)
    {
        if (clip.SampleCount == 0)
            return null;
        // UnloadWave frees the samples with raylib's allocator, so they must come from MemAlloc.
        var data = (short*)Raylib.MemAlloc((uint)(clip.SampleCount * sizeof(short)));
        if (data is null)
            return null;
        WritePcm(clip.Samples, data);
        var wave = new Wave
        {
            SampleCount = (uint)clip.SampleCount,
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 16,
            Channels = 1,
            Data = data,
        };
        var main = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(main))
            return null;
        var all = new Sound[AliasesPerClip + 1];
        all[0] = main;
        var count = 1;
        for (var i = 0; i < AliasesPerClip; i++)
        {
            var alias = Raylib.LoadSoundAlias(main);
            if (!Raylib.IsSoundValid(alias))
                continue;
            Raylib.SetSoundPitch(alias, s_aliasPitch[count]);
            all[count++] = alias;
        }
        return new ClipSounds(all, count);
    }

    private static Voice? OpenMusic(AudioClip clip)
    {
        if (clip.SampleCount == 0)
            return null;
        // The stream decodes from this image for as long as it plays: it is freed only after the stream.
        var size = 44 + clip.SampleCount * sizeof(short);
        var image = (byte*)NativeMemory.Alloc((nuint)size);
        WriteWavHeader(image, clip.SampleCount, clip.SampleRate);
        WritePcm(clip.Samples, (short*)(image + 44));
        Music music;
        fixed (byte* type = ".wav\0"u8)
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, image, size);
        if (!Raylib.IsMusicValid(music))
        {
            NativeMemory.Free(image);
            return null;
        }
        music.Looping = true;
        return new Voice { IsMusic = true, Music = music, Image = image };
    }

    private static void CloseMusic(Voice voice)
    {
        Raylib.StopMusicStream(voice.Music);
        Raylib.UnloadMusicStream(voice.Music);
        NativeMemory.Free(voice.Image);
    }

    private static void WritePcm(ReadOnlySpan<float> samples, short* into)
    {
        for (var i = 0; i < samples.Length; i++)
            into[i] = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
    }

    private static void WriteWavHeader(byte* at, int samples, int rate)
    {
        var header = new Span<byte>(at, 44);
        "RIFF"u8.CopyTo(header);
        BitConverter.TryWriteBytes(header[4..], 36 + samples * 2);
        "WAVEfmt "u8.CopyTo(header[8..]);
        BitConverter.TryWriteBytes(header[16..], 16);
        BitConverter.TryWriteBytes(header[20..], (short)1);
        BitConverter.TryWriteBytes(header[22..], (short)1);
        BitConverter.TryWriteBytes(header[24..], rate);
        BitConverter.TryWriteBytes(header[28..], rate * 2);
        BitConverter.TryWriteBytes(header[32..], (short)2);
        BitConverter.TryWriteBytes(header[34..], (short)16);
        "data"u8.CopyTo(header[36..]);
        BitConverter.TryWriteBytes(header[40..], samples * 2);
    }

    private sealed class Voice
    {
        public bool IsMusic { get; init; }
        public Music Music { get; init; }
        public Sound Sound { get; init; }
        public byte* Image { get; init; }
    }

    // The sound and its aliases; a one-shot takes an idle one, or else cuts the one started longest ago.
    private sealed class ClipSounds(Sound[] sounds, int count)
    {
        private int _next;

        public Sound Next()
        {
            for (var i = 0; i < count; i++)
            {
                var candidate = (_next + i) % count;
                if (!Raylib.IsSoundPlaying(sounds[candidate]))
                {
                    _next = (candidate + 1) % count;
                    return sounds[candidate];
                }
            }
            var oldest = _next;
            _next = (_next + 1) % count;
            return sounds[oldest];
        }

        public void Unload()
        {
            for (var i = count - 1; i >= 1; i--)
                Raylib.UnloadSoundAlias(sounds[i]);
            Raylib.UnloadSound(sounds[0]);
        }
    }
}
