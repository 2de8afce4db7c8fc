/*
 * Looks up the names for a comma-separated list of player ids in one store call, and serves a
 * picture made from the id alone, without asking the store. Each profile found carries the
 * relative path of that picture route, so a change to the route must be made in both places.
 */
using System.Text.Json.Serialization;
using Zanplo.Server.Security;
using Zanplo.Server.Storage;

namespace Zanplo.Server.Endpoints;

/// <summary>"api/profiles": players' names by id, and each player's picture, drawn from its id.</summary>
internal static class ProfileEndpoints
{
    public const int MaxIds = 25;

    public static void Map(RouteGroupBuilder profiles)
    {
        profiles.MapGet("/", FindAsync);
        profiles.MapGet("/{player}/avatar.png", (string player) =>
            Values.IsPlayerId(player) ? Results.Bytes(Avatars.Png(player), "image/png") : Replies.BadRequest("bad identifier"));
    }

    private static async Task<IResult> FindAsync(HttpContext context, IServerStore store, CancellationToken cancel)
    {
        // Empty entries are dropped: "a,,b" gives two ids, and an empty list passes the check
        // below.
        var ids = (Values.Single(context.Request.Query, "ids") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries);
        // The limit counts ids before duplicates are dropped, so 26 copies of one id are refused.
        if (ids.Length > MaxIds || !ids.All(Values.IsPlayerId))
            return Replies.BadRequest("bad ids");
        var found = await store.FindNamesAsync(ids.Distinct(StringComparer.Ordinal).ToArray(), cancel).ConfigureAwait(false);
        return Results.Json(new ProfilesReply(found.Select(f => new Profile(f.Player, f.Name, $"api/profiles/{f.Player}/avatar.png")).ToArray()));
    }

    internal sealed record Profile(
        [property: JsonPropertyName("player")] string Player,
        [property: JsonPropertyName("name")] string Name,
        [property: JsonPropertyName("avatar")] string Avatar);

    internal sealed record ProfilesReply([property: JsonPropertyName("profiles")] Profile[] Profiles);
}
