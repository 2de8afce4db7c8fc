/*
 * Checks the sample data of the game's clips: loudness for all five, soft ends for the four
 * effects and a smooth loop for the music. The theories pass names, which Clip turns into the
 * clips.
 */
using Zanplo.Engine.Audio;
using Zanplo.Game.Content;

namespace Zanplo.Game.Tests.Audio;

public class SoundsTests
{
    public static TheoryData<string> Clips => ["click", "error", "match", "star", "music"];

    /// <summary>
    /// A name without its own arm gives the music, so a new clip needs an arm here as well as an
    /// entry in Clips.
    /// </summary>
    private static AudioClip Clip(string name) => name switch
    {
        "click" => Sounds.ButtonClick,
        "error" => Sounds.Error,
        "match" => Sounds.Match,
        "star" => Sounds.Star,
        _ => Sounds.Music,
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void EverySoundStaysWellBelowFullScaleAndIsNotSilent(string name)
    {
        var samples = Clip(name).Samples.ToArray();

        Assert.All(samples, s => Assert.True(float.IsFinite(s)));
        var peak = samples.Max(MathF.Abs);
        // The root mean square catches a clip that is nearly silent but for one loud sample, which
        // the peak alone would let through.
        var rms = MathF.Sqrt(samples.Average(s => s * s));
        Assert.InRange(peak, 0.15f, 0.6f);
        Assert.InRange(rms, 0.03f, 0.2f);
    }

    [Theory]
    [InlineData("click")]
    [InlineData("error")]
    [InlineData("match")]
    [InlineData("star")]
    public void AnEffectFadesInAndOutSoItNeverClicksAtItsEnds(string name)
    {
        var clip = Clip(name);
        var samples = clip.Samples;
        // The number of samples in one millisecond, rounded down: 44 at 44100 samples per second.
        var edge = clip.SampleRate / 1000;
        var peak = clip.Samples.ToArray().Max(MathF.Abs);

        Assert.Equal(0f, samples[0], 3);
        Assert.Equal(0f, samples[^1], 3);
        for (var i = 0; i < edge; i++)
            Assert.True(MathF.Abs(samples[i]) < peak / 4, $"{name} starts abruptly at sample {i}: {samples[i]}");
    }

    [Fact]
    public void TheMusicLoopsWithoutASeam()
    {
        var music = Sounds.Music;
        var samples = music.Samples;

        Assert.InRange(music.Duration, 8, 16);
        var largestStep = 0f;
        for (var i = 1; i < samples.Length; i++)
            largestStep = Math.Max(largestStep, MathF.Abs(samples[i] - samples[i - 1]));
        // The step from the last sample back to the first, which is what is heard when the clip
        // repeats.
        var seam = MathF.Abs(samples[0] - samples[^1]);
        Assert.True(seam <= largestStep / 4, $"the loop jumps by {seam} where the music moves by at most {largestStep}");
    }
}
