/*
 * Checks that a clip built from a delegate makes its samples on first use, once only, and then
 * shares them between threads.
 */
using Zanplo.Engine.Audio;

namespace Zanplo.Engine.Tests.Audio;

public class AudioClipTests
{
    [Fact]
    public async Task AClipMadeOnDemandMakesItsSamplesOnceWhoeverReadsThemFirst()
    {
        var made = 0;
        var clip = new AudioClip("tone", () =>
        {
            Interlocked.Increment(ref made);
            return [0f, 0.5f, -0.5f, 0f];
        }, 4);

        Assert.False(clip.IsMade);
        Assert.Equal(0, made);

        var fromWorker = await Task.Run(() => clip.SampleCount);

        Assert.True(clip.IsMade);
        Assert.Equal(4, fromWorker);
        Assert.Equal([0f, 0.5f, -0.5f, 0f], clip.Samples.ToArray());
        // Four samples at a rate of 4 per second last one second.
        Assert.Equal(1.0, clip.Duration);
        Assert.Equal(1, made);
    }
}
