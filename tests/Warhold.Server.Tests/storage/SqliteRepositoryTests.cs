using Microsoft.Data.Sqlite;
using Warhold.Server.Storage;
using Warhold.Server.Tests.Support;

namespace Warhold.Server.Tests.Storage;

/// <summary>The SQLite store on a real file: its schema steps, results counted once, deletion of everything kept about an account.</summary>
public sealed class SqliteRepositoryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("warhold-repo-test-").FullName;

    private string DbPath => Path.Combine(_dir, "test.db");

    private SqliteRepository Open()
    {
        var repo = new SqliteRepository(DbPath);
        repo.Migrate();
        return repo;
    }

    [Fact]
    public async Task TheSchemaUpgradesOnceAndAFileFromANewerServerIsRefused()
    {
        using (var repo = Open()) await repo.CreateAccountAsync("alice", "Alice", "h", 7);
        using (var again = Open()) Assert.Equal(7, (await again.FindAccountAsync("alice"))!.Trophies);
        using (var raw = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            raw.Open();
            using var c = raw.CreateCommand();
            c.CommandText = "PRAGMA user_version = 99";
            c.ExecuteNonQuery();
        }
        using var newer = new SqliteRepository(DbPath);
        Assert.Contains("newer", Assert.Throws<InvalidOperationException>(newer.Migrate).Message);
    }

    [Fact]
    public async Task AResultAndItsTrophiesAreStoredOnceAndNamesAreUniqueInAnyCase()
    {
        using var repo = Open();
        var a = (await repo.CreateAccountAsync("alice", "Alice", "h", 1000))!;
        var b = (await repo.CreateAccountAsync("bobby", "Bob", "h", 1000))!;
        Assert.Null(await repo.CreateAccountAsync("ALICE", "Other", "h", 0));
        long match = await repo.StartMatchAsync(new MatchStart(a.Id, b.Id, 1000, 1000, 0, 0, false, 42, 2, "10,0,-14,0", "3,1,14,0"));
        var outcome = new MatchOutcome(match, 0, 0, 0, 0, true, 30, -30);
        StandingChange[] changes = [new(a.Id, 30, 1, 1, 0), new(b.Id, -30, 1, 0, 1)];
        Assert.True(await repo.FinishMatchAsync(outcome, changes));
        Assert.False(await repo.FinishMatchAsync(outcome, changes));
        Assert.Equal((1030, 1, 1, 0), Standing(await repo.FindAccountAsync("alice")));
        Assert.Equal((970, 1, 0, 1), Standing(await repo.FindAccountAsync("bobby")));
        Assert.Equal(new RepositoryStats(2, 1, 1, 1), await repo.StatsAsync());
        Assert.Empty(await repo.UnfinishedMatchesAsync());
    }

    [Fact]
    public async Task DeletingAnAccountRemovesItsStandingAndArmiesAndUnlinksItsMatches()
    {
        using var repo = Open();
        var a = (await repo.CreateAccountAsync("alice", "Alice", "h", 1000))!;
        var b = (await repo.CreateAccountAsync("bobby", "Bob", "h", 990))!;
        await repo.RecordArmyAsync(a.Id, 1000, "10,0,14,0");
        await repo.RecordArmyAsync(b.Id, 990, "3,0,14,0");
        long match = await repo.StartMatchAsync(new MatchStart(a.Id, b.Id, 1000, 990, 0, 0, false, 1, 1, "", ""));
        // The nearest recording that is not the asker's own.
        Assert.Equal(new[] { "3,0,14,0" }, await repo.NearestArmiesAsync(1000, a.Id, 5));
        Assert.Equal(new[] { "10,0,14,0", "3,0,14,0" }, await repo.NearestArmiesAsync(1001, 0, 5));

        Assert.True(await repo.DeleteAccountAsync(a.Id));
        Assert.False(await repo.DeleteAccountAsync(a.Id));
        Assert.Null(await repo.FindAccountAsync("alice"));
        Assert.Equal(new[] { "3,0,14,0" }, await repo.NearestArmiesAsync(1000, 0, 5));
        Assert.Equal(0, (await repo.UnfinishedMatchesAsync()).Single(m => m.Id == match).Start.BlueAccount);
        // A result finishing after the deletion changes the other player only.
        Assert.True(await repo.FinishMatchAsync(new MatchOutcome(match, 2, 2, null, null, false, -30, 30), [new(a.Id, -30, 1, 0, 1), new(b.Id, 30, 1, 1, 0)]));
        Assert.Equal(1020, (await repo.FindAccountAsync("bobby"))!.Trophies);
    }

    [Fact]
    public async Task AServerStartingOnUndecidedBattlesFightsAndStoresThem()
    {
        long id;
        using (var repo = new SqliteRepository(Path.Combine(_dir, "warhold-server.db")))
        {
            repo.Migrate();
            var a = (await repo.CreateAccountAsync("alice", "Alice", "h", 1000))!;
            id = await repo.StartMatchAsync(new MatchStart(a.Id, null, 1000, 1000, 0, 0, true, 3, 1, "3,0,-14,0", "10,0,14,0"));
        }
        await using var server = await TestServer.StartAsync(dataDir: _dir);
        var outcome = await server.Server.Repository.FindOutcomeAsync(id);
        Assert.NotNull(outcome);
        Assert.Contains(server.Log, l => l.Contains("fought again and stored"));
        int sign = outcome.DecidedResult switch { 0 => 1, 2 => -1, _ => 0 };
        Assert.Equal(1000 + 30 * sign, (await server.Server.Repository.FindAccountAsync("alice"))!.Trophies);
    }

    private static (int, int, int, int) Standing(Account? a) => (a!.Trophies, a.GamesPlayed, a.Victories, a.Defeats);

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }
}
