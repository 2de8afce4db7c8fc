using System.Net;
using Zanplo.Server.Security;
using Zanplo.Server.Storage;

namespace Zanplo.Server;

/// <summary>The server's settings: the "Zanplo" section of its configuration, or built from <see cref="CompanionServerOptions"/>.</summary>
internal sealed class ServerSettings
{
    public const string Section = "Zanplo";
    public const string GamePackage = "com.zanplo.game";

    public string SqlitePath { get; set; } = "zanplo-server.db";

    /// <summary>How SQLite commits: Normal (the default) or Full; PostgreSQL keeps its own settings.</summary>
    public SqliteDurability Durability { get; set; } = SqliteDurability.Normal;

    /// <summary>The folder a relative <see cref="SqlitePath"/> is read from: the server's own, never the current one.</summary>
    internal string RootFolder { get; set; } = AppContext.BaseDirectory;
    public string? PostgresConnectionString { get; set; }
    public Dictionary<string, string> Versions { get; set; } = new(StringComparer.Ordinal) { [GamePackage] = "1.0.0" };
    public LimitSettings Limits { get; set; } = new();
    public GameServiceSettings GameServices { get; set; } = new();
    public ReplaySettings Replays { get; set; } = new();

    /// <summary>What re-runs a replay for its check; null is the game's own runner (tests put a stand-in here).</summary>
    internal Func<Zanplo.Game.Play.Replays.Replay, int, TimeSpan, Zanplo.Game.Replays.ReplayOutcome>? ReRun { get; set; }

    /// <summary>The game version whose replays are checked: the current one of the game's package, whose rules this server runs.</summary>
    public string ReplayGameVersion => Versions.TryGetValue(GamePackage, out var version) ? version : "";

    /// <summary>The server's clock (sign-in expiry, score times); tests give a manual one.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Longest query string accepted, in characters, the leading "?" included.</summary>
    public int MaxQueryLength { get; set; } = 2048;

    /// <summary>Largest request body accepted, in bytes.</summary>
    public int MaxBodyBytes { get; set; } = 4096;

    /// <summary>
    /// Addresses (192.0.2.10) and networks (10.0.0.0/8) of reverse proxies whose X-Forwarded-For and
    /// X-Forwarded-Proto are believed; from anyone else those headers are ignored. Empty: no proxy is trusted.
    /// </summary>
    public List<string> TrustedProxies { get; set; } = [];

    /// <summary>One line per request (method, path, status, time, address) in the log, under "Zanplo.Server.Access".</summary>
    public bool AccessLog { get; set; }

    /// <summary>Whether /metrics answers, in the Prometheus text format.</summary>
    public bool Metrics { get; set; } = true;

    /// <summary>Rewarded-video creatives the server offers; none by default.</summary>
    public List<RewardedCreative> RewardedCreatives { get; set; } = [];

    public bool UsesPostgres => !string.IsNullOrWhiteSpace(PostgresConnectionString);

    /// <summary>Opens the configured store: PostgreSQL when a connection string is set, else the SQLite file.</summary>
    public IServerStore OpenStore() => UsesPostgres
        ? new PostgresServerStore(PostgresConnectionString!)
        : new SqliteServerStore(SqliteFullPath, Durability);

    public string SqliteFullPath => Path.GetFullPath(SqlitePath, RootFolder);

    /// <summary>The least PBKDF2 rounds a standalone server accepts: the default's order of magnitude.</summary>
    public const int LeastPasswordIterations = 100_000;

    /// <summary>What is wrong with these settings, each named by its key; none for a server that may start.</summary>
    public IEnumerable<string> Problems()
    {
        const string S = Section + ":";
        if (!UsesPostgres && string.IsNullOrWhiteSpace(SqlitePath))
            yield return S + "SqlitePath is empty and no PostgresConnectionString is set";
        if (!Enum.IsDefined(Durability))
            yield return S + "Durability must be Normal or Full";
        if (GameServices.SessionDays <= 0)
            yield return S + "GameServices:SessionDays must be above 0";
        if (GameServices.PasswordIterations < LeastPasswordIterations)
            yield return $"{S}GameServices:PasswordIterations must be at least {LeastPasswordIterations}";
        if (GameServices.MaxLevel is <= 0 or > Values.MaxLevel)
            yield return $"{S}GameServices:MaxLevel must be 1 to {Values.MaxLevel}";
        var limits = new (string Key, int Value)[]
        {
            ("Limits:PerAddressPerMinute", Limits.PerAddressPerMinute),
            ("Limits:PerPlayerPerMinute", Limits.PerPlayerPerMinute),
            ("Limits:ReadsPerAddressPerMinute", Limits.ReadsPerAddressPerMinute),
            ("Limits:DevicePerAddressPerMinute", Limits.DevicePerAddressPerMinute),
            ("GameServices:ScorePostsPerMinute", GameServices.ScorePostsPerMinute),
        };
        foreach (var (key, value) in limits.Where(l => l.Value < 0))
            yield return $"{S}{key} must not be negative (0 turns the limit off), not {value}";
        if (MaxBodyBytes <= 0)
            yield return S + "MaxBodyBytes must be above 0";
        var replays = new (string Key, int Value)[]
        {
            ("Replays:Workers", Replays.Workers),
            ("Replays:QueueCapacity", Replays.QueueCapacity),
            ("Replays:MaxFrames", Replays.MaxFrames),
            ("Replays:MaxSeconds", Replays.MaxSeconds),
            ("Replays:WaitSeconds", Replays.WaitSeconds),
        };
        foreach (var (key, value) in replays.Where(r => r.Value <= 0))
            yield return $"{S}{key} must be above 0, not {value}";
        if (Replays.Workers > ReplaySettings.MostWorkers)
            yield return $"{S}Replays:Workers must be at most {ReplaySettings.MostWorkers}, not {Replays.Workers}";
        if (Replays.MaxBodyBytes < MaxBodyBytes)
            yield return $"{S}Replays:MaxBodyBytes must be at least MaxBodyBytes ({MaxBodyBytes}), not {Replays.MaxBodyBytes}";
        if (MaxQueryLength <= 0)
            yield return S + "MaxQueryLength must be above 0";
        foreach (var proxy in TrustedProxies.Where(p => !IPAddress.TryParse(p, out _) && !IPNetwork.TryParse(p, out _)))
            yield return $"{S}TrustedProxies: \"{proxy}\" is neither an IP address nor a network such as 10.0.0.0/8";
        foreach (var (package, version) in Versions.Where(v => string.IsNullOrWhiteSpace(v.Value)))
            yield return $"{S}Versions:{package} is empty";
    }

