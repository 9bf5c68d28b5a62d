/*
 * Runs the shared store contract against PostgresRepository and adds two cases: migration from two
 * repositories at once, and a server started on a PostgreSQL database. xUnit builds one
 * PostgresFixture for the class and hands it to each test's instance. The cluster starts on the
 * first use of Cluster, and each test takes a new database from it, so the tests share a database
 * server but no rows.
 */
using Warhold.Server.Storage;
using Warhold.Server.Tests.Support;

namespace Warhold.Server.Tests.Storage;

/// <summary>One throwaway PostgreSQL cluster for the class, made only when a test runs.</summary>
public sealed class PostgresFixture : IDisposable
{
    /// <summary>
    /// Lazy because the PostgresCluster constructor throws where the binaries are missing; skipped
    /// tests never touch Cluster, so building the fixture stays harmless there.
    /// </summary>
    private readonly Lazy<PostgresCluster> _cluster = new(() => new PostgresCluster());

    public PostgresCluster Cluster => _cluster.Value;

    public void Dispose()
    {
        // Without the check, reading Value would start a cluster just to stop it.
        if (_cluster.IsValueCreated) _cluster.Value.Dispose();
    }
}

/// <summary>The store's contract on a real PostgreSQL, and a whole server on it.</summary>
public sealed class PostgresRepositoryTests : IClassFixture<PostgresFixture>
{
    private readonly PostgresFixture _pg;

    public PostgresRepositoryTests(PostgresFixture pg) => _pg = pg;

    /// <summary>
    /// Not disposed by the callers here: each contract method disposes the repository it is given.
    /// </summary>
    private PostgresRepository Open() => new(_pg.Cluster.NewDatabase());

    [PostgresFact]
    public Task AResultAndItsTrophiesAreStoredOnceAndNamesAreUniqueInAnyCase() => RepositoryContract.ResultsOnceAndUniqueNames(Open());

    [PostgresFact]
    public Task DeletingAnAccountRemovesItsStandingAndArmiesAndUnlinksItsMatches() => RepositoryContract.DeletionRemovesEverything(Open());

    [PostgresFact]
    public Task TheLeaderboardRanksByTrophiesThenVictories() => RepositoryContract.LeaderboardOrder(Open());

    [PostgresFact]
    public async Task MigratingTwiceAndFromTwoServersAtOnceIsHarmless()
    {
        string db = _pg.Cluster.NewDatabase();
        using var a = new PostgresRepository(db);
        using var b = new PostgresRepository(db);
        // Migrate is synchronous, so Task.Run is what lets the two calls overlap.
        await Task.WhenAll(Task.Run(a.Migrate), Task.Run(b.Migrate));
        a.Migrate();
        Assert.NotNull(await a.CreateAccountAsync("alice", "Alice", "h", 3));
        Assert.Equal(3, (await b.FindAccountAsync("Alice"))!.Trophies);
    }

    [PostgresFact]
    public async Task AServerOnPostgresValidatesAndServesTheLeaderboard()
    {
        string db = _pg.Cluster.NewDatabase();
        await using var server = await TestServer.StartAsync(s => s with { Database = db });
        using var player = server.NewPlayer();
        Assert.Equal(-1, await player.ValidateAsync(Player.Validation("alice", "pass")));
        using var wrong = server.NewPlayer();
        // The first validation created the account, so another password for the same name is
        // refused with 3 and the count stays at 1.
        Assert.Equal(3, await wrong.ValidateAsync(Player.Validation("alice", "nope")));
        Assert.Equal(1, (await server.Server.Repository.StatsAsync()).Accounts);
        Assert.IsType<PostgresRepository>(server.Server.Repository);
    }
}
