using System.Text.Json.Serialization;
using Zanplo.Server.Hosting;
using Zanplo.Server.Security;
using Zanplo.Server.Storage;

namespace Zanplo.Server.Endpoints;

/// <summary>
/// "api/auth/...": play as a guest under a name, create an account or sign in with a name and a password, ask
/// who a token signs in, sign out. A guest or a new account sent with a token of an existing player (the
/// device's, or a guest's sign-in) becomes that player, keeping its progress.
/// </summary>
internal static class AuthEndpoints
{
    public static void Map(RouteGroupBuilder auth, ServerSettings settings)
    {
        auth.MapPost("/guest", (HttpContext c, IServerStore s, CancellationToken t) => JoinAsync(c, s, settings, withPassword: false, t))
            .RequireRateLimiting(RateLimits.PerDevice);
        auth.MapPost("/register", (HttpContext c, IServerStore s, CancellationToken t) => JoinAsync(c, s, settings, withPassword: true, t))
            .RequireRateLimiting(RateLimits.PerDevice);
        auth.MapPost("/login", (HttpContext c, IServerStore s, CancellationToken t) => LoginAsync(c, s, settings, t))
            .RequireRateLimiting(RateLimits.PerDevice);
        auth.MapGet("/session", (HttpContext c, IServerStore s, CancellationToken t) => SessionAsync(c, s, settings, t));
        auth.MapPost("/logout", (HttpContext c, IServerStore s, CancellationToken t) => LogoutAsync(c, s, settings, t));
    }

    private static async Task<IResult> JoinAsync(HttpContext context, IServerStore store, ServerSettings settings, bool withPassword, CancellationToken cancel)
    {
        var (request, refusal) = await ReadAsync(context, settings, cancel).ConfigureAwait(false);
        if (refusal is not null)
            return refusal;
        var name = Names.Clean(request!.Name);
        if (name is null)
            return Replies.BadRequest("bad name");
        if (withPassword && !Passwords.IsAcceptable(request.Password))
            return Replies.BadRequest("bad password");

        var player = await ClaimedPlayerAsync(context, store, settings, request.Player, cancel).ConfigureAwait(false);
        if (player is null)
        {
            player = Tokens.NewPlayerId();
            // Players made here have no device token: the hash of a token nobody was given stands in.
            if (!await store.CreatePlayerAsync(player, Tokens.Hash(Tokens.NewToken()), new byte[32], cancel).ConfigureAwait(false))
                return Replies.Status(StatusCodes.Status503ServiceUnavailable, "no free player id");
        }

        Account account;
        if (withPassword)
        {
            var salt = Passwords.NewSalt();
            var iterations = settings.GameServices.PasswordIterations;
            account = new Account(player, name, Passwords.Hash(request.Password!, salt, iterations), salt, iterations);
        }
        else
        {
            account = new Account(player, name, null, null, 0);
        }
        if (!await store.SaveAccountAsync(account, cancel).ConfigureAwait(false))
            return Replies.Status(StatusCodes.Status409Conflict, "name taken");
        return await IssueAsync(store, settings, player, name, cancel).ConfigureAwait(false);
    }

    private static async Task<IResult> LoginAsync(HttpContext context, IServerStore store, ServerSettings settings, CancellationToken cancel)
    {
        var (request, refusal) = await ReadAsync(context, settings, cancel).ConfigureAwait(false);
        if (refusal is not null)
            return refusal;
        var name = Names.Clean(request!.Name);
        if (name is null || !Passwords.IsAcceptable(request.Password))
            return WrongNameOrPassword();
        var account = await store.FindAccountAsync(name, cancel).ConfigureAwait(false);
        if (account is null)
        {
            Passwords.SpendDecoy(request.Password!, settings.GameServices.PasswordIterations);
            return WrongNameOrPassword();
        }
        if (!Passwords.Matches(request.Password!, account.Salt!, account.Iterations, account.PasswordHash!))
            return WrongNameOrPassword();
        return await IssueAsync(store, settings, account.Player, account.Name, cancel).ConfigureAwait(false);
    }

    private static async Task<IResult> SessionAsync(HttpContext context, IServerStore store, ServerSettings settings, CancellationToken cancel)
    {
        var (player, refusal) = await SignedIn.SessionAsync(context, store, settings, cancel).ConfigureAwait(false);
        if (refusal is not null)
            return refusal;
        var names = await store.FindNamesAsync([player!], cancel).ConfigureAwait(false);
        return Results.Json(new SessionReply(player!, names.Count > 0 ? names[0].Name : ""));
    }

    private static async Task<IResult> LogoutAsync(HttpContext context, IServerStore store, ServerSettings settings, CancellationToken cancel)
    {
        var token = SignedIn.Bearer(context);
        if (token is null)
            return Replies.Unauthorized();
        if (token.Length > 0)
            await store.RevokeSessionAsync(Tokens.Hash(token), SignedIn.Now(settings), cancel).ConfigureAwait(false);
        return Replies.Text("signed out");
    }

    /// <summary>The player the request's token speaks for, when it names one; null to make a new player.</summary>
    private static async Task<string?> ClaimedPlayerAsync(HttpContext context, IServerStore store, ServerSettings settings, string? player, CancellationToken cancel)
    {
        var token = SignedIn.Bearer(context);
        if (string.IsNullOrEmpty(token) || !Values.IsPlayerId(player))
            return null;
        return await SignedIn.SpeaksForAsync(token, player!, store, settings, cancel).ConfigureAwait(false) ? player : null;
    }

    private static async Task<IResult> IssueAsync(IServerStore store, ServerSettings settings, string player, string name, CancellationToken cancel)
    {
        var token = Tokens.NewToken();
        var now = SignedIn.Now(settings);
        var expires = now + (long)settings.GameServices.SessionDays * 86_400;
        await store.SaveSessionAsync(Tokens.Hash(token), player, expires, now, cancel).ConfigureAwait(false);
        return Results.Json(new SignInReply(player, token, name, expires));
    }

    private static async Task<(AuthRequest? Request, IResult? Refusal)> ReadAsync(HttpContext context, ServerSettings settings, CancellationToken cancel)
    {
        var (request, refusal) = await Replies.ReadJsonAsync<AuthRequest>(context.Request, settings.MaxBodyBytes, cancel).ConfigureAwait(false);
        return request is null && refusal is null ? (null, Replies.BadRequest("bad body")) : (request, refusal);
    }

    private static IResult WrongNameOrPassword() =>
        Replies.Status(StatusCodes.Status403Forbidden, "wrong name or password");

    internal sealed record AuthRequest(
        [property: JsonPropertyName("name")] string? Name,
        [property: JsonPropertyName("password")] string? Password,
        [property: JsonPropertyName("player")] string? Player);

    internal sealed record SignInReply(
        [property: JsonPropertyName("player")] string Player,
        [property: JsonPropertyName("token")] string Token,
        [property: JsonPropertyName("name")] string Name,
        [property: JsonPropertyName("expires")] long Expires);

    internal sealed record SessionReply(
        [property: JsonPropertyName("player")] string Player,
        [property: JsonPropertyName("name")] string Name);
}
