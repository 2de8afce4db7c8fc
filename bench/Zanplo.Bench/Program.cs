using BenchmarkDotNet.Running;

namespace Zanplo.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Zanplo.Bench -- --filter '*'
    // Probes (plain runs, not benchmarks): autoplay, drop-scan, net-cost; see each class.
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "net-cost")
        {
            NetCostProbe.Run();
            return;
        }
        if (args.Length > 0 && args[0] == "autoplay")
        {
            AutoplayProbe.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "drop-scan")
        {
            DropProbe.Run(args[1..]);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
