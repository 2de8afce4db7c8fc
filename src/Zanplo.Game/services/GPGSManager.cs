using Zanplo.Engine.Scenes;

namespace Zanplo.Game.Services;

/// <summary>The answer of a score posting: whether the last leaderboard report succeeded.</summary>
public delegate void ServerResponse(bool success);

/// <summary>
/// Connects the game to the platform's game service: sign-in, leaderboards and progress restore.
/// The desktop build has no game-services client yet, so no player is ever signed in.
/// </summary>
public sealed class GPGSManager : Component
{
    /// <summary>Whether a player is signed in to the game service.</summary>
    public static bool isAuthenticated => false;

    /// <summary>
    /// Posts a won level's stars and level number. With no player signed in nothing is sent and
    /// <paramref name="response"/> hears false at once.
    /// </summary>
    public static void PostScore(int score, int level, ServerResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        _ = score;
        _ = level;
        if (!isAuthenticated)
        {
            response(false);
            return;
        }
    }
}
