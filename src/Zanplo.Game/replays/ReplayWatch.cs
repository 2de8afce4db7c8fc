using Zanplo.Engine;
using Zanplo.Engine.Input;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.Threading;
using Zanplo.Game.Play.Replays;
using Zanplo.Game.Screens;

namespace Zanplo.Game.Replays;

/// <summary>
/// Watching a kept replay in the window: the file is read off the main thread, then the replay
/// plays in a <see cref="ReplayRun"/> of its own, one, two or four recorded frames at the start
/// of each of the game's frames, while the game's own frames go on under it (its screens stay
/// as they were). The host draws <see cref="Run"/> with the controls over it.
/// </summary>
public sealed class ReplayWatch : IWatchesReplays
{
    private readonly Runtime _runtime;
    private int _speed = 1;

    private ReplayWatch(Runtime runtime)
    {
        _runtime = runtime;
        runtime.FrameStarting += OnFrameStarting;
    }

    /// <summary>Makes replays watchable in the runtime (a host with a window does this).</summary>
    public static ReplayWatch Install(Runtime runtime)
    {
        if (Of(runtime) is { } installed)
            return installed;
        var watch = new ReplayWatch(runtime);
        runtime.Services.Register(watch);
        runtime.Services.Register<IWatchesReplays>(watch);
        return watch;
    }

    /// <summary>The runtime's replay watching; null where none was installed.</summary>
    public static ReplayWatch? Of(Runtime runtime) => runtime.Services.Get<ReplayWatch>();

    /// <summary>The replay playing now; null while none is.</summary>
    public ReplayRun? Run { get; private set; }

    public bool IsWatching => Run is not null;

    public bool Paused { get; set; }

    public int Speed
    {
        get => _speed;
        set => _speed = Math.Clamp(value, 1, 4);
    }

    public float Progress => Run is { } run && run.Replay.Header.Result.Frames > 0
        ? Math.Clamp((float)run.Frame / run.Replay.Header.Result.Frames, 0f, 1f)
        : 0f;

    public SceneObject? Controls { get; set; }

    public event Action? Started;

    public event Action? Stopped;

    public void Watch(string path, Action<string> refused)
    {
        var version = _runtime.Platform.Version;
        BackgroundWork.Of(_runtime).Run(() =>
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return (Replay: null, Refusal: "there is no such file");
            if (info.Length > ReplayFile.MaxFileBytes)
                return (Replay: null, Refusal: $"it is larger than {ReplayFile.MaxFileBytes} bytes");
            var replay = ReplayFile.Read(File.ReadAllBytes(path), version, out var refusal);
            return (Replay: replay, Refusal: refusal);
        }, (read, failure) =>
        {
            if (failure is not null || read.Replay is null)
            {
                refused(failure?.Message ?? read.Refusal);
                return;
            }
            Start(read.Replay, refused);
        });
    }

    /// <summary>Starts watching a replay already read.</summary>
    public void Start(Replay replay, Action<string> refused)
    {
        Stop();
        var run = ReplayRun.Start(replay, out var refusal);
        if (run is null)
        {
            refused(refusal);
            return;
        }
        Run = run;
        Paused = false;
        Speed = 1;
        _runtime.Log.Info($"Watching a replay of level {replay.Header.Start.LevelIndex + 1} ({replay.Header.Result.Frames} frames)");
        Started?.Invoke();
    }

    public void Stop()
    {
        if (Run is not { } run)
            return;
        Run = null;
        run.Dispose();
        Stopped?.Invoke();
    }

    // The replay's frames run before the game's, so the controls show where the replay stands.
    // Escape ends the watching before any screen of the game can take it for its own.
    private void OnFrameStarting(Runtime runtime)
    {
        if (Run is not { } run)
            return;
        if (runtime.Input.WasKeyPressed(Key.Escape))
        {
            runtime.Input.ConsumeKey(Key.Escape);
            Stop();
            return;
        }
        if (Paused)
            return;
        for (var i = 0; i < _speed && run.Step(); i++)
        {
        }
    }
}
