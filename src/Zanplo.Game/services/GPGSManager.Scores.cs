using System.Globalization;
using Zanplo.Game.Screens.Texts;

namespace Zanplo.Game.Services;

// The leaderboard panel's rows: the top ten of the chosen leaderboard, each with its player's picture.
public sealed partial class GPGSManager
{
    public const int RowsAsked = 10;

    // Each listing is numbered; a reply to an earlier one, or for the board not chosen now, is dropped.
    private int _listing;

    /// <summary>The daily board is listed instead of the chosen leaderboard (in the stars rows).</summary>
    public bool isDaily;

    /// <summary>The date ("yyyy-MM-dd") of the daily board that is listed; set by whoever chooses it.</summary>
    public string dailyDate = "";

    private ScoreItem[] Rows => isSocial && !isDaily ? socialScoreItems : allScoreItems;

    private string Board => isDaily ? GameServicesClient.DailyBoard : isSocial ? GPGSIds.leaderboard_levels : GPGSIds.leaderboard_zanplo;

    /// <summary>Fills the rows of the chosen leaderboard.</summary>
    public void LoadScores()
    {
        // Rows of an earlier list (of either board) are hidden too, so a shorter list never shows stale rows.
        foreach (var item in allScoreItems.Concat(socialScoreItems))
            item.Clear();
        ShowInfo(MenuTexts.Leaderboard.Loading);
        var listing = ++_listing;
        var board = Board;
        void Listed(LeaderboardScores reply)
        {
            if (IsDestroyed || listing != _listing || reply.Board != Board)
                return;
            Log.Info($"Scores of {reply.Board}: {reply.Status}, {reply.Scores.Count} rows");
            if (reply.Status == ScoresStatus.Success)
                LoadUsersAndDisplay(reply.Scores);
            else
                ShowInfo(MenuTexts.Leaderboard.FetchFailed);
        }
        if (isDaily)
            GameServicesClient.Of(Runtime).LoadDailyScores(dailyDate, RowsAsked, Listed);
        else
            GameServicesClient.Of(Runtime).LoadScores(board, RowsAsked, Listed);
    }

    /// <summary>Asks for the players of <paramref name="scores"/> and fills a row per score, at its rank.</summary>
    public void LoadUsersAndDisplay(IReadOnlyList<LeaderboardScore> scores)
    {
        var ids = scores.Select(s => s.userID).ToArray();
        if (ids.Length == 0)
        {
            ShowInfo(MenuTexts.Leaderboard.NoScores);
        }
        else
        {
            leaderboardInfo?.SetActive(false);
            if (messagesDisplayLabel is not null)
                GameText.Clear(messagesDisplayLabel);
        }
        var listing = _listing;
        var board = Board;
        GameServicesClient.Of(Runtime).LoadUsers(ids, profiles =>
        {
            if (IsDestroyed || listing != _listing || board != Board)
                return;
            var rows = Rows;
            foreach (var score in scores)
            {
                // A rank past the rows, or a player without a profile, has no row to show.
                var profile = FindUser(profiles, score.userID);
                if (profile is null || score.rank < 1 || score.rank > rows.Length)
                    continue;
                var row = rows[score.rank - 1];
                row.SetUser(profile);
                row.Show(score.rank.ToString(CultureInfo.InvariantCulture) + ".", profile.userName, score.formattedValue);
            }
        });
    }

    /// <summary>The first profile with the id (ordinal), or null.</summary>
    public static UserProfile? FindUser(IReadOnlyList<UserProfile> users, string id)
    {
        foreach (var user in users)
        {
            if (string.Equals(user.id, id, StringComparison.Ordinal))
                return user;
        }
        return null;
    }

    private void ShowInfo(string text)
    {
        leaderboardInfo?.SetActive(true);
        if (messagesDisplayLabel is not null)
            GameText.Set(messagesDisplayLabel, text);
    }
}
