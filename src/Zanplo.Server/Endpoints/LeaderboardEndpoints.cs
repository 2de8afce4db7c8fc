using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Serialization;
using Zanplo.Server.Hosting;
using Zanplo.Server.Security;
using Zanplo.Server.Storage;

namespace Zanplo.Server.Endpoints;

/// <summary>
/// "api/leaderboards/{board}/...": a signed-in player posts a score (each player's best is kept, a score that no
/// level the player reached can give is refused, and one that carries its level's replay is kept only when the
/// replay re-runs to it), anyone reads the top rows as JSON or as a page for
/// a browser.
/// </summary>
internal static class LeaderboardEndpoints
{
    /// <summary>
    /// The largest count a caller of TopAsync may ask for, and the fixed number of rows PageAsync
    /// requests.
    /// </summary>
    public const int MaxRows = 100;

    public static void Map(RouteGroupBuilder boards, ServerSettings settings)
    {
        boards.MapPost("/{board}/scores", (string board, HttpContext c, IServerStore s, ReplayVerifier v, CancellationToken t) => PostAsync(board, c, s, v, settings, t));
        boards.MapGet("/{board}/top", (string board, HttpContext c, IServerStore s, CancellationToken t) => TopAsync(board, c, s, settings, t));
        boards.MapGet("/{board}/page", (string board, HttpContext c, IServerStore s, CancellationToken t) => PageAsync(board, c, s, settings, t));
    }

    private static async Task<IResult> PostAsync(string board, HttpContext context, IServerStore store, ReplayVerifier verifier, ServerSettings settings, CancellationToken cancel)
    {
        if (!GameServiceSettings.IsBoard(board))
            return Replies.NotFound("unknown leaderboard");
        var (player, refusal) = await SignedIn.SessionAsync(context, store, settings, cancel).ConfigureAwait(false);
        if (refusal is not null)
            return refusal;
        // The player the token signs in pays, however the header was spelled.
        if (await RateLimits.RefuseOverPlayerBudgetAsync(context, RateLimits.Scores, player!, settings.GameServices.ScorePostsPerMinute).ConfigureAwait(false) is { } overBudget)
            return overBudget;
        var (post, bodyRefusal) = await Replies.ReadJsonAsync<ScorePost>(context.Request, settings.Replays.MaxBodyBytes, cancel).ConfigureAwait(false);
        if (bodyRefusal is not null)
            return bodyRefusal;
        if (post?.Score is not long score || score < 0)
            return Replies.BadRequest("bad score");
        if (post.Level is < 1)
            return Replies.BadRequest("bad level");
        if (!await IsPlausibleAsync(board, player!, score, post.Level, store, settings, cancel).ConfigureAwait(false))
            return Replies.Status(StatusCodes.Status422UnprocessableEntity, "score not plausible");
        if (post.Replay is not null && await RefuseUnprovenAsync(board, score, post.Level, post.Replay, verifier, settings, cancel).ConfigureAwait(false) is { } unproven)
            return unproven;
        var kept = await store.PostScoreAsync(board, player!, score, SignedIn.Now(settings), cancel).ConfigureAwait(false);
        return Results.Json(new ScoreKept(kept));
    }

    /// <summary>
    /// Whether a won level could give the score, as far as the player's stored progress shows: a level at most
    /// one past it (the progress write of the same win may land after the post), and stars at most what that
    /// level's board gives. A stars post without its level is held to the level after the stored one.
    /// </summary>
    private static async Task<bool> IsPlausibleAsync(string board, string player, long score, long? level, IServerStore store, ServerSettings settings, CancellationToken cancel)
    {
        var reachable = Math.Min((long)await store.ReadLevelAsync(player, cancel).ConfigureAwait(false) + 1, settings.GameServices.MaxLevel);
        if (board == "leaderboard_levels")
            return score <= reachable;
        var played = level ?? reachable;
        return played <= reachable && score <= LevelStars.MostFor(played);
    }

    /// <summary>
    /// A score that comes with its replay is held to it: a won normal level (no daily board, no free mode, normal time) whose
    /// stars are the score (on the levels board: whose win reached the score's level), the post's level the one
    /// that win reached; then the replay is re-run. Null when it stands, else the refusal.
    /// </summary>
    private static async Task<IResult?> RefuseUnprovenAsync(string board, long score, long? level, string base64, ReplayVerifier verifier, ServerSettings settings, CancellationToken cancel)
    {
        var (replay, refusal) = ReplayProof.Read(base64, settings);
        if (refusal is not null)
            return refusal;
        var (start, result) = (replay!.Header.Start, replay.Header.Result);
        // Only a normal level at normal time posts a score.
        if (start.BoardDate is not null || start.FreeMode || start.RelaxedTime != Zanplo.Game.Play.Settings.RelaxedTime.Normal)
            return ReplayProof.Mismatch("replay of another board");
        var reached = LevelReachedBy(start.LevelIndex);
        var claims = board == "leaderboard_levels"
            ? score == reached && (level is null || level == reached)
            : score == result.Stars && level == reached;
        if (!result.Won || !claims)
            return ReplayProof.Mismatch("score not in the replay");
        return await ReplayProof.RefuseUnprovenAsync(replay, verifier, settings, cancel).ConfigureAwait(false);
    }

