using System.Globalization;
using System.Numerics;
using Quorvo;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Play;
using Zanplo.Game.Play.Settings;
using Zanplo.Game.Screens.Texts;
using static Zanplo.Game.Screens.Kit.ScreenKit;

namespace Zanplo.Game.Screens;

/// <summary>The level-complete and level-failed screens with the controls the scene binds.</summary>
public sealed record LevelEndScreens(
    SceneObject Complete,
    LevelCompleteScreen CompleteSummary,
    Button NextLevel,
    Button CompleteHome,
    ChestPair CompleteChests,
    SceneObject Failed,
    Button ExtraTime,
    Label ExtraTimeText,
    Button Restart,
    Button FailedHome,
    NativeAd CompleteBanner,
    NativeAd FailedBanner)
{
    /// <summary>Builds both screens, hidden, on a canvas.</summary>
    public static LevelEndScreens Build(SceneObject canvas)
    {
        var complete = Fill(canvas, "LevelComplete").Owner;
        complete.SetActive(false);
        Backdrop(complete, "Backdrop");
        var card = Card(complete, new Vector2(960, 1340));
        Ribbon(card, LevelTexts.WellDone, Green);
        var level = Text(Box(card.Owner, "LevelName", new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(760, 80)), "", 50, Soft, bold: true);

        // Said only when the level was played at a relaxed time; empty at normal time.
        var pace = Text(Box(card.Owner, "RelaxedTime", new Vector2(0.5f, 0), new Vector2(0, 192), new Vector2(820, 44)), "", 30, Orange, bold: true);
        // A daily board is always at normal time, so its note takes the same line.
        var dailyNote = Text(Box(card.Owner, "DailyNote", new Vector2(0.5f, 0), new Vector2(0, 192), new Vector2(820, 44)), "", 30, Orange, bold: true);

        var starRow = Box(card.Owner, "Stars", new Vector2(0.5f, 0), new Vector2(0, 240), new Vector2(520, 200));
        Paint(starRow, Track, 100);
        var star = Box(starRow.Owner, "Star", new Vector2(0, 0.5f), new Vector2(-20, -6), new Vector2(210, 210));
        Paint(star, Color.White, sprite: "star");
        var stars = Text(RectTransform.AddChild(starRow.Owner, "Count").Stretch(190, 0, 30, 0), "0", 110, Ink, bold: true);
        MirrorParts(starRow, star, stars);

        var coinRow = Box(card.Owner, "Coins", new Vector2(0.5f, 0), new Vector2(0, 470), new Vector2(520, 90));
        Paint(Box(coinRow.Owner, "Coin", new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(80, 80)), Color.White, sprite: "coin");
        var coins = Text(RectTransform.AddChild(coinRow.Owner, "Count").Stretch(190, 0, 0, 0), "", 46, Ink, bold: true, HorizontalAlignment.Left);
        MirrorParts(coinRow, coinRow.Owner.GetChild(0).GetComponent<RectTransform>()!, coins);
        // What the stars left over make toward a coin, so a win below ten stars still reads as a gain.
        var towardCoin = Text(Box(card.Owner, "TowardCoin", new Vector2(0.5f, 0), new Vector2(0, 562), new Vector2(860, 62), new Vector2(0.5f, 0)), "", 30, Soft, bold: true);

        // The chests fill up right after the tally, so the player sees how close the next one is,
        // and under each what this level put into it.
        var chests = ChestTiles.Build(card.Owner, 636);
        var gains = Box(card.Owner, "ChestGains", new Vector2(0.5f, 0), new Vector2(0, 974), new Vector2(ChestTiles.TileSize.X * 2 + 30, 60), new Vector2(0.5f, 0));
        var levelGain = Text(Box(gains.Owner, "LevelChestGain", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(ChestTiles.TileSize.X, 60), new Vector2(0, 0.5f)), "", 34, Ink, bold: true);
        var starGain = Text(Box(gains.Owner, "StarChestGain", new Vector2(1, 0.5f), Vector2.Zero, new Vector2(ChestTiles.TileSize.X, 60), new Vector2(1, 0.5f)), "", 34, Ink, bold: true);
        // Under their chests, which trade sides in Arabic.
        MirrorParts(gains, levelGain, starGain);
        // A daily board fills no chest: the result to share stands where they do.
        var copy = CopyButton(card.Owner, 720);
        // The line as it is copied, in the words it is copied in.
        var line = Text(Box(card.Owner, "ShareLine", new Vector2(0.5f, 0), new Vector2(0, 880), new Vector2(860, 60)), "", 32, Soft, bold: true);
        line.Owner.SetActive(false);
        var completeDaily = complete.AddComponent<DailyEndPanel>(d =>
        {
            d.note = dailyNote;
            d.shareLine = line;
            d.copyButton = copy;
            d.normalParts = [chests.Level.Owner.Parent!, gains.Owner];
        });
        copy.Clicked += completeDaily.CopyResult;
        var home = RoundButton(card.Owner, "HomeButton", new Vector2(0.5f, 1), new Vector2(-270, -70), 150, Blue, "home");
        var next = PillButton(card.Owner, "NextButton", new Vector2(0.5f, 1), new Vector2(90, -70), new Vector2(500, 150), Green, MenuTexts.Menu.NextLevel, "play", 54);
        // In Arabic Home, read first, stands at the right and the way on at the left.
        MirrorParts(card, home, next);
        // The words on the button are shorter in Arabic than the menu's "next level".
        GameText.Bind(next.Owner.GetComponentInChildren<Label>(includeInactive: true)!, GameStrings.NextLevelButton);
        next.Owner.AddComponent<Animator>().SetBool("start", true);
        var summary = complete.AddComponent<LevelCompleteScreen>(s =>
        {
            s.levelLabel = level;
            s.starsLabel = stars;
            s.coinsLabel = coins;
            s.relaxedTimeLabel = pace;
            s.towardCoinLabel = towardCoin;
            s.levelChestGainLabel = levelGain;
            s.starChestGainLabel = starGain;
        });

        var failed = Fill(canvas, "LevelFailed").Owner;
        failed.SetActive(false);
        Backdrop(failed, "Backdrop");
        var failCard = Card(failed, new Vector2(860, 960));
        Ribbon(failCard, LevelTexts.TimesUp, Pink);
        var clock = Box(failCard.Owner, "Clock", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(200, 200));
        Paint(clock, Pink.WithAlpha(0.16f), 100);
        Paint(Box(clock.Owner, "Icon", Centre, Vector2.Zero, new Vector2(130, 130)), Pink, sprite: "clock");
        // Two lines' height: the sentence wraps in every window.
        Text(Box(failCard.Owner, "Message", new Vector2(0.5f, 0), new Vector2(0, 332), new Vector2(740, 100)), LevelTexts.RanOut, 38, Soft);

        var extra = PillButton(failCard.Owner, "ExtraTimeButton", new Vector2(0.5f, 0), new Vector2(0, 440), new Vector2(620, 150), Orange, LevelTexts.ExtraTime, "video", 54);
        var extraText = Text(Box(failCard.Owner, "ExtraTimeText", new Vector2(0.5f, 0), new Vector2(0, 605), new Vector2(740, 60)), "", 34, Soft);
        // A lost daily try is a result already: no extra time, the result to share in its place.
        var failCopy = CopyButton(failCard.Owner, 450);
        var failNote = Text(Box(failCard.Owner, "DailyNote", new Vector2(0.5f, 0), new Vector2(0, 605), new Vector2(740, 60)), "", 30, Orange, bold: true);
        var failedDaily = failed.AddComponent<DailyEndPanel>(d =>
        {
            d.note = failNote;
            d.copyButton = failCopy;
            // The words under the extra-time button are the level controller's, which hides them on a daily board.
            d.normalParts = [extra.Owner];
        });
        failCopy.Clicked += failedDaily.CopyResult;
        var failHome = RoundButton(failCard.Owner, "HomeButton", new Vector2(0.5f, 1), new Vector2(-270, -70), 150, Blue, "home");
        var restart = PillButton(failCard.Owner, "RestartButton", new Vector2(0.5f, 1), new Vector2(90, -70), new Vector2(500, 150), Green, LevelTexts.TryAgain, "restart", 54);
        MirrorParts(failCard, failHome, restart);

        // House promotions under each card; their fetches live on the canvas, which never hides.
        var completeBanner = PromotionBanner.Build(card.Owner, canvas, PlacementID.LevelFinish, new Vector2(0.5f, 1), new Vector2(0, 210), new Vector2(760, 190)).Banner;
        var failedBanner = PromotionBanner.Build(failCard.Owner, canvas, PlacementID.LevelFinish, new Vector2(0.5f, 1), new Vector2(0, 210), new Vector2(760, 190)).Banner;
        return new LevelEndScreens(complete, summary, next, home, chests, failed, extra, extraText, restart, failHome, completeBanner, failedBanner);
    }

    private static Button CopyButton(SceneObject card, float y)
    {
        var copy = PillButton(card, "CopyResultButton", new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(560, 130), Blue, LevelTexts.CopyResult, "check", 48);
        copy.Owner.SetActive(false);
        return copy;
    }
}

