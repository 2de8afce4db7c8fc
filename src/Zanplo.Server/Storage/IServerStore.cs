namespace Zanplo.Server.Storage;

/// <summary>
/// Everything the server keeps, one interface per concern. Each write is one upsert or insert, so many server
/// instances on one database are safe; the level, score, account and promotion writes are idempotent, so a
/// retried request is too (a retried impression or click counts again).
/// </summary>
internal interface IServerStore : IPlayerStore, IProgressStore, IPromotionStore, IAccountStore, ILeaderboardStore, IDailyStore, IAsyncDisposable
{
    /// <summary>What the store is, for the start line (never a password).</summary>
    string Description { get; }

    /// <summary>
    /// Brings the schema up to date; safe when several instances start at once. Throws
    /// <see cref="SchemaTooNewException"/> for a database that a newer server migrated, leaving it untouched.
    /// </summary>
    Task<SchemaStatus> MigrateAsync(CancellationToken cancel);

    /// <summary>Completes when the database answers and would take a write; throws otherwise. Changes nothing.</summary>
    Task ProbeAsync(CancellationToken cancel);
}

/// <summary>
/// Request counts kept in the database, so that every server process on it shares one budget per key. A store
/// without it (SQLite, one process) has the limits counted in memory.
/// </summary>
internal interface ISharedRateStore
{
    /// <summary>Counts one request under the key in the current one-minute window; the count so far and the time the window has left.</summary>
    Task<(long Count, TimeSpan Left)> CountRequestAsync(string key, CancellationToken cancel);
}

/// <summary>The schema version a database had before the start's migration, and the one it has now.</summary>
internal sealed record SchemaStatus(int Before, int After)
{
    public override string ToString() => Before == After
        ? $"schema version {After}, up to date"
        : $"schema version {After}, migrated from {Before}";
}

/// <summary>A database whose schema is newer than this server knows: a newer server migrated it.</summary>
internal sealed class SchemaTooNewException(int found, int known)
    : Exception($"the database has schema version {found}, newer than this server's {known}: it was migrated by a newer server")
{
    public int Found { get; } = found;
}

/// <summary>How SQLite commits: NORMAL syncs the log only at checkpoints, FULL at every commit.</summary>
internal enum SqliteDurability
{
    Normal,
    Full,
}

/// <summary>Players and their secret tokens, kept as hashes.</summary>
internal interface IPlayerStore
{
    /// <summary>Adds the player; false when that id is already taken (the id is random, so only by a retry or a clash).</summary>
    Task<bool> CreatePlayerAsync(string player, byte[] tokenHash, byte[] deviceHash, CancellationToken cancel);

    /// <summary>The stored token hash of the player (empty once revoked), or null for an unknown player.</summary>
    Task<byte[]?> FindTokenHashAsync(string player, CancellationToken cancel);

    /// <summary>Revokes the device token of that hash, for good; false when no player has it.</summary>
    Task<bool> RevokeDeviceTokenAsync(byte[] tokenHash, CancellationToken cancel);
}

/// <summary>The highest level each player reached.</summary>
internal interface IProgressStore
{
    /// <summary>The player's highest level, 0 when none was written.</summary>
    Task<int> ReadLevelAsync(string player, CancellationToken cancel);

    /// <summary>Keeps the higher of the stored and the given level and returns the one kept.</summary>
    Task<int> WriteLevelAsync(string player, int level, CancellationToken cancel);
}

/// <summary>A house promotion: another app of the maker, its banner picture and its https link.</summary>
internal sealed record Promotion(string ProCode, string Package, string ClickUrl, string ImageType, byte[] Image, int Placement);

/// <summary>The house promotions and the impressions and clicks they got, counted per day.</summary>
internal interface IPromotionStore
{
    /// <summary>Adds or replaces the promotion of that code.</summary>
    Task SavePromotionAsync(Promotion promotion, CancellationToken cancel);

    /// <summary>Up to <paramref name="limit"/> promotions for a placement (or for every placement), none of them for the asking app.</summary>
    Task<IReadOnlyList<Promotion>> FindPromotionsAsync(int placement, string askingPackage, int limit, CancellationToken cancel);

    /// <summary>The promotion of that code, or null.</summary>
    Task<Promotion?> FindPromotionAsync(string proCode, CancellationToken cancel);

    /// <summary>Counts one impression or click of today; false for an unknown promotion code.</summary>
    Task<bool> CountAsync(string proCode, string action, CancellationToken cancel);

    /// <summary>The total of an action for a promotion over every day.</summary>
    Task<long> TotalAsync(string proCode, string action, CancellationToken cancel);
}

