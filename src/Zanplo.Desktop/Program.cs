using Zanplo.Desktop.Audio;
using Zanplo.Engine;
using Zanplo.Engine.Audio;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.Platform;
using Zanplo.Engine.Storage;
using Zanplo.Engine.UI;
using Zanplo.Game;
using Zanplo.Game.Autoplay;
using Zanplo.Game.Content;
using Zanplo.Game.Screens;

namespace Zanplo.Desktop;

public static class Program
{
    /// <summary>The exit code of a second game started on a data folder that a running game holds.</summary>
    public const int AlreadyRunningExitCode = 3;

    public static int Main(string[] args)
    {
        StartTimeline.Begin();
        DesktopOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"zanplo: {e.Message} (try --help)");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (options.ReplayPath is { } replay && options.Headless)
            return ReplayCommand.RunHeadless(replay, Console.Out, Console.Error);

        // Made on a worker while the scene loads and the window opens, instead of on the main thread
        // (were its first play to come first, that play would wait for the worker to finish).
        _ = Sounds.PrepareMusicInBackground();
        var dataDirectory = DataFolder.Resolve(options.DataDirectory);
        // Two games on one folder would overwrite each other's saves: the second one stops here.
        var locking = DataFolderLock.TryAcquire(dataDirectory, out var folderLock, out var lockProblem);
        if (locking == DataFolderLock.Outcome.Held)
        {
            Console.Error.WriteLine($"zanplo: the game is already running with the data folder {dataDirectory}");
            return AlreadyRunningExitCode;
        }
        using var heldFolder = folderLock;
        if (!options.Headless && !Display.IsAvailable(out var why))
        {
            Console.Error.WriteLine($"zanplo: cannot open a window: {why}; run with --headless to play without one");
            return 1;
        }

        var platform = new DesktopPlatform(dataDirectory);
        using var runtime = new Runtime(new RuntimeOptions
        {
            Seed = options.Seed,
            DataDirectory = dataDirectory,
            ConsoleEcho = options.ConsoleEcho,
            Platform = platform,
        });
        platform.Log = runtime.Log;
        // From here on Ctrl+C and the like quit as a normal quit does; the embedded server, started below, leaves them alone.
        using var quitSignals = QuitSignals.Install(runtime);
        runtime.Log.Info($"Zanplo {platform.Version}, data in {dataDirectory}, seed {runtime.Random.Seed}");
        if (locking == DataFolderLock.Outcome.Unavailable)
            runtime.Log.Error($"The data folder {dataDirectory} cannot be locked against a second game ({lockProblem})");
        else if (lockProblem.Length > 0)
            runtime.Log.Error($"The data folder's lock: {lockProblem}");
        using var online = OnlineServices.Configure(runtime, options, dataDirectory, platform);
        if (!options.Headless)
            NativeLog.Install(runtime.Log);
        AudioSystem.Install(runtime, options.Headless ? null : DesktopAudio.Open(runtime.Log));
        VibrationShake.Install(runtime);
        // A scale given on the command line wins, for this run, over the one kept from the settings.
        // Read once: the window opens from the same settings (a bad file is set aside by this read).
        var windowSettings = WindowSettings.Load(dataDirectory, runtime.Log);
        var keptScale = windowSettings.InterfaceScale;
        var ui = UiSystem.Install(runtime, options.UiScale != 1f ? options.UiScale : keptScale);
        runtime.Services.Register<IWindowOptions>(new DesktopWindowOptions(dataDirectory, ui, keptScale));
        var start = new GameStartOptions { Level = options.Level, FreeMode = options.FreeMode, Bot = options.Bot };
        ZanploGame.Configure(runtime, start);
        DesktopScenes.Register(runtime);
        var scene = options.Scene ?? ZanploGame.FirstSceneFor(start);
        if (!runtime.Scenes.IsRegistered(scene))
        {
            Console.Error.WriteLine($"zanplo: there is no scene '{scene}'");
            return 2;
        }
        runtime.Scenes.LoadNow(scene);
        // The splash and the menu need no object; the kinds' meshes come in while the player looks at them.
        _ = ObjectKinds.PrepareMeshesInBackground(runtime.MainThread);

        using var stats = StatsRecording.Open(runtime, options.StatsPath);
        if (options.Headless)
            return RunHeadless(runtime, options, stats);
        using var host = new DesktopHost(runtime, platform, options, dataDirectory, windowSettings, stats);
        // The game's own server starts once the player sees the window, not before.
        host.FirstFrameDrawn += online.StartEmbedded;
        return host.Run();
    }

    // Headless frames are never paced: each stands for the host's fixed frame duration and runs as soon as the last ends.
    private static int RunHeadless(Runtime runtime, DesktopOptions options, StatsRecording? stats)
    {
        // A fault in a played level is logged and the run goes on, as in the window.
        var host = new HeadlessHost(runtime, DesktopHost.FixedFrame) { FailOnFaults = false };
        var session = new Session(runtime, options, host.Input);
        // A size asked for is the screen the game lays itself out on, as a window of that size would be.
        if (options.Window is { } size)
            (runtime.Screen.Width, runtime.Screen.Height) = size;
        long frame = 0;
        while (options.Frames is not { } n || frame < n)
        {
            frame++;
            stats?.BeginFrame();
            session.BeforeFrame();
            host.Input.ApplyTo(runtime.Input);
            session.AfterFrame(LevelReporter.Measure(runtime, host.FrameDuration));
            stats?.EndUpdate();
            stats?.EndFrame(host.FrameDuration, drew: false);
            if (runtime.QuitRequested)
                break;
        }
        session.Ended(frame);
        runtime.Store.Save();
        return 0;
    }
}
