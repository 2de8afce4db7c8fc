using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Zanplo.Engine;
using Zanplo.Engine.Diagnostics;
using Zanplo.Game.Play;

namespace Zanplo.Game.Autoplay;

/// <summary>What one played level came to, as a line of the run report.</summary>
public sealed record LevelResult(
    int LevelIndex,
    bool FreeMode,
    bool Won,
    int PairsMade,
    int Stars,
    float SecondsLeft,
    long Frames,
    double FrameMedianMs,
    double FrameP99Ms,
    int Gen0Collections)
{
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("level", LevelIndex);
            json.WriteBoolean("free", FreeMode);
            json.WriteString("result", Won ? "won" : "lost");
            json.WriteNumber("pairs", PairsMade);
            json.WriteNumber("stars", Stars);
            json.WriteNumber("secondsLeft", Math.Round(SecondsLeft, 2));
            json.WriteNumber("frames", Frames);
            json.WriteNumber("frameMedianMs", Math.Round(FrameMedianMs, 3));
            json.WriteNumber("frameP99Ms", Math.Round(FrameP99Ms, 3));
            json.WriteNumber("gen0", Gen0Collections);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}

/// <summary>
/// Watches the level controller frame by frame and reports each level from its start to its end:
/// the result, the pairs made, the stars, the time left, and what the frames cost (update plus
/// physics, measured by the host around each frame).
/// </summary>
public sealed class LevelReporter
{
    private readonly List<double> _frameMs = new(capacity: 8192);
    private bool _inLevel;
    private int _levelIndex;
    private bool _free;
    private int _mostObjects;
    private int _gen0AtStart;
    private long _frames;
    private float _secondsLeft;
    private bool _won;
    private int _objectsLeft;
    private bool _ending;

    public event Action<LevelResult>? LevelEnded;

    public IReadOnlyList<LevelResult> Results => _results;

    private readonly List<LevelResult> _results = [];

    /// <summary>Call after every frame with the time the frame's update and physics took.</summary>
    public void AfterFrame(Runtime runtime, TimeSpan frameCost)
    {
        var game = GameManager.Instance;
        if (game is null)
            return;
        if (!_inLevel)
        {
            if (!game.isPlaying || !game.IsTimerRunning(GameManager.SecondDownName))
                return;
            _inLevel = true;
            _ending = false;
            _levelIndex = game.currentLevelIndex;
            _free = game.IsFreeMode;
            _mostObjects = 0;
            _frames = 0;
            _frameMs.Clear();
            _gen0AtStart = GC.CollectionCount(0);
        }

        _frames++;
        _frameMs.Add(frameCost.TotalMilliseconds);
        _mostObjects = Math.Max(_mostObjects, game.allObjects.Count);

        if (!_ending)
        {
            var lost = game.levelFailedUI is { ActiveSelf: true };
            var won = !game.isPlaying && game.allObjects.Count == 0 && !lost;
            if (!lost && !won)
            {
                // The tally starts draining the clock in the frame of the win: keep the last full value.
                _secondsLeft = game.remainingTime;
                return;
            }
            _ending = true;
            _won = won;
            _objectsLeft = game.allObjects.Count;
            if (lost)
                _secondsLeft = 0;
        }

        // A win is reported once its tally has shown the complete screen, with the final stars.
        if (_won && game.levelCompleteUI is { ActiveSelf: false })
            return;

        _inLevel = false;
        var result = new LevelResult(
            _levelIndex, _free, _won, (_mostObjects - _objectsLeft) / 2, game.currentStars, _secondsLeft,
            _frames, Percentile(0.5), Percentile(0.99), GC.CollectionCount(0) - _gen0AtStart);
        _results.Add(result);
        LevelEnded?.Invoke(result);
        _ = runtime;
    }

    private double Percentile(double p)
    {
        var sorted = _frameMs.ToArray();
        Array.Sort(sorted);
        return FrameStatsRecorder.Percentile(sorted, p);
    }

    /// <summary>Times one frame of the runtime.</summary>
    public static TimeSpan Measure(Runtime runtime, double frameSeconds)
    {
        var start = Stopwatch.GetTimestamp();
        runtime.RunFrame(frameSeconds);
        return Stopwatch.GetElapsedTime(start);
    }
}
