namespace Zanplo.Game.Services;

/// <summary>The game's names of its two leaderboards; services.json may map them to the service's own ids.</summary>
public static class GPGSIds
{
#pragma warning disable IDE1006 // the leaderboards' own names, as the service and the server know them
    /// <summary>The main leaderboard: the stars of a won level.</summary>
    public const string leaderboard_zanplo = "leaderboard_zanplo";

    /// <summary>The levels leaderboard: the level number reached.</summary>
    public const string leaderboard_levels = "leaderboard_levels";
#pragma warning restore IDE1006
}
