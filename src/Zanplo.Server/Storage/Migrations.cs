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
    ];
}
