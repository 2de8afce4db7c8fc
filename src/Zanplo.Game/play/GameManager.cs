using System.Globalization;
using Zanplo.Engine;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.Timing;
using Zanplo.Engine.UI;
using Zanplo.Game.Board;
using Zanplo.Game.Play.Replays;
using Zanplo.Game.Play.Settings;
using Zanplo.Game.Screens.Texts;
using Zanplo.Game.Services;

namespace Zanplo.Game.Play;

/// <summary>
/// Runs one level at a time: sets it up, ticks its clock every second, and ends it in a win or a
/// loss. The board, the hint and shuffle buttons and the labels all read their level state from
/// here, through <see cref="Instance"/>.
/// </summary>
public sealed partial class GameManager : Component, ILevelProgress
{
    public const string GlobalTimerName = "GlobalTimer";
    public const string SecondDownName = "SecondDown";
    public const string IdlePromptParameter = "start";

    // Public camelCase fields: the level assembly wires the scene's objects in here, and the board,
    // the tutorial and the end screens read and write the level state through them.
    public SceneObject? tutorial;
    public Button? failRewardedButton;
    public Label? failRewardedText;
    public bool clearData;
    public Image? timeProgress;
    public Well? well;
    public Template? timeStar;
    public SceneObject? starStar;
    public SceneObject? starStop;
    public Animator? shuffleHint;
    public SceneObject? levelCompleteUI;
    public SceneObject? levelFailedUI;
    public List<DraggableObject> allObjects = [];
    public SceneObject? playground;
    public int currentLevelIndex;
    public Template[] objectTemplates = [];
    public int currentStars;
    public int totalStars;
    public float remainingTime;
    public float totalTime;
    public Label? currentStarsLabel;
    public Label? timeLabel;
    public Label? playLevelLabel;

    private Routine? _setup;

    public bool isPlaying;
    private bool _isFreeMode;
    private bool _freeModeChosen;
    private RelaxedTime _relaxedTime;
    public int target;
    public float lastNotedTime;
    public Shuffle shuffle = new();
    public Hint hint = new();

    /// <summary>The level controller of the loaded scene; null when none was created or it was destroyed.</summary>
    public static GameManager? Instance => Runtime.CurrentOrNull?.Services.Get<GameManager>();

    /// <summary>The level being played (or last played) is a free-mode board.</summary>
    public bool IsFreeMode => _isFreeMode;

    /// <summary>The menu's free-mode switch: what Play starts; a daily board is never free mode.</summary>
    public bool FreeModeChosen => _freeModeChosen;

    /// <summary>The countdown the level being played was set up with; free mode always counts as normal.</summary>
    public RelaxedTime RelaxedTime => _relaxedTime;

    /// <summary>True when the level's time bonus, star chest and leaderboards count: normal time only.</summary>
    public bool CountsScore => _relaxedTime == RelaxedTime.Normal;

    // Free mode and the relaxed "no clock" both keep the countdown still and show it as endless.
    private bool HasClock => !_isFreeMode && _relaxedTime != RelaxedTime.NoClock;

    /// <summary>From a level's setup until its win, loss or cancel: a level restored meanwhile waits for its end.</summary>
    public bool IsLevelUnderway { get; private set; }

    private bool _signInAsked;
    private bool _storingLevel;
    private Action? _takeUpStoredLevel;

    protected override void OnCreated()
    {
        Runtime.Services.Register(this);
        Runtime.Services.Register<ILevelProgress>(this);
        hint.Bind(this);
        shuffle.Bind(this);
        if (clearData)
        {
            Store.DeleteAll();
            Store.Save();
        }
        SetLabel(currentStarsLabel, currentStars);
        currentLevelIndex = StoredSettings.CurrentLevelIndex.Read(Store);
        _takeUpStoredLevel = TakeUpStoredLevel;
        StoredSettings.CurrentLevelIndex.Watch(Store, _takeUpStoredLevel);
        StartTimer(GlobalTimerName, 0f, 1f, GlobalTimer);
        WarmUpSpawn();
        CountedDailyReplay.Install(Runtime);
    }

