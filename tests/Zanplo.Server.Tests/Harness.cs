/*
 * Runs a companion server inside the test process on a database made for one test, with a client
 * to call it. StartSqliteAsync and StartPostgresAsync choose where the database lives, start the
 * server on it and pass the private constructor two delegates: one removes the database, the other
 * runs SQL on a connection of its own. From then on both kinds are used alike. DisposeAsync ends
 * the harness, stopping the server before it removes the database.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Zanplo.Server.Storage;

namespace Zanplo.Server.Tests;

/// <summary>The PostgreSQL the storage tests use: a connection string from the environment, one fresh schema per server.</summary>
public static class PostgresDatabase
{
    public const string Variable = "ZANPLO_TEST_POSTGRES";

    public static string? ConnectionString =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value ? value : null;
}

/// <summary>A companion server in process on a fresh database, with a client and the calls the tests make.</summary>
internal sealed class Harness : IAsyncDisposable
{
    private readonly TestCompanionServer _server;
    private readonly Func<Task> _dropDatabase;
    private readonly Func<string, Task<object?>> _execute;

    private Harness(TestCompanionServer server, Func<Task> dropDatabase, Func<string, Task<object?>> execute, string? sqliteFolder = null)
    {
        _server = server;
        _dropDatabase = dropDatabase;
        _execute = execute;
        SqliteFolder = sqliteFolder;
        Client = server.CreateClient();
    }

    public HttpClient Client { get; }

    /// <summary>A client whose requests come from another address.</summary>
    public HttpClient ClientFrom(string address) => _server.CreateClient(System.Net.IPAddress.Parse(address));

    /// <summary>The folder of the SQLite file, for a SQLite harness.</summary>
    public string? SqliteFolder { get; }

    public IServerStore Store => _server.Services.GetRequiredService<IServerStore>();

    public static async Task<Harness> StartSqliteAsync(CompanionServerOptions? template = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zanplo-server-tests", Guid.NewGuid().ToString("N"));
        // The copy overrides whatever database path the template carries and leaves the caller's
        // template as it was.
        var options = (template ?? new CompanionServerOptions()) with { SqlitePath = Path.Combine(folder, "server.db") };
        var server = await TestCompanionServer.StartAsync(options);
        return new Harness(server, () =>
        {
            // Delete throws on a missing folder, and this method has just chosen the name without
            // creating it.
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
            return Task.CompletedTask;
        }, async sql =>
        {
            // Without pooling the file handle is closed with the connection; a pooled one would
            // stay open and could block the deletion of the folder on Windows.
            await using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={options.SqlitePath};Pooling=False");
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = sql;
            return await command.ExecuteScalarAsync();
        }, folder);
    }

    public static async Task<Harness> StartPostgresAsync(CompanionServerOptions? template = null)
    {
        var connectionString = await CreateSchemaAsync();
        var options = (template ?? new CompanionServerOptions()) with { PostgresConnectionString = connectionString };
        var server = await TestCompanionServer.StartAsync(options);
        return new Harness(server, () => DropSchemaAsync(connectionString), async sql =>
        {
            // The string carries the search path, so unqualified table names in the SQL mean those
            // of this harness's schema.
            await using var connection = new NpgsqlConnection(connectionString);
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand(sql, connection);
            return await command.ExecuteScalarAsync();
        });
    }

    /// <summary>A connection string whose search path is a new, empty schema.</summary>
    public static async Task<string> CreateSchemaAsync()
    {
        // Five characters and 32 lower-case hex digits: the name starts with a letter, needs no
        // quoting in SQL and, at 37 characters, stays under PostgreSQL's limit of 63 bytes.
        var schema = "test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(PostgresDatabase.ConnectionString))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema};", connection);
            await create.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(PostgresDatabase.ConnectionString) { SearchPath = schema }.ToString();
    }

    public static async Task DropSchemaAsync(string connectionString)
    {
        // The schema's name is read back from the search path, so the argument has to be a string
        // that CreateSchemaAsync returned.
        var schema = new NpgsqlConnectionStringBuilder(connectionString).SearchPath;
        await using var connection = new NpgsqlConnection(PostgresDatabase.ConnectionString);
        await connection.OpenAsync();
        // PostgreSQL refuses to drop a schema that still holds objects unless CASCADE is given,
        // and the server's tables are still in it.
        await using var drop = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE;", connection);
        await drop.ExecuteNonQueryAsync();
    }

    /// <summary>How many rows a table of the database holds, counted beside the server.</summary>
    public async Task<long> CountRowsAsync(string table) => Convert.ToInt64(await _execute($"SELECT COUNT(*) FROM {table};"), CultureInfo.InvariantCulture);

    /// <summary>Runs SQL on the database beside the server, as an older server or an operator would have.</summary>
    public Task<object?> ExecuteAsync(string sql) => _execute(sql);

    public async Task<(string Player, string Token)> MintAsync(string device = "test-device")
    {
        using var response = await Client.PostAsJsonAsync("api/players/device", new Dictionary<string, string> { ["device"] = device });
        response.EnsureSuccessStatusCode();
        using var reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return (reply.RootElement.GetProperty("player").GetString()!, reply.RootElement.GetProperty("token").GetString()!);
    }

    /// <summary>
    /// Encodes the values, then hands over to the overload that takes them raw: player "a b" and
    /// level 7 become a%20b and 7. The type of the level picks the overload.
    /// </summary>
    public Task<HttpResponseMessage> WriteAsync(string player, int level, string? token) =>
        WriteAsync(Uri.EscapeDataString(player), level.ToString(CultureInfo.InvariantCulture), token);

    /// <summary>A write with the query values as given: the caller encodes (or deliberately does not).</summary>
    public Task<HttpResponseMessage> WriteAsync(string rawPlayer, string rawLevel, string? token)
    {
        // The status is left unchecked so that a test can assert a refusal, and the response is
        // the caller's to dispose. A null token sends no Authorization header.
        var request = new HttpRequestMessage(HttpMethod.Get, $"ZanploProgress.php?action=Write&identifier={rawPlayer}&level={rawLevel}");
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return Client.SendAsync(request);
    }

    public async Task<string> ReadAsync(string player)
    {
        using var response = await Client.GetAsync($"ZanploProgress.php?action=Read&identifier={Uri.EscapeDataString(player)}");
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync();
    }

    public async ValueTask DisposeAsync()
    {
        // The server goes before the database, since it may still hold the file open or use the
        // schema.
        Client.Dispose();
        await _server.DisposeAsync();
        await _dropDatabase();
    }
}
