using Zanplo.Engine;
using Zanplo.Game.Play.Settings;

namespace Zanplo.Game.Services;

/// <summary>
/// Sends the day's daily result, kept in the store, to the companion server until the server is done with it
/// (kept, or refused for good): right after the counted try, and again at every sign-in and every showing of the
/// menu while it is not, so a result made offline reaches the board once the player is online again (as long as
/// the server still takes that day). The result goes with the counted try's replay, which the server re-runs: held
/// here since the try, or found again by <see cref="ReplayFinder"/> (after a restart, in the data folder). One post
/// at a time; main thread only, like the client's callbacks.
/// </summary>
public sealed class DailyPosting
{
    private readonly Runtime _runtime;
    private bool _sending;
    private byte[]? _replay;

    private DailyPosting(Runtime runtime) => _runtime = runtime;

    public static DailyPosting Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Services.GetOrAdd(runtime, static r => new DailyPosting(r));
    }

    /// <summary>A post is on its way.</summary>
    public bool IsSending => _sending;

    /// <summary>
    /// Sends the kept result, unless there is none, it is done with, one is on its way or nobody is signed in;
    /// <paramref name="replay"/> is the counted try's replay file, when the try just ended.
    /// </summary>
    public void PostKept(byte[]? replay = null)
    {
        if (replay is not null)
            _replay = replay;
        var store = _runtime.Store;
        if (_sending || DailyResult.Kept(store) is not { } result || StoredSettings.DailyPosted.Read(store))
            return;
        var client = GameServicesClient.Of(_runtime);
        if (!client.IsAuthenticated)
            return;
        _sending = true;
        if (ReplayFinder is not { } find)
        {
            Send(client, result, null);
            return;
        }
        find(result, _replay, found =>
        {
            _replay = found ?? _replay;
            Send(client, result, found);
        });
    }

    /// <summary>
    /// Finds the replay file of a result's try, given the one held since the last counted try (maybe another
    /// day's): it answers the file, or null when there is none, on the main thread. Set by the level's side, which
    /// keeps the replays.
    /// </summary>
    public Action<DailyResult, byte[]?, Action<byte[]?>>? ReplayFinder { get; set; }

    private void Send(GameServicesClient client, DailyResult result, byte[]? replay)
    {
        if (replay is null)
            _runtime.Log.Error($"The daily try of {result.DateText} has no replay: the server will not take its result");
        var store = _runtime.Store;
        client.ReportDaily(result, replay, outcome =>
        {
            _sending = false;
            if (outcome == DailyPostOutcome.NotSent)
                return;
            // A later day's result kept while this one was on its way goes next.
            if (DailyResult.Kept(store) != result)
            {
                PostKept();
                return;
            }
            StoredSettings.DailyPosted.Write(store, true);
            store.Save();
            _runtime.Log.Info(outcome == DailyPostOutcome.Kept
                ? $"Daily result of {result.DateText} posted"
                : $"Daily result of {result.DateText} refused by the server; it is not sent again");
        });
    }
}
