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

    /// <summary>Longest query string accepted, in characters, the leading "?" included.</summary>
    public int MaxQueryLength { get; set; } = 2048;

    /// <summary>Largest request body accepted, in bytes.</summary>
    public int MaxBodyBytes { get; set; } = 4096;

    public bool UsesPostgres => !string.IsNullOrWhiteSpace(PostgresConnectionString);

    public static ServerSettings From(CompanionServerOptions options)
    {
        var settings = new ServerSettings { PostgresConnectionString = options.PostgresConnectionString };
        if (options.SqlitePath is not null)
            settings.SqlitePath = options.SqlitePath;
        if (options.PerAddressPerMinute is int perAddress)
            settings.Limits.PerAddressPerMinute = perAddress;
        if (options.PerPlayerPerMinute is int perPlayer)
            settings.Limits.PerPlayerPerMinute = perPlayer;
        if (options.DevicePerAddressPerMinute is int device)
            settings.Limits.DevicePerAddressPerMinute = device;
        if (options.Versions is not null)
            settings.Versions = new Dictionary<string, string>(options.Versions, StringComparer.Ordinal);
        return settings;
    }
}

/// <summary>Rate limits, generous by default so that one game and the tests are never throttled.</summary>
internal sealed class LimitSettings
{
    public int PerAddressPerMinute { get; set; } = 6000;
    public int PerPlayerPerMinute { get; set; } = 600;
    public int DevicePerAddressPerMinute { get; set; } = 60;
}
