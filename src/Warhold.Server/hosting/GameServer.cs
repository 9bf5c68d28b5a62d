using System.Net;
using Orleans;
using Orleans.Runtime;
using Warhold.Kinds;
using Warhold.Server.Accounts;
using Warhold.Server.Cluster;
using Warhold.Server.Grains.Services;
using Warhold.Server.Match;
using Warhold.Server.Net;
using Warhold.Server.Storage;
using Warhold.Server.Zones;

namespace Warhold.Server.Hosting;

/// <summary>
/// The whole server built from its settings inside its silo: the store, the certificate, the simulator, the
/// results, the services its grains use, the zones and the front end, started in that order and stopped in the
/// reverse one so a battle in play is decided and stored before the store closes.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly TcpFrontEnd _frontEnd;
    private readonly MatchDesk _matches;
    private readonly BattleSimulator _simulator;
    private readonly Action<string> _log;
    private readonly LostServerRecovery? _recovery;
    private int _stopped;

    private GameServer(ServerSettings settings, IGameRepository repository, TcpFrontEnd frontEnd, MatchDesk matches, BattleSimulator simulator,
        ResultService results, string certificatePath, Action<string> log, LostServerRecovery? recovery)
    {
        _recovery = recovery;
        Settings = settings;
        Repository = repository;
        _frontEnd = frontEnd;
        _matches = matches;
        _simulator = simulator;
        Results = results;
        CertificatePath = certificatePath;
        _log = log;
    }

    public ServerSettings Settings { get; }

    public IGameRepository Repository { get; }

    public ResultService Results { get; }

    /// <summary>The public certificate file clients pin.</summary>
    public string CertificatePath { get; }

    public int Port => _frontEnd.LocalEndPoint?.Port ?? 0;

    public int OpenConnections => _frontEnd.OpenConnections;

    /// <summary>Players waiting in the cluster's line.</summary>
    public Task<int> WaitingAsync() => _matches.WaitingCountAsync();

    public static IGameRepository OpenRepository(ServerSettings settings)
    {
        // A connection setting names a shared PostgreSQL database; without one, the SQLite file in the data folder.
        if (settings.Database.Length > 0) return new PostgresRepository(settings.Database);
        Directory.CreateDirectory(settings.DataDir);
        return new SqliteRepository(settings.DatabasePath);
    }

    /// <summary>
    /// Starts the server in its silo, whose grains it provides with its services through <paramref name="host"/>;
    /// <paramref name="repository"/> replaces the store the settings name (tests). <paramref name="silo"/> and
    /// <paramref name="membership"/> name this server in its cluster, so it takes over the battles of servers that
    /// were lost; without them it takes over every undecided battle in the store.
    /// </summary>
    public static async Task<GameServer> StartAsync(ServerSettings settings, Action<string> log, IGrainFactory grains, GrainHost host,
        IGameRepository? repository = null, SiloAddress? silo = null, IClusterMembershipService? membership = null)
    {
        Directory.CreateDirectory(settings.DataDir);
        repository ??= OpenRepository(settings);
        try
        {
            repository.Migrate();
            var certificate = ServerCertificate.LoadOrCreate(settings.DataDir, out string certificatePath, log);
            var kinds = KindDescriptions.Load();
            var simulator = new BattleSimulator(kinds, settings.SimulationWorkers, settings.MaxBattleSeconds, log);
            var results = new ResultService(repository, simulator, settings.ReportTimeout, settings.ReportGrace, log,
                silo is null ? "" : LostServerRecovery.OwnerName(silo));
            LostServerRecovery? recovery = null;
            if (silo is not null && membership is not null)
            {
                recovery = new LostServerRecovery(membership, results, log);
                await recovery.StartAsync();
            }
            else
            {
                int recovered = await results.RecoverAsync();
                if (recovered > 0) log($"{recovered} battles left undecided by the last run were fought again and stored");
            }
            var rules = new MatchRules(kinds.Catalogue, settings.OnlineGold, settings.OnlineTroopCap);
            host.Provide(new GrainServices(new MatchmakingRules(settings.TrophyWindow, settings.TrophyWindowGrowthPerSecond, settings.BotMatchAfter,
                settings.MatchmakingTick, settings.CountdownSeconds, settings.CountdownTick), rules, results, new GrainStore(repository), log));
            var matches = new MatchDesk(grains, log, silo?.ToParsableString() ?? "");
            var router = new ZoneRouter(settings, new AccountZone(settings, repository, new PasswordHasher(settings.MaxConcurrentHashes), grains, log),
                new LeaderboardZone(settings, grains), matches, log);
            var limits = new ConnectionLimits(settings.MaxConnections, settings.MaxFrameBytes, settings.HelloTimeout, settings.FrameTimeout,
                settings.IdleTimeout, settings.SendQueueFrames);
            var frontEnd = new TcpFrontEnd(limits, certificate, router, log);
            frontEnd.Start(settings.ListenAnyAddress ? IPAddress.IPv6Any : IPAddress.Loopback, settings.Port);
            return new GameServer(settings, repository, frontEnd, matches, simulator, results, certificatePath, log, recovery);
        }
        catch
        {
            repository.Dispose();
            throw;
        }
    }

    /// <summary>Stops taking players, decides and stores the battles in play, then closes the store.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        await _frontEnd.StopAsync();
        if (_recovery is not null) await _recovery.DisposeAsync();
        await Results.StopAsync(Settings.ShutdownGrace);
        await _simulator.DisposeAsync();
        Repository.Dispose();
        _log("stopped");
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
