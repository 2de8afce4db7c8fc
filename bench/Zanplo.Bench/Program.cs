using BenchmarkDotNet.Running;

namespace Zanplo.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Zanplo.Bench -- --filter '*'
    // dotnet run -c Release --project bench/Zanplo.Bench -- anchor raylib|jitter --stats FILE
    // dotnet run -c Release --project bench/Zanplo.Bench -- stats FILE...
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "anchor")
            return Anchors.AnchorProgram.Run(args);
        if (args.Length > 0 && args[0] == "stats")
            return Anchors.StatsSummary.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
