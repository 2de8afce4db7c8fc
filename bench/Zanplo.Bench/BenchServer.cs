using System.Globalization;
using Npgsql;

namespace Zanplo.Bench;

/// <summary>What the server benchmarks share: their options and a throw-away PostgreSQL schema per run.</summary>
internal static class BenchServer
{
    /// <summary>A schema of its own for one run, so runs never meet each other's rows; the connection string that uses it.</summary>
    public static async Task<string> CreateSchemaAsync(string connectionString)
    {
        var schema = "bench_" + Guid.NewGuid().ToString("N");
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync().ConfigureAwait(false);
        await using var create = new NpgsqlCommand("CREATE SCHEMA " + schema + ";", connection);
        await create.ExecuteNonQueryAsync().ConfigureAwait(false);
        return new NpgsqlConnectionStringBuilder(connectionString) { SearchPath = schema }.ToString();
    }

    public static async Task DropSchemaAsync(string connectionString, string schemaConnection)
    {
        var schema = new NpgsqlConnectionStringBuilder(schemaConnection).SearchPath;
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync().ConfigureAwait(false);
        await using var drop = new NpgsqlCommand("DROP SCHEMA " + schema + " CASCADE;", connection);
        await drop.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    /// <summary>The PostgreSQL database to measure on: ZANPLO_BENCH_POSTGRES, else ZANPLO_TEST_POSTGRES; null or empty for SQLite only.</summary>
    public static string? PostgresConnectionString() =>
        Environment.GetEnvironmentVariable("ZANPLO_BENCH_POSTGRES") is { Length: > 0 } bench
            ? bench
            : Environment.GetEnvironmentVariable("ZANPLO_TEST_POSTGRES");

    /// <summary>Adds one round's figure to the list kept under that key.</summary>
    public static void Record<TKey>(Dictionary<TKey, List<double>> results, TKey key, double figure) where TKey : notnull
    {
        results.TryAdd(key, []);
        results[key].Add(figure);
    }

    /// <summary>The median of a run's figures and the figures themselves, for the report's summary lines.</summary>
    public static (double Median, string Figures) Summary(List<double> figures, string format) =>
        (figures.Order().ElementAt(figures.Count / 2), string.Join(", ", figures.Select(f => f.ToString(format, CultureInfo.InvariantCulture))));

    public static string Option(string[] args, string name, string fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
    }
}
