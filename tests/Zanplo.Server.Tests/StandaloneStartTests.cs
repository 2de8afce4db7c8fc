/*
 * Drives StandaloneServer.StartAsync with command-line arguments and checks its exit code, its
 * output and the errors it writes. Most tests go through RunToEndAsync, which stops the app if one
 * started and returns what was written; the start line test calls StartAsync itself so that it can
 * capture the log. PrepareAsync builds the broken databases for the failure scenarios. The second
 * class reuses RunToEndAsync for failures that only a reachable PostgreSQL can produce.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;
using Zanplo.Server.Hosting;
using Zanplo.Server.Storage;

namespace Zanplo.Server.Tests;

/// <summary>The standalone server's start and commands, run in this process as its executable runs them.</summary>
public sealed class StandaloneStartTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zanplo-server-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder must exist before a test body runs, since some scenarios put a file in it before
    /// any server starts.
    /// </summary>
    public StandaloneStartTests() => Directory.CreateDirectory(_folder);

    private string DatabasePath => Path.Combine(_folder, "server.db");

    /// <summary>
    /// Runs one start or command to its end and returns what it wrote. The errors are split into
    /// lines with empty ones dropped, so "a\n\nb\n" gives two entries; the tests that demand a
    /// single error line rely on this.
    /// </summary>
    internal static async Task<(int ExitCode, string Output, string[] Errors)> RunToEndAsync(params string[] args)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var (app, exitCode) = await StandaloneServer.StartAsync(args, output, errors);
        // The app is null when there is nothing left to stop, as after a refused start. Otherwise
        // it is running and must be stopped, or its port and database would stay in use.
        if (app is not null)
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
        return (exitCode, output.ToString(), errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// Each case pairs one setting with the key the error must name. They cover values outside a
    /// range, text that cannot be parsed ("ninety", "Sometimes") and a blank path; Workers is tried
    /// at both ends, where 0 and 65 are refused.
    /// </summary>
    [Theory]
    [InlineData("--Zanplo:GameServices:SessionDays=0", "GameServices:SessionDays")]
    [InlineData("--Zanplo:GameServices:SessionDays=ninety", "GameServices:SessionDays")]
    [InlineData("--Zanplo:GameServices:PasswordIterations=1000", "GameServices:PasswordIterations")]
    [InlineData("--Zanplo:Limits:PerPlayerPerMinute=-5", "Limits:PerPlayerPerMinute")]
    [InlineData("--Zanplo:GameServices:ScorePostsPerMinute=-1", "GameServices:ScorePostsPerMinute")]
    [InlineData("--Zanplo:Durability=Sometimes", "Durability")]
    [InlineData("--Zanplo:SqlitePath= ", "SqlitePath")]
    [InlineData("--Zanplo:Replays:Workers=0", "Replays:Workers")]
    [InlineData("--Zanplo:Replays:Workers=65", "Replays:Workers")]
    [InlineData("--Zanplo:Replays:QueueCapacity=0", "Replays:QueueCapacity")]
    [InlineData("--Zanplo:Replays:MaxFrames=-1", "Replays:MaxFrames")]
    [InlineData("--Zanplo:Replays:MaxSeconds=0", "Replays:MaxSeconds")]
    [InlineData("--Zanplo:Replays:WaitSeconds=0", "Replays:WaitSeconds")]
    [InlineData("--Zanplo:Replays:MaxBodyBytes=100", "Replays:MaxBodyBytes")]
    public async Task ABadSettingStopsTheStartWithOneLineNamingIt(string setting, string key)
    {
        // The tested setting comes last because a later duplicate wins in .NET command-line
        // configuration: the blank SqlitePath replaces the valid one before it.
        var (exitCode, output, errors) = await RunToEndAsync("--Zanplo:SqlitePath=" + DatabasePath, setting);

        Assert.Equal(StandaloneServer.BadSettings, exitCode);
        Assert.Equal("", output);
        var line = Assert.Single(errors);
        Assert.Contains(key, line, StringComparison.Ordinal);
        // A missing file shows that settings are checked before the database is created.
        Assert.False(File.Exists(DatabasePath));
    }

    /// <summary>
    /// The first value selects a case in PrepareAsync and must match its text exactly, apart from
    /// the PostgreSQL one, which takes the default branch. A misspelled name would therefore run
    /// the PostgreSQL scenario.
    /// </summary>
    [Theory]
    [InlineData("a folder that is a file", "cannot be written")]
    [InlineData("a file that is no database", "cannot be used")]
    [InlineData("a schema from a newer server", "newer server")]
    [InlineData("a stopped PostgreSQL", "cannot be reached")]
    public async Task ADatabaseThatCannotBeUsedStopsTheStartWithOneLineSayingWhatAndWhere(string scenario, string why)
    {
        var (setting, where) = await PrepareAsync(scenario);

        var (exitCode, _, errors) = await RunToEndAsync(setting, "--urls=http://127.0.0.1:0");

        Assert.Equal(StandaloneServer.CannotStart, exitCode);
        var line = Assert.Single(errors);
        Assert.Contains(where, line, StringComparison.Ordinal);
        Assert.Contains(why, line, StringComparison.Ordinal);
        // Only the PostgreSQL scenario puts this text in its setting, as the password; an error
        // that echoed the connection string would fail here.
        Assert.DoesNotContain("never-shown", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Sets up one unusable database and returns the argument that points the server at it, with
    /// the path or host and port that the error must contain.
    /// </summary>
    private async Task<(string Setting, string Where)> PrepareAsync(string scenario)
    {
        switch (scenario)
        {
            case "a folder that is a file":
                var blocker = Path.Combine(_folder, "blocker");
                await File.WriteAllTextAsync(blocker, "not a folder");
                // The parent path runs through a regular file, so the folders for the database
                // cannot be created.
                var below = Path.Combine(blocker, "data", "server.db");
                return ("--Zanplo:SqlitePath=" + below, below);
            case "a file that is no database":
                // The file has content but lacks the header that SQLite expects, so it is rejected
                // as a database instead of being treated as new.
                await File.WriteAllTextAsync(DatabasePath, new string('x', 8192));
                return ("--Zanplo:SqlitePath=" + DatabasePath, DatabasePath);
            case "a schema from a newer server":
                // A real migration creates the schema_version table first, so that the only thing
                // wrong afterwards is the version row added below.
                Assert.Equal(0, (await RunToEndAsync("migrate", "--Zanplo:SqlitePath=" + DatabasePath)).ExitCode);
                // Pooling is off so that the file is closed before the server under test opens it.
                await using (var connection = new SqliteConnection($"Data Source={DatabasePath};Pooling=False"))
                {
                    await connection.OpenAsync();
                    await using var command = connection.CreateCommand();
                    // Version 99 lies above what this server knows, which makes the schema look
                    // like a newer server's work.
                    command.CommandText = "INSERT INTO schema_version (version) VALUES (99);";
                    await command.ExecuteNonQueryAsync();
                }
                return ("--Zanplo:SqlitePath=" + DatabasePath, DatabasePath);
            default:
                var port = UnusedPort();
                // Nothing listens on this port, so the connection fails, and Timeout=5 bounds the
                // wait in seconds if no answer comes.
                return ($"--Zanplo:PostgresConnectionString=Host=127.0.0.1;Port={port};Database=zanplo;Username=zanplo;Password=never-shown;Timeout=5",
                    "127.0.0.1:" + port);
        }
    }

    [Fact]
    public async Task TheStartLineSaysWhereItListensWhatItKeepsItsDataInAndTheSchemaVersion()
    {
        var loggers = new CapturingLoggers();
        using var output = new StringWriter();
        // The start line is looked for in the log, not in the writers, so the callback adds a
        // capturing provider before the app is built.
        var (app, exitCode) = await StandaloneServer.StartAsync(["--urls=http://127.0.0.1:0", "--Zanplo:SqlitePath=" + DatabasePath, "--Zanplo:Durability=Full"],
            output, output, builder => builder.Logging.AddProvider(loggers));
        Assert.Equal(0, exitCode);
        await app!.StopAsync();
        await app.DisposeAsync();

        // Exactly one log line may match; a second start line would fail the test as surely as
        // none.
        var line = Assert.Single(loggers.Lines, l => l.Contains("listening on http://127.0.0.1:", StringComparison.Ordinal));
        Assert.Contains($"SQLite at {DatabasePath} (synchronous=FULL)", line, StringComparison.Ordinal);
        // The file is new, so migration starts from 0. The reached version is left open so that
        // adding a migration does not break the test.
        Assert.Matches(@"schema version \d+, migrated from 0", line);
        Assert.Contains("settings from " + AppContext.BaseDirectory, line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task MigrateBringsTheSchemaUpAndSaysSoThenFindsItUpToDate()
    {
        var first = await RunToEndAsync("migrate", "--Zanplo:SqlitePath=" + DatabasePath);
        // The second run meets the schema left by the first and must succeed without migrating
        // again.
        var second = await RunToEndAsync("migrate", "--Zanplo:SqlitePath=" + DatabasePath);

        Assert.Equal((0, 0), (first.ExitCode, second.ExitCode));
        Assert.Contains("migrated from 0", first.Output, StringComparison.Ordinal);
        Assert.Contains("up to date", second.Output, StringComparison.Ordinal);
        Assert.Contains(DatabasePath, second.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task BackupCopiesTheFileAndRefusesWhatItCannotDo()
    {
        var target = Path.Combine(_folder, "copy.db");
        Assert.Equal(0, (await RunToEndAsync("migrate", "--Zanplo:SqlitePath=" + DatabasePath)).ExitCode);

        var made = await RunToEndAsync("backup", target, "--Zanplo:SqlitePath=" + DatabasePath);
        var again = await RunToEndAsync("backup", target, "--Zanplo:SqlitePath=" + DatabasePath);
        // A fresh target name keeps this refusal apart from the one before: here the source is
        // missing, not the target taken.
        var nothing = await RunToEndAsync("backup", target + "2", "--Zanplo:SqlitePath=" + Path.Combine(_folder, "none.db"));
        var postgres = await RunToEndAsync("backup", target + "3", "--Zanplo:PostgresConnectionString=Host=127.0.0.1;Database=zanplo");

        Assert.Equal(0, made.ExitCode);
        // The schema_version table holds one row per applied migration, so a complete copy has as
        // many rows as the list has entries.
        Assert.Equal(Migrations.Sqlite.Count, await SqliteFileTests.CountAsync(target, "schema_version"));
        Assert.Contains("exists already", Assert.Single(again.Errors), StringComparison.Ordinal);
        Assert.Contains("no SQLite database", Assert.Single(nothing.Errors), StringComparison.Ordinal);
        Assert.Contains("pg_dump", Assert.Single(postgres.Errors), StringComparison.Ordinal);
        // Asking for a backup of a missing database must not create an empty one in its place.
        Assert.False(File.Exists(Path.Combine(_folder, "none.db")));
    }

    /// <summary>
    /// Binding to port 0 makes the system assign a free port. The listener is closed on return,
    /// which leaves the number with nothing behind it.
    /// </summary>
    private static int UnusedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        // Pooled connections keep database files open, and Windows refuses to delete an open file,
        // so the pools are emptied first.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}

/// <summary>Start failures that need a running PostgreSQL to show.</summary>
[RequiresPostgres]
public sealed class PostgresStartTests
{
    [StoreFact]
    public async Task AMissingDatabaseStopsTheStartWithOneLineNamingIt()
    {
        // Only the database name differs from the working connection string, so the server is
        // reached and the login is not what fails. Eight random hex digits keep the name from
        // meeting an existing database.
        var missing = new NpgsqlConnectionStringBuilder(PostgresDatabase.ConnectionString) { Database = "zanplo_missing_" + Guid.NewGuid().ToString("N")[..8] };

        var (exitCode, _, errors) = await StandaloneStartTests.RunToEndAsync("--Zanplo:PostgresConnectionString=" + missing, "--urls=http://127.0.0.1:0");

        Assert.Equal(StandaloneServer.CannotStart, exitCode);
        var line = Assert.Single(errors);
        Assert.Contains(missing.Database!, line, StringComparison.Ordinal);
        Assert.Contains("does not exist", line, StringComparison.Ordinal);
    }

    [StoreFact]
    public async Task AWrongPasswordStopsTheStartWithOneLineNamingTheUserAndNotThePassword()
    {
        // Host, user and database stay as they are in the working connection string, so the
        // password is the only cause of the failure.
        var wrong = new NpgsqlConnectionStringBuilder(PostgresDatabase.ConnectionString) { Password = "never-shown-password" };

        var (exitCode, _, errors) = await StandaloneStartTests.RunToEndAsync("--Zanplo:PostgresConnectionString=" + wrong, "--urls=http://127.0.0.1:0");

        Assert.Equal(StandaloneServer.CannotStart, exitCode);
        var line = Assert.Single(errors);
        Assert.Contains("refused", line, StringComparison.Ordinal);
        Assert.Contains($"\"{wrong.Username}\"", line, StringComparison.Ordinal);
        // The shorter prefix also catches a password that was cut off in the message.
        Assert.DoesNotContain("never-shown", line, StringComparison.Ordinal);
    }
}
