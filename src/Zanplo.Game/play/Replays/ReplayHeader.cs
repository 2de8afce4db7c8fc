using Zanplo.Game.Play.Settings;

namespace Zanplo.Game.Play.Replays;

/// <summary>
/// The player's state that a level's play depends on, as it was when the level started: what a
/// re-run puts into a fresh store and screen before it sets the level up.
/// </summary>
public sealed record ReplayStart
{
    /// <summary>The level index played (0 is level 1).</summary>
    public int LevelIndex { get; init; }

    public bool FreeMode { get; init; }

    /// <summary>The seed the level's random draws came from.</summary>
    public int LevelSeed { get; init; }

    /// <summary>The day of a daily board, "yyyy-MM-dd"; null for a normal level.</summary>
    public string? BoardDate { get; init; }

    public RelaxedTime RelaxedTime { get; init; }

    /// <summary>Hints owned at the start: whether the hint button does anything depends on it.</summary>
    public int Hints { get; init; }

    /// <summary>Whether the first level's tutorial had been learnt (it covers the board otherwise).</summary>
    public bool TutorialLearnt { get; init; }

    public bool DoubleClick { get; init; }

    /// <summary>Calm motion slows the flights of the stars.</summary>
    public bool CalmMotion { get; init; }

    /// <summary>The language: an Arabic screen is the English one reflected, so every button is elsewhere.</summary>
    public string Locale { get; init; } = StoredSettings.English;

    /// <summary>The screen the pointer positions are on, in pixels, and its pixel density.</summary>
    public int ScreenWidth { get; init; }

    public int ScreenHeight { get; init; }

    public float DpiScale { get; init; } = 1f;

    /// <summary>The player's interface scale on top of fitting the window; 0 when the run had no interface at all (a bare test).</summary>
    public float UiScale { get; init; } = 1f;

    /// <summary>Whether physics solved in its reproducible mode (a seeded run) or its regular one.</summary>
    public bool DeterministicPhysics { get; init; }

    /// <summary>The game clock's game time in the frame the level was asked for: a re-run's clock goes on from it.</summary>
    public double StartGameTime { get; init; }

    /// <summary>The game clock's real time in that frame.</summary>
    public double StartRealTime { get; init; }

    /// <summary>The frame duration of frames that store none of their own.</summary>
    public double FrameStep { get; init; } = 1.0 / 60.0;
}

/// <summary>How a level ended, as the game that played it counted it.</summary>
public sealed record ReplayResult
{
    public bool Won { get; init; }

    /// <summary>The stars of the level: at a win the tally's target, time bonus included.</summary>
    public int Stars { get; init; }

    /// <summary>Seconds left on the level's clock at its end (0 at a loss).</summary>
    public float TimeLeft { get; init; }

    /// <summary>Frames played from the first after the level's setup to the one in which it ended.</summary>
    public int Frames { get; init; }

    /// <summary>The physics world's pose hash at the moment the level ended.</summary>
    public ulong PoseHash { get; init; }

    /// <summary>
    /// A rewarded video's extra time reached the level from outside its input: such a replay
    /// shows what happened but cannot be re-run.
    /// </summary>
    public bool ExtraTime { get; init; }
}

/// <summary>The header of a replay file: who recorded it, what it starts from and how it ended.</summary>
public sealed record ReplayHeader
{
    /// <summary>The version of Zanplo that recorded the replay, such as "1.0.0".</summary>
    public string GameVersion { get; init; } = "";

    /// <summary>When the level ended, in UTC.</summary>
    public DateTime RecordedAt { get; init; }

    public ReplayStart Start { get; init; } = new();

    public ReplayResult Result { get; init; } = new();

    /// <summary>Whether a re-run can repeat the level: no outside event changed its play.</summary>
    public bool Rerunnable => !Result.ExtraTime;
}
