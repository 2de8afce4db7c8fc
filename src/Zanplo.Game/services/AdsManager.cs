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

/// <summary>
/// The single point through which the game shows rewarded videos. A watched video reports
/// <see cref="RewardedAdResult.Finished"/> and then <see cref="RewardedAdResult.Skipped"/>, so
/// callers grant rewards on Finished alone. Until a video is loaded every show fails at once.
/// </summary>
public sealed class AdsManager
{
    private static readonly Lock s_padlock = new();

    private AdsManager()
    {
    }

    /// <summary>The manager of the current runtime, made on first use; it lives as long as the runtime.</summary>
    public static AdsManager Instance
    {
        get
        {
            var services = Runtime.Current.Services;
            lock (s_padlock)
                return services.GetOrAdd(static () => new AdsManager());
        }
    }

    /// <summary>The handler of the video shown last.</summary>
    public RewardedAdEvent? OnRewardedAdDidFinish { get; private set; }

    /// <summary>No advertising service is wired into the desktop build yet, so no video is ever loaded.</summary>
    public bool IsRewardedAdAvailable => false;

    /// <summary>Shows the loaded video, or reports Failed before returning when none can be shown.</summary>
    public void ShowRewardedAd(RewardedAdEvent rewardedAdEvent)
    {
        ArgumentNullException.ThrowIfNull(rewardedAdEvent);
        rewardedAdEvent(RewardedAdResult.Failed, "don't know why");
    }
}
