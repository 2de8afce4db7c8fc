using Zanplo.Engine;
using Zanplo.Engine.Diagnostics;
using Zanplo.Engine.Input;
using Zanplo.Engine.Physics;
using Zanplo.Game.Autoplay;

namespace Zanplo.Desktop;

/// <summary>
/// What a run does around the frames: the autoplayer's input before each frame, the level report
/// after it, and the end of a run that was asked to play one level.
/// </summary>
internal sealed class Session
{
    private readonly Runtime _runtime;
    private readonly DesktopOptions _options;
    private readonly AutoPlayer? _bot;
    private readonly LevelReporter _reporter = new();

    public Session(Runtime runtime, DesktopOptions options, ScriptedInput? botInput)
    {
        _runtime = runtime;
        _options = options;
        if (options.Bot && botInput is not null)
            _bot = new AutoPlayer(runtime, botInput);
        _reporter.LevelEnded += OnLevelEnded;
    }

    /// <summary>The autoplayer's input, when it plays.</summary>
    public bool BotPlays => _bot is not null;

    public void BeforeFrame() => _bot?.BeforeFrame();

    public void AfterFrame(TimeSpan frameCost) => _reporter.AfterFrame(_runtime, frameCost);

    /// <summary>
    /// The end of the run. A seeded run says where its bodies ended, so that a windowed and a
    /// headless run of one seed and one input can be shown to have played the same game.
    /// </summary>
    public void Ended(long frames)
    {
        if (_options.Seed is not null && _runtime.GetSystem<PhysicsWorld>() is { } physics)
            _runtime.Log.Info($"Pose hash: {physics.PoseHash():X16} after {frames} frames");
    }

    private void OnLevelEnded(LevelResult result)
    {
        var line = result.ToJson();
        _runtime.Log.Info("Level report: " + line, LogEcho.Report);
        if (_options.ReportPath is { } path)
        {
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir))
                    Directory.CreateDirectory(dir);
                // A line per level, written when the level is over, off the busy part of the frame.
                File.AppendAllText(path, line + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _runtime.Log.Error($"The report could not be written to {path}: {e.Message}");
            }
        }
        // A run asked to play one level ends with it.
        if (_options.Level is not null)
            _runtime.Quit();
    }
}