    protected override void OnDestroyed()
    {
        Owner.Runtime?.Services.Unregister(this);
        Owner.Runtime?.Services.Unregister<ILevelProgress>(this);
        if (_takeUpStoredLevel is not null && Owner.Runtime is { } runtime)
            StoredSettings.CurrentLevelIndex.Unwatch(runtime.Store, _takeUpStoredLevel);
    }

    // Someone else (an import) wrote the stored level: between levels it is the next one to play,
    // and the menu shows it at once.
    private void TakeUpStoredLevel()
    {
        if (_storingLevel)
            return;
        if (!isPlaying)
            currentLevelIndex = StoredSettings.CurrentLevelIndex.Read(Store);
        Runtime.FindComponent<IShowsNextLevel>(includeInactive: true)?.Refresh();
    }

    public void RaiseLevel(int levelNumber)
    {
        if (currentLevelIndex >= levelNumber)
            return;
        currentLevelIndex = levelNumber - 1;
        // The menu shows the new level at once, hidden or not.
        Runtime.FindComponent<IShowsNextLevel>(includeInactive: true)?.Refresh();
    }

    protected override void Update()
    {
        if (!_signInAsked)
        {
            _signInAsked = true;
            GPGSManager.SignIn();
        }
        if (!isPlaying)
            return;
        shuffle.Update(Time.DeltaTime);
        hint.Update(Time.DeltaTime);
    }

    /// <summary>Runs every second: enables the failed screen's extra-time button only when a video can be shown, else says why not.</summary>
    public void GlobalTimer()
    {
        if (failRewardedButton is null)
            return;
        // A daily board's loss is its result: its failed screen offers the result to copy instead.
        if (IsDaily)
        {
            failRewardedButton.Interactable = false;
            failRewardedText?.Owner.SetActive(false);
            return;
        }
        if (PlayedLevelIndex == 0)
        {
            failRewardedButton.Interactable = false;
            ShowFailReason(LevelTexts.NoExtraTimeInLevelOne);
            return;
        }
        failRewardedButton.Interactable = AdsManager.Instance.IsRewardedAdAvailable;
        if (failRewardedButton.Interactable)
            failRewardedText?.Owner.SetActive(false);
        else
            ShowFailReason(LevelTexts.NoVideo);
    }

    private void ShowFailReason(string text)
    {
        if (failRewardedText is null)
            return;
        if (failRewardedText.GetComponent<LocalizedText>()?.entry != text)
            GameText.Set(failRewardedText, text);
        failRewardedText.Owner.SetActive(true);
    }

    /// <summary>Starts a level: bound to the play button.</summary>
    public void StarGame()
    {
        DailyDate = null;
        remainingTime = 0;
        StartSetup();
    }

    /// <summary>Throws the current level away and plays it again from the start.</summary>
    public void RestartGame()
    {
        CancelGame();
        // A zero remaining time keeps the removal of the old level's last object from counting as a win.
        remainingTime = 0;
        StartSetup();
    }

    // A setup still dropping its pairs (a restart from the pause screen while the board fills,
    // say) is stopped first: two setups at once would fill the board with both levels' objects.
    private void StartSetup()
    {
        IsLevelUnderway = true;
        _isFreeMode = _freeModeChosen && !IsDaily;
        IsDailyPractice = DailyDate is { } date && !DailyResult.WouldCount(Store, date);
        // The choice is read once per level, so changing it mid-level never moves a running clock. A daily
        // board is always played at normal time, so that its results compare.
        _relaxedTime = _isFreeMode || IsDaily ? RelaxedTime.Normal : StoredSettings.Countdown.Read(Store);
        timeLabel?.Owner.Parent?.SetActive(HasClock);
        // Every draw of the level comes from its own seed, so that it can be played again alone.
        var seed = ChooseLevelSeed(_givenSeed);
        _givenSeed = null;
        ReplayRecorder.Of(Runtime).LevelStarting(ReplayStartOf(seed));
        StopRoutine(_setup);
        _setup = StartRoutine(CreateObjects(seed));
    }

    public void CancelGame()
    {
        ReplayRecorder.Of(Runtime).LevelLeft();
        CancelTimer(SecondDownName);
        isPlaying = false;
        EndLevel();
    }

    private void EndLevel()
    {
        IsLevelUnderway = false;
        GPGSManager.LevelEnded(this);
    }

    public void QuitGame() => Runtime.Quit();

