namespace Zanplo.Game.Services;

/// <summary>How a sign-in ended.</summary>
public enum SignInStatus
{
    Success,

    /// <summary>The server needs the player to sign in (there is no token, or it was revoked or expired).</summary>
    UiSignInRequired,

    /// <summary>No answer from the server: no network, no server, or it failed.</summary>
    Failed,

    /// <summary>The player closed the sign-in dialog.</summary>
    Canceled,

    /// <summary>A sign-in is already under way; this one did not start.</summary>
    InProgress,
}

/// <summary>How a score request ended.</summary>
public enum ScoresStatus
{
    Success,
    Failed,
}

/// <summary>One row of a leaderboard as the server gave it.</summary>
public sealed record LeaderboardScore(string userID, int rank, long value, string formattedValue);

/// <summary>A reply to a request for a leaderboard's top scores.</summary>
public sealed record LeaderboardScores(string Board, ScoresStatus Status, IReadOnlyList<LeaderboardScore> Scores);
