/*
 * Times RuntimePicture.Decode on pictures built in memory. Setup encodes three valid pictures and
 * one with a false header size through TinyPictures, once and outside the timing, and each
 * benchmark decodes one of those byte arrays and returns a value from the result so that the work
 * is not optimised away.
 */
using BenchmarkDotNet.Attributes;
using Zanplo.Engine.Pictures;
using Zanplo.Engine.Tests.Pictures;

namespace Zanplo.Bench;

/// <summary>
/// What decoding a runtime picture costs the thread that does it, and what a refusal from the
/// header costs: the reason large pictures decode on a worker.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PictureBenchmarks
{
    private byte[] _gradient = null!;
    private byte[] _noise = null!;
    private byte[] _animation = null!;
    private byte[] _oversized = null!;

    [GlobalSetup]
    public void Setup()
    {
        const int size = 1024;
        // Dividing by 4 maps 0..1023 onto 0..255, so the colour changes every 4 pixels: x 512, y
        // 256 gives 0x804080FF.
        var gradient = new uint[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
                gradient[y * size + x] = (uint)(x / 4) << 24 | (uint)(y / 4) << 16 | 0x80FF;
        }
        _gradient = TinyPictures.Png(size, size, gradient);

        // Noise hardly compresses: about the largest picture the input limit lets through.
        var random = new Random(1);
        var noise = new uint[500 * 500];
        for (var i = 0; i < noise.Length; i++)
            noise[i] = (uint)random.Next() << 8 | 0xFF;
        _noise = TinyPictures.Png(500, 500, noise);

        var frames = new (byte[], int)[16];
        for (var f = 0; f < frames.Length; f++)
        {
            // Diagonal bands 64 pixels wide move by 16 per frame: column 130 of the top row has
            // index 2 in frame 0 and 3 in frame 4.
            var indices = new byte[256 * 256];
            for (var i = 0; i < indices.Length; i++)
                indices[i] = (byte)((i / 256 + i % 256 + f * 16) / 64 % 4);
            frames[f] = (indices, 5);
        }
        _animation = TinyPictures.Gif(256, 256, [0xFF0000, 0x00FF00, 0x0000FF, 0xFFFFFF], frames);

        // Holds a single pixel, so only the claimed size is large.
        _oversized = TinyPictures.Png(1, 1, [0], claimedWidth: 5000, claimedHeight: 5000);
        // Stops the run before a failed decode could be timed; the oversized picture is left out
        // because it is meant to be refused.
        foreach (var bytes in new[] { _gradient, _noise, _animation })
        {
            if (!RuntimePicture.Decode(bytes).Succeeded)
                throw new InvalidOperationException("a benchmark picture does not decode");
        }
    }

    [Benchmark]
    public int Png1024x1024Gradient() => RuntimePicture.Decode(_gradient).Picture!.Width;

    [Benchmark]
    public int Png500x500Noise() => RuntimePicture.Decode(_noise).Picture!.Width;

    [Benchmark]
    public int Gif256x256With16Frames() => RuntimePicture.Decode(_animation).Picture!.Frames.Count;

    [Benchmark]
    public bool RefusedFromA5000x5000Header() => RuntimePicture.Decode(_oversized).Succeeded;
}
