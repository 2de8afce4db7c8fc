using System.Text.Json;
using Quorvo;
using Zanplo.Engine;
using Zanplo.Engine.Pictures;
using Zanplo.Engine.Web;

namespace Zanplo.Game.Services;

/// <summary>Why a rewarded video failed to load or to show.</summary>
public sealed class RewardedVideoErrorEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>The rewarded-video service as the advertising manager sees it.</summary>
public interface IRewardedVideoAds
{
    /// <summary>The video service a host or a test registered, or null: the game then shows its own videos.</summary>
    static IRewardedVideoAds? Of(Runtime runtime) => runtime.Services.Get<IRewardedVideoAds>();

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
        // The manager holds one video at a time: the one it replaces is never shown.
        _latest?.Discard();
        _latest = new HouseRewardedVideo(this, adUnitId);
        return _latest;
    }

    private HouseRewardedVideo? _latest;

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
        RealTimeAlarms.Of(_owner.Runtime).After(Math.Clamp(settings.VideoLoadSeconds, 0, AdsSettings.MaxVideoLoadSeconds), () =>
        {
            if (!_owner.Fills(AdUnitId))
            {
                _state = State.FailedToLoad;
                OnAdFailedToLoad?.Invoke(this, new RewardedVideoErrorEventArgs("no video to show"));
                return;
            }
            // The game server may offer a creative of its own; without one the built-in trailer plays.
            RewardedCreatives.Fetch(_owner.Runtime, creative =>
            {
                if (_state != State.Loading)
                {
                    creative?.Picture.Release();
                    return;
                }
                Creative = creative;
                _state = State.Loaded;
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            });
        });
    }

    /// <summary>The server's creative this video shows, or null for the built-in trailer.</summary>
    public RewardedCreative? Creative { get; private set; }

    /// <summary>A video that will not be shown lets go of its creative's picture.</summary>
    internal void Discard()
    {
        if (_state is State.Showing)
            return;
        _state = State.Done;
        ReleaseCreative();
    }

    private void ReleaseCreative()
    {
        Creative?.Picture.Release();
        Creative = null;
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
        var seconds = Creative?.Seconds ?? settings.VideoSeconds;
        RewardedVideoOverlay.Open(_owner.Runtime, this, (float)Math.Clamp(seconds, 1, 120), Creative);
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
        ReleaseCreative();
        OnAdClosed?.Invoke(this, EventArgs.Empty);
    }
}

/// <summary>A creative of the game server: its decoded picture, its https link (or none) and its length.</summary>
public sealed record RewardedCreative(RuntimePicture Picture, string? Link, double Seconds);

/// <summary>
/// Asks the game server for its rewarded-video creatives ("api/rewarded/creatives") and decodes the
/// first one's picture. Any failure (no server, no creative, a bad reply, a picture over the
/// limits) gives null, and the built-in trailer plays.
/// </summary>
public static class RewardedCreatives
{
    public const string ListPath = "api/rewarded/creatives";
    private const int MaxListBytes = 8 * 1024;

    public static void Fetch(Runtime runtime, Action<RewardedCreative?> done)
    {
        var server = ServiceSettings.Of(runtime).GameServer;
        if (server.Address is null && !server.IsPending)
        {
            done(null);
            return;
        }
        var list = WebRequest.Get(server, ListPath);
        list.MaxBytes = MaxListBytes;
        WebClient.Of(runtime).Send(list, _ =>
        {
            if (list.Response is not { IsSuccess: true } reply || Read(reply.Text) is not { } entry
                || PromotionLimits.PictureAddress(server.Address, entry.Picture) is not { } address)
            {
                done(null);
                return;
            }
            var picture = WebRequest.Get(address.AbsoluteUri);
            picture.MaxBytes = PictureLimits.Default.MaxInputBytes;
            WebClient.Of(runtime).Send(picture, _ =>
            {
                if (picture.Response is not { IsSuccess: true } bytes)
                {
                    done(null);
                    return;
                }
                var decoding = PictureLibrary.Of(runtime).DecodeAsync(bytes.Bytes);
                WhenDone(RealTimeAlarms.Of(runtime), decoding, () =>
                    done(decoding.Result?.Picture is { } decoded ? new RewardedCreative(decoded, entry.Link, entry.Seconds) : null));
            });
        });
    }

    // Looks once a frame, on the main thread, until the decoding is in.
    private static void WhenDone(RealTimeAlarms alarms, PictureDecoding decoding, Action then)
    {
        if (decoding.IsDone)
            then();
        else
            alarms.After(0, () => WhenDone(alarms, decoding, then));
    }

    internal sealed record Entry(string Picture, string? Link, double Seconds);

    /// <summary>The first creative of a list reply, or null for anything that is not one.</summary>
    internal static Entry? Read(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("creatives", out var creatives)
                || creatives.ValueKind != JsonValueKind.Array || creatives.GetArrayLength() == 0)
            {
                return null;
            }
            var first = creatives[0];
            if (first.ValueKind != JsonValueKind.Object
                || !first.TryGetProperty("picture", out var picture) || picture.ValueKind != JsonValueKind.String)
            {
                return null;
            }
            var link = first.TryGetProperty("link", out var l) && l.ValueKind == JsonValueKind.String ? l.GetString() : null;
            var seconds = first.TryGetProperty("seconds", out var s) && s.TryGetDouble(out var value) && double.IsFinite(value) ? Math.Clamp(value, 5, 60) : 15;
            return new Entry(picture.GetString()!, PromotionLimits.IsSafeLink(link) ? link : null, seconds);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
