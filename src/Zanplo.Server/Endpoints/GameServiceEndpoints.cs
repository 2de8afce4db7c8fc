namespace Zanplo.Server.Endpoints;

/// <summary>Sign-in ("api/auth/..."), leaderboards ("api/leaderboards/...") and profiles ("api/profiles/...").</summary>
internal static class GameServiceEndpoints
{
    public static void Map(IEndpointRouteBuilder routes, ServerSettings settings)
    {
        AuthEndpoints.Map(routes.MapGroup("/api/auth"), settings);
        LeaderboardEndpoints.Map(routes.MapGroup("/api/leaderboards"), settings);
        ProfileEndpoints.Map(routes.MapGroup("/api/profiles"));
    }
}
