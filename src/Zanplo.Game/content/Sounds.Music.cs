using Zanplo.Engine.Audio;

namespace Zanplo.Game.Content;

// The background loop: 8 bars at 120 beats a minute (16 s) over C, Am, F, G twice, with a soft
// pad, a plucked bass, a marimba-like tune and a faint shaker. Every note is written modulo the
// loop's length, so tails that run past the end sound at the start and the loop has no seam.
public static partial class Sounds
{
    private const double Beat = 0.5;
    private const int Bars = 8;

    // Sixteen seconds of synthesis take about a tenth of a second: made when first played, or
    // ahead of time on a worker (see PrepareMusicInBackground).
    private static readonly AudioClip s_music = new("music", MakeMusic, SampleRate);

    // Pad chords and bass roots per bar, as note numbers (60 is middle C).
    private static readonly int[][] s_chords = [[60, 64, 67], [57, 60, 64], [57, 60, 65], [55, 59, 62]];
    private static readonly int[] s_roots = [48, 45, 41, 43];

    // The tune: (eighth of the loop, note, length in eighths).
    private static readonly (int At, int Note, int Length)[] s_tune =
    [
        (0, 76, 2), (2, 79, 2), (4, 81, 1), (5, 79, 1), (6, 76, 2),
        (8, 72, 2), (10, 76, 2), (12, 74, 2), (14, 72, 2),
        (16, 69, 2), (18, 72, 2), (20, 74, 1), (21, 72, 1), (22, 69, 2),
        (24, 67, 2), (26, 71, 2), (28, 74, 4),
        (32, 76, 1), (33, 79, 1), (34, 84, 2), (36, 81, 1), (37, 79, 1), (38, 76, 2),
        (40, 76, 2), (42, 74, 1), (43, 72, 1), (44, 74, 2), (46, 76, 2),
        (48, 77, 2), (50, 76, 2), (52, 74, 2), (54, 72, 2),
        (56, 74, 2), (58, 71, 2), (60, 67, 4),
    ];

    /// <summary>The looping background music, 16 s.</summary>
    public static AudioClip Music => s_music;

    /// <summary>Makes the music's samples on a worker thread, so that the first frame that plays it finds them made.</summary>
    public static Task PrepareMusicInBackground() => Task.Run(() => s_music.SampleCount);

    private static float[] MakeMusic()
    {
        var loop = new float[Samples(Bars * 4 * Beat)];
        for (var bar = 0; bar < Bars; bar++)
        {
            var barStart = bar * 4 * Beat;
            foreach (var note in s_chords[bar % 4])
                AddPad(loop, barStart, 4 * Beat, Frequency(note));
            var root = Frequency(s_roots[bar % 4]);
            AddPluck(loop, barStart, root, 0.20, 2.2, 1.6);
            AddPluck(loop, barStart + 2 * Beat, root, 0.16, 2.2, 1.6);
            AddPluck(loop, barStart + 3.5 * Beat, root * 2, 0.07, 5, 0.5);
            for (var eighth = 1; eighth < 8; eighth += 2)
                AddShaker(loop, barStart + eighth * Beat / 2, eighth % 4 == 3 ? 0.035 : 0.022, bar * 8 + eighth);
        }
        foreach (var (at, note, length) in s_tune)
            AddMarimba(loop, at * Beat / 2, length * Beat / 2, Frequency(note));
        Normalize(loop, 0.5f);
        return loop;
    }

    private static double Frequency(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    // Two slightly detuned sines and a soft octave: a warm chord that swells in and out.
    private static void AddPad(float[] loop, double start, double length, double frequency)
    {
        const double release = 0.6;
        var count = Samples(length + release);
        var first = Samples(start);
        for (var i = 0; i < count; i++)
        {
            var t = (double)i / SampleRate;
            var p = 2 * Math.PI * frequency * t;
            var tone = Math.Sin(p) + 0.8 * Math.Sin(p * 1.004) + 0.2 * Math.Sin(2 * p);
            var env = Attack(t, 0.35) * Release(t, length + release, release + 0.3);
            Mix(loop, first + i, 0.035 * env * tone);
        }
    }

    private static void AddPluck(float[] loop, double start, double frequency, double level, double decay, double length)
    {
        var count = Samples(length);
        var first = Samples(start);
        for (var i = 0; i < count; i++)
        {
            var t = (double)i / SampleRate;
            var p = 2 * Math.PI * frequency * t;
            var tone = Math.Sin(p) + 0.25 * Math.Sin(2 * p) * Math.Exp(-t * 8);
            var env = Attack(t, 0.008) * Math.Exp(-t * decay) * Release(t, length, 0.1);
            Mix(loop, first + i, level * env * tone);
        }
    }

    // Sine with a fast-fading fourth partial: the knock of a mallet on wood.
    private static void AddMarimba(float[] loop, double start, double noteLength, double frequency)
    {
        var length = noteLength + 0.5;
        var count = Samples(length);
        var first = Samples(start);
        for (var i = 0; i < count; i++)
        {
            var t = (double)i / SampleRate;
            var p = 2 * Math.PI * frequency * t;
            var tone = Math.Sin(p) + 0.3 * Math.Sin(4 * p) * Math.Exp(-t * 35) + 0.1 * Math.Sin(3 * p) * Math.Exp(-t * 12);
            var env = Attack(t, 0.005) * Math.Exp(-t * 3.2) * Release(t, length, 0.15);
            Mix(loop, first + i, 0.15 * env * tone);
        }
    }

    // A 40 ms burst of high-passed noise from a fixed seed, the same on every run.
    private static void AddShaker(float[] loop, double start, double level, int seed)
    {
        var count = Samples(0.045);
        var first = Samples(start);
        var state = (uint)(seed * 2654435761u) | 1u;
        var previous = 0.0;
        for (var i = 0; i < count; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var noise = state / (double)uint.MaxValue * 2 - 1;
            var t = (double)i / SampleRate;
            var env = Attack(t, 0.003) * Math.Exp(-t * 70);
            Mix(loop, first + i, level * env * (noise - previous) * 0.5);
            previous = noise;
        }
    }

    private static void Mix(float[] loop, int index, double value) => loop[index % loop.Length] += (float)value;

    private static void Normalize(float[] buffer, float peak)
    {
        var max = 0f;
        foreach (var s in buffer)
            max = Math.Max(max, Math.Abs(s));
        if (max <= 0)
            return;
        var scale = peak / max;
        for (var i = 0; i < buffer.Length; i++)
            buffer[i] *= scale;
    }
}
