using Zanplo.Engine;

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

/// <summary>The loading-done notification's handler.</summary>
public delegate void InterstitialDidFinishOrFail();

/// <summary>
/// Every rewarded video the game plays goes through here. One video is always being loaded before
/// anyone asks for it, and each caller hears only about its own showing. A video watched to the end
/// sends <see cref="RewardedAdResult.Finished"/> followed by <see cref="RewardedAdResult.Skipped"/>,
/// which is why a reward must hang on Finished and nothing else. The splash screen's
/// loading-done notification lives here too.
/// </summary>
/// <remarks>
/// Each show is tracked by the video it showed: events from an older or replaced video reach
/// nobody, Finished comes at most once, and a show while one is showing is refused. A failed
/// load is tried again after a growing pause (and at the next show attempt), so one bad load
/// never leaves the player without a video for the rest of the run.
/// </remarks>
public sealed class AdsManager
{
    public const string NotShownMessage = "don't know why";
    public const string AlreadyShowingMessage = "a video is already showing";

    /// <summary>Pauses before the retries of a failed load, in real seconds; the last one repeats.</summary>
    public static readonly double[] RetryDelays = [2, 4, 8, 16, 32, 60];

    private static readonly Lock s_padlock = new();

    private readonly Runtime _runtime;
    private readonly IRewardedVideoAds _ads;
    private readonly List<InterstitialDidFinishOrFail> _loadingDone = [];
    private bool _isLoadingInterstitial;
    private bool _shouldRequestRewarded;
    private IRewardedVideo? _rewardedAd;
    private ShowTicket? _showing;
    private int _failedLoads;
    private int _retryGeneration;

    private AdsManager(Runtime runtime, IRewardedVideoAds ads)
    {
        _runtime = runtime;
        _ads = ads;
        if (AdsManagerSettings.Instance.IsAdServiceEnabled)
            _ads.Initialize(static () => { });
    }

    /// <summary>
    /// The manager of the current runtime, made on first use; it lives as long as the runtime.
    /// It uses the runtime's registered <see cref="IRewardedVideoAds"/>, else the game's own videos.
    /// </summary>
    public static AdsManager Instance
    {
        get
        {
            var runtime = Runtime.Current;
            lock (s_padlock)
                return runtime.Services.GetOrAdd(runtime, static r => new AdsManager(r, IRewardedVideoAds.Of(r) ?? new HouseRewardedVideos(r)));
        }
    }

    /// <summary>The handler of the video shown last.</summary>
    public RewardedAdEvent? OnRewardedAdDidFinish { get; private set; }

    /// <summary>True when a video is loaded and ready to show.</summary>
    public bool IsRewardedAdAvailable => _rewardedAd is not null && _showing is null && _rewardedAd.IsLoaded();

    /// <summary>True while a video is on screen.</summary>
    public bool IsShowing => _showing is not null;

    /// <summary>True once a video was asked for.</summary>
    public bool HasRequested => _rewardedAd is not null;

    /// <summary>How many video loads were started.</summary>
    public int RewardedRequests { get; private set; }