/// <summary>
/// The daily board's part of an end screen: whether the try counted or was practice, and the result to copy
/// as a line of text. On a normal level's end it stays hidden and the screen's usual parts show.
/// </summary>
public sealed class DailyEndPanel : Component
{
    public Label? note;
    public Label? shareLine;
    public Button? copyButton;
    public SceneObject[] normalParts = [];

    private bool _dailyShown;

    protected override void OnShown()
    {
        var game = GameManager.Instance;
        var daily = game is { DailyDate: not null };
        // Only what a daily board hid is shown again, so a normal level's screen stays as its own parts left it.
        if (daily || _dailyShown)
        {
            foreach (var part in normalParts)
                part.SetActive(!daily);
        }
        _dailyShown = daily;
        copyButton?.Owner.SetActive(daily);
        note?.Owner.SetActive(daily);
        shareLine?.Owner.SetActive(daily);
        if (!daily)
            return;
        if (shareLine is not null)
            shareLine.Text = game!.LastDailyResult?.ShareLine ?? "";
        if (note is not null)
            GameText.Set(note, game!.IsDailyPractice ? LevelTexts.DailyPractice : LevelTexts.DailyCounted);
        if (CopyCaption is { } caption)
            GameText.Set(caption, LevelTexts.CopyResult);
    }

