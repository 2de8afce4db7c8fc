/*
 * Holds the SQL that builds the server's tables on SQLite and on PostgreSQL, and compares a
 * database's version with the newest step for its engine. Check takes one of the two lists and
 * runs no SQL itself; it reports where the database stands or throws. The lists are numbered
 * apart: the players_token index is step 4 on SQLite but step 5 on PostgreSQL, because
 * rate_windows exists only in the latter. A version number therefore means something only beside
 * the list it was counted with.
 */
namespace Zanplo.Server.Storage;

/// <summary>The schema's versions as ordered SQL steps, one list per dialect; a step once shipped is never edited.</summary>
internal static class Migrations
{
    /// <summary>
    /// Version is the number Check compares, and Sql may hold several statements: step 2 makes
    /// three tables and two indexes in one text. Whatever runs a step has to execute the whole text
    /// before the version counts as reached.
    /// </summary>
    public sealed record Step(int Version, string Sql);

    /// <summary>What migrating a database found at <paramref name="current"/> leads to; refuses a newer one.</summary>
    public static SchemaStatus Check(int current, IReadOnlyList<Step> steps)
    {
        // The last element is taken as the newest without looking at the others, so a list must
        // stay in ascending order with new steps added at its end. An empty list has no last
        // element and throws here.
        var latest = steps[^1].Version;
        // Equal versions pass. With the Sqlite list, whose last step is 5, a database at 6 is
        // refused, since these steps can't describe a schema made by later ones.
        if (current > latest)
            throw new SchemaTooNewException(current, latest);
        // The pair tells the caller what is outstanding: a SQLite database at 3 gives 3 and 5, so
        // steps 4 and 5 remain. Equal numbers mean there is nothing to run.
        return new SchemaStatus(current, latest);
    }

    /// <summary>
    /// Default times are whole Unix seconds; strftime returns text, hence the cast to INTEGER. In
    /// accounts, name_key is UNIQUE but may be NULL, and SQLite doesn't treat NULLs as equal, so
    /// many rows can go without a key. The day column is TEXT in daily_results but INTEGER in
    /// promotion_statistics, so a day value can't be carried from one to the other unchanged.
    /// </summary>
    public static readonly IReadOnlyList<Step> Sqlite =
    [
        new(1, """
            CREATE TABLE players (
                id TEXT NOT NULL PRIMARY KEY,
                token_hash BLOB NOT NULL,
                device_hash BLOB NOT NULL,
                created_at INTEGER NOT NULL DEFAULT (CAST(strftime('%s', 'now') AS INTEGER))
            );
            CREATE TABLE progress (
                player_id TEXT NOT NULL PRIMARY KEY,
                level INTEGER NOT NULL,
                updated_at INTEGER NOT NULL DEFAULT (CAST(strftime('%s', 'now') AS INTEGER))
            );
            """),
        new(2, """
            CREATE TABLE accounts (
                player_id TEXT NOT NULL PRIMARY KEY,
                name TEXT NOT NULL,
                name_key TEXT UNIQUE,
                password_hash BLOB,
                salt BLOB,
                iterations INTEGER NOT NULL DEFAULT 0,
                created_at INTEGER NOT NULL DEFAULT (CAST(strftime('%s', 'now') AS INTEGER))
            );
            CREATE TABLE sessions (
                token_hash BLOB NOT NULL PRIMARY KEY,
                player_id TEXT NOT NULL,
                expires_at INTEGER NOT NULL
            );
            CREATE INDEX sessions_expiry ON sessions (expires_at);
            CREATE TABLE scores (
                board TEXT NOT NULL,
                player_id TEXT NOT NULL,
                score INTEGER NOT NULL,
                updated_at INTEGER NOT NULL,
                PRIMARY KEY (board, player_id)
            );
            CREATE INDEX scores_top ON scores (board, score DESC, updated_at, player_id);
            """),
        new(3, """
            CREATE TABLE promotions (
                pro_code TEXT NOT NULL PRIMARY KEY,
                package TEXT NOT NULL,
                click_url TEXT NOT NULL,
                image_type TEXT NOT NULL,
                image BLOB NOT NULL,
                placement INTEGER NOT NULL,
                created_at INTEGER NOT NULL DEFAULT (CAST(strftime('%s', 'now') AS INTEGER))
            );
            CREATE TABLE promotion_statistics (
                pro_code TEXT NOT NULL,
                action TEXT NOT NULL,
                day INTEGER NOT NULL,
                count INTEGER NOT NULL,
                PRIMARY KEY (pro_code, action, day)
            );
            """),
        new(4, "CREATE INDEX players_token ON players (token_hash);"),
        // The daily boards' results: a player's first result of a day is the one kept.
        new(5, """
            CREATE TABLE daily_results (
                day TEXT NOT NULL,
                player_id TEXT NOT NULL,
                stars INTEGER NOT NULL,
                seconds_left INTEGER NOT NULL,
                posted_at INTEGER NOT NULL,
                PRIMARY KEY (day, player_id)
            );
            CREATE INDEX daily_results_top ON daily_results (day, stars DESC, seconds_left DESC, posted_at, player_id);
            """),
    ];

