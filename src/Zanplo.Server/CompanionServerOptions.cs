namespace Zanplo.Server;

/// <summary>How an embedded companion server starts. Every value is optional.</summary>
public sealed record CompanionServerOptions
{
    /// <summary>Addresses to listen on ("http://127.0.0.1:5080;https://..."); null picks a free port on 127.0.0.1.</summary>
    public string? Urls { get; init; }

    /// <summary>The SQLite database file, created when missing; used unless a PostgreSQL connection string is given.</summary>
    public string? SqlitePath { get; init; }

    /// <summary>
    /// True: SQLite syncs its log at every commit (FULL), so an acknowledged write survives a power cut, at a
    /// fraction of the writes per second. Null or false: NORMAL, where a power cut may lose the last commits.
    /// </summary>
    public bool? SqliteFullSync { get; init; }

    /// <summary>A PostgreSQL connection string; when set, PostgreSQL is the store and <see cref="SqlitePath"/> is ignored.</summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>Requests per minute from one address (0 turns the limit off).</summary>
    public int? PerAddressPerMinute { get; init; }

    /// <summary>Progress writes per minute for one player, counted once its token is accepted (0 turns the limit off).</summary>
    public int? PerPlayerPerMinute { get; init; }

    /// <summary>Progress reads per minute from one address (0 turns the limit off).</summary>
    public int? ReadsPerAddressPerMinute { get; init; }

    /// <summary>Players minted per minute for one address (0 turns the limit off).</summary>
    public int? DevicePerAddressPerMinute { get; init; }

    /// <summary>Score posts per minute for one player, however many sign-ins it has (0 turns the limit off).</summary>
    public int? ScorePostsPerMinute { get; init; }

    /// <summary>PBKDF2 rounds for new passwords; null keeps the default (tests use few).</summary>
    public int? PasswordIterations { get; init; }

    /// <summary>The server's clock for sign-in expiry and score times; null is the system's.</summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>Current version per package identifier, answered by the version check; null keeps the defaults.</summary>
    public IReadOnlyDictionary<string, string>? Versions { get; init; }

    /// <summary>Rewarded-video creatives to offer; null or empty offers none, and the game plays its own trailer.</summary>
    public IReadOnlyList<RewardedCreative>? RewardedCreatives { get; init; }

    /// <summary>How posted replays are checked; null keeps the defaults.</summary>
    internal ReplaySettings? Replays { get; init; }

    /// <summary>A stand-in for the re-run of a replay (tests of what is kept, where the replay's play is not the point).</summary>
    internal Func<Zanplo.Game.Play.Replays.Replay, int, TimeSpan, Zanplo.Game.Replays.ReplayOutcome>? ReRun { get; init; }

    /// <summary>
    /// Receives the server's warnings, errors and its start line. Called on the server's own threads, so the
    /// receiver must be thread-safe. Never given a token.
    /// </summary>
    public Action<string>? Log { get; init; }
}
