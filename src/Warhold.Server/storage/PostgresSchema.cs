namespace Warhold.Server.Storage;

/// <summary>
/// The PostgreSQL schema as numbered steps, recorded in schema_version; the same tables as on SQLite. Several
/// servers may share the database, so a migration holds an advisory lock while it runs.
/// </summary>
internal static class PostgresSchema
{
    public const long MIGRATION_LOCK = 0x57484C44;

    public static readonly IReadOnlyList<string> Steps =
    [
        """
        CREATE TABLE accounts(
            id BIGSERIAL PRIMARY KEY,
            user_name TEXT NOT NULL,
            nickname TEXT NOT NULL,
            password_hash TEXT NOT NULL,
            created_at BIGINT NOT NULL);
        CREATE UNIQUE INDEX accounts_user_name ON accounts(lower(user_name));
        CREATE TABLE trophies(
            account_id BIGINT PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
            trophies INTEGER NOT NULL DEFAULT 0,
            games_played INTEGER NOT NULL DEFAULT 0,
            victories INTEGER NOT NULL DEFAULT 0,
            defeats INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX trophies_rank ON trophies(trophies DESC, victories DESC, account_id);
        CREATE TABLE matches(
            id BIGSERIAL PRIMARY KEY,
            blue_account BIGINT,
            red_account BIGINT,
            blue_trophies INTEGER NOT NULL,
            red_trophies INTEGER NOT NULL,
            blue_games INTEGER NOT NULL,
            red_games INTEGER NOT NULL,
            is_bot INTEGER NOT NULL,
            seed INTEGER NOT NULL,
            environment INTEGER NOT NULL,
            blue_army TEXT NOT NULL,
            red_army TEXT NOT NULL,
            started_at BIGINT NOT NULL);
        CREATE TABLE results(
            match_id BIGINT PRIMARY KEY REFERENCES matches(id),
            simulated INTEGER NOT NULL,
            decided INTEGER NOT NULL,
            blue_report INTEGER,
            red_report INTEGER,
            mismatch INTEGER NOT NULL,
            blue_change INTEGER NOT NULL,
            red_change INTEGER NOT NULL,
            finished_at BIGINT NOT NULL);
        CREATE TABLE recorded_armies(
            id BIGSERIAL PRIMARY KEY,
            account_id BIGINT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            trophies INTEGER NOT NULL,
            army TEXT NOT NULL,
            recorded_at BIGINT NOT NULL);
        CREATE INDEX recorded_armies_trophies ON recorded_armies(trophies);
        CREATE INDEX recorded_armies_account ON recorded_armies(account_id);
        """,
        // The server that began a match's battle, so a server of a cluster can take over the battles of one that was lost.
        """
        ALTER TABLE matches ADD COLUMN owner TEXT NOT NULL DEFAULT '';
        """,
    ];
}
