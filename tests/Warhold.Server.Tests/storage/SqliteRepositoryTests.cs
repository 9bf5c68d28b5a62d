/*
 * Runs the shared store contract against SqliteRepository on a file in a temporary folder. It adds
 * a check of the schema version across several openings, and one of a server that finds an
 * undecided battle when it starts. xUnit makes a new instance for each test, so each has a folder
 * of its own, which Dispose removes.
 */
using Microsoft.Data.Sqlite;
using Warhold.Server.Storage;
using Warhold.Server.Tests.Support;

namespace Warhold.Server.Tests.Storage;

/// <summary>The SQLite store on a real file: its schema steps, results counted once, deletion of everything kept about an account.</summary>
public sealed class SqliteRepositoryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("warhold-repo-test-").FullName;

    private string DbPath => Path.Combine(_dir, "test.db");

    /// <summary>
    /// The contract methods migrate again, so each of them also covers a second Migrate on the same
    /// repository.
    /// </summary>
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
        // The second opening finds the schema in place and must keep the row: 7 trophies are still
        // there.
        using (var again = Open()) Assert.Equal(7, (await again.FindAccountAsync("alice"))!.Trophies);
        // Without pooling the file is released as soon as this connection is disposed.
        using (var raw = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            raw.Open();
            using var c = raw.CreateCommand();
            // user_version is a number SQLite keeps in the file for the application's own use; 99
            // has to be above the version the store knows.
            c.CommandText = "PRAGMA user_version = 99";
            c.ExecuteNonQuery();
        }
        using var newer = new SqliteRepository(DbPath);
        Assert.Contains("newer", Assert.Throws<InvalidOperationException>(newer.Migrate).Message);
    }

    [Fact]
    public Task AResultAndItsTrophiesAreStoredOnceAndNamesAreUniqueInAnyCase() => RepositoryContract.ResultsOnceAndUniqueNames(Open());

    [Fact]
    public Task DeletingAnAccountRemovesItsStandingAndArmiesAndUnlinksItsMatches() => RepositoryContract.DeletionRemovesEverything(Open());

    [Fact]
    public Task TheLeaderboardRanksByTrophiesThenVictories() => RepositoryContract.LeaderboardOrder(Open());

    [Fact]
    public async Task AServerStartingOnUndecidedBattlesFightsAndStoresThem()
    {
        long id;
        // The file must bear the name the server opens in its data folder, and is closed before
        // the server starts on it.
        using (var repo = new SqliteRepository(Path.Combine(_dir, "warhold-server.db")))
        {
            repo.Migrate();
            var a = (await repo.CreateAccountAsync("alice", "Alice", "h", 1000))!;
            id = await repo.StartMatchAsync(new MatchStart(a.Id, null, 1000, 1000, 0, 0, true, 3, 1, "3,0,-14,0", "10,0,14,0"));
        }
        await using var server = await TestServer.StartAsync(dataDir: _dir);
        var outcome = await server.Server.Repository.FindOutcomeAsync(id);
        Assert.NotNull(outcome);
        Assert.Contains(server.Log, l => l.Contains("fought") && l.Contains("stored"));
        // The winner is not fixed by the test; the trophies must agree with whatever was stored: 0
        // gives 1030, 2 gives 970, anything else 1000.
        int sign = outcome.DecidedResult switch { 0 => 1, 2 => -1, _ => 0 };
        Assert.Equal(1000 + 30 * sign, (await server.Server.Repository.FindAccountAsync("alice"))!.Trophies);
    }

    public void Dispose()
    {
        // Pooled connections can hold the file open after their repositories are gone, which on
        // some systems stops the folder from being deleted.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }
}
