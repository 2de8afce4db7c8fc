using System.Numerics;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Play;
using Zanplo.Game.Screens.Texts;
using Zanplo.Game.Services;
using static Zanplo.Game.Screens.Kit.ScreenKit;

namespace Zanplo.Game.Screens;

/// <summary>The leaderboard panel's parts, for the bindings of the scene.</summary>
public sealed record LeaderboardParts(SceneObject Panel, GPGSManager Manager, Button Close);

/// <summary>
/// The leaderboard panel: the top ten of the stars or the levels leaderboard with each player's picture, the
/// signed-in player's id, sign-in and sign-out, and the page in the browser. Built under any parent object;
/// its <see cref="GPGSManager"/> hides it at start, and showing it lists the chosen board afresh.
/// </summary>
public static class LeaderboardPanel
{
    /// <summary>
    /// Sizes both row arrays and the list's height, tied to the number of rows the manager asks
    /// for. The card's height and the controls below the list are fixed numbers, so raising this
    /// count also means laying those out again.
    /// </summary>
    public const int Rows = GPGSManager.RowsAsked;
    /// <summary>
    /// The step from one row's top to the next, in canvas units; the painted plate is 8 less, 96
    /// high, which leaves a gap between rows.
    /// </summary>
    private const float RowHeight = 104;

    public static LeaderboardParts Build(SceneObject parent)
    {
        var root = Fill(parent, "Leaderboard").Owner;
        Backdrop(root, "Backdrop");
        var card = Card(root, new Vector2(960, 1640), 20);
        Ribbon(card, MenuTexts.Leaderboard.Title, Orange);
        var close = RoundButton(card.Owner, "CloseButton", new Vector2(1, 0), new Vector2(-20, 20), 110, Pink, "close");
        close.IsCancel = true;

        var stars = PillButton(card.Owner, "StarsTab", new Vector2(0.5f, 0), new Vector2(-290, 130), new Vector2(270, 100), Blue, MenuTexts.Leaderboard.Stars, fontSize: 44);
        var levels = PillButton(card.Owner, "LevelsTab", new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(270, 100), Soft, MenuTexts.Leaderboard.Levels, fontSize: 44);
        var daily = PillButton(card.Owner, "DailyTab", new Vector2(0.5f, 0), new Vector2(290, 130), new Vector2(270, 100), Soft, MenuTexts.Leaderboard.Daily, fontSize: 44);

        var list = Box(card.Owner, "Rows", new Vector2(0.5f, 0), new Vector2(0, 260), new Vector2(860, Rows * RowHeight));
        var all = BuildRows(list.Owner, "All");
        var social = BuildRows(list.Owner, "Levels");

        var info = Box(card.Owner, "Info", new Vector2(0.5f, 0), new Vector2(0, 560), new Vector2(760, 200));
        Paint(info, Track, 36);
        var message = Text(Fill(info.Owner, "Message", 20), "", 44, Ink, bold: true);

        var id = Text(Box(card.Owner, "Id", new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(860, 60)), "", 34, Soft);
        id.WordWrap = false;
        // The player's name, never the server's raw id.
        id.Owner.AddComponent<SignedInLine>(l => l.label = id);
        var error = Text(Box(card.Owner, "Error", new Vector2(0.5f, 1), new Vector2(0, -230), new Vector2(860, 60)), MenuTexts.Leaderboard.SignInForPage, 36, Pink, bold: true);
        var page = PillButton(card.Owner, "PageButton", new Vector2(0.5f, 1), new Vector2(-220, -70), new Vector2(400, 120), Green, MenuTexts.Leaderboard.OpenPage, fontSize: 44);
        var signIn = PillButton(card.Owner, "SignInButton", new Vector2(0.5f, 1), new Vector2(220, -70), new Vector2(400, 120), Blue, MenuTexts.Leaderboard.SignIn, fontSize: 44);
        var signOut = PillButton(card.Owner, "SignOutButton", new Vector2(0.5f, 1), new Vector2(220, -70), new Vector2(400, 120), Pink, MenuTexts.Leaderboard.SignOut, fontSize: 44);
        // In Arabic the tabs, the buttons and the close button trade sides.
        MirrorParts(card, close, stars, levels, daily, page, signIn, signOut);

        var manager = root.AddComponent<GPGSManager>(m =>
        {
            m.leaderboard = card.Owner;
            m.leaderboardError = error.Owner;
            m.leaderboardButton = page;
            m.signinButton = signIn;
            m.signoutButton = signOut;
            m.messagesDisplayLabel = message;
            m.idLabel = id;
            m.leaderboardInfo = info.Owner;
            m.allScoreItems = all;
            m.socialScoreItems = social;
        });
        error.Owner.SetActive(false);
        var tabs = root.AddComponent<LeaderboardTabs>(t =>
        {
            t.manager = manager;
            t.starsTab = stars.Owner.GetComponent<Image>();
            t.levelsTab = levels.Owner.GetComponent<Image>();
            t.dailyTab = daily.Owner.GetComponent<Image>();
        });
        stars.Clicked += () => tabs.Choose(false);
        levels.Clicked += () => tabs.Choose(true);
        daily.Clicked += tabs.ChooseDaily;
        page.Clicked += manager.ShowLeaderboard;
        signIn.Clicked += manager.SignInButton;
        signOut.Clicked += manager.SignOut;
        close.Clicked += () => root.SetActive(false);
        return new LeaderboardParts(root, manager, close);
    }

