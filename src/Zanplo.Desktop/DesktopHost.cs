using Raylib_cs;
using Zanplo.Desktop.Rendering;
using Zanplo.Engine;
using Zanplo.Engine.Input;
using Zanplo.Game.Autoplay;

namespace Zanplo.Desktop;

/// <summary>
/// The window: a resizable portrait window, 60 frames per second, the runtime's frame loop with
/// real frame times, and the renderer after each frame. Escape belongs to the game; closing the
/// window saves the store and quits.
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    public const int StartWidth = 540;
    public const int StartHeight = 960;

    private readonly Runtime _runtime;
    private readonly DesktopPlatform _platform;
    private readonly DesktopOptions _options;
    private readonly DesktopInput _input = new();
    private readonly ScriptedInput _botInput = new();
    private Session? _session;
    private SceneRenderer? _renderer;

    public DesktopHost(Runtime runtime, DesktopPlatform platform, DesktopOptions options)
    {
        _runtime = runtime;
        _platform = platform;
        _options = options;
    }

    public int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (Antialiasing.MultisampleWanted(capture: _options.ScreenshotPath is not null))
            flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        var (width, height) = _options.Window ?? (StartWidth, StartHeight);
        Raylib.InitWindow(width, height, "Zanplo");
        Raylib.SetWindowMinSize(270, 360);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        _platform.WindowOpen = true;
        _renderer = new SceneRenderer();
        _session = new Session(_runtime, _options, _botInput);

        long frames = 0;
        var previous = Raylib.GetTime();
        while (!Raylib.WindowShouldClose())
        {
            var now = Raylib.GetTime();
            // The first frame counts as one nominal frame, not the time spent opening the window.
            var delta = frames == 0 ? 1.0 / 60.0 : now - previous;
            previous = now;

            _runtime.Screen.Width = Raylib.GetScreenWidth();
            _runtime.Screen.Height = Raylib.GetScreenHeight();
            _runtime.Screen.DpiScale = Raylib.GetWindowScaleDPI().X;
            _session.BeforeFrame();
            if (_session.BotPlays)
                _botInput.ApplyTo(_runtime.Input);
            else
                _input.Read(_runtime.Input);
            _session.AfterFrame(LevelReporter.Measure(_runtime, delta));
            frames++;

            Raylib.BeginDrawing();
            _renderer.Draw(_runtime);
            Raylib.EndDrawing();

            var last = _runtime.QuitRequested || (_options.Frames is { } n && frames >= n);
            if (last)
                break;
        }
        if (_options.ScreenshotPath is { } path)
            SaveScreenshot(path);
        _runtime.Store.Save();
        return 0;
    }

    private void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok)
            _runtime.Log.Info($"Screenshot written to {full}");
        else
            _runtime.Log.Error($"The screenshot could not be written to {full}");
    }

    public void Dispose()
    {
        _renderer?.Dispose();
        _renderer = null;
        if (_platform.WindowOpen)
        {
            _platform.WindowOpen = false;
            Raylib.CloseWindow();
        }
    }
}
