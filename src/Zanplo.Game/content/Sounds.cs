using Zanplo.Engine.Audio;

namespace Zanplo.Game.Content;

/// <summary>
/// The game's sounds, made by code at <see cref="SampleRate"/>: soft sine-based tones with smooth
/// attacks, well below full scale, so that nothing clicks or clips. Each clip is made once per
/// process and shared, since clips never change.
/// </summary>
public static partial class Sounds
{
    public const int SampleRate = 22050;

    private static readonly Lazy<AudioClip> s_click = new(() => new AudioClip("click", MakeClick(), SampleRate));
    private static readonly Lazy<AudioClip> s_error = new(() => new AudioClip("error", MakeError(), SampleRate));
    private static readonly Lazy<AudioClip> s_match = new(() => new AudioClip("match", MakeMatch(), SampleRate));
    private static readonly Lazy<AudioClip> s_star = new(() => new AudioClip("star", MakeStar(), SampleRate));

    /// <summary>A short round tick, 60 ms.</summary>
    public static AudioClip ButtonClick => s_click.Value;

    /// <summary>Two low, soft falling notes with a slight wobble: "not those two".</summary>
    public static AudioClip Error => s_error.Value;

    /// <summary>A rising bell arpeggio (C, E, G, C).</summary>
    public static AudioClip Match => s_match.Value;

    /// <summary>A bright high ping with a quick upward glide.</summary>
    public static AudioClip Star => s_star.Value;

    private static float[] MakeClick()
    {
        var buffer = new float[Samples(0.06)];
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (double)i / SampleRate;
            // A falling pitch makes a round "tock" rather than a beep.
            var phase = 2 * Math.PI * (700 * t + 900 * (1 - Math.Exp(-t * 60)) / 60);
            var env = Attack(t, 0.004) * Math.Exp(-t * 60) * Release(t, 0.06, 0.012);
            buffer[i] = (float)(0.42 * env * Math.Sin(phase));
        }
        return buffer;
    }

    private static float[] MakeError()
    {
        var buffer = new float[Samples(0.42)];
        AddBuzz(buffer, 0.0, 0.17, 233.08);
        AddBuzz(buffer, 0.19, 0.22, 196.0);
        return buffer;
    }

    // A few odd harmonics in falling strength: reedy but round, nothing like a square wave.
    private static void AddBuzz(float[] buffer, double start, double length, double frequency)
    {
        var first = Samples(start);
        var count = Math.Min(Samples(length), buffer.Length - first);
        for (var i = 0; i < count; i++)
        {
            var t = (double)i / SampleRate;
            var wobble = 1 + 0.012 * Math.Sin(2 * Math.PI * 11 * t);
            var p = 2 * Math.PI * frequency * wobble * t;
            var tone = Math.Sin(p) + 0.30 * Math.Sin(3 * p) + 0.12 * Math.Sin(5 * p) + 0.25 * Math.Sin(2 * p);
            var env = Attack(t, 0.012) * Release(t, length, 0.06);
            buffer[first + i] += (float)(0.19 * env * tone);
        }
    }

    private static float[] MakeMatch()
    {
        var buffer = new float[Samples(1.0)];
        double[] notes = [1046.50, 1318.51, 1567.98, 2093.00];
        for (var n = 0; n < notes.Length; n++)
            AddBell(buffer, n * 0.07, 0.85 - n * 0.07, notes[n], 0.20, 4.5);
        return buffer;
    }

    private static float[] MakeStar()
    {
        var buffer = new float[Samples(0.45)];
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (double)i / SampleRate;
            var f = 1760.0;
            // Glides up a fourth over the first 30 ms.
            var phase = 2 * Math.PI * (f * 1.335 * t - f * 0.335 * (1 - Math.Exp(-t / 0.01)) * 0.01);
            var env = Attack(t, 0.004) * Math.Exp(-t * 9) * Release(t, 0.45, 0.05);
            var tone = Math.Sin(phase) + 0.35 * Math.Sin(1.5 * phase) * Math.Exp(-t * 12);
            buffer[i] = (float)(0.24 * env * tone);
        }
        return buffer;
    }

    // A struck bell: the fundamental, a soft octave and a quickly fading inharmonic shimmer.
    private static void AddBell(float[] buffer, double start, double length, double frequency, double level, double decay)
    {
        var first = Samples(start);
        var count = Math.Min(Samples(length), buffer.Length - first);
        for (var i = 0; i < count; i++)
        {
            var t = (double)i / SampleRate;
            var p = 2 * Math.PI * frequency * t;
            var tone = Math.Sin(p) + 0.25 * Math.Sin(2 * p) * Math.Exp(-t * 6) + 0.12 * Math.Sin(2.76 * p) * Math.Exp(-t * 14);
            var env = Attack(t, 0.003) * Math.Exp(-t * decay) * Release(t, length, 0.08);
            buffer[first + i] += (float)(level * env * tone);
        }
    }

    private static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    // Raised-cosine fade in over `seconds`: no step at the start of a note.
    private static double Attack(double t, double seconds) =>
        t >= seconds ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * t / seconds);

    // Raised-cosine fade out over the last `seconds` of a note `length` long.
    private static double Release(double t, double length, double seconds)
    {
        var left = length - t;
        if (left >= seconds)
            return 1;
        return left <= 0 ? 0 : 0.5 - 0.5 * Math.Cos(Math.PI * left / seconds);
    }
}
