using Zanplo.Engine;
using Zanplo.Engine.Web;

namespace Zanplo.Game.Services;

/// <summary>
/// The advertising settings resource "AdsManagerSettings": ad unit and application ids and the
/// switches, read from the "ads" object of services.json once per runtime. In test mode the id
/// properties give the test ids, which the built-in video layer always fills.
/// </summary>
public sealed class AdsManagerSettings
{
    public const string ResourceName = "AdsManagerSettings";
    public const string TestRewardedAdId = "zanplo-test-rewarded";
    public const string TestAppId = "zanplo-test-app";

    private string _adServiceAndroidAppId = "";
    private string _adServiceIOSAppId = "";
    private string _rewardedAdId = "";

    public bool IsTestModeEnabled { get; set; }

    public bool IsAdServiceEnabled { get; set; }

    public string AdServiceAndroidAppId
    {
        get => IsTestModeEnabled ? TestAppId : _adServiceAndroidAppId;
        set => _adServiceAndroidAppId = value ?? "";
    }

    public string AdServiceIOSAppId
    {
        get => IsTestModeEnabled ? TestAppId : _adServiceIOSAppId;
        set => _adServiceIOSAppId = value ?? "";
    }

    public bool IsLoadingInterstitialEnabled { get; set; } = true;

    public bool IsRewardedAdEnabled { get; set; } = true;

    public string RewardedAdId
    {
        get => IsTestModeEnabled ? TestRewardedAdId : _rewardedAdId;
        set => _rewardedAdId = value ?? "";
    }

    public bool DelayAppMeasurementInit { get; set; }

    /// <summary>The built-in video layer's fill rate, 0 to 1.</summary>
    public double VideoFillRate { get; set; } = 1;

    /// <summary>The built-in video layer fails every show.</summary>
    public bool VideoFailsToShow { get; set; }

    /// <summary>Real seconds a load of the built-in layer takes.</summary>
    public double VideoLoadSeconds { get; set; } = 1;

    /// <summary>Real seconds the built-in video runs before its reward.</summary>
    public double VideoSeconds { get; set; } = 15;

    /// <summary>The current runtime's settings, read from its service settings on first use.</summary>
    public static AdsManagerSettings Instance
    {
        get
        {
            var runtime = Runtime.Current;
            return runtime.Services.GetOrAdd(runtime, static r => From(ServiceSettings.Of(r).Ads));
        }
    }

    public static AdsManagerSettings From(AdsSettings ads) => new()
    {
        IsTestModeEnabled = ads.IsTestModeEnabled,
        IsAdServiceEnabled = ads.IsAdServiceEnabled,
        AdServiceAndroidAppId = ads.AdServiceAndroidAppId,
        AdServiceIOSAppId = ads.AdServiceIOSAppId,
        IsLoadingInterstitialEnabled = ads.IsLoadingInterstitialEnabled,
        IsRewardedAdEnabled = ads.IsRewardedAdEnabled,
        RewardedAdId = ads.RewardedAdId,
        DelayAppMeasurementInit = ads.DelayAppMeasurementInit,
        VideoFillRate = double.IsFinite(ads.VideoFillRate) ? Math.Clamp(ads.VideoFillRate, 0, 1) : AdsSettings.DefaultVideoFillRate,
        VideoFailsToShow = ads.VideoFailsToShow,
        VideoLoadSeconds = double.IsFinite(ads.VideoLoadSeconds)
            ? Math.Clamp(ads.VideoLoadSeconds, 0, AdsSettings.MaxVideoLoadSeconds) : AdsSettings.DefaultVideoLoadSeconds,
        VideoSeconds = double.IsFinite(ads.VideoSeconds)
            ? Math.Clamp(ads.VideoSeconds, AdsSettings.MinVideoSeconds, AdsSettings.MaxVideoSeconds) : AdsSettings.DefaultVideoSeconds,
    };
}
