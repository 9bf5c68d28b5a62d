/*
 * Keeps accounts, standings, matches, results and recorded armies in one SQLite file. The
 * constructor opens and configures the connection; Migrate must then bring the tables up to date
 * before the other calls can use them. Each public call does its work synchronously under _gate
 * and hands back an already completed task. The private helpers take no lock themselves, so their
 * callers hold the gate. Writes that touch several tables share one transaction, and returning
 * before Commit rolls it back on dispose.
 */
using Microsoft.Data.Sqlite;

namespace Warhold.Server.Storage;

/// <summary>
/// The repository on one SQLite file: write-ahead logging, one connection that every call takes in turn (SQLite
/// has one writer anyway), foreign keys on. Fast enough for one machine: a result with its trophies in about 0.1 ms.
/// </summary>
public sealed class SqliteRepository : IGameRepository
{
    /// <summary>
    /// Open from the constructor until Dispose. A SqliteConnection may not be used by several
    /// threads at once, hence the gate around it.
    /// </summary>
    private readonly SqliteConnection _db;
    /// <summary>
    /// Guards _db, including readers, which must be read to the end before the gate is released. C#
    /// allows no await inside a lock, so the work under it has to stay synchronous.
    /// </summary>
    private readonly object _gate = new();

    public SqliteRepository(string path)
    {
        Path = path;
        // The builder quotes a path that holds characters such as a semicolon. Without pooling,
        // disposing the connection really closes the file instead of leaving it open in a pool.
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        _db.Open();
        // WAL mode is stored in the file, but the other three settings last only as long as the
        // connection and must be set at each opening. This has to run outside a transaction, where
        // foreign_keys would be ignored; DeleteAccountAsync relies on it for its cascades.
        Exec("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=5000; PRAGMA foreign_keys=ON;");
    }

    public string Path { get; }

    /// <summary>
    /// Runs the steps the file has not had yet. A new file has user_version 0 and gets them all;
    /// with two steps, a file at version 1 runs only Steps[1] and ends at version 2. An up-to-date
    /// file is left alone.
    /// </summary>
    public void Migrate()
    {
        lock (_gate)
        {
            long version = Scalar("PRAGMA user_version");
            // The queries in this class fit only the schema this server knows, so a newer file is
            // refused before anything is written.
            if (version > SqliteSchema.Steps.Count)
                throw new InvalidOperationException($"the database {Path} has schema version {version}, newer than this server's {SqliteSchema.Steps.Count}");
            for (int step = (int)version; step < SqliteSchema.Steps.Count; step++)
            {
                // The step and its version number commit together. If they could part, a restart
                // might repeat a step that was already applied, and its CREATE TABLE would fail.
                using var tx = _db.BeginTransaction();
                Exec(SqliteSchema.Steps[step], tx);
                Exec($"PRAGMA user_version = {step + 1}", tx);
                tx.Commit();
            }
        }
    }

    /// <summary>
    /// Gives null when there is no such account. The user_name column compares with NOCASE, so
    /// ASCII upper and lower case find the same account.
    /// </summary>
    public Task<Account?> FindAccountAsync(string userName)
    {
        lock (_gate) return Task.FromResult(ReadAccount(userName));
    }

