namespace Zanplo.Engine.Timing;

/// <summary>
/// The game's clock. Each frame advances real time by the frame's duration and game time by that
/// duration times <see cref="TimeScale"/>; at a time scale of 0 game time, game-time waits,
/// frame waits, timers and physics stand still, while real time goes on.
/// </summary>
public sealed class GameClock
{
    private float _timeScale = 1f;

    /// <summary>The longest frame the game advances by; a longer hitch (a dragged window) is cut to this.</summary>
    public const double MaxFrameDuration = 0.1;

    /// <summary>Scale of game time against real time; 0 pauses the game, 1 is normal speed.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Game seconds this frame advanced (real duration × time scale).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds this frame lasted, not affected by the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Real seconds this frame lasted, at full precision, after the cut to <see cref="MaxFrameDuration"/>.</summary>
    public double FrameSeconds { get; private set; }

    /// <summary>Game seconds since the runtime started.</summary>
    public double GameTime { get; private set; }

    /// <summary>Real seconds since the runtime started.</summary>
    public double RealTime { get; private set; }

    /// <summary>Game time as a float, as game code reads it.</summary>
    public float Time => (float)GameTime;

    /// <summary>Frames run so far; the first frame is frame 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Length of one physics step in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>True in a frame in which game time moved.</summary>
    public bool GameTimeAdvanced => DeltaTime > 0;

    /// <summary>
    /// Sets the clock's game and real time, before the first frame: a replay's re-run goes on from
    /// the times its recording began at, so that every time the game reads, and every difference
    /// of two, comes out to the bit as it did then.
    /// </summary>
    public void StartAt(double gameTime, double realTime)
    {
        GameTime = gameTime;
        RealTime = realTime;
    }

    internal void Advance(double realSeconds)
    {
        if (realSeconds < 0 || double.IsNaN(realSeconds))
            realSeconds = 0;
        realSeconds = Math.Min(realSeconds, MaxFrameDuration);
        FrameCount++;
        FrameSeconds = realSeconds;
        UnscaledDeltaTime = (float)realSeconds;
        RealTime += realSeconds;
        var scaled = realSeconds * _timeScale;
        DeltaTime = (float)scaled;
        GameTime += scaled;
    }
}
