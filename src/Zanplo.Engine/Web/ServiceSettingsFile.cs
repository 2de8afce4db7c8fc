using System.Text.Json.Serialization;

namespace Zanplo.Engine.Web;

/// <summary>The shape of services.json, as a player or a build writes it; every field may be left out.</summary>
public sealed record ServiceSettingsFile
{
    /// <summary>The game's web server: progress and version check. Left out, the desktop runs its own on this machine.</summary>
    [JsonPropertyName("server")]
    public string? Server { get; init; }

    /// <summary>The promotion service's base address.</summary>
    [JsonPropertyName("promotionServer")]
    public string? PromotionServer { get; init; }

    /// <summary>The page an update offer opens (https).</summary>
    [JsonPropertyName("downloadPage")]
    public string? DownloadPage { get; init; }

    /// <summary>The app store's address; its app-details page is this plus "store/apps/details?id=…".</summary>
    [JsonPropertyName("storePage")]
    public string? StorePage { get; init; }

    /// <summary>The game service's leaderboard ids by the game's names ("leaderboard_zanplo", "leaderboard_levels").</summary>
    [JsonPropertyName("leaderboards")]
    public Dictionary<string, string>? Leaderboards { get; init; }

    /// <summary>The promotion service's publisher id by banner placement ("MainMenu", "Pause", "LevelFinish", "Exit"), or "default".</summary>
    [JsonPropertyName("publisherIds")]
    public Dictionary<string, string>? PublisherIds { get; init; }

    [JsonPropertyName("ads")]
    public AdsSettings? Ads { get; init; }
}

/// <summary>The advertising settings: the ads service's ids and switches.</summary>
public sealed record AdsSettings
{
    public const double DefaultVideoFillRate = 1;
    public const double DefaultVideoLoadSeconds = 1;
    public const double MaxVideoLoadSeconds = 60;
    public const double DefaultVideoSeconds = 15;
    public const double MinVideoSeconds = 1;
    public const double MaxVideoSeconds = 120;

    /// <summary>Use the ads service's published test ids in place of the configured ones.</summary>
    [JsonPropertyName("isTestModeEnabled")]
    public bool IsTestModeEnabled { get; init; }

    /// <summary>Start the ads service when the advertising manager is made.</summary>
    [JsonPropertyName("isAdServiceEnabled")]
    public bool IsAdServiceEnabled { get; init; }

    [JsonPropertyName("adServiceAndroidAppId")]
    public string AdServiceAndroidAppId { get; init; } = "";

    [JsonPropertyName("adServiceIOSAppId")]
    public string AdServiceIOSAppId { get; init; } = "";

    /// <summary>Must stay on: the splash screen leaves when the loading-done notification fires.</summary>
    [JsonPropertyName("isLoadingInterstitialEnabled")]
    public bool IsLoadingInterstitialEnabled { get; init; } = true;

    [JsonPropertyName("isRewardedEnabled")]
    public bool IsRewardedAdEnabled { get; init; } = true;

    [JsonPropertyName("rewardedAdId")]
    public string RewardedAdId { get; init; } = "";

    [JsonPropertyName("delayAppMeasurementInit")]
    public bool DelayAppMeasurementInit { get; init; }

    /// <summary>The built-in video layer: the share of loads that find a video (0 to 1).</summary>
    [JsonPropertyName("videoFillRate")]
    public double VideoFillRate { get; init; } = DefaultVideoFillRate;

    /// <summary>The built-in video layer: every show of a loaded video fails.</summary>
    [JsonPropertyName("videoFailsToShow")]
    public bool VideoFailsToShow { get; init; }

    /// <summary>The built-in video layer: real seconds a load takes (0 to 60).</summary>
    [JsonPropertyName("videoLoadSeconds")]
    public double VideoLoadSeconds { get; init; } = DefaultVideoLoadSeconds;

    /// <summary>The built-in video layer: real seconds a video runs before the reward (1 to 120).</summary>
    [JsonPropertyName("videoSeconds")]
    public double VideoSeconds { get; init; } = DefaultVideoSeconds;
}
