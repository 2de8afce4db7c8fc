using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Serialization;
using Microsoft.Net.Http.Headers;
using Zanplo.Server.Hosting;
using Zanplo.Server.Security;
using Zanplo.Server.Storage;

namespace Zanplo.Server.Endpoints;

/// <summary>
/// "api/daily/{date}/...": the daily boards. A signed-in player posts the result of a date's board (today's or
/// yesterday's, UTC; the first result of each player and date is kept, a second is refused) with the try's replay,
/// which the server re-runs before it keeps anything, and anyone reads the
/// top rows of a board of the last <see cref="DailyBoards.ReadableDays"/> days as JSON or as a page.
/// </summary>
internal static class DailyEndpoints
{
    public const int MaxRows = LeaderboardEndpoints.MaxRows;

    public static void Map(RouteGroupBuilder daily, ServerSettings settings)
    {
        daily.MapPost("/{date}/results", (string date, HttpContext c, IServerStore s, ReplayVerifier v, CancellationToken t) => PostAsync(date, c, s, v, settings, t));
        daily.MapGet("/{date}/top", (string date, HttpContext c, IServerStore s, CancellationToken t) => TopAsync(date, c, s, settings, t));
        daily.MapGet("/{date}/page", (string date, HttpContext c, IServerStore s, CancellationToken t) => PageAsync(date, c, s, settings, t));
    }

    private static async Task<IResult> PostAsync(string dateText, HttpContext context, IServerStore store, ReplayVerifier verifier, ServerSettings settings, CancellationToken cancel)
    {
        if (DailyBoards.Parse(dateText) is not { } date)
            return Replies.BadRequest("bad date");
        var (player, refusal) = await SignedIn.SessionAsync(context, store, settings, cancel).ConfigureAwait(false);
        if (refusal is not null)
            return refusal;
        // The same budget as the score posts: the player the token signs in pays.
        if (await RateLimits.RefuseOverPlayerBudgetAsync(context, RateLimits.Scores, player!, settings.GameServices.ScorePostsPerMinute).ConfigureAwait(false) is { } overBudget)
            return overBudget;
        if (!DailyBoards.TakesResults(date, DailyBoards.Today(settings.Clock)))
            return Replies.Status(StatusCodes.Status422UnprocessableEntity, "board not open for results");
        var (post, bodyRefusal) = await Replies.ReadJsonAsync<ResultPost>(context.Request, settings.Replays.MaxBodyBytes, cancel).ConfigureAwait(false);
        if (bodyRefusal is not null)
            return bodyRefusal;
        if (post?.Stars is not int stars || stars < 0)
            return Replies.BadRequest("bad stars");
        if (post.SecondsLeft is not int left || left < 0)
            return Replies.BadRequest("bad time left");
        if (!IsPlausible(date, stars, left))
            return Replies.Status(StatusCodes.Status422UnprocessableEntity, "result not plausible");
        if (await RefuseUnprovenAsync(post.Replay, date, stars, left, verifier, settings, cancel).ConfigureAwait(false) is { } unproven)
            return unproven;
        if (!await store.PostDailyAsync(date, player!, stars, left, SignedIn.Now(settings), cancel).ConfigureAwait(false))
            return Replies.Status(StatusCodes.Status409Conflict, "a result of this board is in already");
        return Results.Json(new ResultKept(DailyBoards.Text(date), stars, left));
    }

    /// <summary>
    /// Whether a try of the board could make the result: stars at most the board's most, and time left that its
    /// stars could hold (a win's stars count a bonus star for every 5 s left, so the time left is at most 5 s a star).
    /// </summary>
    private static bool IsPlausible(DateOnly date, int stars, int secondsLeft) =>
        stars <= DailyBoards.MostStars(date) && secondsLeft / 5 <= stars;

    /// <summary>
    /// The try's replay must be of the date's board (its date, its seed), claim the posted result, and re-run to it;
    /// null when it does, else the refusal.
    /// </summary>
    private static async Task<IResult?> RefuseUnprovenAsync(string? base64, DateOnly date, int stars, int secondsLeft, ReplayVerifier verifier, ServerSettings settings, CancellationToken cancel)
    {
        var (replay, refusal) = ReplayProof.Read(base64, settings);
        if (refusal is not null)
            return refusal;
        var start = replay!.Header.Start;
        if (start.BoardDate != DailyBoards.Text(date) || start.LevelSeed != Zanplo.Game.Play.DailyBoard.Seed(date))
            return ReplayProof.Mismatch("replay of another board");
        var result = replay.Header.Result;
        if (result.Stars != stars || (int)MathF.Max(0, result.TimeLeft) != secondsLeft)
            return ReplayProof.Mismatch("result not in the replay");
        return await ReplayProof.RefuseUnprovenAsync(replay, verifier, settings, cancel).ConfigureAwait(false);
    }

    private static (DateOnly? Date, IResult? Refusal) ReadableDate(string text, ServerSettings settings)
    {
        if (DailyBoards.Parse(text) is not { } date)
            return (null, Replies.BadRequest("bad date"));
        if (!DailyBoards.IsReadable(date, DailyBoards.Today(settings.Clock)))
            return (null, Replies.NotFound("no such board"));
        return (date, null);
    }

