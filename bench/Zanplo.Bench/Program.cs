using BenchmarkDotNet.Running;

namespace Zanplo.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Zanplo.Bench -- --filter '*'
    // dotnet run -c Release --project bench/Zanplo.Bench -- --server-writes (the companion server's write throughput)
    // dotnet run -c Release --project bench/Zanplo.Bench -- --leaderboard (score posts and top-10 reads on 100,000 players)
    // dotnet run -c Release --project bench/Zanplo.Bench -- --embedded-frames (the game's frames with its own server running)
    // dotnet run -c Release --project bench/Zanplo.Bench -- verify (the cost of proving a 3-minute level's replay on the server)
    // dotnet run -c Release --project bench/Zanplo.Bench -- anchor raylib|jitter --stats FILE
    // dotnet run -c Release --project bench/Zanplo.Bench -- stats FILE...
    // xvfb-run dotnet bench/Zanplo.Bench/bin/Release/net10.0/Zanplo.Bench.dll idle (still screens against an empty window)
    // xvfb-run dotnet bench/Zanplo.Bench/bin/Release/net10.0/Zanplo.Bench.dll speed (every speed figure beside its anchor)
    // xvfb-run dotnet bench/Zanplo.Bench/bin/Release/net10.0/Zanplo.Bench.dll effects (level 30 with each effect off, beside the bare window)
    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "anchor")
            return Anchors.AnchorProgram.Run(args);
        if (args.Length > 0 && args[0] == "idle")
            return await Anchors.IdleCpuReport.Run(args).ConfigureAwait(false);
        if (args.Length > 0 && args[0] == "effects")
            return await Anchors.EffectsReport.Run(args).ConfigureAwait(false);
        if (args.Length > 0 && args[0] == "speed")
            return await Anchors.SpeedReport.Run(args).ConfigureAwait(false);
        if (args.Length > 0 && args[0] == "stats")
            return Anchors.StatsSummary.Run(args);
        // Probes (plain runs, not benchmarks): autoplay, drop-scan, net-cost; see each class.
        if (args.Length > 0 && args[0] == "net-cost")
        {
            NetCostProbe.Run();
            return 0;
        }
        if (args.Length > 0 && args[0] == "autoplay")
        {
            AutoplayProbe.Run(args[1..]);
            return 0;
        }
        if (args.Length > 0 && args[0] == "verify")
        {
            await VerifyReport.RunAsync().ConfigureAwait(false);
            return 0;
        }
        if (args.Length > 0 && args[0] == "restarts")
        {
            RestartProbe.Run(args[1..]);
            return 0;
        }
        if (args.Length > 0 && args[0] == "sleep")
        {
            SleepProbe.Run(args[1..]);
            return 0;
        }
        if (args.Length > 0 && args[0] == "drop-scan")
        {
            DropProbe.Run(args[1..]);
            return 0;
        }
        if (args.Contains("--embedded-frames"))
            await EmbeddedFrameReport.RunAsync(args).ConfigureAwait(false);
        else if (args.Contains("--leaderboard"))
            await LeaderboardReport.RunAsync(args).ConfigureAwait(false);
        else if (args.Contains("--server-writes"))
            await ServerWriteReport.RunAsync(args).ConfigureAwait(false);
        else
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