    private Label? CopyCaption => copyButton?.Owner.GetComponentInChildren<Label>(includeInactive: true);

    /// <summary>Puts the try's result on the clipboard: "Zanplo daily 2026-12-29: 42 stars, 1:12 left".</summary>
    public void CopyResult()
    {
        if (GameManager.Instance?.LastDailyResult is not { } result)
            return;
        Runtime.Platform.SetClipboardText(result.ShareLine);
        if (CopyCaption is { } caption)
            GameText.Set(caption, LevelTexts.Copied);
    }
}

/// <summary>Fills the level-complete screen, each time it is shown, with the level just played, its stars and its coins.</summary>
public sealed class LevelCompleteScreen : Component
{
    public Label? levelLabel;
    public Label? starsLabel;
    public Label? coinsLabel;
    public Label? relaxedTimeLabel;
    public Label? towardCoinLabel;
    public Label? levelChestGainLabel;
    public Label? starChestGainLabel;

    /// <summary>Stars of a level per coin.</summary>
    public const int StarsPerCoin = 10;

    /// <summary>The words saying which relaxed time a level was played with; null at normal time.</summary>
    public static string? RelaxedTimeEntry(RelaxedTime value) => value switch
    {
        RelaxedTime.OneAndHalf => LevelTexts.PlayedOneAndHalf,
        RelaxedTime.Double => LevelTexts.PlayedDouble,
        RelaxedTime.NoClock => LevelTexts.PlayedNoClock,
        _ => null,
    };

    protected override void OnShown()
    {
        if (GameManager.Instance is not { } game)
            return;
        var stars = game.currentStars;
        if (levelLabel is not null)
        {
            // The level's own label may already be shaped: copy what it says, not what it draws.
            if (game.playLevelLabel is { } source)
                GameText.Copy(source, levelLabel);
        }
        if (starsLabel is not null)
            starsLabel.Text = stars.ToString(CultureInfo.InvariantCulture);
        if (relaxedTimeLabel is not null)
        {
            var entry = RelaxedTimeEntry(game.RelaxedTime);
            relaxedTimeLabel.Owner.SetActive(entry is not null);
            if (entry is not null)
                GameText.Set(relaxedTimeLabel, entry);
        }
        if (coinsLabel is not null)
        {
            // A practice try of a daily board pays nothing.
            var coins = game.IsDailyPractice ? 0 : stars / StarsPerCoin;
            GameText.Set(coinsLabel, GameStrings.CoinsEntry(coins), coins);
        }
        if (towardCoinLabel is not null)
            GameText.Set(towardCoinLabel, LevelTexts.TowardCoin, stars % StarsPerCoin);
        // What the tally put into each chest: a level outside free mode, the stars at normal time.
        ShowGain(levelChestGainLabel, game.IsFreeMode ? 0 : 1);
        ShowGain(starChestGainLabel, game.CountsScore ? stars : 0);
    }

    private static void ShowGain(Label? label, int gain)
    {
        if (label is null)
            return;
        if (gain > 0)
            GameText.Set(label, LevelTexts.ChestGain, gain);
        else
            GameText.Set(label, LevelTexts.ChestNoGain);
    }
}
