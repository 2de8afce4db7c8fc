using BenchmarkDotNet.Running;

namespace Zanplo.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Zanplo.Bench -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
