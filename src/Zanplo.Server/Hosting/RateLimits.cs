using Microsoft.AspNetCore.RateLimiting;
using Zanplo.Server.Endpoints;
using Zanplo.Server.Storage;

namespace Zanplo.Server.Hosting;

/// <summary>
/// Who pays for a request. Every request counts against its address ("address:ADDRESS"); minting players,
/// guests, accounts and sign-ins against a tighter one ("device:ADDRESS"); progress reads against their
/// address ("reads:ADDRESS"); progress writes and score posts against the signed-in player they were
/// accepted for ("writes:PLAYER", "scores:PLAYER"), never against a player named in the request, so a
/// stranger's requests never spend a player's budget. A limit of 0 turns that limit off. Wrong passwords
/// are slowed down apart from these, by <see cref="ISignInBackoff"/> ("name:KEY", "address:ADDRESS"), which
/// each server process keeps on its own.
/// </summary>
internal static class RateLimits
{
    public const string Device = "device";
    public const string Reads = "reads";
    public const string Writes = "writes";
    public const string Scores = "scores";

    public static void Add(IServiceCollection services, ServerSettings settings)
    {
        // On a store that keeps shared counts (PostgreSQL) every server process on the database counts in the same windows.
        services.AddSingleton<IRequestBudgets>(provider => provider.GetRequiredService<IServerStore>() is ISharedRateStore shared
            ? new SharedRequestBudgets(shared)
            : new MemoryRequestBudgets(settings.Clock));
        services.AddSingleton<ISignInBackoff>(new MemorySignInBackoff(settings.Clock));
    }

    /// <summary>The address budget of every request, and the endpoint's own address budget when it names one.</summary>
    public static void Use(IApplicationBuilder app, LimitSettings limits) =>
        app.Use(async (context, next) =>
        {
            // The health probes and the metrics scrape are an operator's, never counted.
            if (context.GetEndpoint()?.Metadata.GetMetadata<DisableRateLimitingAttribute>() is not null)
            {
                await next(context).ConfigureAwait(false);
                return;
            }
            var budgets = context.RequestServices.GetRequiredService<IRequestBudgets>();
            var address = AddressOf(context);
            var decision = await budgets.TryTakeAsync("address:" + address, limits.PerAddressPerMinute, context.RequestAborted).ConfigureAwait(false);
            if (decision.Allowed && context.GetEndpoint()?.Metadata.GetMetadata<AddressBudget>() is { } own)
                decision = await budgets.TryTakeAsync(own.Kind + ":" + address, own.PerMinute(limits), context.RequestAborted).ConfigureAwait(false);
            if (!decision.Allowed)
            {
                await Replies.TooMany(decision.RetryAfter).ExecuteAsync(context).ConfigureAwait(false);
                return;
            }
            await next(context).ConfigureAwait(false);
        });

    /// <summary>Counts the request against its address under <paramref name="kind"/>, before the endpoint runs.</summary>
    public static TBuilder RequireAddressBudget<TBuilder>(this TBuilder builder, string kind)
        where TBuilder : IEndpointConventionBuilder =>
        builder.WithMetadata(new AddressBudget(kind));

    /// <summary>Null when the player's budget of that kind has room (and counts it), else the 429 to send.</summary>
    public static async Task<IResult?> RefuseOverPlayerBudgetAsync(HttpContext context, string kind, string player, int perMinute)
    {
        var budgets = context.RequestServices.GetRequiredService<IRequestBudgets>();
        var decision = await budgets.TryTakeAsync(kind + ":" + player, perMinute, context.RequestAborted).ConfigureAwait(false);
        return decision.Allowed ? null : Replies.TooMany(decision.RetryAfter);
    }

    /// <summary>Counts the request against its address under <paramref name="kind"/> from inside an endpoint.</summary>
    public static async Task<IResult?> RefuseOverAddressBudgetAsync(HttpContext context, string kind, int perMinute)
    {
        var budgets = context.RequestServices.GetRequiredService<IRequestBudgets>();
        var decision = await budgets.TryTakeAsync(kind + ":" + AddressOf(context), perMinute, context.RequestAborted).ConfigureAwait(false);
        return decision.Allowed ? null : Replies.TooMany(decision.RetryAfter);
    }

    public static string AddressOf(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "none";

    private sealed record AddressBudget(string Kind)
    {
        public int PerMinute(LimitSettings limits) => Kind switch
        {
            Device => limits.DevicePerAddressPerMinute,
            Reads => limits.ReadsPerAddressPerMinute,
            _ => 0,
        };
    }
}
