using System.Threading.RateLimiting;
using Zanplo.Server.Security;

namespace Zanplo.Server.Hosting;

/// <summary>
/// Fixed one-minute windows: every request counts against its address; progress requests also against their
/// player; minting players against a tighter per-address budget. A limit of 0 turns that limit off.
/// </summary>
internal static class RateLimits
{
    public const string PerPlayer = "per-player";
    public const string PerDevice = "per-device";
    public const string ScorePosts = "score-posts";

    public static void Add(IServiceCollection services, LimitSettings limits, int scorePostsPerMinute) =>
        services.AddRateLimiter(options =>
        {
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            options.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                Window("address:" + AddressOf(context), limits.PerAddressPerMinute));
            options.AddPolicy(PerPlayer, context =>
            {
                var player = Values.Single(context.Request.Query, "identifier");
                // Malformed ids are refused anyway; keying on them would let a client grow the partition table.
                return Values.IsPlayerId(player)
                    ? Window("player:" + player, limits.PerPlayerPerMinute)
                    : RateLimitPartition.GetNoLimiter("player:none");
            });
            options.AddPolicy(PerDevice, context => Window("device:" + AddressOf(context), limits.DevicePerAddressPerMinute));
            // Keyed on the token's hash: a sign-in is one player, and the token itself is never kept in memory here.
            options.AddPolicy(ScorePosts, context => context.Request.Headers.Authorization is [{ Length: > 7 } header]
                ? Window("scores:" + Convert.ToHexString(Tokens.Hash(header), 0, 12), scorePostsPerMinute)
                : RateLimitPartition.GetNoLimiter("scores:none"));
        });

    private static string AddressOf(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "none";

    private static RateLimitPartition<string> Window(string key, int permitsPerMinute) =>
        permitsPerMinute <= 0
            ? RateLimitPartition.GetNoLimiter(key)
            : RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = permitsPerMinute,
                Window = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
            });
}
