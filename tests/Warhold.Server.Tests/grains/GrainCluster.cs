/*
 * Hosts the two-silo cluster that the grain tests share as an xUnit collection fixture. The
 * constructor only builds it; InitializeAsync migrates the database and then deploys the silos,
 * and DisposeAsync stops them before their files are deleted. Each silo builds its own repository,
 * result service and log, while both open the same database file.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Hosting;
using Orleans.TestingHost;
using Warhold.Kinds;
using Warhold.Server.Grains.Services;
using Warhold.Server.Match;
using Warhold.Server.Storage;

namespace Warhold.Server.Tests.Grains;

/// <summary>
/// Two in-process silos whose grains use a real SQLite file, the real referee and simulator, with quick clocks:
/// the matchmaker ticks every 20 ms, a window of 100 trophies widens by 100 a second, a bot comes after 300 ms, and
/// the countdown runs from 5 in steps of 300 ms.
/// </summary>
public sealed class GrainCluster : IAsyncLifetime
{
    /// <summary>
    /// Key under which the constructor stores the folder and Silo.Configure reads it back; both
    /// sides must use the same one.
    /// </summary>
    public const string DATA_DIR = "WarholdTestDataDir";

    public GrainCluster()
    {
        DataDir = Directory.CreateTempSubdirectory("warhold-grains-test-").FullName;
        var builder = new TestClusterBuilder(2);
        builder.Properties[DATA_DIR] = DataDir;
        // The configurator is passed as a type that Orleans instantiates itself, so it cannot
        // capture DataDir and reads it from the configuration.
        builder.AddSiloBuilderConfigurator<Silo>();
        Cluster = builder.Build();
    }

    public TestCluster Cluster { get; }

    public IGrainFactory Grains => Cluster.Client;

    public string DataDir { get; }

    /// <summary>
    /// Silo.Configure spells the same file name, and the two must agree, or the silos would open a
    /// database that was never migrated.
    /// </summary>
    public string DatabasePath => Path.Combine(DataDir, "warhold-server.db");

    /// <summary>Every silo's log lines so far.</summary>
    public IReadOnlyList<string> Log => Cluster.Silos.OfType<InProcessSiloHandle>()
        .SelectMany(s => s.SiloHost.Services.GetRequiredService<SiloLog>().Lines).ToList();

    public async Task InitializeAsync()
    {
        // The schema must exist before a silo opens the file, and this repository is closed again
        // before deployment.
        using (var repository = new SqliteRepository(DatabasePath)) repository.Migrate();
        await Cluster.DeployAsync();
    }

    public async Task DisposeAsync()
    {
        await Cluster.StopAllSilosAsync();
        await Cluster.DisposeAsync();
        // Pooled SQLite connections can keep the file open after their repositories are gone,
        // which makes the delete below fail on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(DataDir, recursive: true);
    }

    /// <summary>
    /// One instance per silo, as a singleton in that silo's services. The queue is concurrent
    /// because grains and the simulator may write while a test reads Log.
    /// </summary>
    public sealed class SiloLog
    {
        public ConcurrentQueue<string> Lines { get; } = new();
    }

    private sealed class Silo : ISiloConfigurator
    {
        public void Configure(ISiloBuilder silo)
        {
            string dir = silo.Configuration[DATA_DIR]!;
            silo.Services.AddSingleton<SiloLog>();
            // The factory runs when GrainHost is first resolved, once per silo.
            silo.Services.AddSingleton(services =>
            {
                var log = services.GetRequiredService<SiloLog>();
                void Write(string line) => log.Lines.Enqueue(line);
                var repository = new SqliteRepository(Path.Combine(dir, "warhold-server.db"));
                var kinds = KindDescriptions.Load();
                var results = new ResultService(repository, new BattleSimulator(kinds, 1, 300f, Write), TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(5), Write);
                var host = new GrainHost();
                host.Provide(new GrainServices(new MatchmakingRules(100, 100, TimeSpan.FromMilliseconds(300), TimeSpan.FromMilliseconds(20), 5,
                    TimeSpan.FromMilliseconds(300)), new MatchRules(kinds.Catalogue, 500, 3), results, new GrainStore(repository), Write));
                return host;
            });
        }
    }
}

/// <summary>
/// Test classes naming this collection share one GrainCluster and do not run in parallel with each
/// other, so data left by one test is visible to the next.
/// </summary>
[CollectionDefinition(NAME)]
public sealed class GrainClusterCollection : ICollectionFixture<GrainCluster>
{
    public const string NAME = "grain cluster";
}
