/*
 * Runs two server processes that share a certificate file and a third without it, all on one Redis
 * and one database, and judges them by the lines they log. Active, Refused and LastCount search
 * those lines, and TestServer.Until repeats the first two because links form and fail in the
 * background. The order matters: the pair must have found each other before a refusal is looked
 * for, and the match is played after the stranger has gone.
 */
using Warhold.Server.Cluster;
using Warhold.Server.Tests.Support;
using Warhold.Wire;

namespace Warhold.Server.Tests.Cluster;

/// <summary>
/// Silo links over TLS: two server processes holding the same cluster certificate form a cluster through a real
/// Redis; a third with a certificate of its own is refused by them and never joins, and the cluster plays on.
/// </summary>
[Collection(AloneCollection.NAME)]
public sealed class ClusterTlsTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public ClusterTlsTests(Xunit.Abstractions.ITestOutputHelper output) => _output = output;

    [ClusterFact]
    public async Task ServersWithTheClusterCertificateJoinAndOneWithAnotherIsRefused()
    {
        using var redis = new RedisServer();
        using var postgres = new PostgresCluster();
        string db = postgres.NewDatabase();
        var folder = Directory.CreateTempSubdirectory("warhold-cluster-certificate-");
        try
        {
            string certificate = Path.Combine(folder.FullName, ClusterCertificate.FileName);
            // The certificate is made before any server starts, so both read the same file instead
            // of racing to create it. The returned object is disposed at once because the servers
            // need just the path.
            ClusterCertificate.LoadOrCreate(certificate, mayMake: true, _ => { }).Dispose();
            // With --bot-after 0 a lone player gets a bot match without waiting, which the match
            // at the end relies on.
            string[] shared = ["--cluster", redis.Connection, "--db", db, "--cluster-certificate", certificate, "--bot-after", "0", "--exempt-loopback", "--workers", "1"];
            await using var a = await ServerProcess.StartAsync(shared);
            await using var b = await ServerProcess.StartAsync(shared);
            // It gets no --cluster-certificate, and untilListening is false because waiting for a
            // listening line would wait for what this test says must not come.
            await using var stranger = await ServerProcess.StartAsync(untilListening: false, "--cluster", redis.Connection, "--db", db, "--workers", "1");
            try
            {
                Assert.True(await TestServer.Until(() => Active(a, 2) && Active(b, 2), seconds: 30), "the two servers did not form a cluster");

                // The stranger's links are refused, it never takes players, and it is gone from the cluster.
                Assert.True(await TestServer.Until(() => Refused(a) || Refused(b), seconds: 30), "no refusal was logged");
                await stranger.ExitAsync(TimeSpan.FromSeconds(90));
                Assert.DoesNotContain(stranger.Lines, l => l.Contains("listening on port", StringComparison.Ordinal));
                // This searches the whole of both logs, so even a brief moment with the stranger
                // counted as a third member fails the test.
                Assert.DoesNotContain(a.Lines.Concat(b.Lines), l => l.Contains("cluster: 3 servers active", StringComparison.Ordinal));

                // The cluster keeps working: a match is played and decided, and both servers still see each other.
                using var player = new Player(b.Options, b.Port);
                await player.EnterAsync("steady");
                await player.ResponseAsync(DataTypes.SERVER_USER_JOINED);
                player.Room(DataTypes.CLIENT_ADD_ARMY, Player.Troop(3, 1, 0, -14, 0));
                player.Room(DataTypes.CLIENT_READY);
                player.Room(DataTypes.CLIENT_BOT_READY);
                await player.ResponseAsync(DataTypes.SERVER_READY);
                player.Room(DataTypes.CLIENT_WON);
                await player.ResponseAsync(DataTypes.SERVER_ELO_RESULT, 60);
                Assert.Equal("cluster: 2 servers active", LastCount(a));
                Assert.Equal("cluster: 2 servers active", LastCount(b));
            }
            catch
            {
                // The logs are written here, while the process objects are still in scope, and the
                // rethrow keeps the original failure.
                _output.WriteLine("first server:" + Environment.NewLine + string.Join(Environment.NewLine, a.Lines));
                _output.WriteLine("second server:" + Environment.NewLine + string.Join(Environment.NewLine, b.Lines));
                _output.WriteLine("stranger:" + Environment.NewLine + string.Join(Environment.NewLine, stranger.Lines.Take(40)));
                throw;
            }
        }
        finally
        {
            // The servers are declared inside the try block, so they are disposed before this runs
            // and no longer use the certificate when its folder goes.
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// True once such a line has ever been logged, even if the count changed later; the final
    /// checks therefore use LastCount.
    /// </summary>
    private static bool Active(ServerProcess server, int count) =>
        server.Lines.Any(l => l.Contains($"cluster: {count} servers active", StringComparison.Ordinal));

    private static bool Refused(ServerProcess server) =>
        server.Lines.Any(l => l.Contains("a silo link was refused: the peer's certificate", StringComparison.Ordinal));

    /// <summary>
    /// Cuts whatever the log puts before "cluster:", so the newest count compares as "cluster: 2
    /// servers active". Last throws if no count was ever logged, hence the earlier wait for Active.
    /// </summary>
    private static string LastCount(ServerProcess server)
    {
        string line = server.Lines.Last(l => l.Contains("servers active", StringComparison.Ordinal));
        return line[line.IndexOf("cluster:", StringComparison.Ordinal)..];
    }
}