    /// <summary>
    /// Defaulted times are timestamptz here, while expires_at, posted_at and the scores' updated_at
    /// are plain bigint without a default, so the writer must supply them. The columns of
    /// daily_results_top follow the ORDER BY of DailyTopAsync, which lets one day's ranking be read
    /// in index order; changing one calls for a new step or a change to the other.
    /// </summary>
    public static readonly IReadOnlyList<Step> Postgres =
    [
        new(1, """
            CREATE TABLE players (
                id text NOT NULL PRIMARY KEY,
                token_hash bytea NOT NULL,
                device_hash bytea NOT NULL,
                created_at timestamptz NOT NULL DEFAULT now()
            );
            CREATE TABLE progress (
                player_id text NOT NULL PRIMARY KEY,
                level integer NOT NULL,
                updated_at timestamptz NOT NULL DEFAULT now()
            );
            """),
        new(2, """
            CREATE TABLE accounts (
                player_id text NOT NULL PRIMARY KEY,
                name text NOT NULL,
                name_key text UNIQUE,
                password_hash bytea,
                salt bytea,
                iterations integer NOT NULL DEFAULT 0,
                created_at timestamptz NOT NULL DEFAULT now()
            );
            CREATE TABLE sessions (
                token_hash bytea NOT NULL PRIMARY KEY,
                player_id text NOT NULL,
                expires_at bigint NOT NULL
            );
            CREATE INDEX sessions_expiry ON sessions (expires_at);
            CREATE TABLE scores (
                board text NOT NULL,
                player_id text NOT NULL,
                score bigint NOT NULL,
                updated_at bigint NOT NULL,
                PRIMARY KEY (board, player_id)
            );
            CREATE INDEX scores_top ON scores (board, score DESC, updated_at, player_id);
            """),
        new(3, """
            CREATE TABLE promotions (
                pro_code text NOT NULL PRIMARY KEY,
                package text NOT NULL,
                click_url text NOT NULL,
                image_type text NOT NULL,
                image bytea NOT NULL,
                placement integer NOT NULL,
                created_at timestamptz NOT NULL DEFAULT now()
            );
            CREATE TABLE promotion_statistics (
                pro_code text NOT NULL,
                action text NOT NULL,
                day date NOT NULL,
                count bigint NOT NULL,
                PRIMARY KEY (pro_code, action, day)
            );
            """),
        // The rate limits' windows, shared by every server process; unlogged, since a crash may forget them.
        new(4, """
            CREATE UNLOGGED TABLE rate_windows (
                key text NOT NULL,
                window_start bigint NOT NULL,
                count bigint NOT NULL,
                PRIMARY KEY (key, window_start)
            );
            """),
        new(5, "CREATE INDEX players_token ON players (token_hash);"),
        // The daily boards' results: a player's first result of a day is the one kept.
        new(6, """
            CREATE TABLE daily_results (
                day date NOT NULL,
                player_id text NOT NULL,
                stars integer NOT NULL,
                seconds_left integer NOT NULL,
                posted_at bigint NOT NULL,
                PRIMARY KEY (day, player_id)
            );
            CREATE INDEX daily_results_top ON daily_results (day, stars DESC, seconds_left DESC, posted_at, player_id);
            """),
    ];
}