/// <summary>A player's name and, for an account, its password hash; a guest has no password.</summary>
internal sealed record Account(string Player, string Name, byte[]? PasswordHash, byte[]? Salt, int Iterations)
{
    public bool IsGuest => PasswordHash is null;
}

/// <summary>What became of a name given to a player.</summary>
internal enum AccountSave
{
    Saved,

    /// <summary>An account has that name (for a guest: a name an account has; names compare by <see cref="Security.Names.Key"/>).</summary>
    NameTaken,

    /// <summary>The player has an account already, whose name and password stay as they are.</summary>
    HasAccount,

    /// <summary>A new player's id is taken (the id is random, so only by a clash): try another.</summary>
    PlayerTaken,
}

/// <summary>Names, passwords and sign-in tokens (kept as hashes, each with its expiry).</summary>
internal interface IAccountStore
{
    /// <summary>
    /// Gives an existing player (a device's, a guest) its name and, for an account, its password. A player that
    /// has an account keeps it: its name and credentials are never overwritten here.
    /// </summary>
    Task<AccountSave> SaveAccountAsync(Account account, CancellationToken cancel);

    /// <summary>
    /// Makes a new player without a device token (<paramref name="tokenHash"/> stands in) and gives it the
    /// name, in one step: a refused name leaves no player behind.
    /// </summary>
    Task<AccountSave> CreatePlayerWithAccountAsync(Account account, byte[] tokenHash, CancellationToken cancel);

    /// <summary>The account (never a guest) of that name, or null.</summary>
    Task<Account?> FindAccountAsync(string name, CancellationToken cancel);

    /// <summary>
    /// Gives the accounts whose names are not plain ASCII the key names compare by now (keys were once only
    /// capitals). An account whose new key another account has already keeps its old one; returns how many did.
    /// </summary>
    Task<int> RekeyNamesAsync(CancellationToken cancel);

    /// <summary>The account of the player, or null for a guest or a player without a name.</summary>
    Task<Account?> FindAccountOfAsync(string player, CancellationToken cancel);

    /// <summary>
    /// Replaces the account's password and ends every other way in: its sign-in tokens but <paramref name="keptSession"/>,
    /// and its device's token. False when the player has no account.
    /// </summary>
    Task<bool> ChangePasswordAsync(string player, byte[] passwordHash, byte[] salt, int iterations, byte[] keptSession, CancellationToken cancel);

    /// <summary>Keeps a new sign-in token; the ones expired by <paramref name="now"/> go, so the table holds only live ones.</summary>
    Task SaveSessionAsync(byte[] tokenHash, string player, long expiresAt, long now, CancellationToken cancel);

    /// <summary>The player the token signs in, or null for an unknown, revoked or expired one.</summary>
    Task<string?> FindSessionAsync(byte[] tokenHash, long now, CancellationToken cancel);

    /// <summary>Revokes the sign-in token, removing also what has expired; false when it was no live sign-in.</summary>
    Task<bool> RevokeSessionAsync(byte[] tokenHash, long now, CancellationToken cancel);

    /// <summary>The names of those players that have one, in no particular order.</summary>
    Task<IReadOnlyList<(string Player, string Name)>> FindNamesAsync(IReadOnlyList<string> players, CancellationToken cancel);
}

/// <summary>One row of a leaderboard.</summary>
internal sealed record ScoreRow(int Rank, string Player, long Score);

/// <summary>Leaderboards keeping each player's best score.</summary>
internal interface ILeaderboardStore
{
    /// <summary>Keeps the higher of the stored and the given score and returns the one kept.</summary>
    Task<long> PostScoreAsync(string board, string player, long score, long now, CancellationToken cancel);

    /// <summary>The best <paramref name="count"/> rows, best first; an equal score ranks the earlier one first.</summary>
    Task<IReadOnlyList<ScoreRow>> TopAsync(string board, int count, CancellationToken cancel);
}

/// <summary>One row of a daily board.</summary>
internal sealed record DailyRow(int Rank, string Player, int Stars, int SecondsLeft, long PostedAt);

/// <summary>The daily boards: each player's first result of a day, ranked by stars, then by time left.</summary>
internal interface IDailyStore
{
    /// <summary>Keeps the result unless the player has one for that day; false when one was there (it stays as it was).</summary>
    Task<bool> PostDailyAsync(DateOnly day, string player, int stars, int secondsLeft, long now, CancellationToken cancel);

    /// <summary>
    /// The best <paramref name="count"/> rows of the day: more stars first, then more time left, then the
    /// earlier post.
    /// </summary>
    Task<IReadOnlyList<DailyRow>> DailyTopAsync(DateOnly day, int count, CancellationToken cancel);
}
