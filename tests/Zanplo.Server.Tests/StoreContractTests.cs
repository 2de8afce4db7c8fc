/*
 * Defines the behaviour both stores share as tests in an abstract class, which xUnit runs again
 * for each concrete subclass. A subclass supplies a harness with a running server and a way to
 * open several stores on one empty database. The level tests go through the harness's requests,
 * while those on odd text and token hashes also call the store directly. Each test starts its own
 * harness or database and releases it at the end. The central rule is that a player's level only
 * ever rises.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Zanplo.Server.Storage;

namespace Zanplo.Server.Tests;

/// <summary>What every store must do, run once against SQLite and once against PostgreSQL, through the real server.</summary>
public abstract class StoreContractTests
{
    private protected abstract Task<Harness> StartAsync();

    /// <summary>A second store on the same database, as a second server instance would open it.</summary>
    private protected abstract Task<(Func<IServerStore> Open, Func<Task> Drop)> CreateEmptyDatabaseAsync();

    [StoreFact]
    public async Task UnknownPlayerReadsZero()
    {
        await using var harness = await StartAsync();
        // An unknown player is not an error: the read answers 0, as for someone without progress.
        Assert.Equal("0", await harness.ReadAsync("nobody-wrote-here"));
    }

    [StoreFact]
    public async Task WrittenLevelIsReadBack()
    {
        await using var harness = await StartAsync();
        var (player, token) = await harness.MintAsync();

        using var write = await harness.WriteAsync(player, 12, token);

        Assert.Equal(HttpStatusCode.OK, write.StatusCode);
        Assert.Equal("ok 12", await write.Content.ReadAsStringAsync());
        Assert.Equal("12", await harness.ReadAsync(player));
    }

    [StoreFact]
    public async Task LowerLevelNeverReplacesAHigherOne()
    {
        await using var harness = await StartAsync();
        var (player, token) = await harness.MintAsync();
        var (other, otherToken) = await harness.MintAsync();
        (await harness.WriteAsync(player, 40, token)).Dispose();
        (await harness.WriteAsync(other, 3, otherToken)).Dispose();

        // The lower write still succeeds, but its reply gives the level that was kept, 40, not the
        // 7 that was sent. The other player's 3 shows that the comparison is made per player.
        using var late = await harness.WriteAsync(player, 7, token);

        Assert.Equal("ok 40", await late.Content.ReadAsStringAsync());
        Assert.Equal("40", await harness.ReadAsync(player));
        Assert.Equal("3", await harness.ReadAsync(other));
    }

    [StoreFact]
    public async Task ConcurrentWritesInAnyOrderKeepTheHighest()
    {
        await using var harness = await StartAsync();
        var (player, token) = await harness.MintAsync();
        // Multiplying by 17 modulo 40 gives each level a different sort key, so the order is mixed
        // yet the same on every run. It begins 40, 33, 26: with the highest level first, a store
        // where the last write wins would end up lower.
        var levels = Enumerable.Range(1, 40).OrderBy(level => (level * 17) % 40).ToArray();

        // The requests overlap, so their order of arrival is not fixed and the result must not
        // depend on it.
        var replies = await Task.WhenAll(levels.Select(level => harness.WriteAsync(player, level, token)));

        Assert.All(replies, reply => Assert.Equal(HttpStatusCode.OK, reply.StatusCode));
        Assert.Equal("40", await harness.ReadAsync(player));
    }

    [StoreFact]
    public async Task StoreKeepsHostileTextAsPlainValues()
    {
        // The server refuses such ids before the store; the store must still treat any text as a value only.
        await using var harness = await StartAsync();
        // The texts carry quotes, SQL, a query separator, non-ASCII characters, a tab and 10,000
        // letters, so cutting, re-encoding or executing one would show.
        string[] ids = ["'; DROP TABLE progress; --", "a&identifier=b", "x' OR '1'='1", "é☃ \t tab", new('z', 10_000)];
        for (var i = 0; i < ids.Length; i++)
            Assert.Equal(i + 1, await harness.Store.WriteLevelAsync(ids[i], i + 1, CancellationToken.None));

        // Reading starts only after all the writes, so damage that a later text did to an earlier
        // row is seen too. The differing levels 1 to 5 reveal any mix-up between ids.
        for (var i = 0; i < ids.Length; i++)
            Assert.Equal(i + 1, await harness.Store.ReadLevelAsync(ids[i], CancellationToken.None));
        // A store that cut "x' OR '1'='1" at its quote would have a row for "x".
        Assert.Equal(0, await harness.Store.ReadLevelAsync("x", CancellationToken.None));
    }

    [StoreFact]
    public async Task TokensAreKeptOnlyAsTheirHash()
    {
        await using var harness = await StartAsync();
        var (player, token) = await harness.MintAsync();

        var stored = await harness.Store.FindTokenHashAsync(player, CancellationToken.None);

        // The store holds the SHA-256 of the token's UTF-8 bytes, so changing the hash or the
        // encoding would make existing tokens fail.
        Assert.Equal(SHA256.HashData(Encoding.UTF8.GetBytes(token)), stored);
        Assert.Null(await harness.Store.FindTokenHashAsync("unknown-player", CancellationToken.None));
    }

    [StoreFact]
    public async Task InstancesStartingTogetherMigrateOnceAndShareTheData()
    {
        var (open, drop) = await CreateEmptyDatabaseAsync();
        // The stores are declared inside the try, so they are closed before the finally block
        // drops their database, even when a check fails.
        try
        {
            await using var first = open();
            await using var second = open();
            // Both stores find an empty database at the same moment, so the migration must
            // tolerate a rival; if one of them fails, WhenAll throws.
            await Task.WhenAll(first.MigrateAsync(CancellationToken.None), second.MigrateAsync(CancellationToken.None));
            // Migrating a schema that is already current must do no harm.
            await first.MigrateAsync(CancellationToken.None);

            await first.WriteLevelAsync("shared", 9, CancellationToken.None);
            // The second store sends a lower level than the first wrote. Reading 9 through it
            // shows both that the data is shared and that the highest level wins across instances.
            await second.WriteLevelAsync("shared", 5, CancellationToken.None);

            Assert.Equal(9, await second.ReadLevelAsync("shared", CancellationToken.None));
        }
        finally
        {
            await drop();
        }
    }
}

public sealed class SqliteStoreTests : StoreContractTests
{
    private protected override Task<Harness> StartAsync() => Harness.StartSqliteAsync();

    private protected override Task<(Func<IServerStore> Open, Func<Task> Drop)> CreateEmptyDatabaseAsync()
    {
        // Only the path is made here; the store creates the folder, and drop throws if that never
        // happened.
        var folder = Path.Combine(Path.GetTempPath(), "zanplo-server-tests", Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "server.db");
        // Each call gives a new store on the same file, so two calls act as two server instances.
        Func<IServerStore> open = () => new SqliteServerStore(path);
        Func<Task> drop = () =>
        {
            Directory.Delete(folder, recursive: true);
            return Task.CompletedTask;
        };
        return Task.FromResult((open, drop));
    }
}

[RequiresPostgres]
public sealed class PostgresStoreTests : StoreContractTests
{
    private protected override Task<Harness> StartAsync() => Harness.StartPostgresAsync();

    private protected override async Task<(Func<IServerStore> Open, Func<Task> Drop)> CreateEmptyDatabaseAsync()
    {
        // Both delegates keep this one string, so the stores they open and the final drop concern
        // the same schema.
        var connectionString = await Harness.CreateSchemaAsync();
        return (() => new PostgresServerStore(connectionString), () => Harness.DropSchemaAsync(connectionString));
    }
}