    private static async Task<IResult> TopAsync(string dateText, HttpContext context, IServerStore store, ServerSettings settings, CancellationToken cancel)
    {
        var (date, refusal) = ReadableDate(dateText, settings);
        if (refusal is not null)
            return refusal;
        var countText = Values.Single(context.Request.Query, "count") ?? "10";
        if (!int.TryParse(countText, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count is < 1 or > MaxRows)
            return Replies.BadRequest("bad count");
        var rows = await store.DailyTopAsync(date!.Value, count, cancel).ConfigureAwait(false);
        return Results.Json(new TopReply(DailyBoards.Text(date.Value), DailyBoards.MostStars(date.Value),
            rows.Select(r => new TopRow(r.Player, r.Rank, r.Stars, r.SecondsLeft, Format(r.Stars, r.SecondsLeft))).ToArray()));
    }

    private static async Task<IResult> PageAsync(string dateText, HttpContext context, IServerStore store, ServerSettings settings, CancellationToken cancel)
    {
        var (date, refusal) = ReadableDate(dateText, settings);
        if (refusal is not null)
            return refusal;
        var title = "Zanplo: daily board " + DailyBoards.Text(date!.Value);
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>").Append(WebUtility.HtmlEncode(title))
            .Append("</title><style>").Append(LeaderboardEndpoints.PageStyle).Append("</style></head><body>")
            .Append("<h1>").Append(WebUtility.HtmlEncode(title)).Append("</h1>");
        var today = DailyBoards.Today(settings.Clock);
        if (date.Value > today.AddDays(-DailyBoards.ReadableDays))
            html.Append("<a href=\"../").Append(DailyBoards.Text(date.Value.AddDays(-1))).Append("/page\">Day before</a> ");
        if (date.Value < today)
            html.Append("<a href=\"../").Append(DailyBoards.Text(date.Value.AddDays(1))).Append("/page\">Day after</a> ");
        html.Append("<a href=\"../../leaderboards/leaderboard_zanplo/page\">Stars</a>");
        await AppendTableAsync(html, date.Value, MaxRows, "../../", store, cancel).ConfigureAwait(false);
        html.Append("</body></html>");
        SetPageHeaders(context);
        return Results.Content(html.ToString(), "text/html; charset=utf-8");
    }

    /// <summary>The page's headers: no script, nothing loaded but the server's own pictures, never framed.</summary>
    public static void SetPageHeaders(HttpContext context)
    {
        var headers = context.Response.Headers;
        headers[HeaderNames.ContentSecurityPolicy] = LeaderboardEndpoints.PagePolicy;
        headers[HeaderNames.XFrameOptions] = "DENY";
    }

    /// <summary>
    /// The day's top rows as a table of a page; <paramref name="api"/> leads from the page to "api/", for the pictures.
    /// Every name is encoded, never markup.
    /// </summary>
    public static async Task AppendTableAsync(StringBuilder html, DateOnly date, int count, string api, IServerStore store, CancellationToken cancel)
    {
        var rows = await store.DailyTopAsync(date, count, cancel).ConfigureAwait(false);
        var names = (await store.FindNamesAsync(rows.Select(r => r.Player).ToArray(), cancel).ConfigureAwait(false))
            .ToDictionary(n => n.Player, n => n.Name, StringComparer.Ordinal);
        html.Append("<table><tr><th>Rank</th><th></th><th>Player</th><th>Stars</th><th>Time left</th></tr>");
        foreach (var row in rows)
        {
            var name = names.TryGetValue(row.Player, out var n) ? n : "Player";
            html.Append("<tr><td>").Append(row.Rank.ToString(CultureInfo.InvariantCulture)).Append(".</td><td><img alt=\"\" src=\"")
                .Append(api).Append("profiles/").Append(WebUtility.UrlEncode(row.Player)).Append("/avatar.png\"></td><td>")
                .Append(WebUtility.HtmlEncode(name)).Append("</td><td>").Append(row.Stars.ToString(CultureInfo.InvariantCulture))
                .Append("</td><td>").Append(WebUtility.HtmlEncode(TimeLeft(row.SecondsLeft))).Append("</td></tr>");
        }
        if (rows.Count == 0)
            html.Append("<tr><td colspan=\"5\">No results yet.</td></tr>");
        html.Append("</table>");
    }

    /// <summary>Time left as the game shows it in a result: minutes and two-digit seconds, "1:12".</summary>
    public static string TimeLeft(int seconds) =>
        (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>A row's result in one short text: "42 · 1:12".</summary>
    public static string Format(int stars, int secondsLeft) => stars.ToString(CultureInfo.InvariantCulture) + " · " + TimeLeft(secondsLeft);

    /// <summary>A result, and "replay": base64 of the try's replay file, which the server re-runs to prove it.</summary>
    internal sealed record ResultPost(
        [property: JsonPropertyName("stars")] int? Stars,
        [property: JsonPropertyName("secondsLeft")] int? SecondsLeft,
        [property: JsonPropertyName("replay")] string? Replay = null);

    internal sealed record ResultKept(
        [property: JsonPropertyName("date")] string Date,
        [property: JsonPropertyName("stars")] int Stars,
        [property: JsonPropertyName("secondsLeft")] int SecondsLeft);

    internal sealed record TopRow(
        [property: JsonPropertyName("player")] string Player,
        [property: JsonPropertyName("rank")] int Rank,
        [property: JsonPropertyName("stars")] int Stars,
        [property: JsonPropertyName("secondsLeft")] int SecondsLeft,
        [property: JsonPropertyName("formatted")] string Formatted);

    internal sealed record TopReply(
        [property: JsonPropertyName("date")] string Date,
        [property: JsonPropertyName("mostStars")] int MostStars,
        [property: JsonPropertyName("scores")] TopRow[] Scores);
}
