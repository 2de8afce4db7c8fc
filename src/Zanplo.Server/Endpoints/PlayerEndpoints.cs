/*
 * Answers a device's POST by creating a player with a random id and a random token, and returns
 * both as JSON. The store is given only hashes of the token and of the device, so the reply is
 * where the token itself leaves the server. The route draws on the device budget of the caller's
 * address.
 */
using System.Text.Json.Serialization;
using Zanplo.Server.Hosting;
using Zanplo.Server.Security;
using Zanplo.Server.Storage;

namespace Zanplo.Server.Endpoints;

/// <summary>"api/players/device": mints a player and its secret token for a device that has none yet.</summary>
internal static class PlayerEndpoints
{
    public static void Map(IEndpointRouteBuilder routes, ServerSettings settings) =>
        routes.MapPost("/api/players/device", (HttpContext context, IServerStore store, CancellationToken cancel) =>
            MintAsync(context, store, settings.MaxBodyBytes, cancel)).RequireAddressBudget(RateLimits.Device);

    private static async Task<IResult> MintAsync(HttpContext context, IServerStore store, int maxBody, CancellationToken cancel)
    {
        var (request, refusal) = await Replies.ReadJsonAsync<DeviceRequest>(context.Request, maxBody, cancel).ConfigureAwait(false);
        if (refusal is not null)
            return refusal;
        // The null-forgiving marks below rest on this check: a JSON null body or a missing device
        // arrives here as null.
        if (!Values.IsDevice(request?.Device))
            return Replies.BadRequest("bad device");

        var deviceHash = Tokens.Hash(request!.Device!);
        // An id already taken keeps its first token; a fresh random id then stands in.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var player = Tokens.NewPlayerId();
            var token = Tokens.NewToken();
            // The token goes out only once its hash is stored; a refused try drops both its id and
            // its token.
            if (await store.CreatePlayerAsync(player, Tokens.Hash(token), deviceHash, cancel).ConfigureAwait(false))
                return Results.Json(new DeviceReply(player, token));
        }
        return Replies.Unavailable("no free player id");
    }

    internal sealed record DeviceRequest([property: JsonPropertyName("device")] string? Device);

    internal sealed record DeviceReply(
        [property: JsonPropertyName("player")] string Player,
        [property: JsonPropertyName("token")] string Token);
}
