using BenchmarkDotNet.Running;

namespace Zanplo.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Zanplo.Bench -- --filter '*'
    // dotnet run -c Release --project bench/Zanplo.Bench -- --server-writes (the companion server's write throughput)
    public static async Task Main(string[] args)
    {
        if (args.Contains("--server-writes"))
            await ServerWriteReport.RunAsync(args).ConfigureAwait(false);
        else
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
