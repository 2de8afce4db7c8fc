using Microsoft.Net.Http.Headers;
using Zanplo.Server.Security;
using Zanplo.Server.Storage;

namespace Zanplo.Server.Endpoints;

/// <summary>Who a request speaks for: the bearer token it carries, a sign-in token or a device's token.</summary>
internal static class SignedIn
{
    private const string Scheme = "Bearer ";

    /// <summary>The bearer token, "" when one is given but malformed, null when there is none.</summary>
    public static string? Bearer(HttpContext context)
    {
        var headers = context.Request.Headers[HeaderNames.Authorization];
        if (headers.Count != 1 || headers[0] is not { } header || !header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase))
            return null;
        var token = header[Scheme.Length..].Trim();
        return Values.IsToken(token) ? token : "";
    }

    public static long Now(ServerSettings settings) => settings.Clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>The signed-in player, or the refusal: 401 without a token, 403 for a token that signs in nobody.</summary>
    public static async Task<(string? Player, IResult? Refusal)> SessionAsync(HttpContext context, IServerStore store, ServerSettings settings, CancellationToken cancel)
    {
        var (token, refusal) = WellFormedBearer(context);
        if (refusal is not null)
            return (null, refusal);
        var player = await store.FindSessionAsync(Tokens.Hash(token!), Now(settings), cancel).ConfigureAwait(false);
        return player is null ? (null, Replies.Forbidden()) : (player, null);
    }

    /// <summary>
    /// Null when the request carries this player's token (its device's or a live sign-in); else the refusal
    /// (401 without a token, 403 for any other).
    /// </summary>
    public static async Task<IResult?> RefuseUnlessSpeaksForAsync(HttpContext context, string player, IServerStore store, ServerSettings settings, CancellationToken cancel)
    {
        var (token, refusal) = WellFormedBearer(context);
        if (refusal is not null)
            return refusal;
        return await SpeaksForAsync(token!, player, store, settings, cancel).ConfigureAwait(false) ? null : Replies.Forbidden();
    }

    /// <summary>Whether the token speaks for this player: its device's token, or a live sign-in of it.</summary>
    public static async Task<bool> SpeaksForAsync(string token, string player, IServerStore store, ServerSettings settings, CancellationToken cancel)
    {
        var device = await store.FindTokenHashAsync(player, cancel).ConfigureAwait(false);
        if (device is not null && Tokens.Matches(token, device))
            return true;
        var session = await store.FindSessionAsync(Tokens.Hash(token), Now(settings), cancel).ConfigureAwait(false);
        return string.Equals(session, player, StringComparison.Ordinal);
    }

    /// <summary>The bearer token, or the refusal: 401 without one, 403 for a malformed one.</summary>
    private static (string? Token, IResult? Refusal) WellFormedBearer(HttpContext context) => Bearer(context) switch
    {
        null => (null, Replies.Unauthorized()),
        "" => (null, Replies.Forbidden()),
        var token => (token, null),
    };
}
