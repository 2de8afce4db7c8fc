using Raylib_cs;
using Zanplo.Desktop.Rendering;
using Zanplo.Engine;
using Zanplo.Engine.Input;
using Zanplo.Engine.Platform;
using Zanplo.Game.Autoplay;

namespace Zanplo.Desktop;

/// <summary>
/// The window: a resizable portrait window, 60 frames per second, the runtime's frame loop with
/// real frame times, and the renderer after each frame. Escape belongs to the game; F11 and
/// Alt+Enter switch between the window and full screen. The window opens as it was left (the
/// size and mode kept in the data folder, unless --window asks for a size); closing it saves the
/// store and the window's size and mode, and quits.
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    public const int StartWidth = 540;
    public const int StartHeight = 960;

    private readonly Runtime _runtime;
    private readonly DesktopPlatform _platform;
    private readonly DesktopOptions _options;
    private readonly string _dataDirectory;
    private readonly DesktopInput _input = new();
    private readonly ScriptedInput _botInput = new();
    private Session? _session;
    private SceneRenderer? _renderer;

    private (int Width, int Height) _windowed;
    private bool _fullscreen;

    public DesktopHost(Runtime runtime, DesktopPlatform platform, DesktopOptions options, string dataDirectory)
    {
        _runtime = runtime;
        _platform = platform;
        _options = options;
        _dataDirectory = dataDirectory;
    }

    public int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (Antialiasing.MultisampleWanted(capture: _options.ScreenshotPath is not null))
            flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        var remembered = WindowSettings.Load(_dataDirectory, _runtime.Log);
        // A size asked for on the command line opens a window of that size, whatever was left before.
        var (width, height) = _options.Window ?? (remembered.Width, remembered.Height);
        _windowed = (width, height);
        Raylib.InitWindow(width, height, "Zanplo");
        WindowIcon.Apply();
        Raylib.SetWindowMinSize(270, 360);
        if (_options.Window is null && remembered.Fullscreen)
            ToggleFullscreen();
        var windowOptions = _runtime.Services.Get<IWindowOptions>();
        if (windowOptions is not null)
            windowOptions.FullScreen = _fullscreen;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        _platform.WindowOpen = true;
        var timeline = new StartTimeline(_runtime);
        timeline.WindowOpened();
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

            if (Raylib.IsKeyPressed(KeyboardKey.F11)
                || ((Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))
                    && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))))
                ToggleFullscreen();
            else if (windowOptions is not null && windowOptions.FullScreen != _fullscreen)
                ToggleFullscreen();
            if (windowOptions is not null)
                windowOptions.FullScreen = _fullscreen;
            if (!_fullscreen)
                _windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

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
            timeline.FrameDrawn();

            var last = _runtime.QuitRequested || (_options.Frames is { } n && frames >= n);
            if (last)
                break;
        }
        if (_options.ScreenshotPath is { } path)
            SaveScreenshot(path);
        _runtime.Store.Save();
        new WindowSettings(_windowed.Width, _windowed.Height, _fullscreen, windowOptions?.InterfaceScale ?? 1f).Save(_dataDirectory, _runtime.Log);
        return 0;
    }

    // Full screen is a borderless window over the whole monitor at its own resolution, so the
    // switch is quick and the desktop's video mode never changes.
    private void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
        _fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        _runtime.Log.Info(_fullscreen ? "Full screen" : "Windowed");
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
