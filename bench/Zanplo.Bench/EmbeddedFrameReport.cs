using System.Diagnostics;
using System.Globalization;
using Zanplo.Engine;
using Zanplo.Engine.Diagnostics;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.Web;
using Zanplo.Game;
using Zanplo.Game.Autoplay;
using Zanplo.Game.Play;
using Zanplo.Game.Screens;
using Zanplo.Game.Screens.Updates;
using Zanplo.Game.Services;
using Zanplo.Server;

namespace Zanplo.Bench;

/// <summary>
/// The game's frame cost with its own companion server running beside it, as the desktop runs it
/// (Kestrel on loopback, SQLite in a temporary folder), against the same level with no server: the
/// autoplayer plays level 4 headless, the version check runs and every won level is written to the
/// server. Rounds alternate the two so both see the same machine load; medians are reported.
/// dotnet run -c Release --project bench/Zanplo.Bench -- --embedded-frames [--rounds 5]
/// </summary>
public static class EmbeddedFrameReport
{
    public static async Task RunAsync(string[] args)
    {
        var rounds = int.Parse(BenchServer.Option(args, "--rounds", "5"), CultureInfo.InvariantCulture);
        var folder = Directory.CreateTempSubdirectory("zanplo-bench-frames-").FullName;
        var server = await CompanionServer.StartAsync(new CompanionServerOptions { SqlitePath = Path.Combine(folder, "server.db") }).ConfigureAwait(false);
        var figures = new Dictionary<string, List<double>> { ["no server"] = [], ["embedded server"] = [] };
        // Round 0 warms the code up (tiered compilation) and is not counted.
        for (var round = 0; round <= rounds; round++)
        {
            foreach (var withServer in new[] { false, true })
            {
                var median = PlayOneLevel(withServer ? server.BaseAddress : null);
                if (round == 0)
                    continue;
                figures[withServer ? "embedded server" : "no server"].Add(median);
                Console.WriteLine(FormattableString.Invariant($"round {round + 1}: {(withServer ? "embedded server" : "no server"),-16} median frame {median:F4} ms"));
            }
        }
        await server.DisposeAsync().ConfigureAwait(false);
        Directory.Delete(folder, recursive: true);
        foreach (var (name, list) in figures)
        {
            var (median, each) = BenchServer.Summary(list, "F4");
            Console.WriteLine(FormattableString.Invariant($"{name,-16} median of medians {median:F4} ms ({each})"));
        }
    }

    private static double PlayOneLevel(Uri? server)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 7, CaptureLog = true });
        var runtime = host.Runtime;
        var settings = ServiceSettings.Parse(server is null ? "{}" : $$"""{"server": "{{server}}"}""", new Log());
        runtime.Services.Register(settings);
        if (server is null)
            WebClient.Of(runtime).Offline = true;
        ZanploGame.Start(runtime, new GameStartOptions { Level = 3, Bot = true });
        _ = VersionManager.Instance;
        var bot = new AutoPlayer(runtime, host.Input);
        var reporter = new LevelReporter();
        var written = false;
        var frames = new List<double>();
        for (var frame = 0; frame < 40000 && reporter.Results.Count == 0; frame++)
        {
            bot.BeforeFrame();
            host.Input.ApplyTo(runtime.Input);
            var start = Stopwatch.GetTimestamp();
            runtime.RunFrame(host.FrameDuration);
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            frames.Add(ms);
            reporter.AfterFrame(runtime, TimeSpan.FromMilliseconds(ms));
            if (!written && frame == 600)
            {
                // A progress write in the middle of play: the device's sign-up and the write itself.
                written = true;
                var session = DeviceSession.Of(runtime);
                session.WhenReady(_ => ReportProgress.ReportLevelToServer(session.Player ?? "none", GameManager.Instance!.currentLevelIndex + 1, null));
            }
        }
        if (server is not null)
        {
            var lines = runtime.Log.Lines;
            var version = lines.FirstOrDefault(l => l.Text.StartsWith("Online Version: ", StringComparison.Ordinal)).Text ?? "no version reply";
            var write = lines.FirstOrDefault(l => l.Text.StartsWith("ok ", StringComparison.Ordinal)).Text ?? "no write reply";
            Console.WriteLine($"  {frames.Count} frames; {version}; progress write: {write}");
        }
        frames.Sort();
        return frames[frames.Count / 2];
    }
}
