using Zanplo.Engine;
using Zanplo.Engine.Physics;
using Zanplo.Engine.Platform;
using Zanplo.Engine.UI;
using Zanplo.Game.Content.Scenes;
using Zanplo.Game.Play;
using Zanplo.Game.Play.Replays;
using Zanplo.Game.Play.Settings;
using Zanplo.Game.Screens;

namespace Zanplo.Game.Replays;

/// <summary>
/// A replay played again in a runtime of its own: a fresh scene "Main" on a store in memory that
/// holds the player's state of the header, the screen the input was recorded on, and the level
/// set up from the replay's seed; then each <see cref="Step"/> plays one recorded frame. It needs
/// no window, renderer or audio, and touches neither the player's data nor the runtime it was
/// made from (which stays the current one of its thread).
/// </summary>
public sealed class ReplayRun : IDisposable
{
    private readonly ReplayFrameReader _frames;
    private readonly Runtime? _caller;

    private ReplayRun(Replay replay, Runtime runtime, Runtime? caller)
    {
        Replay = replay;
        Runtime = runtime;
        _caller = caller;
        _frames = replay.OpenFrames();
        ReplayRecorder.Of(runtime).LevelRecorded += header => Outcome ??= header;
    }

    public Replay Replay { get; }

    /// <summary>The runtime the level plays in; a window may draw it.</summary>
    public Runtime Runtime { get; }

    /// <summary>Recorded frames played so far.</summary>
    public int Frame => _frames.Read;

    /// <summary>The header as the re-run counted it, once the level ended; null before.</summary>
    public ReplayHeader? Outcome { get; private set; }

    /// <summary>Whether the run is over: the level ended, or the recorded frames ran out.</summary>
    public bool IsOver { get; private set; }

    /// <summary>
    /// Sets the replay's level up; null, with the reason, for a replay a re-run cannot repeat.
    /// The level is asked for in one frame of no input and no time, as the recording began after it.
    /// </summary>
    public static ReplayRun? Start(Replay replay, out string refusal)
    {
        if (!replay.Header.Rerunnable)
        {
            refusal = "This replay took extra time from a video, which a re-run cannot repeat";
            return null;
        }
        var start = replay.Header.Start;
        // A daily's board comes from its date alone: a seed that is not the date's is no board of that day.
        DateOnly? daily = null;
        if (start.BoardDate is not null)
        {
            if (!DailyBoard.TryParse(start.BoardDate, out var date) || DailyBoard.Seed(date) != start.LevelSeed)
            {
                refusal = $"The replay's seed is not the seed of the daily board of {start.BoardDate}";
                return null;
            }
            daily = date;
        }
        var caller = Runtime.CurrentOrNull;
        var runtime = new Runtime(new RuntimeOptions
        {
            Seed = start.LevelSeed,
            Platform = new HeadlessPlatform { Version = replay.Header.GameVersion },
        });
        runtime.Clock.StartAt(start.StartGameTime, start.StartRealTime);
        PutPlayerState(runtime, start);
        if (start.UiScale > 0)
            UiSystem.Install(runtime, start.UiScale);
        var options = daily is { } day
            ? new GameStartOptions { Level = start.LevelIndex, DailyDate = day }
            : new GameStartOptions { Level = start.LevelIndex, FreeMode = start.FreeMode, LevelSeed = start.LevelSeed };
        ZanploGame.Configure(runtime, options);
        runtime.Physics().Deterministic = start.DeterministicPhysics;
        runtime.Scenes.LoadNow(MainScene.Name);
        var run = new ReplayRun(replay, runtime, caller);
        runtime.Input.SetPointer(default, false, false, false);
        // The level is asked for in a frame that moves no time, so the clock stands where the
        // recording's stood when its level was asked for.
        runtime.RunFrame(0);
        caller?.MakeCurrent();
        if (!ReplayRecorder.Of(runtime).IsRecording)
        {
            run.Dispose();
            refusal = "The replay's level did not start";
            return null;
        }
        refusal = "";
        return run;
    }

    private static void PutPlayerState(Runtime runtime, ReplayStart start)
    {
        var store = runtime.Store;
        StoredSettings.CurrentLevelIndex.Write(store, start.LevelIndex);
        StoredSettings.Hints.Write(store, start.Hints);
        if (start.TutorialLearnt)
            StoredSettings.Tutorial.Write(store, 1);
        StoredSettings.DoubleClick.Write(store, start.DoubleClick);
        StoredSettings.CalmMotion.Write(store, start.CalmMotion);
        StoredSettings.Countdown.Write(store, start.RelaxedTime);
        StoredSettings.SelectedLocale.Write(store, start.Locale);
        runtime.Screen.Width = start.ScreenWidth;
        runtime.Screen.Height = start.ScreenHeight;
        runtime.Screen.DpiScale = start.DpiScale;
    }

    /// <summary>Plays the next recorded frame; false once the run is over.</summary>
    public bool Step()
    {
        if (IsOver)
            return false;
        if (!_frames.Next(Runtime.Input, out var seconds))
        {
            IsOver = true;
            return false;
        }
        Runtime.RunFrame(seconds);
        _caller?.MakeCurrent();
        if (Outcome is not null)
            IsOver = true;
        return true;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        _caller?.MakeCurrent();
    }
}
