using System.Globalization;
using Zanplo.Engine.Diagnostics;
using Zanplo.Engine.Storage;

namespace Zanplo.Engine.Web;

/// <summary>
/// Where the game's outside services are and how they are set up, read from "services.json" in
/// the data folder at start. Every address is checked as it is read (https, or http on this
/// machine; a missing final "/" is added); a bad field is logged and left at its default, a file
/// that cannot be read is logged and every default is used. The game only reads the file: it is
/// the player's, and never written over.
/// </summary>
public sealed class ServiceSettings
{
    public const string FileName = "services.json";
    public const int MaxBytes = 64 * 1024;

    public static readonly IReadOnlyDictionary<string, string> DefaultLeaderboards = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["leaderboard_zanplo"] = "leaderboard_zanplo",
        ["leaderboard_levels"] = "leaderboard_levels",
    };

    private ServiceSettings(ServiceSettingsFile file, Uri? server, Uri? promotion, Uri? download, Uri? store)
    {
        ConfiguredServer = server;
        GameServer = server is null ? ServiceEndpoint.None("no server is configured") : ServiceEndpoint.At(server);
        PromotionServer = promotion is null ? ServiceEndpoint.None("no promotion service is configured") : ServiceEndpoint.At(promotion);
        DownloadPage = download;
        StorePage = store;
        var boards = new Dictionary<string, string>(DefaultLeaderboards, StringComparer.Ordinal);
        foreach (var (name, id) in file.Leaderboards ?? [])
        {
            if (!string.IsNullOrWhiteSpace(id))
                boards[name] = id;
        }
        Leaderboards = boards;
        PublisherIds = new Dictionary<string, string>(file.PublisherIds ?? [], StringComparer.Ordinal);
        Ads = file.Ads ?? new AdsSettings();
    }

    /// <summary>The defaults alone: no server, no promotion service, no pages.</summary>
    public static ServiceSettings Defaults { get; } = new(new ServiceSettingsFile(), null, null, null, null);

    /// <summary>The game server services.json named, if any.</summary>
    public Uri? ConfiguredServer { get; }

    /// <summary>The game's web server (progress and version check). Hosts may set it: the desktop points it at its embedded server.</summary>
    public ServiceEndpoint GameServer { get; set; }

    /// <summary>
    /// The game server is the game's own, one per data folder: its accounts reach no other device,
    /// so the device's own guest is signed in without asking.
    /// </summary>
    public bool GameServerIsOwn { get; set; }

    public ServiceEndpoint PromotionServer { get; set; }

    /// <summary>The https page an update offer opens, or null when none is configured.</summary>
    public Uri? DownloadPage { get; }

    /// <summary>The app store's base address, or null.</summary>
    public Uri? StorePage { get; }

    public IReadOnlyDictionary<string, string> Leaderboards { get; }

    public IReadOnlyDictionary<string, string> PublisherIds { get; }

    public AdsSettings Ads { get; }

    /// <summary>The publisher id of a banner placement, else the "default" one, else empty.</summary>
    public string PublisherId(string placement) =>
        PublisherIds.TryGetValue(placement, out var id) || PublisherIds.TryGetValue("default", out id) ? id : "";

    /// <summary>The runtime's settings: registered by the host, else read from its data folder on first use.</summary>
    public static ServiceSettings Of(Runtime runtime) =>
        runtime.Services.GetOrAdd(runtime, static r => Load(r.Options.DataDirectory, r.Log));

    /// <summary>Reads services.json from the folder; with no folder (tests) or no file, the defaults.</summary>
    public static ServiceSettings Load(string? dataDirectory, Log log)
    {
        if (dataDirectory is null)
            return Defaults;
        var path = Path.Combine(dataDirectory, FileName);
        // Read on the main thread at the start, so it is bounded: addresses and ids fill a few KB.
        var text = SmallFile.ReadText(path, MaxBytes, out var problem);
        if (text is null)
        {
            if (problem is not null)
                log.Error($"{FileName} could not be read ({problem}); the default service settings are used.");
            return Defaults;
        }
        return Parse(text, log);
    }

    /// <summary>Reads the text of a services.json; a bad text gives the defaults, a bad field its default, each logged.</summary>
    public static ServiceSettings Parse(string text, Log log)
    {
        if (!Json.TryRead<ServiceSettingsFile>(text, out var file, log, FileName))
        {
            log.Error($"{FileName}: the default service settings are used.");
            return Defaults;
        }
        var server = Address(file.Server, "server", log);
        var promotion = Address(file.PromotionServer, "promotionServer", log);
        var download = Page(file.DownloadPage, "downloadPage", log);
        var store = Address(file.StorePage, "storePage", log);
        return new ServiceSettings(file with { Ads = BoundedAds(file.Ads, log) }, server, promotion, download, store);
    }

    private static AdsSettings? BoundedAds(AdsSettings? ads, Log log)
    {
        if (ads is null)
            return null;
        if (!ads.IsLoadingInterstitialEnabled)
            log.Error($"{FileName}: ads.isLoadingInterstitialEnabled is off, so the splash screen would never leave; it is kept on.");
        return ads with
        {
            IsLoadingInterstitialEnabled = true,
            VideoFillRate = InRange(ads.VideoFillRate, 0, 1, AdsSettings.DefaultVideoFillRate, "ads.videoFillRate", log),
            VideoLoadSeconds = InRange(ads.VideoLoadSeconds, 0, AdsSettings.MaxVideoLoadSeconds, AdsSettings.DefaultVideoLoadSeconds, "ads.videoLoadSeconds", log),
            VideoSeconds = InRange(ads.VideoSeconds, AdsSettings.MinVideoSeconds, AdsSettings.MaxVideoSeconds, AdsSettings.DefaultVideoSeconds, "ads.videoSeconds", log),
        };
    }

    private static double InRange(double value, double min, double max, double defaultValue, string field, Log log)
    {
        if (value >= min && value <= max)
            return value;
        log.Error(string.Create(CultureInfo.InvariantCulture, $"{FileName}: {field} is {value}, not from {min} to {max}; the default {defaultValue} is used."));
        return defaultValue;
    }

    private static Uri? Address(string? text, string field, Log log)
    {
        if (text is null)
            return null;
        if (WebAddress.TryParseBase(text, out var address, out var whyNot))
            return address;
        log.Error($"{FileName}: {field} is not used: {whyNot}.");
        return null;
    }

    // A page the player's browser opens: https only, whatever the host.
    private static Uri? Page(string? text, string field, Log log)
    {
        if (text is null)
            return null;
        if (Uri.TryCreate(text.Trim(), UriKind.Absolute, out var page) && page.Scheme == Uri.UriSchemeHttps && page.UserInfo.Length == 0)
            return page;
        log.Error($"{FileName}: {field} is not used: it must be an https address.");
        return null;
    }
}
