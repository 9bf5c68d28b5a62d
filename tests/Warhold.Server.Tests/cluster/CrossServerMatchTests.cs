using Warhold.Server.Cluster;
using Warhold.Server.Match;
using Warhold.Server.Storage;
using Warhold.Server.Tests.Support;
using Warhold.Setup;
using Warhold.Wire;

namespace Warhold.Server.Tests.Cluster;

/// <summary>
/// Two server processes of one cluster (a real Redis, one real PostgreSQL) with one player connected to each: they
/// are matched with each other, each sees the other's placements, and the battle's result is stored for both.
/// </summary>
[Collection(AloneCollection.NAME)]
public sealed class CrossServerMatchTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public CrossServerMatchTests(Xunit.Abstractions.ITestOutputHelper output) => _output = output;

    [ClusterFact]
    public Task PlayersOnTwoServersMeetAndBothResultsAreStored() => AcrossTwoServersAsync(PlayAcrossAsync);

    [ClusterFact]
    public Task APlayerWhoseMatchsRoomIsLostWithTheOtherServerIsToldToComeBackAndTheBattleIsStored() => AcrossTwoServersAsync(async (a, b, store) =>
    {
        // The room lives on the server of the player who waited longer.
        using var blue = new Player(a.Options, a.Port);
        using var red = new Player(b.Options, b.Port);
        await blue.EnterAsync("alice", "Alice");
        await Task.Delay(500);
        await red.EnterAsync("bobby", "Bob");
        Assert.True((await blue.ResponseAsync(DataTypes.SERVER_USER_JOINED)).GetBool(DataTypes.Params.IS_PLAYER));
        await red.ResponseAsync(DataTypes.SERVER_USER_JOINED);
        blue.Room(DataTypes.CLIENT_ADD_ARMY, Player.Troop(3, 1, 1, -14, 0));
        blue.Room(DataTypes.CLIENT_READY);
        red.Room(DataTypes.CLIENT_READY);
        await red.ResponseAsync(DataTypes.SERVER_READY);
        Assert.True(await TestServer.Until(() => store.UnfinishedMatchesAsync().Result.Count == 1));
        red.Room(DataTypes.CLIENT_DRAW);

        // The room's server is lost before blue reports: red hears it should come back, and the other server decides the battle.
        a.Kill();
        var lost = await red.NextAsync(ClientEventType.ConnectionLost, seconds: 20);
        Assert.Equal(DisconnectReason.Kick, lost.Reason);
        Assert.True(await TestServer.Until(() => store.StatsAsync().Result.Results == 1, seconds: 30));
        Assert.Empty(red.Responses(DataTypes.SERVER_ELO_RESULT));
    });

    /// <summary>Two clustered server processes on a throwaway Redis and PostgreSQL; their logs are printed when <paramref name="body"/> fails.</summary>
    private async Task AcrossTwoServersAsync(Func<ServerProcess, ServerProcess, PostgresRepository, Task> body)
    {
        using var redis = new RedisServer();
        using var postgres = new PostgresCluster();
        string db = postgres.NewDatabase();
        using var certificate = new SharedClusterCertificate();
        string[] args = ["--cluster", redis.Connection, "--db", db, "--exempt-loopback", "--workers", "2", "--cluster-certificate", certificate.Path];
        await using var a = await ServerProcess.StartAsync(args);
        await using var b = await ServerProcess.StartAsync(args);
        using var store = new PostgresRepository(db);
        try
        {
            await body(a, b, store);
        }
        catch
        {
            _output.WriteLine("first server:" + Environment.NewLine + string.Join(Environment.NewLine, a.Lines));
            _output.WriteLine("second server:" + Environment.NewLine + string.Join(Environment.NewLine, b.Lines));
            throw;
        }
    }

    private static async Task PlayAcrossAsync(ServerProcess a, ServerProcess b, PostgresRepository store)
    {
        using var blue = new Player(a.Options, a.Port);
        using var red = new Player(b.Options, b.Port);
        await blue.EnterAsync("alice", "Alice");
        // Who waited longer takes the player half.
        await Task.Delay(500);
        await red.EnterAsync("bobby", "Bob");
        var jb = await blue.ResponseAsync(DataTypes.SERVER_USER_JOINED);
        var jr = await red.ResponseAsync(DataTypes.SERVER_USER_JOINED);
        Assert.Equal(("Bob", true, false), (jb.GetText(DataTypes.Params.ENEMY_NAME), jb.GetBool(DataTypes.Params.IS_PLAYER), jb.GetBool(DataTypes.Params.IS_BOT, true)));
        Assert.Equal(("Alice", false), (jr.GetText(DataTypes.Params.ENEMY_NAME), jr.GetBool(DataTypes.Params.IS_PLAYER)));
        int seed = jb.GetInt(DataTypes.Params.SEED), environment = jb.GetInt(DataTypes.Params.ENVIRONMENT);
        Assert.Equal((seed, environment), (jr.GetInt(DataTypes.Params.SEED), jr.GetInt(DataTypes.Params.ENVIRONMENT)));

        var blueTroop = Player.Troop(3, 1, 1, -14, 0);
        var redTroop = Player.Troop(10, 1, 0, 14, 2);
        blue.Room(DataTypes.CLIENT_ADD_ARMY, blueTroop);
        red.Room(DataTypes.CLIENT_ADD_ARMY, redTroop);
        Assert.Equal(14f, (await blue.ResponseAsync(DataTypes.SERVER_ADD_ARMY)).GetFloat(DataTypes.Params.X_POS));
        Assert.Equal(-14f, (await red.ResponseAsync(DataTypes.SERVER_ADD_ARMY)).GetFloat(DataTypes.Params.X_POS));
        blue.Room(DataTypes.CLIENT_READY);
        await red.ResponseAsync(DataTypes.SERVER_READY);
        red.Room(DataTypes.CLIENT_READY);
        await blue.ResponseAsync(DataTypes.SERVER_READY);

        var (result, _) = Battles.Fight(BattleSetup.FromArmies([Battles.Troop(blueTroop)], [Battles.Troop(redTroop)], seed,
            ResultService.EnvironmentName(environment)));
        blue.Room(Battles.Report(result));
        red.Room(Battles.Report(TrophyRules.Flip(result)));
        int blueChange = (await blue.ResponseAsync(DataTypes.SERVER_ELO_RESULT, 60)).GetInt(DataTypes.Params.TROPHIES, int.MinValue);
        int redChange = (await red.ResponseAsync(DataTypes.SERVER_ELO_RESULT, 60)).GetInt(DataTypes.Params.TROPHIES, int.MinValue);

        var stats = await store.StatsAsync();
        Assert.Equal((1L, 1L, 0L), (stats.Matches, stats.Results, stats.Mismatches));
        // Both start at 0 trophies: the winner gains 30 and the loser cannot fall below 0; both standings are stored.
        var expected = result switch { Shared.BattleResult.Win => (30, 0), Shared.BattleResult.Defeat => (0, 30), _ => (0, 0) };
        Assert.Equal(expected, (blueChange, redChange));
        Assert.Equal(blueChange, (await store.FindAccountAsync("alice"))!.Trophies);
        Assert.Equal(redChange, (await store.FindAccountAsync("bobby"))!.Trophies);
        int games = result == Shared.BattleResult.Draw ? 0 : 1;
        Assert.Equal((games, games), ((await store.FindAccountAsync("alice"))!.GamesPlayed, (await store.FindAccountAsync("bobby"))!.GamesPlayed));
    }
}

/// <summary>One cluster certificate in a folder of its own that every server of a test is given, so they trust each other.</summary>
internal sealed class SharedClusterCertificate : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("warhold-cluster-certificate-");

    public SharedClusterCertificate()
    {
        Path = System.IO.Path.Combine(_folder.FullName, ClusterCertificate.FileName);
        ClusterCertificate.LoadOrCreate(Path, mayMake: true, _ => { }).Dispose();
    }

    public string Path { get; }

    public void Dispose() => _folder.Delete(recursive: true);
}
