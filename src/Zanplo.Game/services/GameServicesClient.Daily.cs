using System.Globalization;
using System.Text.Json.Serialization;
using Zanplo.Engine.Web;
using Zanplo.Game.Play.Settings;
using Zanplo.Game.Services.Web;

namespace Zanplo.Game.Services;

/// <summary>What became of a daily result sent to the server.</summary>
public enum DailyPostOutcome
{
    /// <summary>The server kept it.</summary>
    Kept,

    /// <summary>The server will never keep it (a result of that day is in, the day is closed, or it is not plausible).</summary>
    Refused,

    /// <summary>Nobody is signed in, or the server was not reached or was busy: worth sending again later.</summary>
    NotSent,
}

// The daily boards: a result's post and a day's top rows.
public sealed partial class GameServicesClient
{
    /// <summary>The leaderboard name the panel's daily tab lists under; a day's board is asked for by its date.</summary>
    public const string DailyBoard = "daily";

    /// <summary>
    /// Posts the day's result of the signed-in player with the try's <paramref name="replay"/> file, which the server
    /// re-runs to prove it (a result without one is refused); <paramref name="done"/> hears what became of it.
    /// </summary>
    public void ReportDaily(DailyResult result, byte[]? replay, Action<DailyPostOutcome> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!IsAuthenticated)
        {
            done(DailyPostOutcome.NotSent);
            return;
        }
        var body = Json.Write(new DailyPost(result.Stars, result.SecondsLeft, replay is null ? null : Convert.ToBase64String(replay)));
        var request = Authorized(WebRequest.PostJson(Server, DailyPath(result.DateText) + "/results", body), _credentials!.Token!);
        request.MaxBytes = MaxReplyBytes;
        request.Timeout = ReplayPostTimeout;
        WebClient.Of(_runtime).Send(request, finished =>
        {
            var response = finished.Response!;
            if (!response.IsSuccess)
                LogText.Failure(_runtime.Log, response);
            // A refusal for the token or the budget may pass; any other refusal of the result stands.
            done(response.IsSuccess ? DailyPostOutcome.Kept
                : response.IsClientError && response.StatusCode is not (401 or 403 or 408 or 429) ? DailyPostOutcome.Refused
                : DailyPostOutcome.NotSent);
        });
    }

    /// <summary>The top <paramref name="count"/> results of the board of <paramref name="date"/> ("yyyy-MM-dd").</summary>
    public void LoadDailyScores(string date, int count, Action<LeaderboardScores> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var query = WebAddress.Query(("count", count.ToString(CultureInfo.InvariantCulture)));
        var request = WebRequest.Get(Server, DailyPath(date) + "/top?" + query);
        request.MaxBytes = MaxReplyBytes;
        WebClient.Of(_runtime).Send(request, finished =>
        {
            if (!TryReadReply<DailyTopReply>(finished.Response!, "The daily board", out var top) || top.Scores is null)
            {
                done(new LeaderboardScores(DailyBoard, ScoresStatus.Failed, []));
                return;
            }
            var rows = top.Scores
                .Where(r => IsPlayerId(r.Player) && r.Rank > 0)
                .Select(r => new LeaderboardScore(r.Player!, r.Rank, r.Stars, r.Formatted ?? r.Stars.ToString(CultureInfo.InvariantCulture)))
                .ToArray();
            done(new LeaderboardScores(DailyBoard, ScoresStatus.Success, rows));
        });
    }

    /// <summary>
    /// How long a post that carries a replay waits for its answer: the server re-runs the replay first (a large
    /// board's whole clock takes it up to a minute or so) and may wait for a worker, so beyond the server's own wait.
    /// </summary>
    public static readonly TimeSpan ReplayPostTimeout = TimeSpan.FromSeconds(180);

    private static string DailyPath(string date) => "api/daily/" + Uri.EscapeDataString(date);

    private sealed record DailyPost(
        [property: JsonPropertyName("stars")] int Stars,
        [property: JsonPropertyName("secondsLeft")] int SecondsLeft,
        [property: JsonPropertyName("replay"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Replay);

    private sealed record DailyTopRow(
        [property: JsonPropertyName("player")] string? Player,
        [property: JsonPropertyName("rank")] int Rank,
        [property: JsonPropertyName("stars")] long Stars,
        [property: JsonPropertyName("formatted")] string? Formatted);

    private sealed record DailyTopReply([property: JsonPropertyName("scores")] DailyTopRow[]? Scores);
}
