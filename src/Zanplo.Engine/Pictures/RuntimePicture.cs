using Zanplo.Engine.Timing;

namespace Zanplo.Engine.Pictures;

public enum PictureFormat
{
    Png,
    Jpeg,
    Gif,
}

/// <summary>One frame's pixels: RGBA, 8 bits a channel, rows top first; and how long it shows.</summary>
public sealed class PictureFrame
{
    private byte[] _rgba;

    internal PictureFrame(byte[] rgba, float delay)
    {
        _rgba = rgba;
        Delay = delay;
    }

    public ReadOnlySpan<byte> Pixels => _rgba;

    /// <summary>Seconds this frame shows in an animation; 0 for a still picture.</summary>
    public float Delay { get; }

    internal void Drop() => _rgba = [];
}

/// <summary>
/// A picture that arrived at run time (a promotion banner, an avatar), decoded into RGBA frames.
/// Once added to its runtime's <see cref="PictureLibrary"/>, an image shows it by setting its
/// sprite to <see cref="Sprite"/>; the desktop renderer uploads a frame's texture when the frame
/// is first drawn. An animation loops on game time from the moment it was added, so it stands
/// still while the game is paused, unless <see cref="PlaysInRealTime"/> is set.
/// <see cref="Release"/> frees the pixels and, on the next drawn frame, the textures; an image
/// that still names a released picture draws nothing.
/// </summary>
/// <remarks>Decoding runs on any thread; everything else on the main thread.</remarks>
public sealed class RuntimePicture
{
    private static int s_lastId;

    private readonly PictureFrame[] _frames;
    private readonly double[] _frameEnds;
    private GameClock? _clock;
    private double _startGame;
    private double _startReal;

    internal RuntimePicture(PictureFormat format, int width, int height, PictureFrame[] frames)
    {
        Format = format;
        Width = width;
        Height = height;
        _frames = frames;
        _frameEnds = new double[frames.Length];
        double end = 0;
        for (var i = 0; i < frames.Length; i++)
            _frameEnds[i] = end += frames[i].Delay;
        Duration = end;
        Sprite = PictureLibrary.SpritePrefix + Interlocked.Increment(ref s_lastId).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The name an image's sprite is set to, to show this picture; unique in the process.</summary>
    public string Sprite { get; }

    public PictureFormat Format { get; }
    public int Width { get; }
    public int Height { get; }
    public IReadOnlyList<PictureFrame> Frames => _frames;
    public bool IsAnimated => _frames.Length > 1;

    /// <summary>Seconds one loop of the animation lasts; 0 for a still picture.</summary>
    public double Duration { get; }

    /// <summary>Plays the animation on real time, which goes on while the game is paused.</summary>
    public bool PlaysInRealTime { get; set; }

    public bool IsReleased { get; private set; }

    /// <summary>The library that shows this picture; null until it is added to one, and after release.</summary>
    public PictureLibrary? Library { get; private set; }

    /// <summary>Decodes PNG, JPEG or GIF bytes within <paramref name="limits"/>; any thread. The picture is not yet in a library.</summary>
    public static PictureResult Decode(byte[]? bytes, PictureLimits? limits = null) =>
        PictureDecoder.Decode(bytes, limits ?? PictureLimits.Default);

    /// <summary>The frame an image shows now: the animation's frame on the library's clock, 0 for a still picture.</summary>
    public int CurrentFrame
    {
        get
        {
            if (_frames.Length <= 1 || _clock is null)
                return 0;
            return FrameAt(PlaysInRealTime ? _clock.RealTime - _startReal : _clock.GameTime - _startGame);
        }
    }

    /// <summary>The frame shown <paramref name="seconds"/> into the looping animation.</summary>
    public int FrameAt(double seconds)
    {
        if (_frames.Length <= 1 || Duration <= 0 || !(seconds > 0))
            return 0;
        var t = seconds % Duration;
        var lo = 0;
        var hi = _frameEnds.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_frameEnds[mid] > t)
                hi = mid;
            else
                lo = mid + 1;
        }
        return lo;
    }

    /// <summary>Frees the pixels and leaves the library, whose renderer then frees the textures. Harmless twice.</summary>
    public void Release()
    {
        if (IsReleased)
            return;
        IsReleased = true;
        foreach (var frame in _frames)
            frame.Drop();
        Library?.Remove(this);
        Library = null;
        _clock = null;
    }

    internal void Attach(PictureLibrary library, GameClock clock)
    {
        Library = library;
        _clock = clock;
        _startGame = clock.GameTime;
        _startReal = clock.RealTime;
    }
}
