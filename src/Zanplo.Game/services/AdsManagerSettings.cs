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

    private bool _isTestModeEnabled;
    private bool _isAdServiceEnabled;
    private string _adServiceAndroidAppId = "";
    private string _adServiceIOSAppId = "";
    private bool _isLoadingInterstitialEnabled = true;
    private bool _isRewardedEnabled = true;
    private string _rewardedAdId = "";
    private bool _delayAppMeasurementInit;

    public bool IsTestModeEnabled { get => _isTestModeEnabled; set => _isTestModeEnabled = value; }

    public bool IsAdServiceEnabled { get => _isAdServiceEnabled; set => _isAdServiceEnabled = value; }

    public string AdServiceAndroidAppId
    {
        get => _isTestModeEnabled ? TestAppId : _adServiceAndroidAppId;
        set => _adServiceAndroidAppId = value ?? "";
    }

    public string AdServiceIOSAppId
    {
        get => _isTestModeEnabled ? TestAppId : _adServiceIOSAppId;
        set => _adServiceIOSAppId = value ?? "";
    }

    public bool IsLoadingInterstitialEnabled { get => _isLoadingInterstitialEnabled; set => _isLoadingInterstitialEnabled = value; }

    public bool IsRewardedAdEnabled { get => _isRewardedEnabled; set => _isRewardedEnabled = value; }

    public string RewardedAdId
    {
        get => _isTestModeEnabled ? TestRewardedAdId : _rewardedAdId;
        set => _rewardedAdId = value ?? "";
    }

    public bool DelayAppMeasurementInit { get => _delayAppMeasurementInit; set => _delayAppMeasurementInit = value; }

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
        VideoFillRate = double.IsFinite(ads.VideoFillRate) ? Math.Clamp(ads.VideoFillRate, 0, 1) : 1,
        VideoFailsToShow = ads.VideoFailsToShow,
        VideoLoadSeconds = double.IsFinite(ads.VideoLoadSeconds) ? Math.Clamp(ads.VideoLoadSeconds, 0, 60) : 1,
        VideoSeconds = double.IsFinite(ads.VideoSeconds) ? Math.Clamp(ads.VideoSeconds, 1, 120) : 15,
    };
}