    /// <summary>
    /// Makes one full set of blank rows, index 0 at the top; the name prefix keeps the two sets
    /// apart, as in "AllRow0" and "LevelsRow0".
    /// </summary>
    private static ScoreItem[] BuildRows(SceneObject list, string name)
    {
        var rows = new ScoreItem[Rows];
        for (var i = 0; i < Rows; i++)
        {
            // Row 3, for example, starts at 3 * 104 = 312 and ends at 408, 8 short of row 4 at
            // 416.
            var row = Box(list, name + "Row" + i, new Vector2(0.5f, 0), new Vector2(0, i * RowHeight), new Vector2(860, RowHeight - 8), new Vector2(0.5f, 0));
            Paint(row, i % 2 == 0 ? Track : Color.Clear, 24);
            var picture = Paint(Box(row.Owner, "Picture", new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(80, 80)), Color.White, 16);
            var rank = Text(Box(row.Owner, "Rank", new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(100, 80)), "", 42, Ink, bold: true);
            var player = Text(Box(row.Owner, "Name", new Vector2(0, 0.5f), new Vector2(270, 0), new Vector2(420, 80)), "", 42, Ink, align: HorizontalAlignment.Left);
            player.WordWrap = false;
            var score = Text(Box(row.Owner, "Score", new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(200, 80)), "", 42, Orange, bold: true, align: HorizontalAlignment.Right);
            // In Arabic a row reads from the right: rank, picture, name, then the score at the left.
            row.Owner.AddComponent<RtlMirror>(m =>
            {
                m.targets = [.. new Component[] { picture, rank, player, score }.Select(c => c.Owner.GetComponent<RectTransform>()!)];
                // Only the name and the score are aligned to a side, so only they need their
                // alignment handled along with their place.
                m.alignments = [player, score];
            });
            rows[i] = row.Owner.AddComponent<ScoreItem>(s =>
            {
                s.userImage = picture;
                s.rankLabel = rank;
                s.nameLabel = player;
                s.scoreLabel = score;
            });
        }
        return rows;
    }
}

/// <summary>
/// The panel's three tabs, the stars, the levels and today's daily board: choosing one lists its board; each
/// showing of the panel lists the chosen one (the daily board of the day it is then).
/// </summary>
public sealed class LeaderboardTabs : Component
{
    public GPGSManager? manager;
    public Image? starsTab;
    public Image? levelsTab;
    public Image? dailyTab;

    public void Choose(bool levels)
    {
        if (manager is null)
            return;
        manager.isDaily = false;
        manager.SetSocialOn(levels);
        Light(levels ? levelsTab : starsTab);
        List(manager);
    }

    /// <summary>Lists today's daily board (UTC).</summary>
    public void ChooseDaily()
    {
        if (manager is null)
            return;
        manager.isDaily = true;
        Light(dailyTab);
        List(manager);
    }

    protected override void OnShown()
    {
        if (manager is { } m && m.Owner.ActiveInHierarchy && m.ClientActive)
            List(m);
    }

    private void List(GPGSManager m)
    {
        m.dailyDate = DailyBoard.Text(DailyClock.Of(Runtime).Today);
        m.LoadScores();
    }

    private void Light(Image? chosen)
    {
        foreach (var tab in new[] { starsTab, levelsTab, dailyTab })
        {
            if (tab is not null)
                tab.Color = tab == chosen ? Blue : Soft;
        }
    }
}
