using System.Diagnostics;
using Warhold.Server.Cluster;
using Warhold.Server.Storage;
using Warhold.Server.Tests.Support;
using Warhold.Wire;

namespace Warhold.Server.Tests.Cluster;

/// <summary>
/// Two server processes clustered through a real Redis on one real PostgreSQL; one is killed outright while it
/// fights a battle: the other's match goes on, the lost server's player plays on at the other, the battle it left
/// is fought again and stored there, and no finished result is lost.
/// </summary>
[Collection(AloneCollection.NAME)]
public sealed class FailoverTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public FailoverTests(Xunit.Abstractions.ITestOutputHelper output) => _output = output;

    [ClusterFact]
    public async Task ALostServersBattlesAreFinishedByTheOtherAndItsPlayersPlayOnThere()
    {
        using var redis = new RedisServer();
        using var postgres = new PostgresCluster();
        string db = postgres.NewDatabase();
        var folder = Directory.CreateTempSubdirectory("warhold-cluster-certificate-");
        string certificate = Path.Combine(folder.FullName, ClusterCertificate.FileName);
        ClusterCertificate.LoadOrCreate(certificate, mayMake: true, _ => { }).Dispose();
        string[] args = ["--cluster", redis.Connection, "--db", db, "--bot-after", "0", "--exempt-loopback", "--workers", "2",
            "--cluster-certificate", certificate];
        await using var a = await ServerProcess.StartAsync(args);
        await using var b = await ServerProcess.StartAsync(args);
        using var store = new PostgresRepository(db);
        try
        {
            await PlayThroughTheLossAsync(a, b, store);
        }
        catch
        {
            // The servers' own lines say where a run went wrong.
            _output.WriteLine("first server:" + Environment.NewLine + string.Join(Environment.NewLine, a.Lines));
            _output.WriteLine("second server:" + Environment.NewLine + string.Join(Environment.NewLine, b.Lines));
            throw;
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private async Task PlayThroughTheLossAsync(ServerProcess a, ServerProcess b, PostgresRepository store)
    {

        // A finished result on the server that will be lost.
        using (var early = new Player(a.Options, a.Port))
        {
            await early.EnterAsync("early");
            await PlayBotMatchAsync(early, report: true);
        }

        // A battle begun there whose player has not reported yet.
        using var lost = new Player(a.Options, a.Port);
        await lost.EnterAsync("wanderer");
        await PlayBotMatchAsync(lost, report: false);
        Assert.True(await TestServer.Until(() => store.UnfinishedMatchesAsync().Result.Count == 1));

        // A match being set up on the other server.
        using var steady = new Player(b.Options, b.Port);
        await steady.EnterAsync("steady");
        await steady.ResponseAsync(DataTypes.SERVER_USER_JOINED);
        steady.Room(DataTypes.CLIENT_ADD_ARMY, Player.Troop(3, 1, 0, -14, 0));

        var clock = Stopwatch.StartNew();
        a.Kill();

        // The other server's match goes on to its result.
        steady.Room(DataTypes.CLIENT_READY);
        steady.Room(DataTypes.CLIENT_BOT_READY);
        await steady.ResponseAsync(DataTypes.SERVER_READY);
        steady.Room(DataTypes.CLIENT_WON);
        await steady.ResponseAsync(DataTypes.SERVER_ELO_RESULT, 60);

        // The lost server's player loses the connection, comes back at the other server and plays on there.
        await lost.NextAsync(Warhold.Wire.ClientEventType.ConnectionLost, seconds: 30);
        using var back = new Player(b.Options, b.Port);
        await back.EnterAsync("wanderer");
        var reconnected = clock.Elapsed;
        await PlayBotMatchAsync(back, report: true);

        // The battle the lost server left undecided is fought and stored by the survivor.
        Assert.True(await TestServer.Until(() => store.UnfinishedMatchesAsync().Result.Count == 0, seconds: 30),
            "the lost server's battle was not taken over: " + string.Join(Environment.NewLine, b.Lines));
        var recovered = clock.Elapsed;
        // The line comes after the store is written (the console log is written behind).
        Assert.True(await TestServer.Until(() => b.Lines.Any(l => l.Contains("was lost: 1 of its battles", StringComparison.Ordinal))));
        var stats = await store.StatsAsync();
        Assert.Equal(4, stats.Matches);
        Assert.Equal(4, stats.Results);
        // The wanderer's two battles both count: the one the lost server fought and the one played after.
        Assert.Equal(2, (await store.FindAccountAsync("wanderer"))!.GamesPlayed);
        Assert.Equal(1, (await store.FindAccountAsync("early"))!.GamesPlayed);
        _output.WriteLine($"after the kill: the player played on at the survivor in {reconnected.TotalSeconds:0.0} s; " +
            $"the lost server's battle was stored by {recovered.TotalSeconds:0.0} s");
    }

    /// <summary>Places a troop, readies both sides of a bot match and, when asked, reports and waits for the trophies.</summary>
    private static async Task PlayBotMatchAsync(Player player, bool report)
    {
        var joined = await player.ResponseAsync(DataTypes.SERVER_USER_JOINED);
        Assert.True(joined.GetBool(DataTypes.Params.IS_BOT));
        player.Room(DataTypes.CLIENT_ADD_ARMY, Player.Troop(3, 1, 0, -14, 0));
        player.Room(DataTypes.CLIENT_BOT_ADD_ARMY, Player.Troop(10, -1, 0, 14, 0));
        player.Room(DataTypes.CLIENT_READY);
        player.Room(DataTypes.CLIENT_BOT_READY);
        await player.ResponseAsync(DataTypes.SERVER_READY);
        if (!report) return;
        player.Room(DataTypes.CLIENT_WON);
        await player.ResponseAsync(DataTypes.SERVER_ELO_RESULT, 60);
    }
}
