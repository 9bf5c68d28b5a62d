namespace Warhold.Server.Storage;

/// <summary>
/// The SQLite schema as numbered steps: a database at version n runs steps n+1 … in order, each in its own
/// transaction, and records its version in user_version. Steps are only ever appended, never edited.
/// </summary>
internal static class SqliteSchema
{
    public static readonly IReadOnlyList<string> Steps =
    [
        """
        CREATE TABLE accounts(
            id INTEGER PRIMARY KEY,
            user_name TEXT NOT NULL UNIQUE COLLATE NOCASE,
            nickname TEXT NOT NULL,
            password_hash TEXT NOT NULL,
            created_at INTEGER NOT NULL);
        CREATE TABLE trophies(
            account_id INTEGER PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
            trophies INTEGER NOT NULL DEFAULT 0,
            games_played INTEGER NOT NULL DEFAULT 0,
            victories INTEGER NOT NULL DEFAULT 0,
            defeats INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX trophies_rank ON trophies(trophies DESC, victories DESC, account_id);
        CREATE TABLE matches(
            id INTEGER PRIMARY KEY,
            blue_account INTEGER,
            red_account INTEGER,
            blue_trophies INTEGER NOT NULL,
            red_trophies INTEGER NOT NULL,
            blue_games INTEGER NOT NULL,
            red_games INTEGER NOT NULL,
            is_bot INTEGER NOT NULL,
            seed INTEGER NOT NULL,
            environment INTEGER NOT NULL,
            blue_army TEXT NOT NULL,
            red_army TEXT NOT NULL,
            started_at INTEGER NOT NULL);
        CREATE TABLE results(
            match_id INTEGER PRIMARY KEY REFERENCES matches(id),
            simulated INTEGER NOT NULL,
            decided INTEGER NOT NULL,
            blue_report INTEGER,
            red_report INTEGER,
            mismatch INTEGER NOT NULL,
            blue_change INTEGER NOT NULL,
            red_change INTEGER NOT NULL,
            finished_at INTEGER NOT NULL);
        CREATE TABLE recorded_armies(
            id INTEGER PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            trophies INTEGER NOT NULL,
            army TEXT NOT NULL,
            recorded_at INTEGER NOT NULL);
        CREATE INDEX recorded_armies_trophies ON recorded_armies(trophies);
        CREATE INDEX recorded_armies_account ON recorded_armies(account_id);
        """,
        // The server that began a match's battle, so a server of a cluster can take over the battles of one that was lost.
        """
        ALTER TABLE matches ADD COLUMN owner TEXT NOT NULL DEFAULT '';
        """,
    ];

    /// <summary>Who is on the leaderboard: accounts that have played (a new account is unranked).</summary>
    public const string Ranked = "t.games_played > 0";

    public const string RankOrder = "t.trophies DESC, t.victories DESC, t.account_id";
}
