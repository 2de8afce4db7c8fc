/*
 * Runs the daily board against a clock the test sets by hand, so that dates and countdowns have
 * exact expected texts. Main() registers that clock and the language before the scene starts,
 * ToMenu waits for the menu, and the tests then read labels or tap buttons. The long test follows
 * one day through a failed first try, a practice win and a normal level, and its steps depend on
 * that order.
 */
using Zanplo.Engine.Text;
using Zanplo.Engine.UI;
using Zanplo.Game.Play;
using Zanplo.Game.Play.Settings;
using Zanplo.Game.Screens.Texts;

namespace Zanplo.Game.Tests.Screens;

/// <summary>The daily board as a player meets it: the menu's button and countdown, the end screens' result to copy.</summary>
public sealed class DailyScreenTests
{
    /// <summary>
    /// Time stands still until a test sets Now, so frames stepped in between do not change the
    /// countdown.
    /// </summary>
    private sealed class ManualClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// Midnight UTC is 5:12:09 after 18:47:51, which is the first countdown expected below. xUnit
    /// makes a new instance for each test, so a moved clock does not carry over.
    /// </summary>
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 12, 29, 18, 47, 51, TimeSpan.Zero));

    /// <summary>
    /// Both are set in beforeStart because the scene should find the test's clock and language when
    /// it starts.
    /// </summary>
    private MainSceneFixture Main(string locale = StoredSettings.English) => new(beforeStart: runtime =>
    {
        runtime.Services.Register(new DailyClock(_clock));
        StoredSettings.SelectedLocale.Write(runtime.Store, locale);
    });

    private static void ToMenu(MainSceneFixture main) => Assert.True(main.Host.RunUntil(() => main.MenuShown, 600), "the menu never showed");

    [Fact]
    public void TheMenuCountsDownToTheNextBoardOnTheUtcClock()
    {
        using var main = Main();
        ToMenu(main);
        var line = main.On<Label>("MainMenu", "NextBoard");
        Assert.Equal("Next board in 5:12:09", line.Text);

        // Leaves 5:12:07.5, which shows as 5:12:08: a part of a second is rounded up.
        _clock.Now += TimeSpan.FromSeconds(1.5);
        main.Step();
        Assert.Equal("Next board in 5:12:08", line.Text);

        _clock.Now = new DateTimeOffset(2026, 12, 29, 23, 59, 59, TimeSpan.Zero);
        main.Step();
        Assert.Equal("Next board in 0:00:01", line.Text);
    }

    [Fact]
    public void InArabicTheButtonAndTheCountdownAreArabic()
    {
        using var main = Main(StoredSettings.Arabic);
        ToMenu(main);

        // The label holds the shaped text, so the expected string goes through the same shaper
        // before they are compared.
        Assert.Equal(ArabicShaper.Shape("تحدي اليوم"), main.OnPath<Label>("MainMenu", "DailyButton", "Caption").Text);
        Assert.Equal(ArabicShaper.Shape("اللوحة التالية بعد 5:12:09"), main.On<Label>("MainMenu", "NextBoard").Text);
    }

    [Fact]
    public void TheDailyButtonPlaysTodaysBoardAndItsEndScreensCopyTheResult()
    {
        using var main = Main();
        ToMenu(main);
        main.Tap(main.ButtonOn("MainMenu", "DailyButton"));
        main.UntilCountingDown();

        Assert.Equal(new DateOnly(2026, 12, 29), main.Game.DailyDate);
        Assert.Equal("Daily", main.Game.playLevelLabel!.Text);

        // The first try runs out of time with 5 stars: the day's result, no extra time on offer.
        main.Game.currentStars = 5;
        // Almost no time is left, so the level fails by itself within the frames allowed below.
        main.Game.remainingTime = 1;
        Assert.True(main.Host.RunUntil(() => main.Game.levelFailedUI!.ActiveSelf, 200));
        main.Step();
        Assert.False(main.ButtonOn("LevelFailed", "ExtraTimeButton").Owner.ActiveInHierarchy);
        Assert.Equal(LevelTexts.DailyCounted, main.On<Label>("LevelFailed", "DailyNote").Text);
        main.Tap(main.ButtonOn("LevelFailed", "CopyResultButton"));
        Assert.Equal("Zanplo daily 2026-12-29: 5 stars, 0:00 left", main.Platform.ClipboardText);
        Assert.Equal(LevelTexts.Copied, main.OnPath<Label>("LevelFailed", "CopyResultButton", "Caption").Text);

        // Trying again is practice; its win shows no chests, since it fills none.
        main.Tap(main.ButtonOn("LevelFailed", "RestartButton"));
        main.UntilCountingDown();
        // Winning adds to the stars: the 40 set here read 54 in the result. The 72 seconds read as
        // 1:12.
        main.Game.currentStars = 40;
        main.Game.remainingTime = 72;
        main.Game.SetLevelComplete();
        Assert.True(main.Host.RunUntil(() => main.Game.levelCompleteUI!.ActiveSelf, 400));
        main.Step();
        Assert.Equal(LevelTexts.DailyPractice, main.On<Label>("LevelComplete", "DailyNote").Text);
        Assert.False(main.Runtime.FindObject("LevelComplete")!.Descendants().First(o => o.Name == "Chests").ActiveInHierarchy);
        Assert.Equal("Zanplo daily 2026-12-29: 54 stars, 1:12 left", main.On<Label>("LevelComplete", "ShareLine").Text);
        main.Tap(main.ButtonOn("LevelComplete", "CopyResultButton"));
        Assert.Equal("Zanplo daily 2026-12-29: 54 stars, 1:12 left", main.Platform.ClipboardText);
        // The kept result is still the first try's 5 stars and 0 seconds, although the practice
        // win was better and its line was copied.
        Assert.Equal(new DailyResult(new DateOnly(2026, 12, 29), 5, 0), DailyResult.Kept(main.Runtime.Store));

        // A normal level's end screen is as it always was.
        main.Tap(main.ButtonOn("LevelComplete", "NextButton"));
        main.UntilCountingDown();
        main.Game.SetLevelComplete();
        Assert.True(main.Host.RunUntil(() => main.Game.levelCompleteUI!.ActiveSelf, 400));
        main.Step();
        Assert.False(main.ButtonOn("LevelComplete", "CopyResultButton").Owner.ActiveInHierarchy);
        Assert.True(main.Runtime.FindObject("LevelComplete")!.Descendants().First(o => o.Name == "Chests").ActiveInHierarchy);
    }
}
