using Zanplo.Server.Hosting;

namespace Zanplo.Server;

/// <summary>The standalone server: standard ASP.NET Core configuration (appsettings.json, environment, command line).</summary>
internal static class Program
{
    public static async Task Main(string[] args) =>
        Environment.ExitCode = await StandaloneServer.RunAsync(args, Console.Out, Console.Error).ConfigureAwait(false);
}
