/*
 * Serves both actions of one GET route and answers in plain text: the bare level for a read, "ok "
 * and the level for a write. The identifier is checked before the switch, so both branches can
 * rely on it. A step that refuses returns its own reply, and the level is read or written only
 * once the branch's checks have passed.
 */
using System.Globalization;
using Zanplo.Server.Hosting;
using Zanplo.Server.Security;
using Zanplo.Server.Storage;

namespace Zanplo.Server.Endpoints;

/// <summary>
/// "ZanploProgress.php": read a player's highest level (no token; counted against the reader's address), or raise
/// it with the player's own token (counted against that player once the token is accepted).
/// </summary>
internal static class ProgressEndpoints
{
    public static void Map(IEndpointRouteBuilder routes) =>
        routes.MapGet("/ZanploProgress.php", HandleAsync);

    private static async Task<IResult> HandleAsync(HttpContext context, IServerStore store, ServerSettings settings, CancellationToken cancel)
    {
        var query = context.Request.Query;
        var player = Values.Single(query, "identifier");
        if (!Values.IsPlayerId(player))
            return Replies.BadRequest("bad identifier");

        // The match is exact and case-sensitive, so "read" or a missing action falls to the
        // default.
        switch (Values.Single(query, "action"))
        {
            case "Read":
                if (await RateLimits.RefuseOverAddressBudgetAsync(context, RateLimits.Reads, settings.Limits.ReadsPerAddressPerMinute).ConfigureAwait(false) is { } tooMany)
                    return tooMany;
                var level = await store.ReadLevelAsync(player!, cancel).ConfigureAwait(false);
                return Replies.Text(level.ToString(CultureInfo.InvariantCulture));
            case "Write":
                // A malformed level is refused before the token is checked or the player's budget
                // is charged.
                if (!Values.TryLevel(Values.Single(query, "level"), out var written))
                    return Replies.BadRequest("bad level");
                var refusal = await SignedIn.RefuseUnlessSpeaksForAsync(context, player!, store, settings, cancel).ConfigureAwait(false);
                if (refusal is not null)
                    return refusal;
                // This must stay after the token check: charged earlier, anyone who knows a
                // player's id could use up that player's budget.
                if (await RateLimits.RefuseOverPlayerBudgetAsync(context, RateLimits.Writes, player!, settings.Limits.PerPlayerPerMinute).ConfigureAwait(false) is { } overBudget)
                    return overBudget;
                // The reply gives the level the store hands back, not the one sent.
                var kept = await store.WriteLevelAsync(player!, written, cancel).ConfigureAwait(false);
                return Replies.Text("ok " + kept.ToString(CultureInfo.InvariantCulture));
            default:
                return Replies.BadRequest("bad action");
        }
    }
}