    /// <summary>
    /// The loading-done notification: a handler added after <see cref="StartFetchingAds"/> made it
    /// pending runs at once, with every other handler on the list, exactly once per process.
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
            foreach (var handler in _loadingDone.ToArray())
                handler();
        }
        remove => _loadingDone.Remove(value);
    }

    /// <summary>Called by the splash screen: makes the loading-done notification pending when its switch is on.</summary>
    public void StartFetchingAds()
    {
        if (AdsManagerSettings.Instance.IsLoadingInterstitialEnabled)
            _isLoadingInterstitial = true;
    }

    /// <summary>Starts loading the next video, replacing the one held; never the one on screen.</summary>
    public void RequestRewardedAd()
    {
        var settings = AdsManagerSettings.Instance;
        if (!settings.IsRewardedAdEnabled)
            return;
        if (_showing is not null)
            return; // its close loads the next one
        _shouldRequestRewarded = false;
        if (_rewardedAd is not null)
            Unsubscribe(_rewardedAd);
        var ad = _ads.CreateRewardedAd(settings.RewardedAdId);
        _rewardedAd = ad;
        RewardedRequests++;
        ad.OnAdLoaded += HandleRewardedAdLoaded;
        ad.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        ad.OnAdOpening += HandleRewardedAdOpening;
        ad.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        ad.OnUserEarnedReward += HandleUserEarnedReward;
        ad.OnAdClosed += HandleRewardedAdClosed;
        ad.LoadAd();
    }

    /// <summary>Loads again now when the last load failed; the failed screen calls it when it opens.</summary>
    public void RetryIfFailed()
    {
        if (_shouldRequestRewarded)
            RequestRewardedAd();
    }

    /// <summary>Shows the loaded video, or reports Failed before returning when none can be shown.</summary>
    public void ShowRewardedAd(RewardedAdEvent rewardedAdEvent)
    {
        ArgumentNullException.ThrowIfNull(rewardedAdEvent);
        if (_showing is not null)
        {
            rewardedAdEvent(RewardedAdResult.Failed, AlreadyShowingMessage);
            return;
        }
        if (_rewardedAd is { } ad && ad.IsLoaded() && _runtime.Platform.HasFocus)
        {
            OnRewardedAdDidFinish = rewardedAdEvent;
            _showing = new ShowTicket(ad, rewardedAdEvent);
            ad.Show();
            return;
        }
        if (_shouldRequestRewarded)
            RequestRewardedAd();
        rewardedAdEvent(RewardedAdResult.Failed, NotShownMessage);
    }

    public void HandleRewardedAdLoaded(object? sender, EventArgs args)
    {
        if (!ReferenceEquals(sender, _rewardedAd))
            return;
        _failedLoads = 0;
        _runtime.Log.Info("HandleRewardedAdLoaded event received");
    }

    public void HandleRewardedAdFailedToLoad(object? sender, EventArgs args)
    {
        if (!ReferenceEquals(sender, _rewardedAd))
            return;
        _shouldRequestRewarded = true;
        var delay = RetryDelays[Math.Min(_failedLoads, RetryDelays.Length - 1)];
        _failedLoads++;
        var why = args is RewardedVideoErrorEventArgs e ? e.Message : "unknown";
        _runtime.Log.Info($"HandleRewardedAdFailedToLoad event received: {why}; trying again in {delay:0} s");
        // A newer load (a show attempt, the failed screen) makes this retry moot.
        var generation = ++_retryGeneration;
        RealTimeAlarms.Of(_runtime).After(delay, () =>
        {
            if (generation == _retryGeneration && _shouldRequestRewarded)
                RequestRewardedAd();
        });
    }

    public void HandleRewardedAdOpening(object? sender, EventArgs args)
    {
        if (ShowOf(sender) is null)
            return;
        _runtime.Log.Info("HandleRewardedAdOpening event received");
    }

    public void HandleRewardedAdFailedToShow(object? sender, EventArgs args)
    {
        if (ShowOf(sender) is not { } show)
            return;
        _showing = null;
        show.Handler(RewardedAdResult.Failed, "");
    }

    public void HandleUserEarnedReward(object? sender, EventArgs args)
    {
        if (ShowOf(sender) is not { } show || show.Finished)
            return;
        show.Finished = true;
        show.Handler(RewardedAdResult.Finished, "");
    }

    public void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        if (ShowOf(sender) is not { } show)
            return;
        _showing = null;
        show.Handler(RewardedAdResult.Skipped, "");
        RequestRewardedAd();
    }

    // The show in progress, when the event comes from its video; anything else is stale.
    private ShowTicket? ShowOf(object? sender) =>
        _showing is { } show && ReferenceEquals(sender, show.Video) ? show : null;

    private void Unsubscribe(IRewardedVideo ad)
    {
        ad.OnAdLoaded -= HandleRewardedAdLoaded;
        ad.OnAdFailedToLoad -= HandleRewardedAdFailedToLoad;
        ad.OnAdOpening -= HandleRewardedAdOpening;
        ad.OnAdFailedToShow -= HandleRewardedAdFailedToShow;
        ad.OnUserEarnedReward -= HandleUserEarnedReward;
        ad.OnAdClosed -= HandleRewardedAdClosed;
    }

    private sealed class ShowTicket(IRewardedVideo video, RewardedAdEvent handler)
    {
        public IRewardedVideo Video { get; } = video;
        public RewardedAdEvent Handler { get; } = handler;
        public bool Finished { get; set; }
    }
}
