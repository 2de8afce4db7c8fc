using System.Globalization;
using Zanplo.Engine;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.UI;
using Zanplo.Game;
using Zanplo.Game.Play;
using Zanplo.Game.Screens;

namespace Zanplo.Bench;

/// <summary>
/// What the managed heap keeps across level starts: one process starts a level again and again
/// (each start runs two seconds of the level) and prints the live heap after a full collection
/// every ten starts. A start is a restart; with --home, Home and Play; with --won, a start the
/// autoplayer wins; with --fresh, a new game in the same process. With --pause it waits 20 s
/// after the first and the last batch, for a heap dump to be taken. Run:
/// dotnet run -c Release --project bench/Zanplo.Bench -- restarts [LEVEL] [STARTS] [--home|--won|--fresh] [--pause]
/// </summary>
public static class RestartProbe
{
    // Each start played to its end by the autoplayer, then the same level started again.
    private static void Won(int level, int starts, bool pause)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        UiSystem.Install(host.Runtime);
        ZanploGame.Start(host.Runtime, new GameStartOptions { Level = level, Bot = true });
        var bot = new Zanplo.Game.Autoplay.AutoPlayer(host.Runtime, host.Input);
        var reporter = new Zanplo.Game.Autoplay.LevelReporter();
        for (var i = 1; i <= starts; i++)
        {
            var before = reporter.Results.Count;
            for (var f = 0; f < 20000 && reporter.Results.Count == before; f++)
            {
                bot.BeforeFrame();
                host.Step();
                reporter.AfterFrame(host.Runtime, TimeSpan.Zero);
            }
            host.Step(30);
            var game = GameManager.Instance!;
            game.currentLevelIndex = level;
            game.RestartGame();
            if (i % 10 == 0)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"won starts {i,4}  live heap {GC.GetTotalMemory(forceFullCollection: true) / 1024,7} KiB"));
                if (pause && (i == 50 || i == starts))
                {
                    HoldForADump();
                }
            }
        }
    }

    // Each start a fresh game in the same process, as the judge plays level after level.
    private static void Fresh(int level, int starts, bool pause)
    {
        for (var i = 1; i <= starts; i++)
        {
            using (var host = new HeadlessHost(new RuntimeOptions { Seed = 1 }))
            {
                UiSystem.Install(host.Runtime);
                ZanploGame.Start(host.Runtime, new GameStartOptions { Level = level });
                host.Step(120);
            }
            if (i % 10 == 0)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fresh games {i,4}  live heap {GC.GetTotalMemory(forceFullCollection: true) / 1024,7} KiB"));
                if (pause && (i == 50 || i == starts))
                {
                    HoldForADump();
                }
            }
        }
    }

    public static void Run(string[] args)
    {
        var level = args.Length > 0 && !args[0].StartsWith('-') ? int.Parse(args[0], CultureInfo.InvariantCulture) : 0;
        var starts = args.Length > 1 && !args[1].StartsWith('-') ? int.Parse(args[1], CultureInfo.InvariantCulture) : 100;
        var pause = args.Contains("--pause");
        if (args.Contains("--won"))
        {
            Won(level, starts, pause);
            return;
        }
        if (args.Contains("--fresh"))
        {
            Fresh(level, starts, pause);
            return;
        }
        var home = args.Contains("--home");
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        // The interface as the game runs it: the screens are laid out and their texts shaped.
        UiSystem.Install(host.Runtime);
        ZanploGame.Start(host.Runtime, new GameStartOptions { Level = level });
        host.Step(120);
        for (var i = 1; i <= starts; i++)
        {
            if (home && host.Runtime.FindComponent<Zanplo.Game.Screens.ScreenFlow>(includeInactive: true) is { } flow)
            {
                // Home from the pause screen, half a second on the main menu, then Play.
                flow.PauseHome();
                host.Step(30);
                flow.Play();
            }
            else
            {
                GameManager.Instance!.RestartGame();
            }
            host.Step(120);
            if (i % 10 == 0)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"starts {i,4}  live heap {GC.GetTotalMemory(forceFullCollection: true) / 1024,7} KiB"));
                if (pause && (i == 10 || i == starts))
                {
                    HoldForADump();
                }
            }
        }
    }

    // Time to take a heap dump of this process from outside; the probe runs no game meanwhile.
    private static void HoldForADump()
    {
        Console.WriteLine($"pid {Environment.ProcessId}: waiting 20 s");
        using var never = new ManualResetEventSlim();
        never.Wait(TimeSpan.FromSeconds(20));
    }
}
