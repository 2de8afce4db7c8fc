using System.Collections;
using Zanplo.Engine.Timing;
using Zanplo.Game.Board;
using Zanplo.Game.Play.Replays;
using Zanplo.Game.Play.Settings;
using Zanplo.Game.Screens.Coins;
using Zanplo.Game.Services;

namespace Zanplo.Game.Play;

// The end of a level: a win stores the progress and turns the time left into bonus stars; a loss
// shows the failed screen.
public sealed partial class GameManager
{
    public const int StarCap = StoredSettings.MaxTotalStars;

    private int _playedLevel;
    private float _timeLeftAtWin;

    public void SetLevelComplete()
    {
        isPlaying = false;
        CancelTimer(SecondDownName);
        _playedLevel = currentLevelIndex;
        _timeLeftAtWin = remainingTime;

        var box = StoredSettings.LevelBox.Read(Store);
        if (box < StoredSettings.MaxLevelBox)
            box++;
        if (PlayedLevelIndex == 0)
        {
            StoredSettings.MaxIndex.Write(Store, 70);
            Store.Save();
        }
        if (!_isFreeMode && !IsDaily)
        {
            currentLevelIndex = Math.Clamp(Saturating.Add(currentLevelIndex, 1), 0, StoredSettings.MaxLevelIndex);
            // An earlier level played again (from the command line) never moves the progress back.
            _storingLevel = true;
            StoredSettings.CurrentLevelIndex.Write(Store, Math.Max(currentLevelIndex, StoredSettings.CurrentLevelIndex.Read(Store)));
            _storingLevel = false;
            StoredSettings.LevelBox.Write(Store, box);
            Store.Save();
        }
        // Relaxed time earns no bonus for the time it added.
        target = CountsScore ? (int)(remainingTime / LevelTable.SecondsPerBonusStar + currentStars) : currentStars;
        // The replay first: a daily's counted try is posted with it.
        ReplayRecorder.Of(Runtime).LevelEnded(won: true, target, _timeLeftAtWin);
        EndDailyTry(target, remainingTime);
        StartRoutine(TimeCashAnimation(2f));
        EndLevel();
    }

    /// <summary>The two-second tally: time left flows into bonus stars while time stars fly.</summary>
    public IEnumerator TimeCashAnimation(float timeToMove)
    {
        if (!_isFreeMode && CountsScore)
        {
            // Every frame lerps from where the last frame left the values, not from the start, so the
            // tally moves slowly early on and rushes towards the target near the end; t runs 0 to 1.
            var counter = 0;
            yield return Tween.Fraction(Time, timeToMove, t =>
            {
                currentStars = (int)Lerp(currentStars, target, t);
                remainingTime = Lerp(remainingTime, 0, t);
                counter++;
                if (counter == 7)
                {
                    counter = 0;
                    SpawnTimeStar();
                }
                UpdateTimeUI();
            });
            currentStars = target;
        }

        // Only normal time reaches the leaderboards and the star chest; the coins of the pairs are paid either way.
        if (CountsScore && !IsDaily)
            GPGSManager.PostScore(currentStars, currentLevelIndex + 1, _ => Log.Info("Score posted"), ProvingReplay());
        UpdateTimeUI();
        if (!IsDailyPractice)
            CashBank.AddCash(currentStars / 10);
        if (CountsScore && !IsDaily)
        {
            totalStars = Math.Clamp(Saturating.Add(currentStars, totalStars), 0, StarCap);
            StoredSettings.TotalStars.Write(Store, totalStars);
        }
        if (!_isFreeMode && !IsDaily)
            StoredSettings.LevelsPlayed.Write(Store, Saturating.Add(StoredSettings.LevelsPlayed.Read(Store), 1));
        Store.Save();
        if (!_isFreeMode && !IsDaily)
        {
            var stats = PlayStats.Of(Runtime);
            stats.RecordWin(_playedLevel, _timeLeftAtWin, currentStars);
            stats.Save(Runtime);
        }
        levelCompleteUI?.SetActive(true);
        yield return null;
    }

    // The level's replay for its score post, when the server can re-run it to that score: a normal level's win
    // whose play came from its input alone (no video's extra time).
    private byte[]? ProvingReplay()
    {
        var recorder = ReplayRecorder.Of(Runtime);
        return recorder.LastRecorded is { Rerunnable: true, Result.Won: true, Start: { FreeMode: false, BoardDate: null } } header
            && header.Result.Stars == currentStars
            ? recorder.LastReplayFile()
            : null;
    }

    private void SpawnTimeStar()
    {
        if (timeStar is null || starStar is null || starStop is null)
            return;
        var star = Runtime.Instantiate(timeStar, starStar.Position, System.Numerics.Quaternion.Identity, playground);
        star.Position = starStar.Position;
        if (star.GetComponent<TimeStar>() is { } ts)
            ts.stopPosition = starStop;
    }

    public void SetLevelFailed()
    {
        isPlaying = false;
        // A lost daily try is a result too: the stars it made, no time left.
        ReplayRecorder.Of(Runtime).LevelEnded(won: false, currentStars, 0);
        if (IsDaily)
            EndDailyTry(currentStars, 0);
        levelFailedUI?.SetActive(true);
        tutorial?.SetActive(false);
        if (IsDaily)
        {
            EndLevel();
            return;
        }
        var stats = PlayStats.Of(Runtime);
        stats.RecordLoss(currentLevelIndex);
        stats.Save(Runtime);
        // The player is about to want a video: a load that failed earlier is tried again now.
        if (currentLevelIndex > 0)
            AdsManager.Instance.RetryIfFailed();
        EndLevel();
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
