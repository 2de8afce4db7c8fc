/*
 * Runs either a promotion command or the web server, both from the same bound settings. A command
 * ends the process with its own exit code before any app is built. Otherwise the services are
 * registered, the app is built, prepared and started, and Main waits until shutdown.
 */
using Zanplo.Server.Hosting;

namespace Zanplo.Server;

/// <summary>The standalone server: standard ASP.NET Core configuration (appsettings.json, environment, command line).</summary>
internal static partial class Program
{
    private const string DefaultUrl = "http://127.0.0.1:5080";

    public static async Task Main(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        var settings = builder.Configuration.GetSection(ServerSettings.Section).Get<ServerSettings>() ?? new ServerSettings();
        if (PromotionAdmin.IsCommand(args))
        {
            Environment.ExitCode = await PromotionAdmin.RunAsync(args, settings, Console.Out).ConfigureAwait(false);
            return;
        }
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Limits.MaxRequestBodySize = settings.MaxBodyBytes);
        // Loopback unless an address is configured ("urls", "http_ports"/"https_ports" or Kestrel endpoints).
        var configuration = builder.Configuration;
        if (string.IsNullOrEmpty(configuration["urls"]) && string.IsNullOrEmpty(configuration["http_ports"])
            && string.IsNullOrEmpty(configuration["https_ports"]) && !configuration.GetSection("Kestrel:Endpoints").Exists())
        {
            builder.WebHost.UseUrls(DefaultUrl);
        }
        ServerApp.AddServices(builder.Services, settings);

        // Disposed on every way out, including when preparing or starting throws.
        await using var app = builder.Build();
        // Must come before StartAsync: it maps the pipeline and migrates the schema, so no request
        // meets an outdated database.
        var store = await ServerApp.PrepareAsync(app, settings, CancellationToken.None).ConfigureAwait(false);
        await app.StartAsync().ConfigureAwait(false);
        // Read only after the start, because a configured port 0 gets its real number when the
        // server binds.
        var addresses = ServerApp.Addresses(app);
        var listening = string.Join(", ", addresses);
        LogListening(app.Logger, listening, store.Description);
        await app.WaitForShutdownAsync().ConfigureAwait(false);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Zanplo server listening on {Addresses} with {Store}")]
    private static partial void LogListening(ILogger logger, string addresses, string store);
}
