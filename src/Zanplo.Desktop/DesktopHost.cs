using System.Diagnostics;
using Raylib_cs;
using Zanplo.Desktop.Rendering;
using Zanplo.Engine;
using Zanplo.Engine.Input;
using Zanplo.Engine.Platform;
using Zanplo.Engine.Scenes;
using Zanplo.Game.Autoplay;
using Zanplo.Game.Replays;

namespace Zanplo.Desktop;

/// <summary>
/// The window: a resizable window, 60 frames per second (or the --fps cap, or none), the
/// runtime's frame loop with real frame times (fixed ones with --seed), and the renderer after
/// each frame. Escape belongs to the game; F11 and Alt+Enter switch between the window and full
/// screen. The window opens as it was left (the size and mode kept in the data folder, unless
/// --window asks for a size), the first time at the largest 16:9 size the screen holds (9:16 on a
/// portrait screen), and never larger than its monitor; closing it saves the store and the
/// window's size and mode, and quits.
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    public const int StartWidth = 1280;
    public const int StartHeight = 720;

    /// <summary>The frame time of a seeded run, the same as a headless run's.</summary>
    public const double FixedFrame = 1.0 / 60.0;

    private readonly Runtime _runtime;
    private readonly DesktopPlatform _platform;
    private readonly DesktopOptions _options;
    private readonly string _dataDirectory;
    private readonly DesktopInput _input;
    private readonly InputState _hostInput = new();
    private readonly ScriptedInput _botInput = new();
    private readonly StatsRecording? _stats;
    private readonly WindowSettings _remembered;
    private Session? _session;
    private SceneRenderer? _renderer;
    private SceneRenderer? _replayRenderer;
    private RenderTexture2D? _replayTarget;
    private SceneObject? _replayStripOf;
    private Engine.UI.RectTransform? _replayStrip;

    private const double RedrawAtLeastEvery = 1.0;
    private double _lastDraw;

    // A frame drawn and handed to the driver but not yet shown: while frames take longer than the
    // cap allows (or there is no cap), each is shown only after the next frame's update, which
    // runs while the driver still draws it.
    private bool _showPending;
    private bool _overrun;

    // Some seconds into the run, on a still frame (or at the latest a while later), the memory
    // the start freed is handed back.
    private const double ReturnMemoryAfter = 5;
    private const double ReturnMemoryAtLatest = 15;
    private double _firstFrameAt = -1;
    private bool _memoryReturned;
    private bool _focusedAtDraw;

    private (int Width, int Height) _windowed;
    private bool _fullscreen;

    public DesktopHost(Runtime runtime, DesktopPlatform platform, DesktopOptions options, string dataDirectory, WindowSettings remembered, StatsRecording? stats)
    {
        _remembered = remembered;
        _stats = stats;
        _runtime = runtime;
        _platform = platform;
        _options = options;
        _dataDirectory = dataDirectory;
        var scripted = ScriptedPad.FromEnvironment(out var problem);
        if (problem is not null)
            runtime.Log.Error(problem);
        _input = new DesktopInput(line => runtime.Log.Info(line), scripted);
    }

    /// <summary>Raised once, on the main thread, after the window's first frame was drawn and shown.</summary>
    public event Action? FirstFrameDrawn;

    public int Run()
    {
        var flags = ConfigFlags.ResizableWindow;
        if (_options.FrameRate > 0)
            flags |= ConfigFlags.VSyncHint;
        var multisampled = Antialiasing.MultisampleWanted(capture: _options.ScreenshotPath is not null);
        if (multisampled)
            flags |= ConfigFlags.Msaa4xHint;
        // The window opens hidden, so that it can be sized to the monitor it is on before it is seen.
        Raylib.SetConfigFlags(flags | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(StartWidth, StartHeight, "Zanplo");
        var monitor = CurrentMonitor();
        // A size asked for on the command line opens a window of that size, whatever was left before;
        // no window is ever larger than the monitor holds.
        var firstRun = !File.Exists(WindowSettings.PathIn(_dataDirectory));
        var wanted = WindowPlacement.Wanted(_options.Window, firstRun ? null : (_remembered.Width, _remembered.Height), monitor);
        var (width, height) = WindowPlacement.Clamp(wanted, monitor);
        if ((width, height) != wanted)
            _runtime.Log.Info($"Window: {wanted.Width}x{wanted.Height} does not fit the {monitor.Width}x{monitor.Height} screen; opened at {width}x{height}");
        _windowed = (width, height);
        Raylib.SetWindowSize(width, height);
        var (x, y) = WindowPlacement.Position((width, height), monitor);
        Raylib.SetWindowPosition(x, y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        WindowIcon.Apply();
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        if (_options.Window is null && _remembered.Fullscreen)
            ToggleFullscreen();
        var windowOptions = IWindowOptions.Of(_runtime);
        if (windowOptions is not null)
            windowOptions.FullScreen = _fullscreen;
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!_input.Attach(out var why))
            _runtime.Log.Info($"Input: read once a frame ({why}), so a click shorter than a frame may be lost");
        // The host paces the frames itself, after the frame's work, so that the work can be timed apart from the wait.
        Raylib.SetTargetFPS(0);
        _platform.FrameRateCap = _options.FrameRate;
        _platform.WindowOpen = true;
        _platform.PrepareDeviceId();
        var timeline = new StartTimeline(_runtime);
        timeline.WindowOpened();
        _renderer = new SceneRenderer(cacheFrames: !multisampled);
        _session = new Session(_runtime, _options, _botInput);

        long frames = 0;
        var previous = Raylib.GetTime();
        while (!Raylib.WindowShouldClose())
        {
            var now = Raylib.GetTime();
            var frameStart = Stopwatch.GetTimestamp();
            _stats?.BeginFrame();
            // The first frame counts as one nominal frame, not the time spent opening the window. A
            // seeded run steps every frame by the headless frame time, whatever the wall clock says,
            // so that one seed and one input play one game in the window and headless.
            var delta = frames == 0 || _options.Seed is not null ? FixedFrame : now - previous;
            previous = now;

            // The game's input comes first, so that the full-screen keys are read from the same
            // queue, each press once; with the autoplayer on, the keys still reach the window.
            var keys = _session.BotPlays ? _hostInput : _runtime.Input;
            _input.Read(keys);
            if (FullScreenAsked(keys))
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
            _session.AfterFrame(LevelReporter.Measure(_runtime, delta));
            frames++;
            _stats?.EndUpdate();

            var drew = DrawFrame(frames, now);
            if (drew)
                timeline.FrameDrawn();
            if (frames == 1)
            {
                _firstFrameAt = now;
                FirstFrameDrawn?.Invoke();
            }
            else if (!_memoryReturned && (now - _firstFrameAt >= ReturnMemoryAtLatest || (!drew && now - _firstFrameAt >= ReturnMemoryAfter)))
            {
                _memoryReturned = true;
                FreedMemory.Return();
            }
            _stats?.EndFrame(delta, drew);

            var last = _runtime.QuitRequested || (_options.Frames is { } n && frames >= n);
            if (last)
                break;
            _overrun = !WaitForCap(frameStart);
        }
        _session.Ended(frames);
        // The last frame drawn is still in the back buffer when it waits to be shown.
        if (_options.ScreenshotPath is { } path)
            SaveScreenshot(path);
        ShowPending();
        _runtime.Store.Save();
        new WindowSettings(_windowed.Width, _windowed.Height, _fullscreen, (windowOptions as DesktopWindowOptions)?.KeptScale ?? 1f).Save(_dataDirectory, _runtime.Log);
        return 0;
    }

    // F11, or Enter with Alt held; the Enter is the window's, not a press of the focused button as well.
    private static bool FullScreenAsked(InputState input)
    {
        if (input.WasKeyPressed(Key.F11))
        {
            input.ConsumeKey(Key.F11);
            return true;
        }
        if (input.WasKeyPressed(Key.Enter) && (input.IsKeyHeld(Key.LeftAlt) || input.IsKeyHeld(Key.RightAlt)))
        {
            input.ConsumeKey(Key.Enter);
            return true;
        }
        return false;
    }

    // A frame that would look as the last one drawn is not drawn: the window keeps showing it, and
    // only the input is read, which the library otherwise does at the end of a drawn frame. Some
    // frames are drawn whatever the scene says: the first, every one without a cap (which measures
    // the drawing, and would spin on a still screen), each of a capture run, one after the
    // window was resized or its focus changed, and one a second at least, so that nothing the
    // scene cannot tell (a window uncovered) stays wrong for long.
    private bool DrawFrame(long frames, double now)
    {
        if (ReplayWatch.Of(_runtime) is { Run: { } run, Controls: { } controls })
        {
            DrawReplay(run, controls);
            _lastDraw = now;
            return true;
        }
        var focused = Raylib.IsWindowFocused();
        var must = frames == 1 || _platform.FrameRateCap <= 0 || _options.ScreenshotPath is not null || Raylib.IsWindowResized()
            || focused != _focusedAtDraw || now - _lastDraw >= RedrawAtLeastEvery;
        if (!_renderer!.Prepare(_runtime) && !must)
        {
            if (!ShowPending())
                Raylib.PollInputEvents();
            return false;
        }
        ShowPending();
        Raylib.BeginDrawing();
        _renderer.Draw(_runtime);
        if (_overrun && GlFlush.Available)
        {
            Rlgl.DrawRenderBatchActive();
            GlFlush.Run();
            _showPending = true;
        }
        else
        {
            Raylib.EndDrawing();
        }
        _lastDraw = now;
        _focusedAtDraw = focused;
        return true;
    }

    // A replay plays on the screen it was recorded on: drawn at that size into a texture, shown as
    // large as the window holds it, with the controls over it at the window's own size.
    private static readonly Color s_replaySurround = new(59, 47, 74, 255);

    private void DrawReplay(ReplayRun run, SceneObject controls)
    {
        var screen = run.Runtime.Screen;
        if (_replayTarget is not { } target || target.Texture.Width != screen.Width || target.Texture.Height != screen.Height)
        {
            if (_replayTarget is { } old)
                Raylib.UnloadRenderTexture(old);
            target = Raylib.LoadRenderTexture(screen.Width, screen.Height);
            _replayTarget = target;
        }
        _replayRenderer ??= new SceneRenderer(cacheFrames: false);
        _replayRenderer.DrawInto(run.Runtime, target);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(s_replaySurround);
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        // Above the controls' strip, so they never cover the replay's own buttons.
        if (_replayStripOf != controls)
        {
            _replayStripOf = controls;
            _replayStrip = controls.Find("Panel/Controls")?.GetComponent<Engine.UI.RectTransform>();
        }
        if (_replayStrip is { } strip && strip.ScreenRect.Y > h / 2f)
            h = (int)(strip.ScreenRect.Y - 8);
        var scale = MathF.Min((float)w / screen.Width, (float)h / screen.Height);
        var (dw, dh) = (screen.Width * scale, screen.Height * scale);
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, screen.Width, -screen.Height),
            new Rectangle((w - dw) / 2, (h - dh) / 2, dw, dh), System.Numerics.Vector2.Zero, 0, Color.White);
        _renderer!.DrawInterface(_runtime, controls);
        Raylib.EndDrawing();
    }

    private static MonitorArea CurrentMonitor()
    {
        var index = Raylib.GetCurrentMonitor();
        var position = Raylib.GetMonitorPosition(index);
        var width = Raylib.GetMonitorWidth(index);
        var height = Raylib.GetMonitorHeight(index);
        // Without a monitor to ask, the default window is taken to fit.
        return width > 0 && height > 0
            ? new MonitorArea((int)position.X, (int)position.Y, width, height)
            : new MonitorArea(0, 0, StartWidth + 2 * WindowPlacement.SideMargin, StartHeight + 2 * WindowPlacement.Panel + WindowPlacement.TitleBar);
    }

    // Shows the frame drawn last, if it waits to be shown; the library reads the window's input then.
    private bool ShowPending()
    {
        if (!_showPending)
            return false;
        _showPending = false;
        Raylib.EndDrawing();
        return true;
    }

    // Waits out the rest of the frame's share of a second at the cap (the check scenes lift the
    // cap); false when the frame took all of it, or there is no cap.
    private bool WaitForCap(long frameStart)
    {
        var cap = _platform.FrameRateCap;
        if (cap <= 0)
            return false;
        var left = 1.0 / cap - Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
        if (left <= 0)
            return false;
        Raylib.WaitTime(left);
        return true;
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
        _replayRenderer?.Dispose();
        _replayRenderer = null;
        if (_replayTarget is { } target && _platform.WindowOpen)
            Raylib.UnloadRenderTexture(target);
        _replayTarget = null;
        if (_platform.WindowOpen)
        {
            _input.Detach();
            _platform.WindowOpen = false;
            Raylib.CloseWindow();
        }
    }
}
