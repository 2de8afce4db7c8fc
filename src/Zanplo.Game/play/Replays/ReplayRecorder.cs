using Zanplo.Engine;
using Zanplo.Engine.Physics;

namespace Zanplo.Game.Play.Replays;

/// <summary>
/// Records every level played: from the first frame after the level's setup, each frame's input
/// as the runtime hands it to the frame, until the level is won or lost; then the replay goes to
/// the data folder's replays, off the main thread. A level left before its end is dropped.
/// After a loss the recording goes on a while: a rewarded video's extra time continues the same
/// level, and its replay is then kept to the level's final end in a file of its own, marked as
/// one a re-run cannot repeat (the extra time came from outside the input); the loss's replay,
/// written before, stays one that re-runs.
/// </summary>
public sealed class ReplayRecorder
{
    // How long after a level's end the recording waits for extra time before it stops.
    private const int FramesAfterEnd = 10 * 60 * 60;

    private readonly Runtime _runtime;
    private readonly ReplayFrameWriter _writer = new();
    private ReplayFrame _frame;
    private ReplayStart? _start;
    private bool _recording;
    private int _endedAtFrame = -1;
    private bool _extraTime;
    private string? _fileName;
    private ReplayHeader? _lastHeader;
    private byte[]? _lastFrames;

    private ReplayRecorder(Runtime runtime)
    {
        _runtime = runtime;
        runtime.FrameStarting += OnFrameStarting;
    }

    /// <summary>The runtime's recorder, made the first time anyone asks.</summary>
    public static ReplayRecorder Of(Runtime runtime) => runtime.Services.GetOrAdd(runtime, static r => new ReplayRecorder(r));

    /// <summary>Raised on the main thread when a level ends, with the replay's header (its file is written after).</summary>
    public event Action<ReplayHeader>? LevelRecorded;

    /// <summary>Whether the frames now being played are recorded.</summary>
    public bool IsRecording => _recording;

    /// <summary>The encoded frames recorded since the level's setup (at a level's end: its replay's frames).</summary>
    public ReadOnlySpan<byte> Written => _writer.Written;

    /// <summary>Frames recorded since the level's setup.</summary>
    public int Frames => _writer.Frames;

    /// <summary>The level's setup: the frames from the next one on are its replay.</summary>
    public void LevelStarting(ReplayStart start)
    {
        _start = start;
        _writer.Reset(start.FrameStep);
        _recording = true;
        _endedAtFrame = -1;
        _extraTime = false;
        _fileName = null;
    }

    /// <summary>The level was won or lost in this frame.</summary>
    public void LevelEnded(bool won, int stars, float timeLeft)
    {
        if (!_recording || _start is null)
            return;
        _endedAtFrame = _writer.Frames;
        var header = new ReplayHeader
        {
            GameVersion = _runtime.Platform.Version,
            Start = _start,
            Result = new ReplayResult
            {
                Won = won,
                Stars = stars,
                TimeLeft = timeLeft,
                Frames = _writer.Frames,
                PoseHash = _runtime.GetSystem<PhysicsWorld>()?.PoseHash() ?? 0,
                ExtraTime = _extraTime,
            },
        };
        _lastHeader = header;
        _lastFrames = _writer.Written.ToArray();
        LevelRecorded?.Invoke(header);
        if (ReplayShelf.FolderOf(_runtime) is null)
            return;
        _fileName ??= ReplayShelf.NewFileName(_start, _runtime.Clock.FrameCount);
        ReplayShelf.Save(_runtime, _fileName, header, _lastFrames);
    }

    /// <summary>The header of the level that ended last (as it ended); null before any end.</summary>
    public ReplayHeader? LastRecorded => _lastHeader;

    /// <summary>The replay file of the level that ended last, as a post to the server carries it; null before any end.</summary>
    public byte[]? LastReplayFile() => _lastHeader is null || _lastFrames is null ? null : ReplayFile.Write(_lastHeader, _lastFrames);

    /// <summary>Keeps the level that ended last under <paramref name="fileName"/> as well, off the main thread.</summary>
    public void SaveLastAs(string fileName)
    {
        if (_lastHeader is not null && _lastFrames is not null)
            ReplayShelf.Save(_runtime, fileName, _lastHeader, _lastFrames);
    }

    /// <summary>A rewarded video gave a lost level more time: the level and its recording go on.</summary>
    public void ExtraTimeGranted()
    {
        if (!_recording || _endedAtFrame < 0)
            return;
        _extraTime = true;
        _endedAtFrame = -1;
        // The loss's own replay stays as it was written; the level played on is a file of its own.
        _fileName = null;
    }

    /// <summary>The level was left or restarted: one that has not ended is not kept.</summary>
    public void LevelLeft() => _recording = false;

    private void OnFrameStarting(Runtime runtime)
    {
        if (!_recording)
            return;
        if (_endedAtFrame >= 0 && _writer.Frames - _endedAtFrame >= FramesAfterEnd)
        {
            _recording = false;
            return;
        }
        ReplayFrame.Take(runtime.Input, runtime.Clock.FrameSeconds, ref _frame);
        _writer.Append(_frame);
    }
}
