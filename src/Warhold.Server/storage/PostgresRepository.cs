/*
 * Stores accounts, standings, matches, results and recorded armies in PostgreSQL through Npgsql.
 * The instance's working state is one pooled data source, from which each call borrows a
 * connection. Migrate has to run first, because the other queries expect its tables. Calls that
 * write with several statements open an explicit transaction, and returning or throwing before the
 * commit rolls it back on dispose; single-statement writes rely on PostgreSQL treating one
 * statement as its own transaction. Races between servers are settled inside the database, by an
 * advisory lock, ON CONFLICT clauses and conditional updates, so no locking is done in memory.
 */
using Npgsql;

namespace Warhold.Server.Storage;

/// <summary>
/// The repository on a PostgreSQL database that several servers may share. The connection pool is capped (a
/// burst above the database's connection limit fails with "too many clients" otherwise); every call is one
/// transaction, and a result with its trophy changes is stored together or not at all.
/// </summary>
public sealed class PostgresRepository : IGameRepository
{
    public const int DEFAULT_POOL = 20;
    private readonly NpgsqlDataSource _source;

    /// <summary>
    /// Parses the connection string and builds the pool from it. "Host=db;Maximum Pool Size=50"
    /// keeps its 50, while a string that names no cap gets DEFAULT_POOL, 20. Creating the data
    /// source opens no connection, so an unreachable database first shows up in Migrate.
    /// </summary>
    public PostgresRepository(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // The caller's own cap stands; without one, ours rather than Npgsql's 100.
        if (!connectionString.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase)
            && !connectionString.Contains("MaxPoolSize", StringComparison.OrdinalIgnoreCase)) builder.MaxPoolSize = DEFAULT_POOL;
        _source = NpgsqlDataSource.Create(builder.ConnectionString);
        Description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";
    }

    /// <summary>Where the data lives, for the start-up line (no password).</summary>
    public string Description { get; }

    /// <summary>
    /// The stored version is the number of steps already applied. With 5 steps and a stored 3, the
    /// loop runs Steps[3] and Steps[4] and then records 5. New steps must therefore go at the end
    /// of the list: changing or reordering an applied one has no effect on databases that are past
    /// it.
    /// </summary>
    public void Migrate()
    {
        using var db = _source.OpenConnection();
        using var tx = db.BeginTransaction();
        // Taken before anything else, so that of several servers starting together one migrates
        // while the rest wait here. The lock lasts until the transaction ends, and a waiting
        // server then reads the version just committed and finds no steps left.
        Exec(db, tx, $"SELECT pg_advisory_xact_lock({PostgresSchema.MIGRATION_LOCK})");
        Exec(db, tx, "CREATE TABLE IF NOT EXISTS schema_version(version INTEGER NOT NULL)");
        // MAX over an empty table is NULL, so COALESCE makes a fresh database version 0 and every
        // step runs.
        using (var read = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM schema_version", db, tx))
        {
            int version = Convert.ToInt32(read.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            // A database already migrated by a newer server is refused, not run with an older idea
            // of its tables. The throw leaves the transaction uncommitted, so nothing changes.
            if (version > PostgresSchema.Steps.Count)
                throw new InvalidOperationException($"the database has schema version {version}, newer than this server's {PostgresSchema.Steps.Count}");
            for (int step = version; step < PostgresSchema.Steps.Count; step++) Exec(db, tx, PostgresSchema.Steps[step]);
            // Delete and insert together keep the table at a single row.
            Exec(db, tx, "DELETE FROM schema_version");
            Exec(db, tx, $"INSERT INTO schema_version VALUES({PostgresSchema.Steps.Count})");
        }
        tx.Commit();
    }

    public async Task<Account?> FindAccountAsync(string userName)
    {
        await using var db = await _source.OpenConnectionAsync();
        return await ReadAccountAsync(db, userName);
    }

    public async Task<Account?> CreateAccountAsync(string userName, string nickname, string passwordHash, int trophies)
    {
        await using var db = await _source.OpenConnectionAsync();
        await using var tx = await db.BeginTransactionAsync();
        // The conflict target needs a unique index on lower(user_name), which makes "Anna" and
        // "ANNA" the same name. Letting the insert decide, with no lookup beforehand, means two
        // servers racing for a name cannot both win.
        await using var insert = new NpgsqlCommand("INSERT INTO accounts(user_name, nickname, password_hash, created_at) VALUES(@u, @n, @h, @t) " +
            "ON CONFLICT (lower(user_name)) DO NOTHING RETURNING id", db, tx);
        insert.Parameters.AddWithValue("u", userName);
        insert.Parameters.AddWithValue("n", nickname);
        insert.Parameters.AddWithValue("h", passwordHash);
        insert.Parameters.AddWithValue("t", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        // On a conflict RETURNING yields no row, the scalar is null and the pattern fails. The
        // pattern also needs id to be a bigint: an integer column would arrive as int and look
        // like a taken name.
        if (await insert.ExecuteScalarAsync() is not long id) return null;
        // Must be committed together with the account, since ReadAccountAsync joins the two tables
        // and would not find an account lacking its standing.
        await using var standing = new NpgsqlCommand("INSERT INTO trophies(account_id, trophies) VALUES(@id, @t)", db, tx);
        standing.Parameters.AddWithValue("id", id);
        standing.Parameters.AddWithValue("t", trophies);
        await standing.ExecuteNonQueryAsync();
        await tx.CommitAsync();
        // The three zeros stand for the games, victories and defeats that the insert above left to
        // their column defaults.
        return new Account(id, userName, nickname, passwordHash, trophies, 0, 0, 0);
    }

    public async Task UpdateNicknameAsync(long accountId, string nickname)
    {
        await using var c = _source.CreateCommand("UPDATE accounts SET nickname = @n WHERE id = @id");
        c.Parameters.AddWithValue("n", nickname);
        c.Parameters.AddWithValue("id", accountId);
        await c.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Clears the account from both sides of its matches before deleting it, so the match rows
    /// survive with NULL in its place. No statement here touches trophies or recorded_armies, so
    /// the removal of those rows rests on the schema.
    /// </summary>
    public async Task<bool> DeleteAccountAsync(long accountId)
    {
        await using var db = await _source.OpenConnectionAsync();
        await using var tx = await db.BeginTransactionAsync();
        foreach (string sql in new[]
        {
            "UPDATE matches SET blue_account = NULL WHERE blue_account = @id",
            "UPDATE matches SET red_account = NULL WHERE red_account = @id",
        })
        {
            await using var unlink = new NpgsqlCommand(sql, db, tx);
            unlink.Parameters.AddWithValue("id", accountId);
            await unlink.ExecuteNonQueryAsync();
        }
        await using var delete = new NpgsqlCommand("DELETE FROM accounts WHERE id = @id", db, tx);
        delete.Parameters.AddWithValue("id", accountId);
        // Zero affected rows means the id was already gone; the commit is then harmless and the
        // caller gets false.
        bool gone = await delete.ExecuteNonQueryAsync() > 0;
        await tx.CommitAsync();
        return gone;
    }

    public async Task<long> StartMatchAsync(MatchStart m)
    {
        await using var c = _source.CreateCommand("INSERT INTO matches(blue_account, red_account, blue_trophies, red_trophies, blue_games, red_games, " +
            "is_bot, seed, environment, blue_army, red_army, started_at, owner) VALUES(@ba, @ra, @bt, @rt, @bg, @rg, @bot, @seed, @env, @barmy, @rarmy, @at, @owner) RETURNING id");
        c.Parameters.AddWithValue("owner", m.Owner);
        c.Parameters.AddWithValue("ba", m.BlueAccount);
        // ADO.NET wants DBNull for an SQL NULL, so a match without a red account is converted
        // here.
        c.Parameters.AddWithValue("ra", (object?)m.RedAccount ?? DBNull.Value);
        c.Parameters.AddWithValue("bt", m.BlueTrophies);
        c.Parameters.AddWithValue("rt", m.RedTrophies);
        c.Parameters.AddWithValue("bg", m.BlueGames);
        c.Parameters.AddWithValue("rg", m.RedGames);
        // Flags are stored as integers 0 and 1, and read back with a test for non-zero.
        c.Parameters.AddWithValue("bot", m.IsBot ? 1 : 0);
        c.Parameters.AddWithValue("seed", m.Seed);
        c.Parameters.AddWithValue("env", m.Environment);
        c.Parameters.AddWithValue("barmy", m.BlueArmy);
        c.Parameters.AddWithValue("rarmy", m.RedArmy);
        c.Parameters.AddWithValue("at", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        return (long)(await c.ExecuteScalarAsync())!;
    }

    public async Task<bool> FinishMatchAsync(MatchOutcome o, IReadOnlyList<StandingChange> changes)
    {
        await using var db = await _source.OpenConnectionAsync();
        await using var tx = await db.BeginTransactionAsync();
        // This insert is the gate for the whole call. A second attempt for the same match, even
        // one running at the same moment on another server, waits for the first to finish and then
        // inserts nothing, so it returns before any standing is touched. Moving the updates ahead
        // of it would lose that.
        await using var insert = new NpgsqlCommand("INSERT INTO results(match_id, simulated, decided, blue_report, red_report, mismatch, blue_change, " +
            "red_change, finished_at) VALUES(@m, @s, @d, @br, @rr, @mm, @bc, @rc, @at) ON CONFLICT (match_id) DO NOTHING", db, tx);
        insert.Parameters.AddWithValue("m", o.MatchId);
        insert.Parameters.AddWithValue("s", o.SimulatedResult);
        insert.Parameters.AddWithValue("d", o.DecidedResult);
        insert.Parameters.AddWithValue("br", (object?)o.BlueReport ?? DBNull.Value);
        insert.Parameters.AddWithValue("rr", (object?)o.RedReport ?? DBNull.Value);
        insert.Parameters.AddWithValue("mm", o.Mismatch ? 1 : 0);
        insert.Parameters.AddWithValue("bc", o.BlueChange);
        insert.Parameters.AddWithValue("rc", o.RedChange);
        insert.Parameters.AddWithValue("at", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        if (await insert.ExecuteNonQueryAsync() == 0) return false;
        foreach (var change in changes)
        {
            // The change is added inside the database, not to a value read earlier, so two matches
            // ending together both count. Trophies stop at zero: 10 with a change of -30 becomes
            // 0, not -20. An account deleted meanwhile matches no row and is skipped without an
            // error.
            await using var update = new NpgsqlCommand("UPDATE trophies SET trophies = GREATEST(0, trophies + @t), games_played = games_played + @g, " +
                "victories = victories + @v, defeats = defeats + @d WHERE account_id = @id", db, tx);
            update.Parameters.AddWithValue("t", change.Trophies);
            update.Parameters.AddWithValue("g", change.Games);
            update.Parameters.AddWithValue("v", change.Victories);
            update.Parameters.AddWithValue("d", change.Defeats);
            update.Parameters.AddWithValue("id", change.AccountId);
            await update.ExecuteNonQueryAsync();
        }
        await tx.CommitAsync();
        return true;
    }

    public async Task<bool> RecordLateReportAsync(long matchId, bool blue, int report, bool mismatch)
    {
        // The column is one of two fixed names, never outside input.
        string column = blue ? "blue_report" : "red_report";
        // The IS NULL test lets only the first report for a side in, and a match without a results
        // row matches nothing; both give false. GREATEST keeps the mark once set: a stored 1 with
        // a new 0 stays 1.
        await using var c = _source.CreateCommand($"UPDATE results SET {column} = @r, mismatch = GREATEST(mismatch, @mm) WHERE match_id = @m AND {column} IS NULL");
        c.Parameters.AddWithValue("r", report);
        c.Parameters.AddWithValue("mm", mismatch ? 1 : 0);
        c.Parameters.AddWithValue("m", matchId);
        return await c.ExecuteNonQueryAsync() == 1;
    }

    public async Task<IReadOnlyList<StoredMatch>> UnfinishedMatchesAsync()
    {
        // The left join leaves r.match_id NULL where no result exists, which picks out the
        // undecided matches. Matches of every owner come back, each carrying its owner, so a
        // caller sharing the database has to tell its own apart.
        await using var c = _source.CreateCommand("SELECT m.id, m.blue_account, m.red_account, m.blue_trophies, m.red_trophies, m.blue_games, m.red_games, " +
            "m.is_bot, m.seed, m.environment, m.blue_army, m.red_army, m.owner FROM matches m LEFT JOIN results r ON r.match_id = m.id WHERE r.match_id IS NULL ORDER BY m.id");
        await using var r = await c.ExecuteReaderAsync();
        var list = new List<StoredMatch>();
        while (await r.ReadAsync())
        {
            // Columns are read by position, so the SELECT list and these indexes must change
            // together. A blue account cleared by deletion comes back as 0, but a missing red
            // account as null.
            list.Add(new StoredMatch(r.GetInt64(0), new MatchStart(r.IsDBNull(1) ? 0 : r.GetInt64(1), r.IsDBNull(2) ? null : r.GetInt64(2),
                r.GetInt32(3), r.GetInt32(4), r.GetInt32(5), r.GetInt32(6), r.GetInt32(7) != 0, r.GetInt32(8), r.GetInt32(9), r.GetString(10), r.GetString(11), r.GetString(12))));
        }
        return list;
    }

    public async Task<MatchOutcome?> FindOutcomeAsync(long matchId)
    {
        await using var c = _source.CreateCommand("SELECT simulated, decided, blue_report, red_report, mismatch, blue_change, red_change FROM results WHERE match_id = @m");
        c.Parameters.AddWithValue("m", matchId);
        await using var r = await c.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        return new MatchOutcome(matchId, r.GetInt32(0), r.GetInt32(1), r.IsDBNull(2) ? null : r.GetInt32(2), r.IsDBNull(3) ? null : r.GetInt32(3),
            r.GetInt32(4) != 0, r.GetInt32(5), r.GetInt32(6));
    }

    public async Task RecordArmyAsync(long accountId, int trophies, string army)
    {
        await using var c = _source.CreateCommand("INSERT INTO recorded_armies(account_id, trophies, army, recorded_at) VALUES(@a, @t, @army, @at)");
        c.Parameters.AddWithValue("a", accountId);
        c.Parameters.AddWithValue("t", trophies);
        c.Parameters.AddWithValue("army", army);
        c.Parameters.AddWithValue("at", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        await c.ExecuteNonQueryAsync();
    }

    public async Task<IReadOnlyList<string>> NearestArmiesAsync(int trophies, long exceptAccount, int count)
    {
        // Each half takes up to the full count, since the nearest armies may all lie on one side.
        // For 100 trophies and a count of 2, armies at 90, 95, 103 and 120 are all fetched, and
        // the sort by distance below keeps 103 and 95. Using >= in one half and < in the other
        // keeps an army at exactly 100 from appearing twice.
        await using var c = _source.CreateCommand("(SELECT army, trophies FROM recorded_armies WHERE trophies >= @t AND account_id <> @a ORDER BY trophies LIMIT @n) " +
            "UNION ALL (SELECT army, trophies FROM recorded_armies WHERE trophies < @t AND account_id <> @a ORDER BY trophies DESC LIMIT @n)");
        c.Parameters.AddWithValue("t", trophies);
        c.Parameters.AddWithValue("a", exceptAccount);
        c.Parameters.AddWithValue("n", count);
        await using var r = await c.ExecuteReaderAsync();
        var found = new List<(string army, int trophies)>();
        while (await r.ReadAsync()) found.Add((r.GetString(0), r.GetInt32(1)));
        return found.OrderBy(f => Math.Abs(f.trophies - trophies)).Take(count).Select(f => f.army).ToList();
    }

    public async Task<Leaderboard> LeaderboardAsync(string userName, int count)
    {
        await using var db = await _source.OpenConnectionAsync();
        var top = new List<LeaderboardRow>();
        // The block closes the reader before the next query, because an Npgsql connection serves
        // one open reader at a time.
        await using (var c = new NpgsqlCommand($"SELECT a.nickname, t.trophies, t.victories, t.defeats FROM trophies t JOIN accounts a ON a.id = t.account_id " +
            $"WHERE {SqliteSchema.Ranked} ORDER BY {SqliteSchema.RankOrder} LIMIT @n", db))
        {
            c.Parameters.AddWithValue("n", count);
            await using var r = await c.ExecuteReaderAsync();
            while (await r.ReadAsync()) top.Add(new LeaderboardRow(r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3)));
        }
        Account? user = userName.Length == 0 ? null : await ReadAccountAsync(db, userName);
        // An empty name, an unknown user or one without a game played gets the list alone, with
        // position -1 and no row of their own.
        if (user is null || user.GamesPlayed <= 0) return new Leaderboard(top, -1, null);
        // Counts the ranked players ahead, so the position starts at 0 for the leader. More
        // trophies come first, then more victories, then the lower account id. This order is
        // written out by hand, so a change to RankOrder does not reach it. Only t is in scope
        // here, which limits the shared Ranked condition to columns of trophies.
        await using var place = new NpgsqlCommand($"SELECT COUNT(*) FROM trophies t WHERE {SqliteSchema.Ranked} AND (t.trophies > @t OR " +
            "(t.trophies = @t AND t.victories > @v) OR (t.trophies = @t AND t.victories = @v AND t.account_id < @id))", db);
        place.Parameters.AddWithValue("t", user.Trophies);
        place.Parameters.AddWithValue("v", user.Victories);
        place.Parameters.AddWithValue("id", user.Id);
        long position = (long)(await place.ExecuteScalarAsync())!;
        return new Leaderboard(top, position, new LeaderboardRow(user.Nickname, user.Trophies, user.Victories, user.Defeats));
    }

    public async Task<RepositoryStats> StatsAsync()
    {
        await using var c = _source.CreateCommand("SELECT (SELECT COUNT(*) FROM accounts), (SELECT COUNT(*) FROM matches), (SELECT COUNT(*) FROM results), " +
            "(SELECT COUNT(*) FROM results WHERE mismatch <> 0)");
        await using var r = await c.ExecuteReaderAsync();
        // A SELECT of scalar subqueries returns exactly one row, even on empty tables, so the
        // result of the read needs no check.
        await r.ReadAsync();
        return new RepositoryStats(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3));
    }

    public void Dispose() => _source.Dispose();

    private static async Task<Account?> ReadAccountAsync(NpgsqlConnection db, string userName)
    {
        // Lowering both sides matches the uniqueness rule used on insert, so at most one row can
        // come back whatever the casing typed. The name returned is the one stored, not the one
        // asked for.
        await using var c = new NpgsqlCommand("SELECT a.id, a.user_name, a.nickname, a.password_hash, t.trophies, t.games_played, t.victories, t.defeats " +
            "FROM accounts a JOIN trophies t ON t.account_id = a.id WHERE lower(a.user_name) = lower(@u)", db);
        c.Parameters.AddWithValue("u", userName);
        await using var r = await c.ExecuteReaderAsync();
        return await r.ReadAsync()
            ? new Account(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt32(4), r.GetInt32(5), r.GetInt32(6), r.GetInt32(7))
            : null;
    }

    /// <summary>
    /// Runs text without parameters, so it is only for SQL built from the program's own constants,
    /// as in Migrate; outside values belong in parameters.
    /// </summary>
    private static void Exec(NpgsqlConnection db, NpgsqlTransaction tx, string sql)
    {
        using var c = new NpgsqlCommand(sql, db, tx);
        c.ExecuteNonQuery();
    }
}
