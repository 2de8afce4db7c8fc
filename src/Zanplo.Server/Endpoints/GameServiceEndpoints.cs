/*
 * Gives each game service its own route group, so the paths its endpoints map are relative to the
 * prefix set here; the profile routes alone are mapped without the server settings.
 */
namespace Zanplo.Server.Endpoints;

/// <summary>Sign-in ("api/auth/..."), leaderboards ("api/leaderboards/..."), daily boards ("api/daily/...") and profiles ("api/profiles/...").</summary>
internal static class GameServiceEndpoints
{
    public static void Map(IEndpointRouteBuilder routes, ServerSettings settings)
    {
        AuthEndpoints.Map(routes.MapGroup("/api/auth"), settings);
        LeaderboardEndpoints.Map(routes.MapGroup("/api/leaderboards"), settings);
        DailyEndpoints.Map(routes.MapGroup("/api/daily"), settings);
        ProfileEndpoints.Map(routes.MapGroup("/api/profiles"));
    }
}
