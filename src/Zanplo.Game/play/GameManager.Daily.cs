using Zanplo.Game.Play.Replays;
using Zanplo.Game.Play.Settings;
using Zanplo.Game.Services;

namespace Zanplo.Game.Play;

// The daily challenge: a board of a date, its seed and row from the date alone. The first finished try of a
// date (won or lost) is the day's result, kept in the store and posted to the daily leaderboard; later tries
// of that date are practice. Neither moves the level progress, the chests, the statistics or the normal
// leaderboards; the counted try pays its coins as a won level does, a practice try pays none.
public sealed partial class GameManager
{
    /// <summary>The date of the daily board being played (or just ended); null for a normal level.</summary>
    public DateOnly? DailyDate { get; private set; }

    /// <summary>The daily try under way does not count: its date had a result before it started.</summary>
    public bool IsDailyPractice { get; private set; }

    /// <summary>How the last finished daily try ended (practice or not); null until one ended.</summary>
    public DailyResult? LastDailyResult { get; private set; }

    /// <summary>The level index whose row and rule the board being set up takes: the daily's, or the player's.</summary>
    public int PlayedLevelIndex => DailyDate is { } date ? DailyBoard.LevelIndexFor(date) : currentLevelIndex;

    private bool IsDaily => DailyDate is not null;

    /// <summary>Starts today's daily board (UTC): bound to the menu's Daily button.</summary>
    public void StartDaily() => StartDaily(DailyClock.Of(Runtime).Today);

    /// <summary>Starts the board of <paramref name="date"/>: that date's seed, that date's row.</summary>
    public void StartDaily(DateOnly date)
    {
        DailyDate = date;
        remainingTime = 0;
        StartSetup();
    }

    // A daily draws from its date's seed alone, so every player gets the same board.
    // At the end of a finished try: the first of its date is kept as the day's result and posted.
    private void EndDailyTry(int stars, float timeLeft)
    {
        if (DailyDate is not { } date)
            return;
        var result = new DailyResult(date, stars, (int)MathF.Max(0, timeLeft));
        LastDailyResult = result;
        if (IsDailyPractice)
            return;
        result.Keep(Store);
        // The try's replay goes with its result: kept apart from the rotated replays until it is posted.
        var recorder = ReplayRecorder.Of(Runtime);
        recorder.SaveLastAs(ReplayShelf.CountedDailyFileName);
        DailyPosting.Of(Runtime).PostKept(recorder.LastReplayFile());
    }
}