    public static ServerSettings From(CompanionServerOptions options)
    {
        var settings = new ServerSettings { PostgresConnectionString = options.PostgresConnectionString };
        if (options.SqlitePath is not null)
            settings.SqlitePath = options.SqlitePath;
        if (options.SqliteFullSync is true)
            settings.Durability = SqliteDurability.Full;
        if (options.PerAddressPerMinute is int perAddress)
            settings.Limits.PerAddressPerMinute = perAddress;
        if (options.PerPlayerPerMinute is int perPlayer)
            settings.Limits.PerPlayerPerMinute = perPlayer;
        if (options.ReadsPerAddressPerMinute is int reads)
            settings.Limits.ReadsPerAddressPerMinute = reads;
        if (options.DevicePerAddressPerMinute is int device)
            settings.Limits.DevicePerAddressPerMinute = device;
        if (options.RewardedCreatives is not null)
            settings.RewardedCreatives = [.. options.RewardedCreatives];
        if (options.ScorePostsPerMinute is int posts)
            settings.GameServices.ScorePostsPerMinute = posts;
        if (options.PasswordIterations is int iterations)
            settings.GameServices.PasswordIterations = iterations;
        if (options.Clock is not null)
            settings.Clock = options.Clock;
        if (options.Versions is not null)
            settings.Versions = new Dictionary<string, string>(options.Versions, StringComparer.Ordinal);
        if (options.Replays is not null)
            settings.Replays = options.Replays;
        settings.ReRun = options.ReRun;
        return settings;
    }
}

/// <summary>
/// The checks of posted replays: re-runs with the game's rules on a few threads of their own, fed by a bounded
/// queue, each within a frame limit and a wall-time budget.
/// </summary>
internal sealed class ReplaySettings
{
    public const int MostWorkers = 64;

    /// <summary>Threads that re-run replays, each one replay at a time.</summary>
    public int Workers { get; set; } = 2;

    /// <summary>Replays waiting for a worker; a post that finds the queue full is answered 503.</summary>
    public int QueueCapacity { get; set; } = 32;

    /// <summary>Most frames a replay may hold (at 60 a second, 20 minutes); a longer one is refused unplayed.</summary>
    public int MaxFrames { get; set; } = 20 * 60 * 60;

    /// <summary>
    /// Wall time a re-run may take, in seconds; a replay that needs longer is refused. Busy play on the largest
    /// daily row re-runs at about 840 frames a second on the development machine, so its whole clock (812 s) takes
    /// about a minute.
    /// </summary>
    public int MaxSeconds { get; set; } = 90;

    /// <summary>How long a post waits for its verdict, queue included, before it is answered 503.</summary>
    public int WaitSeconds { get; set; } = 150;

    /// <summary>Largest body of a post that carries a replay (a daily result, a score), in bytes.</summary>
    public int MaxBodyBytes { get; set; } = 512 * 1024;
}

/// <summary>Rate limits, generous by default so that one game and the tests are never throttled.</summary>
internal sealed class LimitSettings
{
    public int PerAddressPerMinute { get; set; } = 6000;
    /// <summary>Progress writes per minute for one signed-in player.</summary>
    public int PerPlayerPerMinute { get; set; } = 600;

    /// <summary>Progress reads per minute from one address (reads need no token, so they never count against a player).</summary>
    public int ReadsPerAddressPerMinute { get; set; } = 600;
    public int DevicePerAddressPerMinute { get; set; } = 60;
}

/// <summary>A rewarded-video creative: a picture file on the server, an optional https link, how long it runs.</summary>
public sealed class RewardedCreative
{
    public string Id { get; set; } = "";
    public string Picture { get; set; } = "";
    public string? Link { get; set; }
    public int Seconds { get; set; } = 15;
}

/// <summary>Sign-in and leaderboards.</summary>
internal sealed class GameServiceSettings
{
    /// <summary>PBKDF2 rounds for new passwords; each account keeps the count it was hashed with.</summary>
    public int PasswordIterations { get; set; } = 210_000;

    /// <summary>How long a sign-in token lasts.</summary>
    public int SessionDays { get; set; } = 90;

    /// <summary>The highest level number a player can post; by default the highest one progress keeps.</summary>
    public long MaxLevel { get; set; } = Values.MaxLevel;

    /// <summary>Score posts per minute for one player (0 turns the limit off).</summary>
    public int ScorePostsPerMinute { get; set; } = 120;

    /// <summary>The leaderboards there are, by id.</summary>
    public static readonly IReadOnlyList<string> BoardIds = ["leaderboard_zanplo", "leaderboard_levels"];

    public static bool IsBoard(string? board) => board is not null && BoardIds.Contains(board);
}
