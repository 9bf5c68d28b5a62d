/*
 * Checks a store through IGameRepository alone, so the SQLite and PostgreSQL test classes can run
 * the same assertions. Each method owns the repository it is given: it migrates it, fills it and
 * disposes it at the end. The store must hold no accounts or matches beforehand, because counts
 * and ranks are compared exactly. Ids are taken from the store's answers and passed on to later
 * calls.
 */
using Warhold.Server.Storage;

namespace Warhold.Server.Tests.Storage;

/// <summary>What every store must do, run against SQLite and PostgreSQL alike (each given a fresh, empty store).</summary>
public static class RepositoryContract
{
    public static async Task ResultsOnceAndUniqueNames(IGameRepository repository)
    {
        using var repo = repository;
        repo.Migrate();
        var a = (await repo.CreateAccountAsync("alice", "Alice", "h", 1000))!;
        var b = (await repo.CreateAccountAsync("bobby", "Bob", "h", 1000))!;
        // A taken name is answered with null, not an exception, and "ALICE" counts as taken
        // because only its case differs.
        Assert.Null(await repo.CreateAccountAsync("ALICE", "Other", "h", 0));
        long match = await repo.StartMatchAsync(new MatchStart(a.Id, b.Id, 1000, 1000, 0, 0, false, 42, 2, "10,0,-14,0", "3,1,14,0"));
        var outcome = new MatchOutcome(match, 0, 0, 0, 0, true, 30, -30);
        StandingChange[] changes = [new(a.Id, 30, 1, 1, 0), new(b.Id, -30, 1, 0, 1)];
        Assert.True(await repo.FinishMatchAsync(outcome, changes));
        // The repeat returns false and must change nothing: alice stands at 1000 + 30 = 1030 after
        // one game, not at 1060 after two.
        Assert.False(await repo.FinishMatchAsync(outcome, changes));
        Assert.Equal((1030, 1, 1, 0), Standing(await repo.FindAccountAsync("alice")));
        Assert.Equal((970, 1, 0, 1), Standing(await repo.FindAccountAsync("bobby")));
        Assert.Equal(new RepositoryStats(2, 1, 1, 1), await repo.StatsAsync());
        Assert.Empty(await repo.UnfinishedMatchesAsync());
        // The server fighting a battle is kept with it, for a cluster to find the battles of a server it lost.
        await repo.StartMatchAsync(new MatchStart(a.Id, null, 1030, 1030, 1, 0, true, 7, 1, "", "", "S127.0.0.1:4000:1"));
        Assert.Equal("S127.0.0.1:4000:1", Assert.Single(await repo.UnfinishedMatchesAsync()).Start.Owner);
    }

