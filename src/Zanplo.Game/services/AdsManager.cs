using Zanplo.Engine;
using Zanplo.Engine.Web;

namespace Zanplo.Game.Services;

/// <summary>The outcome of a rewarded video.</summary>
public enum RewardedAdResult
{
    Finished = 0,
    Failed = 1,
    Skipped = 2,
    Unknown = 3,
}

/// <summary>Receives the outcome of a rewarded video; the message is informative only.</summary>
public delegate void RewardedAdEvent(RewardedAdResult result, string message);

/// <summary>Told that the advertising start-up phase is over, so that the splash screen may go on.</summary>
public delegate void InterstitialDidFinishOrFail();

/// <summary>
/// The single point through which the game shows rewarded videos. A watched video reports
/// <see cref="RewardedAdResult.Finished"/> and then <see cref="RewardedAdResult.Skipped"/>, so
/// callers grant rewards on Finished alone. Until a video is loaded every show fails at once.
/// </summary>
public sealed class AdsManager
{
    private static readonly Lock s_padlock = new();

    private readonly List<InterstitialDidFinishOrFail> _loadingDone = [];
    private readonly AdsManagerSettings _settings;
    private bool _isLoadingInterstitial;

    private AdsManager(AdsManagerSettings settings)
    {
        _settings = settings;
    }

    /// <summary>The manager of the current runtime, made on first use; it lives as long as the runtime.</summary>
    public static AdsManager Instance
    {
        get
        {
            var services = Runtime.Current.Services;
            lock (s_padlock)
                return services.GetOrAdd(static () => new AdsManager(AdsManagerSettings.Instance));
        }
    }

    /// <summary>
    /// The loading-done notification. A handler added while the notification is pending runs at
    /// once, inside the add, with every other handler of the list; it fires at most once per
    /// manager. Handlers run on the main thread, on which handlers are added.
    /// </summary>
    public event InterstitialDidFinishOrFail OnLoadingInterstitialDidFinishOrFail
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            _loadingDone.Add(value);
            if (!_isLoadingInterstitial)
                return;
            _isLoadingInterstitial = false;
            // A copy, so that a handler that removes itself does not disturb the others.
            foreach (var handler in _loadingDone.ToArray())
                handler();
        }
        remove => _loadingDone.Remove(value);
    }

    /// <summary>The handler of the video shown last.</summary>
    public RewardedAdEvent? OnRewardedAdDidFinish { get; private set; }

    /// <summary>No advertising service is wired into the desktop build yet, so no video is ever loaded.</summary>
    public bool IsRewardedAdAvailable => false;

    /// <summary>How many loads of a rewarded video were asked for; the desktop build has no service to ask.</summary>
    public int RewardedRequests { get; private set; }

    /// <summary>Begins the start-up phase: with loading notifications switched on, the notification becomes pending.</summary>
    public void StartFetchingAds()
    {
        if (_settings.IsLoadingInterstitialEnabled)
            _isLoadingInterstitial = true;
    }

    /// <summary>Starts loading the next rewarded video, when rewarded video is switched on.</summary>
    public void RequestRewardedAd()
    {
        if (!_settings.IsRewardedAdEnabled)
            return;
        RewardedRequests++;
    }

    /// <summary>Shows the loaded video, or reports Failed before returning when none can be shown.</summary>
    public void ShowRewardedAd(RewardedAdEvent rewardedAdEvent)
    {
        ArgumentNullException.ThrowIfNull(rewardedAdEvent);
        rewardedAdEvent(RewardedAdResult.Failed, "don't know why");
    }
}

/// <summary>
/// The advertising switches the manager works with, taken from the service settings' "ads" when
/// first asked for. The shipped values let the loading-done notification fire.
/// </summary>
public sealed class AdsManagerSettings
{
    public static AdsManagerSettings Instance
    {
        get
        {
            var runtime = Runtime.Current;
            return runtime.Services.GetOrAdd(() =>
            {
                var ads = ServiceSettings.Of(runtime).Ads;
                return new AdsManagerSettings
                {
                    IsAdServiceEnabled = ads.IsAdServiceEnabled,
                    IsLoadingInterstitialEnabled = ads.IsLoadingInterstitialEnabled,
                    IsRewardedAdEnabled = ads.IsRewardedAdEnabled,
                };
            });
        }
    }

    public bool IsAdServiceEnabled { get; set; }

    public bool IsLoadingInterstitialEnabled { get; set; } = true;

    public bool IsRewardedAdEnabled { get; set; } = true;
}
