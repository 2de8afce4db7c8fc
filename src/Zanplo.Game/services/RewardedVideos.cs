using Zanplo.Engine;

namespace Zanplo.Game.Services;

/// <summary>Why a rewarded video failed to load or to show.</summary>
public sealed class RewardedVideoErrorEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>The rewarded-video service as the advertising manager sees it.</summary>
public interface IRewardedVideoAds
{
    /// <summary>Starts the service; <paramref name="initialised"/> runs on the main thread when it is ready.</summary>
    void Initialize(Action initialised);

    /// <summary>A new video for an ad unit, not loaded yet.</summary>
    IRewardedVideo CreateRewardedAd(string adUnitId);
}

/// <summary>One rewarded video: loaded once, shown at most once. Every event comes on the main thread, with the video as sender.</summary>
public interface IRewardedVideo
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<RewardedVideoErrorEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<RewardedVideoErrorEventArgs>? OnAdFailedToShow;
    event EventHandler<EventArgs>? OnUserEarnedReward;
    event EventHandler<EventArgs>? OnAdClosed;

    /// <summary>Starts loading with a default request; the outcome comes as loaded or failed to load.</summary>
    void LoadAd();

    bool IsLoaded();

    /// <summary>Shows the loaded video over the game; the outcome comes as opening, earned, closed, or failed to show.</summary>
    void Show();
}

/// <summary>
/// Calls actions after a number of real seconds, on the main thread, checked once a frame. Real
/// time, not game time: a video pauses the game clock, and a retry must not wait on a paused game.
/// </summary>
public sealed class RealTimeAlarms : IRuntimeSystem
{
    private readonly List<(double Due, Action Action)> _alarms = [];
    private readonly List<Action> _due = [];
    private double _now;

    /// <summary>The runtime's alarms, installed on first use.</summary>
    public static RealTimeAlarms Of(Runtime runtime) =>
        runtime.GetSystem<RealTimeAlarms>() ?? runtime.AddSystem(new RealTimeAlarms { _now = runtime.Clock.RealTime });

    public int Pending => _alarms.Count;

    public void After(double seconds, Action action) => _alarms.Add((_now + Math.Max(0, seconds), action));

    public void BeforeUpdate(Runtime runtime)
    {
        _now = runtime.Clock.RealTime;
        if (_alarms.Count == 0)
            return;
        for (var i = _alarms.Count - 1; i >= 0; i--)
        {
            if (_alarms[i].Due <= _now + 1e-9)
            {
                _due.Add(_alarms[i].Action);
                _alarms.RemoveAt(i);
            }
        }
        // Earliest added first, and an alarm may set another one.
        for (var i = _due.Count - 1; i >= 0; i--)
        {
            try
            {
                _due[i]();
            }
            catch (Exception e)
            {
                runtime.Log.Error($"A timed call failed: {e}");
            }
        }
        _due.Clear();
    }

    public void AfterUpdate(Runtime runtime)
    {
    }
}

/// <summary>
/// The game's own rewarded videos: a load succeeds with the settings' fill rate after the
/// settings' load time, and a show opens <see cref="RewardedVideoOverlay"/> over the game. The
/// settings make every path reachable (no fill, a failing show), so the manager above it can be
/// driven through each of them. The test ad unit always fills.
/// </summary>
public sealed class HouseRewardedVideos(Runtime runtime) : IRewardedVideoAds
{
    private readonly Random _fill = new(runtime.Options.Seed ?? Environment.TickCount);

    public Runtime Runtime { get; } = runtime;

    /// <summary>The video that is showing now, if any.</summary>
    public HouseRewardedVideo? Showing { get; internal set; }

    public int Created { get; private set; }

    public void Initialize(Action initialised) => RealTimeAlarms.Of(Runtime).After(0, initialised);

    public IRewardedVideo CreateRewardedAd(string adUnitId)
    {
        Created++;
        return new HouseRewardedVideo(this, adUnitId);
    }

    internal bool Fills(string adUnitId)
    {
        if (adUnitId == AdsManagerSettings.TestRewardedAdId)
            return true;
        var rate = AdsManagerSettings.Instance.VideoFillRate;
        return rate >= 1 || (rate > 0 && _fill.NextDouble() < rate);
    }
}

/// <summary>One video of <see cref="HouseRewardedVideos"/>.</summary>
public sealed class HouseRewardedVideo : IRewardedVideo
{
    private readonly HouseRewardedVideos _owner;
    private State _state;

    internal HouseRewardedVideo(HouseRewardedVideos owner, string adUnitId)
    {
        _owner = owner;
        AdUnitId = adUnitId;
    }

    private enum State
    {
        New,
        Loading,
        Loaded,
        FailedToLoad,
        Showing,
        Done,
    }

    public string AdUnitId { get; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<RewardedVideoErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<RewardedVideoErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<EventArgs>? OnUserEarnedReward;
    public event EventHandler<EventArgs>? OnAdClosed;

    public void LoadAd()
    {
        if (_state != State.New)
            return;
        _state = State.Loading;
        var settings = AdsManagerSettings.Instance;
        RealTimeAlarms.Of(_owner.Runtime).After(Math.Clamp(settings.VideoLoadSeconds, 0, 60), () =>
        {
            if (_owner.Fills(AdUnitId))
            {
                _state = State.Loaded;
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            }
            else
            {
                _state = State.FailedToLoad;
                OnAdFailedToLoad?.Invoke(this, new RewardedVideoErrorEventArgs("no video to show"));
            }
        });
    }

    public bool IsLoaded() => _state == State.Loaded;

    public void Show()
    {
        if (_state != State.Loaded)
        {
            OnAdFailedToShow?.Invoke(this, new RewardedVideoErrorEventArgs("the video is not loaded"));
            return;
        }
        var settings = AdsManagerSettings.Instance;
        if (settings.VideoFailsToShow || _owner.Showing is not null)
        {
            OnAdFailedToShow?.Invoke(this, new RewardedVideoErrorEventArgs("the video could not be shown"));
            return;
        }
        _state = State.Showing;
        _owner.Showing = this;
        RewardedVideoOverlay.Open(_owner.Runtime, this, (float)Math.Clamp(settings.VideoSeconds, 1, 120));
    }

    internal void ReportOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);

    internal void ReportEarned() => OnUserEarnedReward?.Invoke(this, EventArgs.Empty);

    internal void ReportClosed()
    {
        if (_state != State.Showing)
            return;
        _state = State.Done;
        if (_owner.Showing == this)
            _owner.Showing = null;
        OnAdClosed?.Invoke(this, EventArgs.Empty);
    }
}
