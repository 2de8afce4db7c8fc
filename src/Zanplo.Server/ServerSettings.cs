using Zanplo.Server.Security;
using Zanplo.Server.Storage;

namespace Zanplo.Server;

/// <summary>The server's settings: the "Zanplo" section of its configuration, or built from <see cref="CompanionServerOptions"/>.</summary>
internal sealed class ServerSettings
{
    public const string Section = "Zanplo";
    public const string GamePackage = "com.zanplo.game";

    public string SqlitePath { get; set; } = "zanplo-server.db";
    public string? PostgresConnectionString { get; set; }
    public Dictionary<string, string> Versions { get; set; } = new(StringComparer.Ordinal) { [GamePackage] = "1.0.0" };
    public LimitSettings Limits { get; set; } = new();
    public GameServiceSettings GameServices { get; set; } = new();

    /// <summary>The server's clock (sign-in expiry, score times); tests give a manual one.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Longest query string accepted, in characters, the leading "?" included.</summary>
    public int MaxQueryLength { get; set; } = 2048;

    /// <summary>Largest request body accepted, in bytes.</summary>
    public int MaxBodyBytes { get; set; } = 4096;

    /// <summary>Rewarded-video creatives the server offers; none by default.</summary>
    public List<RewardedCreative> RewardedCreatives { get; set; } = [];

    public bool UsesPostgres => !string.IsNullOrWhiteSpace(PostgresConnectionString);

    /// <summary>Opens the configured store: PostgreSQL when a connection string is set, else the SQLite file.</summary>
    public IServerStore OpenStore() => UsesPostgres
        ? new PostgresServerStore(PostgresConnectionString!)
        : new SqliteServerStore(SqlitePath);

    public static ServerSettings From(CompanionServerOptions options)
    {
        var settings = new ServerSettings { PostgresConnectionString = options.PostgresConnectionString };
        if (options.SqlitePath is not null)
            settings.SqlitePath = options.SqlitePath;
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
        return settings;
    }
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
