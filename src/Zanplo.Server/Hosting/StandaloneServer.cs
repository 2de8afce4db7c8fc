using Microsoft.Extensions.Configuration.Memory;
using Zanplo.Server.Storage;

namespace Zanplo.Server.Hosting;

/// <summary>
/// The standalone server and its commands. Settings are the standard ASP.NET Core ones (appsettings.json,
/// environment, command line), read from the server's own folder or from <see cref="HomeVariable"/>, never from
/// the current directory. A bad setting or a database that cannot be used ends the start with one line.
/// </summary>
internal static partial class StandaloneServer
{
    public const string HomeVariable = "ZANPLO_SERVER_HOME";
    public const int BadSettings = 2;
    public const int CannotStart = 1;
    private const string DefaultUrl = "http://127.0.0.1:5080";
    private static readonly string[] s_commands = ["promotion", "backup", "migrate"];

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors)
    {
        var (app, exitCode) = await StartAsync(args, output, errors).ConfigureAwait(false);
        if (app is null)
            return exitCode;
        await using (app.ConfigureAwait(false))
            await app.WaitForShutdownAsync().ConfigureAwait(false);
        return 0;
    }

    /// <summary>
    /// Runs a command to its end, or starts the server and hands it over, listening; the app is null when
    /// nothing is left running, with the exit code to end with.
    /// </summary>
    public static async Task<(WebApplication? App, int ExitCode)> StartAsync(string[] args, TextWriter output, TextWriter errors,
        Action<WebApplicationBuilder>? configure = null)
    {
        var (command, commandArgs, configurationArgs) = Split(args);
        var builder = CreateBuilder(configurationArgs);
        configure?.Invoke(builder);
        ServerSettings settings;
        try
        {
            settings = builder.Configuration.GetSection(ServerSettings.Section).Get<ServerSettings>() ?? new ServerSettings();
        }
        catch (InvalidOperationException e)
        {
            // The binder names the key and the value it could not convert.
            await errors.WriteLineAsync("zanplo-server: bad setting: " + OneLine(e.Message)).ConfigureAwait(false);
            return (null, BadSettings);
        }
        settings.RootFolder = builder.Environment.ContentRootPath;
        var problems = settings.Problems().ToList();
        if (problems.Count > 0)
        {
            await errors.WriteLineAsync("zanplo-server: bad setting: " + string.Join("; ", problems)).ConfigureAwait(false);
            return (null, BadSettings);
        }

        switch (command)
        {
            case "promotion":
                return (null, await RunCommandAsync(settings, errors, () => PromotionAdmin.RunAsync(args, settings, output)).ConfigureAwait(false));
            case "backup":
                return (null, await RunCommandAsync(settings, errors, () => BackupAsync(commandArgs, settings, output, errors)).ConfigureAwait(false));
            case "migrate":
                return (null, await RunCommandAsync(settings, errors, () => MigrateAsync(settings, output)).ConfigureAwait(false));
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
        var app = builder.Build();
        try
        {
            var prepared = await ServerApp.PrepareAsync(app, settings, CancellationToken.None).ConfigureAwait(false);
            await app.StartAsync().ConfigureAwait(false);
            var addresses = string.Join(", ", ServerApp.Addresses(app));
            LogListening(app.Logger, addresses, prepared.Description, settings.RootFolder);
            return (app, 0);
        }
        catch (Exception e)
        {
            await app.DisposeAsync().ConfigureAwait(false);
            await errors.WriteLineAsync("zanplo-server: cannot start: " + StartFailure.Describe(e, settings)).ConfigureAwait(false);
            return (null, CannotStart);
        }
    }

    internal static WebApplicationBuilder CreateBuilder(string[] args)
    {
        var home = Environment.GetEnvironmentVariable(HomeVariable) is { Length: > 0 } configured
            ? Path.GetFullPath(configured)
            : AppContext.BaseDirectory;
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = home });
        // Quiet defaults beneath every other source: without an appsettings.json the server still logs no lines
        // for ordinary requests.
        builder.Configuration.Sources.Insert(0, new MemoryConfigurationSource
        {
            InitialData = new Dictionary<string, string?>
            {
                ["Logging:LogLevel:Default"] = "Information",
                ["Logging:LogLevel:Microsoft.AspNetCore"] = "Warning",
                ["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Warning",
                // A failing probe is logged by the server's own failure log, at most once in a while.
                ["Logging:LogLevel:Microsoft.Extensions.Diagnostics.HealthChecks"] = "None",
            },
        });
        return builder;
    }

    /// <summary>
    /// The command word and its plain arguments, and what the configuration reads: a command's own words are
    /// kept from it, so that a file name is never taken for a key.
    /// </summary>
    private static (string? Command, string[] CommandArgs, string[] ConfigurationArgs) Split(string[] args)
    {
        if (args is not [var first, ..] || !s_commands.Contains(first))
            return (null, [], args);
        var plain = args.Skip(1).TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        return (first, plain, args[(1 + plain.Length)..]);
    }

    private static async Task<int> RunCommandAsync(ServerSettings settings, TextWriter errors, Func<Task<int>> command)
    {
        try
        {
            return await command().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            await errors.WriteLineAsync("zanplo-server: " + StartFailure.Describe(e, settings)).ConfigureAwait(false);
            return CannotStart;
        }
    }

    private static async Task<int> MigrateAsync(ServerSettings settings, TextWriter output)
    {
        await using var store = settings.OpenStore();
        var status = await store.MigrateAsync(CancellationToken.None).ConfigureAwait(false);
        await output.WriteLineAsync($"{store.Description}: {status}").ConfigureAwait(false);
        return 0;
    }

    private static async Task<int> BackupAsync(string[] commandArgs, ServerSettings settings, TextWriter output, TextWriter errors)
    {
        if (commandArgs is not [var target])
        {
            await errors.WriteLineAsync("usage: backup FILE (a file that does not exist yet)").ConfigureAwait(false);
            return BadSettings;
        }
        if (settings.UsesPostgres)
        {
            await errors.WriteLineAsync("zanplo-server: backup copies the SQLite file; back PostgreSQL up with its own tools (pg_dump)").ConfigureAwait(false);
            return BadSettings;
        }
        var source = settings.SqliteFullPath;
        if (!File.Exists(source))
        {
            await errors.WriteLineAsync($"zanplo-server: no SQLite database at {source}").ConfigureAwait(false);
            return CannotStart;
        }
        await using var store = new SqliteServerStore(source, settings.Durability);
        await store.BackupAsync(target, CancellationToken.None).ConfigureAwait(false);
        await output.WriteLineAsync($"backup of {source} written to {Path.GetFullPath(target)}").ConfigureAwait(false);
        return 0;
    }

    internal static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();

    [LoggerMessage(Level = LogLevel.Information, Message = "Zanplo server listening on {Addresses} with {Store}; settings from {Folder}")]
    private static partial void LogListening(ILogger logger, string addresses, string store, string folder);
}