    /// <summary>
    /// Adds the account and its standing together, or gives null when the name is taken, also in
    /// another ASCII case. The returned account is put together from the arguments and the new id,
    /// not read back.
    /// </summary>
    public Task<Account?> CreateAccountAsync(string userName, string nickname, string passwordHash, int trophies)
    {
        lock (_gate)
        {
            using var tx = _db.BeginTransaction();
            using var insert = Command("INSERT INTO accounts(user_name, nickname, password_hash, created_at) VALUES($u, $n, $h, $t) " +
                "ON CONFLICT(user_name) DO NOTHING RETURNING id", tx);
            insert.Parameters.AddWithValue("$u", userName);
            insert.Parameters.AddWithValue("$n", nickname);
            insert.Parameters.AddWithValue("$h", passwordHash);
            insert.Parameters.AddWithValue("$t", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            // On a conflict DO NOTHING returns no row, so ExecuteScalar gives null and the pattern
            // fails. The transaction is then disposed without a commit.
            if (insert.ExecuteScalar() is not long id) return Task.FromResult<Account?>(null);
            // ReadAccount joins both tables, so an account without this row could not be found,
            // though its name would stay taken.
            using var standing = Command("INSERT INTO trophies(account_id, trophies) VALUES($id, $t)", tx);
            standing.Parameters.AddWithValue("$id", id);
            standing.Parameters.AddWithValue("$t", trophies);
            standing.ExecuteNonQuery();
            tx.Commit();
            return Task.FromResult<Account?>(new Account(id, userName, nickname, passwordHash, trophies, 0, 0, 0));
        }
    }

    /// <summary>
    /// An unknown id matches no row and passes without an error.
    /// </summary>
    public Task UpdateNicknameAsync(long accountId, string nickname)
    {
        lock (_gate)
        {
            using var c = Command("UPDATE accounts SET nickname = $n WHERE id = $id");
            c.Parameters.AddWithValue("$n", nickname);
            c.Parameters.AddWithValue("$id", accountId);
            c.ExecuteNonQuery();
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// Removes the account but keeps its matches, with the account's side set to NULL. True only
    /// when this call removed the row; a second call for the same id gives false.
    /// </summary>
    public Task<bool> DeleteAccountAsync(long accountId)
    {
        lock (_gate)
        {
            using var tx = _db.BeginTransaction();
            // The account columns of matches have no foreign key, so no cascade clears them. It
            // matters because SQLite may hand out the highest id again after its row is deleted,
            // and old matches would then point at a stranger.
            foreach (string sql in new[]
            {
                "UPDATE matches SET blue_account = NULL WHERE blue_account = $id",
                "UPDATE matches SET red_account = NULL WHERE red_account = $id",
            })
            {
                using var unlink = Command(sql, tx);
                unlink.Parameters.AddWithValue("$id", accountId);
                unlink.ExecuteNonQuery();
            }
            // Standing and recorded armies go with the account (ON DELETE CASCADE).
            using var delete = Command("DELETE FROM accounts WHERE id = $id", tx);
            delete.Parameters.AddWithValue("$id", accountId);
            bool gone = delete.ExecuteNonQuery() > 0;
            tx.Commit();
            return Task.FromResult(gone);
        }
    }

    /// <summary>
    /// Stores the match before its result is known and returns the new id. The match counts as
    /// unfinished until FinishMatchAsync adds a results row with that id.
    /// </summary>
    public Task<long> StartMatchAsync(MatchStart m)
    {
        lock (_gate)
        {
            using var c = Command("INSERT INTO matches(blue_account, red_account, blue_trophies, red_trophies, blue_games, red_games, is_bot, " +
                "seed, environment, blue_army, red_army, started_at, owner) VALUES($ba, $ra, $bt, $rt, $bg, $rg, $bot, $seed, $env, $barmy, $rarmy, $at, $owner) RETURNING id");
            c.Parameters.AddWithValue("$owner", m.Owner);
            c.Parameters.AddWithValue("$ba", m.BlueAccount);
            // A parameter whose value is a plain null makes the command throw; SQL NULL has to be
            // passed as DBNull.
            c.Parameters.AddWithValue("$ra", (object?)m.RedAccount ?? DBNull.Value);
            c.Parameters.AddWithValue("$bt", m.BlueTrophies);
            c.Parameters.AddWithValue("$rt", m.RedTrophies);
            c.Parameters.AddWithValue("$bg", m.BlueGames);
            c.Parameters.AddWithValue("$rg", m.RedGames);
            c.Parameters.AddWithValue("$bot", m.IsBot ? 1 : 0);
            c.Parameters.AddWithValue("$seed", m.Seed);
            c.Parameters.AddWithValue("$env", m.Environment);
            c.Parameters.AddWithValue("$barmy", m.BlueArmy);
            c.Parameters.AddWithValue("$rarmy", m.RedArmy);
            c.Parameters.AddWithValue("$at", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            return Task.FromResult((long)c.ExecuteScalar()!);
        }
    }

    /// <summary>
    /// Stores the result and applies the standing changes in one transaction, at most once per
    /// match. The primary key on match_id decides: the first call gives true, a later one false
    /// without touching any trophies. A match id that is not in matches violates the foreign key
    /// and throws.
    /// </summary>
    public Task<bool> FinishMatchAsync(MatchOutcome o, IReadOnlyList<StandingChange> changes)
    {
        lock (_gate)
        {
            using var tx = _db.BeginTransaction();
            using var insert = Command("INSERT INTO results(match_id, simulated, decided, blue_report, red_report, mismatch, blue_change, red_change, " +
                "finished_at) VALUES($m, $s, $d, $br, $rr, $mm, $bc, $rc, $at) ON CONFLICT(match_id) DO NOTHING", tx);
            insert.Parameters.AddWithValue("$m", o.MatchId);
            insert.Parameters.AddWithValue("$s", o.SimulatedResult);
            insert.Parameters.AddWithValue("$d", o.DecidedResult);
            insert.Parameters.AddWithValue("$br", (object?)o.BlueReport ?? DBNull.Value);
            insert.Parameters.AddWithValue("$rr", (object?)o.RedReport ?? DBNull.Value);
            insert.Parameters.AddWithValue("$mm", o.Mismatch ? 1 : 0);
            insert.Parameters.AddWithValue("$bc", o.BlueChange);
            insert.Parameters.AddWithValue("$rc", o.RedChange);
            insert.Parameters.AddWithValue("$at", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            // No row inserted means the match already has a result, so the changes below must not
            // be added a second time.
            if (insert.ExecuteNonQuery() == 0) return Task.FromResult(false);
            // The values are differences, not totals. Trophies stop at 0: a standing of 5 with a
            // change of -8 becomes 0, while the results row keeps the change as it was passed in.
            foreach (var change in changes)
            {
                // An account deleted meanwhile simply has no row to change.
                using var update = Command("UPDATE trophies SET trophies = MAX(0, trophies + $t), games_played = games_played + $g, " +
                    "victories = victories + $v, defeats = defeats + $d WHERE account_id = $id", tx);
                update.Parameters.AddWithValue("$t", change.Trophies);
                update.Parameters.AddWithValue("$g", change.Games);
                update.Parameters.AddWithValue("$v", change.Victories);
                update.Parameters.AddWithValue("$d", change.Defeats);
                update.Parameters.AddWithValue("$id", change.AccountId);
                update.ExecuteNonQuery();
            }
            tx.Commit();
            return Task.FromResult(true);
        }
    }

    /// <summary>
    /// Adds a client's report to a result already stored, leaving the decided result and the
    /// trophies as they are. False when the match has no result yet or that side has already
    /// reported; a first report is not overwritten.
    /// </summary>
    public Task<bool> RecordLateReportAsync(long matchId, bool blue, int report, bool mismatch)
    {
        lock (_gate)
        {
            // The column is one of two fixed names, never outside input.
            string column = blue ? "blue_report" : "red_report";
            // The two-argument MAX keeps a mismatch once it is set: 1 stays 1 even when this
            // report agrees. The IS NULL test sits in the same statement as the write, so checking
            // and storing cannot be separated.
            using var c = Command($"UPDATE results SET {column} = $r, mismatch = MAX(mismatch, $mm) WHERE match_id = $m AND {column} IS NULL");
            c.Parameters.AddWithValue("$r", report);
            c.Parameters.AddWithValue("$mm", mismatch ? 1 : 0);
            c.Parameters.AddWithValue("$m", matchId);
            return Task.FromResult(c.ExecuteNonQuery() == 1);
        }
    }

    /// <summary>
    /// Matches without a results row, lowest id first. The LEFT JOIN fills r.match_id with NULL
    /// just for those.
    /// </summary>
    public Task<IReadOnlyList<StoredMatch>> UnfinishedMatchesAsync()
    {
        lock (_gate)
        {
            using var c = Command("SELECT m.id, m.blue_account, m.red_account, m.blue_trophies, m.red_trophies, m.blue_games, m.red_games, m.is_bot, " +
                "m.seed, m.environment, m.blue_army, m.red_army, m.owner FROM matches m LEFT JOIN results r ON r.match_id = m.id WHERE r.match_id IS NULL ORDER BY m.id");
            using var r = c.ExecuteReader();
            var list = new List<StoredMatch>();
            while (r.Read())
            {
                // Columns are read by position, so the SELECT list and these indexes must change
                // together. A deleted blue account reads as 0, because BlueAccount cannot be null;
                // ids that SQLite assigns start at 1, so 0 belongs to no account. A missing red
                // account stays null.
                list.Add(new StoredMatch(r.GetInt64(0), new MatchStart(r.IsDBNull(1) ? 0 : r.GetInt64(1), r.IsDBNull(2) ? null : r.GetInt64(2),
                    r.GetInt32(3), r.GetInt32(4), r.GetInt32(5), r.GetInt32(6), r.GetInt32(7) != 0, r.GetInt32(8), r.GetInt32(9), r.GetString(10), r.GetString(11), r.GetString(12))));
            }
            return Task.FromResult<IReadOnlyList<StoredMatch>>(list);
        }
    }

    /// <summary>
    /// Null while the match has no result. A report that never came is null in the outcome, which
    /// keeps it apart from a reported 0.
    /// </summary>
    public Task<MatchOutcome?> FindOutcomeAsync(long matchId)
    {
        lock (_gate)
        {
            using var c = Command("SELECT simulated, decided, blue_report, red_report, mismatch, blue_change, red_change FROM results WHERE match_id = $m");
            c.Parameters.AddWithValue("$m", matchId);
            using var r = c.ExecuteReader();
            if (!r.Read()) return Task.FromResult<MatchOutcome?>(null);
            return Task.FromResult<MatchOutcome?>(new MatchOutcome(matchId, r.GetInt32(0), r.GetInt32(1), r.IsDBNull(2) ? null : r.GetInt32(2),
                r.IsDBNull(3) ? null : r.GetInt32(3), r.GetInt32(4) != 0, r.GetInt32(5), r.GetInt32(6)));
        }
    }

    /// <summary>
    /// Adds a row on each call, so an account can have several armies. The trophies are those at
    /// the time of recording and do not follow the standing later. The account must exist, or the
    /// foreign key makes the insert fail.
    /// </summary>
    public Task RecordArmyAsync(long accountId, int trophies, string army)
    {
        lock (_gate)
        {
            using var c = Command("INSERT INTO recorded_armies(account_id, trophies, army, recorded_at) VALUES($a, $t, $army, $at)");
            c.Parameters.AddWithValue("$a", accountId);
            c.Parameters.AddWithValue("$t", trophies);
            c.Parameters.AddWithValue("$army", army);
            c.Parameters.AddWithValue("$at", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            c.ExecuteNonQuery();
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// Gives up to count armies of other accounts, nearest in trophies first; fewer, or an empty
    /// list, when not enough are recorded.
    /// </summary>
    public Task<IReadOnlyList<string>> NearestArmiesAsync(int trophies, long exceptAccount, int count)
    {
        lock (_gate)
        {
            // Both sides of the trophies through the index, then the nearest of those.
            using var c = Command("SELECT army, trophies FROM (SELECT army, trophies FROM recorded_armies WHERE trophies >= $t AND account_id <> $a " +
                "ORDER BY trophies LIMIT $n) UNION ALL SELECT army, trophies FROM (SELECT army, trophies FROM recorded_armies WHERE trophies < $t " +
                "AND account_id <> $a ORDER BY trophies DESC LIMIT $n)");
            // Each side is limited to count rather than half of it, since all the nearest armies
            // may lie on one side.
            c.Parameters.AddWithValue("$t", trophies);
            c.Parameters.AddWithValue("$a", exceptAccount);
            c.Parameters.AddWithValue("$n", count);
            using var r = c.ExecuteReader();
            var found = new List<(string army, int trophies)>();
            while (r.Read()) found.Add((r.GetString(0), r.GetInt32(1)));
            // Cuts up to twice count candidates down to count. With trophies 100, count 2 and
            // armies at 90, 98, 101 and 120, the distances are 10, 2, 1 and 20, so 101 and then 98
            // are returned.
            return Task.FromResult<IReadOnlyList<string>>(found.OrderBy(f => Math.Abs(f.trophies - trophies)).Take(count).Select(f => f.army).ToList());
        }
    }

    /// <summary>
    /// Reads the best count rows and the asker's own place under one hold of the gate, so no write
    /// through this repository falls between the two.
    /// </summary>
    public Task<Leaderboard> LeaderboardAsync(string userName, int count)
    {
        lock (_gate)
        {
            var top = new List<LeaderboardRow>();
            // The shared Ranked and RankOrder texts name the alias t, so the trophies table must
            // keep it in these queries.
            using (var c = Command($"SELECT a.nickname, t.trophies, t.victories, t.defeats FROM trophies t JOIN accounts a ON a.id = t.account_id " +
                $"WHERE {SqliteSchema.Ranked} ORDER BY {SqliteSchema.RankOrder} LIMIT $n"))
            {
                c.Parameters.AddWithValue("$n", count);
                using var r = c.ExecuteReader();
                while (r.Read()) top.Add(new LeaderboardRow(r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3)));
            }
            Account? user = userName.Length == 0 ? null : ReadAccount(userName);
            // Repeats the Ranked condition for the asker: without a game played there is no place.
            if (user is null || user.GamesPlayed <= 0) return Task.FromResult(new Leaderboard(top, -1, null));
            // Place = how many ranked accounts sort before this one (the same order as the list).
            using var place = Command($"SELECT COUNT(*) FROM trophies t WHERE {SqliteSchema.Ranked} AND (t.trophies > $t OR " +
                "(t.trophies = $t AND t.victories > $v) OR (t.trophies = $t AND t.victories = $v AND t.account_id < $id))");
            // This comparison must mirror RankOrder. For an asker with 50 trophies, 3 victories
            // and id 7, accounts with 60 trophies, or with 50, 3 and id 4, come before; if only
            // those two do, the place is 2, counted from 0.
            place.Parameters.AddWithValue("$t", user.Trophies);
            place.Parameters.AddWithValue("$v", user.Victories);
            place.Parameters.AddWithValue("$id", user.Id);
            long position = (long)place.ExecuteScalar()!;
            return Task.FromResult(new Leaderboard(top, position, new LeaderboardRow(user.Nickname, user.Trophies, user.Victories, user.Defeats)));
        }
    }

    /// <summary>
    /// The four counts are taken under one hold of the gate, so they fit together as far as this
    /// repository's writes go.
    /// </summary>
    public Task<RepositoryStats> StatsAsync()
    {
        lock (_gate)
        {
            return Task.FromResult(new RepositoryStats(Scalar("SELECT COUNT(*) FROM accounts"), Scalar("SELECT COUNT(*) FROM matches"),
                Scalar("SELECT COUNT(*) FROM results"), Scalar("SELECT COUNT(*) FROM results WHERE mismatch <> 0")));
        }
    }

    /// <summary>
    /// Waits for a call in progress to finish before the connection closes.
    /// </summary>
    public void Dispose()
    {
        lock (_gate) _db.Dispose();
    }

    /// <summary>
    /// The caller holds the gate. The unique user name allows one row at most, and the column order
    /// follows the parameters of Account.
    /// </summary>
    private Account? ReadAccount(string userName)
    {
        using var c = Command("SELECT a.id, a.user_name, a.nickname, a.password_hash, t.trophies, t.games_played, t.victories, t.defeats " +
            "FROM accounts a JOIN trophies t ON t.account_id = a.id WHERE a.user_name = $u");
        c.Parameters.AddWithValue("$u", userName);
        using var r = c.ExecuteReader();
        return r.Read()
            ? new Account(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt32(4), r.GetInt32(5), r.GetInt32(6), r.GetInt32(7))
            : null;
    }

    /// <summary>
    /// While a transaction is open on the connection, its commands must carry it or they throw, so
    /// pass tx inside one. The caller disposes the command.
    /// </summary>
    private SqliteCommand Command(string sql, SqliteTransaction? tx = null)
    {
        var c = _db.CreateCommand();
        c.CommandText = sql;
        c.Transaction = tx;
        return c;
    }

    /// <summary>
    /// Runs all the statements in the text, which the schema steps need. It binds no parameters, so
    /// values belong in Command instead.
    /// </summary>
    private void Exec(string sql, SqliteTransaction? tx = null)
    {
        using var c = Command(sql, tx);
        c.ExecuteNonQuery();
    }

    /// <summary>
    /// For queries that give one integer. SQLite integers arrive as boxed long, and the cast fails
    /// on any other type.
    /// </summary>
    private long Scalar(string sql)
    {
        using var c = Command(sql);
        return (long)c.ExecuteScalar()!;
    }
}