    public static async Task DeletionRemovesEverything(IGameRepository repository)
    {
        using var repo = repository;
        repo.Migrate();
        var a = (await repo.CreateAccountAsync("alice", "Alice", "h", 1000))!;
        var b = (await repo.CreateAccountAsync("bobby", "Bob", "h", 990))!;
        await repo.RecordArmyAsync(a.Id, 1000, "10,0,14,0");
        await repo.RecordArmyAsync(b.Id, 990, "3,0,14,0");
        long match = await repo.StartMatchAsync(new MatchStart(a.Id, b.Id, 1000, 990, 0, 0, false, 1, 1, "", ""));
        // The nearest recording that is not the asker's own.
        Assert.Equal(new[] { "3,0,14,0" }, await repo.NearestArmiesAsync(1000, a.Id, 5));
        // Seen from 1001, the army recorded at 1000 is 1 away and the one at 990 is 11 away, which
        // fixes the order. Asker 0 leaves neither account out.
        Assert.Equal(new[] { "10,0,14,0", "3,0,14,0" }, await repo.NearestArmiesAsync(1001, 0, 5));

        Assert.True(await repo.DeleteAccountAsync(a.Id));
        Assert.False(await repo.DeleteAccountAsync(a.Id));
        Assert.Null(await repo.FindAccountAsync("alice"));
        // Alice's army would be the nearest to 1000, so its absence shows that the deletion took
        // her recordings too.
        Assert.Equal(new[] { "3,0,14,0" }, await repo.NearestArmiesAsync(1000, 0, 5));
        // The match outlives the account: it is still unfinished, and its blue side now reads 0.
        Assert.Equal(0, (await repo.UnfinishedMatchesAsync()).Single(m => m.Id == match).Start.BlueAccount);
        // A result finishing after the deletion changes the other player only.
        Assert.True(await repo.FinishMatchAsync(new MatchOutcome(match, 2, 2, null, null, false, -30, 30), [new(a.Id, -30, 1, 0, 1), new(b.Id, 30, 1, 1, 0)]));
        // 990 + 30 = 1020. The list also held a change for the deleted account, which did not stop
        // the result from being stored.
        Assert.Equal(1020, (await repo.FindAccountAsync("bobby"))!.Trophies);

        // A report after the decision is kept once, on the side that had none; one that disagrees marks the match.
        Assert.True(await repo.RecordLateReportAsync(match, blue: false, 0, mismatch: true));
        // Red's report was filled by the call before, so this one is refused and its 2 is not
        // kept.
        Assert.False(await repo.RecordLateReportAsync(match, blue: false, 2, mismatch: false));
        Assert.True(await repo.RecordLateReportAsync(match, blue: true, 2, mismatch: false));
        var late = (await repo.FindOutcomeAsync(match))!;
        // The mismatch set by red's report stays true although blue's later report passed false,
        // and the trophy change decided earlier remains 30.
        Assert.Equal((2, 0, true, 30), (late.BlueReport, late.RedReport, late.Mismatch, late.RedChange));
        // No match has this id, and that gives false, not an exception.
        Assert.False(await repo.RecordLateReportAsync(match + 1, blue: true, 0, mismatch: true));
    }

    public static async Task LeaderboardOrder(IGameRepository repository)
    {
        using var repo = repository;
        repo.Migrate();
        // Equal trophies: more victories first, then the older account.
        (string name, int trophies, int wins)[] players = [("anna", 900, 1), ("bert", 1200, 0), ("cleo", 900, 3), ("dirk", 900, 3)];
        foreach (var (name, trophies, wins) in players)
        {
            var a = (await repo.CreateAccountAsync(name, name.ToUpperInvariant(), "h", 0))!;
            long match = await repo.StartMatchAsync(new MatchStart(a.Id, null, 0, 0, 0, 0, true, 1, 1, "", ""));
            // Each account starts with 0 trophies, so the change given here becomes its whole
            // standing; the wins are taken as given, even 3 from one game.
            await repo.FinishMatchAsync(new MatchOutcome(match, 0, 0, null, null, false, 0, 0), [new StandingChange(a.Id, trophies, 1, wins, 0)]);
        }
        // Has the highest trophies but no finished game, so it must not appear on the board, and
        // its position below is -1.
        await repo.CreateAccountAsync("eddy", "EDDY", "h", 5000);
        var board = await repo.LeaderboardAsync("dirk", 3);
        Assert.Equal(new[] { "BERT", "CLEO", "DIRK" }, board.Top.Select(r => r.Nickname));
        // Positions count from zero: BERT 0, CLEO 1, DIRK 2. CLEO and DIRK tie on trophies and
        // victories, so the account created first leads.
        Assert.Equal(2, board.UserPosition);
        Assert.Equal(new LeaderboardRow("DIRK", 900, 3, 0), board.User);
        // Equal on trophies with CLEO and DIRK but with one victory to their three, so anna comes
        // last of the four, at 3.
        Assert.Equal(3, (await repo.LeaderboardAsync("ANNA", 10)).UserPosition);
        Assert.Equal(-1, (await repo.LeaderboardAsync("eddy", 10)).UserPosition);
    }

    private static (int, int, int, int) Standing(Account? a) => (a!.Trophies, a.GamesPlayed, a.Victories, a.Defeats);
}
