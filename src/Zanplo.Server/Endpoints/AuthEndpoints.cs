using System.Text.Json.Serialization;
using Zanplo.Server.Hosting;
using Zanplo.Server.Security;
using Zanplo.Server.Storage;

namespace Zanplo.Server.Endpoints;

/// <summary>
/// "api/auth/...": play as a guest under a name, create an account or sign in with a name and a password,
/// change the password, ask who a token signs in, sign out. A guest or a new account sent with a token of an
/// existing player (the device's, or a guest's sign-in) becomes that player, keeping its progress, unless
/// that player has an account: an account is never renamed, given another password or turned into a guest here.
/// </summary>
internal static class AuthEndpoints
{
    /// <summary>Wrong passwords free of any wait: for one name, and for one address (which many players may share).</summary>
    public const int FreeTriesPerName = 5;
    public const int FreeTriesPerAddress = 50;

    public static void Map(RouteGroupBuilder auth, ServerSettings settings)
    {
        auth.MapPost("/guest", (HttpContext c, IServerStore s, CancellationToken t) => JoinAsync(c, s, settings, withPassword: false, t))
            .RequireAddressBudget(RateLimits.Device);
        auth.MapPost("/register", (HttpContext c, IServerStore s, CancellationToken t) => JoinAsync(c, s, settings, withPassword: true, t))
            .RequireAddressBudget(RateLimits.Device);
        auth.MapPost("/login", (HttpContext c, IServerStore s, CancellationToken t) => LoginAsync(c, s, settings, t))
            .RequireAddressBudget(RateLimits.Device);
        auth.MapPost("/password", (HttpContext c, IServerStore s, CancellationToken t) => ChangePasswordAsync(c, s, settings, t))
            .RequireAddressBudget(RateLimits.Device);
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

        byte[]? hash = null, salt = null;
        var iterations = 0;
        if (withPassword)
        {
            salt = Passwords.NewSalt();
            iterations = settings.GameServices.PasswordIterations;
            hash = Passwords.Hash(request.Password!, salt, iterations);
        }

        // A claimed player that has an account keeps it: the guest or the new account gets a player of its own.
        var claimed = await ClaimedPlayerAsync(context, store, settings, request.Player, cancel).ConfigureAwait(false);
        if (claimed is not null)
        {
            switch (await store.SaveAccountAsync(new Account(claimed, name, hash, salt, iterations), cancel).ConfigureAwait(false))
            {
                case AccountSave.Saved:
                    return await IssueAsync(store, settings, claimed, name, cancel).ConfigureAwait(false);
                case AccountSave.NameTaken:
                    return NameTaken();
            }
        }
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var player = Tokens.NewPlayerId();
            // Players made here have no device token: the hash of a token nobody was given stands in.
            var outcome = await store.CreatePlayerWithAccountAsync(new Account(player, name, hash, salt, iterations), Tokens.Hash(Tokens.NewToken()), cancel).ConfigureAwait(false);
            if (outcome == AccountSave.Saved)
                return await IssueAsync(store, settings, player, name, cancel).ConfigureAwait(false);
            if (outcome == AccountSave.NameTaken)
                return NameTaken();
        }
        return Replies.Unavailable("no free player id");
    }

    private static async Task<IResult> LoginAsync(HttpContext context, IServerStore store, ServerSettings settings, CancellationToken cancel)
    {
        var (request, refusal) = await ReadAsync(context, settings, cancel).ConfigureAwait(false);
        if (refusal is not null)
            return refusal;
        var name = Names.Clean(request!.Name);
        if (name is null || !Passwords.IsAcceptable(request.Password))
            return WrongNameOrPassword();
        // The name's tries count whether an account has it or not, so a wait tells nothing about which names exist.
        var tries = TriesOf(context, name);
        var backoff = context.RequestServices.GetRequiredService<ISignInBackoff>();
        var decision = await backoff.TryAsync(tries, cancel).ConfigureAwait(false);
        if (!decision.Allowed)
            return Replies.TooMany(decision.RetryAfter);
        var account = await store.FindAccountAsync(name, cancel).ConfigureAwait(false);
        if (account is null)
        {
            Passwords.SpendDecoy(request.Password!, settings.GameServices.PasswordIterations);
            return WrongNameOrPassword();
        }
        if (!Passwords.Matches(request.Password!, account.Salt!, account.Iterations, account.PasswordHash!))
            return WrongNameOrPassword();
        // Only the name starts again: one player's right password must not wipe the wrong tries of its address.
        await backoff.ClearAsync(tries[..1], cancel).ConfigureAwait(false);
        return await IssueAsync(store, settings, account.Player, account.Name, cancel).ConfigureAwait(false);
    }

    /// <summary>A new password for the signed-in account, given its current one; every other sign-in, and the device's token, end.</summary>
    private static async Task<IResult> ChangePasswordAsync(HttpContext context, IServerStore store, ServerSettings settings, CancellationToken cancel)
    {
        var (player, refusal) = await SignedIn.SessionAsync(context, store, settings, cancel).ConfigureAwait(false);
        if (refusal is not null)
            return refusal;
        var (request, bodyRefusal) = await ReadAsync(context, settings, cancel).ConfigureAwait(false);
        if (bodyRefusal is not null)
            return bodyRefusal;
        if (!Passwords.IsAcceptable(request!.NewPassword))
            return Replies.BadRequest("bad password");
        var account = await store.FindAccountOfAsync(player!, cancel).ConfigureAwait(false);
        if (account is null)
            return Replies.Status(StatusCodes.Status409Conflict, "no account");
        if (!Passwords.IsAcceptable(request.Password))
            return WrongNameOrPassword();
        var tries = TriesOf(context, account.Name);
        var backoff = context.RequestServices.GetRequiredService<ISignInBackoff>();
        var decision = await backoff.TryAsync(tries, cancel).ConfigureAwait(false);
        if (!decision.Allowed)
            return Replies.TooMany(decision.RetryAfter);
        if (!Passwords.Matches(request.Password!, account.Salt!, account.Iterations, account.PasswordHash!))
            return WrongNameOrPassword();
        await backoff.ClearAsync(tries[..1], cancel).ConfigureAwait(false);

        var salt = Passwords.NewSalt();
        var iterations = settings.GameServices.PasswordIterations;
        var kept = Tokens.Hash(SignedIn.Bearer(context)!);
        if (!await store.ChangePasswordAsync(player!, Passwords.Hash(request.NewPassword!, salt, iterations), salt, iterations, kept, cancel).ConfigureAwait(false))
            return Replies.Status(StatusCodes.Status409Conflict, "no account");
        return Replies.Text("password changed");
    }

    private static (string Key, int FreeTries)[] TriesOf(HttpContext context, string name) =>
        [("name:" + Names.Key(name), FreeTriesPerName), ("address:" + RateLimits.AddressOf(context), FreeTriesPerAddress)];

    private static async Task<IResult> SessionAsync(HttpContext context, IServerStore store, ServerSettings settings, CancellationToken cancel)
    {
        var (player, refusal) = await SignedIn.SessionAsync(context, store, settings, cancel).ConfigureAwait(false);
        if (refusal is not null)
            return refusal;
        // The lookup takes a list of ids, here just one; a player without a saved name is answered
        // with an empty name.
        var names = await store.FindNamesAsync([player!], cancel).ConfigureAwait(false);
        return Results.Json(new SessionReply(player!, names.Count > 0 ? names[0].Name : ""));
    }

    private static async Task<IResult> LogoutAsync(HttpContext context, IServerStore store, ServerSettings settings, CancellationToken cancel)
    {
        var token = SignedIn.Bearer(context);
        if (token is null)
            return Replies.Unauthorized();
        // A device's token signs out the same way, for good: nothing it sends is accepted afterwards.
        if (token.Length > 0 && !await store.RevokeSessionAsync(Tokens.Hash(token), SignedIn.Now(settings), cancel).ConfigureAwait(false))
            await store.RevokeDeviceTokenAsync(Tokens.Hash(token), cancel).ConfigureAwait(false);
        return Replies.Text("signed out");
    }

    /// <summary>The player the request's token speaks for, when it names one; null to make a new player.</summary>
    private static async Task<string?> ClaimedPlayerAsync(HttpContext context, IServerStore store, ServerSettings settings, string? player, CancellationToken cancel)
    {
        // A claim needs both a token and a well-formed player id. One that fails is not refused:
        // null makes JoinAsync create a new player.
        var token = SignedIn.Bearer(context);
        if (string.IsNullOrEmpty(token) || !Values.IsPlayerId(player))
            return null;
        return await SignedIn.SpeaksForAsync(token, player!, store, settings, cancel).ConfigureAwait(false) ? player : null;
    }

    /// <summary>
    /// The store receives only the token's hash; the token itself leaves in this reply, so it can't
    /// be read back later.
    /// </summary>
    private static async Task<IResult> IssueAsync(IServerStore store, ServerSettings settings, string player, string name, CancellationToken cancel)
    {
        var token = Tokens.NewToken();
        var now = SignedIn.Now(settings);
        // Days become seconds: 30 days add 2,592,000. The cast to long keeps the product from
        // overflowing int, which would happen above 24,855 days.
        var expires = now + (long)settings.GameServices.SessionDays * 86_400;
        await store.SaveSessionAsync(Tokens.Hash(token), player, expires, now, cancel).ConfigureAwait(false);
        return Results.Json(new SignInReply(player, token, name, expires));
    }

    /// <summary>
    /// A body that parses to null without a refusal becomes "bad body", so callers may use the
    /// request once the refusal is null.
    /// </summary>
    private static async Task<(AuthRequest? Request, IResult? Refusal)> ReadAsync(HttpContext context, ServerSettings settings, CancellationToken cancel)
    {
        var (request, refusal) = await Replies.ReadJsonAsync<AuthRequest>(context.Request, settings.MaxBodyBytes, cancel).ConfigureAwait(false);
        return request is null && refusal is null ? (null, Replies.BadRequest("bad body")) : (request, refusal);
    }

    private static IResult NameTaken() => Replies.Status(StatusCodes.Status409Conflict, "name taken");

    private static IResult WrongNameOrPassword() =>
        Replies.Status(StatusCodes.Status403Forbidden, "wrong name or password");

    internal sealed record AuthRequest(
        [property: JsonPropertyName("name")] string? Name,
        [property: JsonPropertyName("password")] string? Password,
        [property: JsonPropertyName("player")] string? Player,
        [property: JsonPropertyName("newPassword")] string? NewPassword = null);

    internal sealed record SignInReply(
        [property: JsonPropertyName("player")] string Player,
        [property: JsonPropertyName("token")] string Token,
        [property: JsonPropertyName("name")] string Name,
        [property: JsonPropertyName("expires")] long Expires);

    internal sealed record SessionReply(
        [property: JsonPropertyName("player")] string Player,
        [property: JsonPropertyName("name")] string Name);
}