    public void SetFreeMode(bool freeMode) => _isFreeMode = _freeModeChosen = freeMode;

    /// <summary>The countdown: every second from the end of the setup.</summary>
    public void SecondDown()
    {
        if (HasClock)
            remainingTime -= 1;

        var idle = Time.Time - lastNotedTime;
        if (shuffleHint is not null)
        {
            var prompting = shuffleHint.GetBool(IdlePromptParameter);
            if (idle > 10f && !prompting)
                shuffleHint.SetBool(IdlePromptParameter, true);
            else if (idle < 10f && prompting)
                shuffleHint.SetBool(IdlePromptParameter, false);
        }

        UpdateTimeUI();

        if (remainingTime == 0)
        {
            CancelTimer(SecondDownName);
            SetLevelFailed();
        }
    }

    public void UpdateTimeUI()
    {
        if (!HasClock)
        {
            if (timeProgress is not null)
                timeProgress.FillAmount = 1;
            if (timeLabel is not null)
                timeLabel.Text = "∞";
        }
        else
        {
            if (timeLabel is not null)
                timeLabel.Text = FormatTime(remainingTime);
            if (timeProgress is not null)
                timeProgress.FillAmount = totalTime > 0 ? remainingTime / totalTime : 0;
        }
        SetLabel(currentStarsLabel, currentStars);
    }

    /// <summary>Minutes and seconds, each with a leading zero below ten minutes or ten seconds: 00:09, 10:05, 100:00.</summary>
    public static string FormatTime(float seconds)
    {
        var r = (int)seconds;
        var m = r / 60;
        var s = r - 60 * m;
        var minutes = r < 600 ? "0" + m.ToString(CultureInfo.InvariantCulture) : m.ToString(CultureInfo.InvariantCulture);
        var secs = s <= 9 ? "0" + s.ToString(CultureInfo.InvariantCulture) : s.ToString(CultureInfo.InvariantCulture);
        return minutes + ":" + secs;
    }

    public void AddStar()
    {
        lastNotedTime = Time.Time;
        currentStars = Saturating.Add(currentStars, 1);
        SetLabel(currentStarsLabel, currentStars);
    }

    public void AddObject(DraggableObject draggable)
    {
        _unregistered.Remove(draggable.Owner);
        allObjects.Add(draggable);
    }

    public void RemoveObject(DraggableObject draggable)
    {
        well?.RemoveObject(draggable);
        allObjects.Remove(draggable);
        if (allObjects.Count != 0 || remainingTime <= 0)
            return;
        // Stars still flying from the last matches are credited at once, before the tally.
        if (well is not null)
        {
            foreach (var star in well.movingStars)
            {
                if (star.ActiveSelf)
                {
                    star.SetActive(false);
                    AddStar();
                }
            }
        }
        SetLevelComplete();
    }

    /// <summary>Plays a rewarded video; a video watched to the end gives 30 more seconds.</summary>
    public void PlayExtraTimeVideo() => AdsManager.Instance.ShowRewardedAd((result, _) =>
    {
        if (result != RewardedAdResult.Finished)
            return;
        // Only a level that is still lost gets the time: the player may have left or restarted it. A daily
        // board's loss is its result already.
        if (IsDaily || isPlaying || remainingTime > 0 || levelFailedUI is { ActiveSelf: false })
            return;
        remainingTime = LevelTable.ExtraTime;
        ReplayRecorder.Of(Runtime).ExtraTimeGranted();
        // The level goes on, so the loss it was counted as is taken back: only its end counts.
        var stats = PlayStats.Of(Runtime);
        stats.WithdrawLoss(currentLevelIndex);
        stats.Save(Runtime);
        isPlaying = true;
        IsLevelUnderway = true;
        UpdateTimeUI();
        levelFailedUI?.SetActive(false);
        // One countdown only: a second one would tick the time away twice as fast.
        if (!IsTimerRunning(SecondDownName))
            StartTimer(SecondDownName, 1f, 1f, SecondDown);
    });

    public void Shuffle() => shuffle.DoShuffle();

    public void Hint() => hint.HintPressed();

    private static void SetLabel(Label? label, int value)
    {
        if (label is not null)
            label.Text = value.ToString(CultureInfo.InvariantCulture);
    }
}
