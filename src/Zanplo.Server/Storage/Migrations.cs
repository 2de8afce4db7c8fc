namespace Zanplo.Server.Storage;

/// <summary>The schema's versions as ordered SQL steps, one list per dialect; a step once shipped is never edited.</summary>
internal static class Migrations
{
    public sealed record Step(int Version, string Sql);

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
    ];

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
    ];
}