    /// <summary>The level number a win of the level index moves the player to (the last level stays the last), as the game posts it.</summary>
    internal static long LevelReachedBy(int levelIndex) =>
        Math.Min(levelIndex + 2L, Zanplo.Game.Play.Settings.StoredSettings.MaxLevelIndex + 1L);

    private static async Task<IResult> TopAsync(string board, HttpContext context, IServerStore store, ServerSettings settings, CancellationToken cancel)
    {
        if (!GameServiceSettings.IsBoard(board))
            return Replies.NotFound("unknown leaderboard");
        var countText = Values.Single(context.Request.Query, "count") ?? "10";
        if (!int.TryParse(countText, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count is < 1 or > MaxRows)
            return Replies.BadRequest("bad count");
        var rows = await store.TopAsync(board, count, cancel).ConfigureAwait(false);
        return Results.Json(new TopReply(rows.Select(r => new TopRow(r.Player, r.Rank, r.Score, Format(r.Score))).ToArray()));
    }

    internal const string PageStyle = "body{font-family:sans-serif;background:#FFFDF8;color:#3B2F4A;max-width:40em;margin:2em auto}"
        + "td,th{padding:.3em .8em;text-align:left}img{width:32px;height:32px;border-radius:6px;vertical-align:middle}";

    // The page runs no script and loads nothing but its own pictures; its one style block is allowed by its hash.
    internal static readonly string PagePolicy = "default-src 'none'; img-src 'self'; style-src 'sha256-"
        + Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(PageStyle)))
        + "'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    private static async Task<IResult> PageAsync(string board, HttpContext context, IServerStore store, ServerSettings settings, CancellationToken cancel)
    {
        if (!GameServiceSettings.IsBoard(board))
            return Replies.NotFound("unknown leaderboard");
        var rows = await store.TopAsync(board, MaxRows, cancel).ConfigureAwait(false);
        var names = (await store.FindNamesAsync(rows.Select(r => r.Player).ToArray(), cancel).ConfigureAwait(false))
            .ToDictionary(n => n.Player, n => n.Name, StringComparer.Ordinal);
        var title = board == "leaderboard_levels" ? "Zanplo: levels reached" : "Zanplo: best stars in a level";
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>").Append(WebUtility.HtmlEncode(title))
            .Append("</title><style>").Append(PageStyle).Append("</style></head><body>")
            .Append("<h1>").Append(WebUtility.HtmlEncode(title)).Append("</h1>");
        foreach (var other in GameServiceSettings.BoardIds)
            html.Append("<a href=\"../").Append(other).Append("/page\">").Append(other == "leaderboard_levels" ? "Levels" : "Stars").Append("</a> ");
        html.Append("<table><tr><th>Rank</th><th></th><th>Player</th><th>Score</th></tr>");
        foreach (var row in rows)
        {
            var name = names.TryGetValue(row.Player, out var n) ? n : "Player";
            // Player ids are of a URL-safe alphabet; names are encoded, never markup.
            html.Append("<tr><td>").Append(row.Rank.ToString(CultureInfo.InvariantCulture)).Append(".</td><td><img alt=\"\" src=\"../../profiles/")
                .Append(row.Player).Append("/avatar.png\"></td><td>").Append(WebUtility.HtmlEncode(name)).Append("</td><td>")
                .Append(WebUtility.HtmlEncode(Format(row.Score))).Append("</td></tr>");
        }
        if (rows.Count == 0)
            html.Append("<tr><td colspan=\"4\">No scores yet.</td></tr>");
        html.Append("</table>");
        // Today's daily board under the all-time one.
        var today = DailyBoards.Today(settings.Clock);
        html.Append("<h2>Daily board ").Append(DailyBoards.Text(today)).Append("</h2><a href=\"../../daily/").Append(DailyBoards.Text(today))
            .Append("/page\">Whole daily board</a>");
        await DailyEndpoints.AppendTableAsync(html, today, 10, "../../", store, cancel).ConfigureAwait(false);
        html.Append("</body></html>");
        DailyEndpoints.SetPageHeaders(context);
        return Results.Content(html.ToString(), "text/html; charset=utf-8");
    }

    /// <summary>Scores as the leaderboard shows them: whole numbers with thousands separated.</summary>
    public static string Format(long score) => score.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>A score; a stars post names the level its win reached, and may carry "replay", base64 of the level's replay file.</summary>
    internal sealed record ScorePost(
        [property: JsonPropertyName("score")] long? Score,
        [property: JsonPropertyName("level")] long? Level = null,
        [property: JsonPropertyName("replay")] string? Replay = null);

    internal sealed record ScoreKept([property: JsonPropertyName("score")] long Score);

    /// <summary>
    /// The JSON names are pinned by attributes, so renaming a C# property does not change what
    /// clients read. Score is the raw number and Formatted its display text, for example 1234 and
    /// "1,234".
    /// </summary>
    internal sealed record TopRow(
        [property: JsonPropertyName("player")] string Player,
        [property: JsonPropertyName("rank")] int Rank,
        [property: JsonPropertyName("score")] long Score,
        [property: JsonPropertyName("formatted")] string Formatted);

    internal sealed record TopReply([property: JsonPropertyName("scores")] TopRow[] Scores);
}
