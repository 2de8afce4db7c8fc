namespace Zanplo.Server.Storage;

/// <summary>
/// Everything the server keeps, one interface per concern. Every write is an idempotent upsert, so a retried
/// request and many server instances on one database are safe. Later concerns (promotion statistics, rewarded
/// creatives, accounts and leaderboards) join as interfaces of their own.
/// </summary>
internal interface IServerStore : IPlayerStore, IProgressStore, IAsyncDisposable
{
    /// <summary>What the store is, for the start line (never a password).</summary>
    string Description { get; }

    /// <summary>Brings the schema up to date; safe when several instances start at once.</summary>
    Task MigrateAsync(CancellationToken cancel);
}

/// <summary>Players and their secret tokens, kept as hashes.</summary>
internal interface IPlayerStore
{
    /// <summary>Adds the player; false when that id is already taken (the id is random, so only by a retry or a clash).</summary>
    Task<bool> CreatePlayerAsync(string player, byte[] tokenHash, byte[] deviceHash, CancellationToken cancel);

    /// <summary>The stored token hash of the player, or null for an unknown player.</summary>
    Task<byte[]?> FindTokenHashAsync(string player, CancellationToken cancel);
}

/// <summary>The highest level each player reached.</summary>
internal interface IProgressStore
{
    /// <summary>The player's highest level, 0 when none was written.</summary>
    Task<int> ReadLevelAsync(string player, CancellationToken cancel);

    /// <summary>Keeps the higher of the stored and the given level and returns the one kept.</summary>
    Task<int> WriteLevelAsync(string player, int level, CancellationToken cancel);
}
