namespace Warhold.Server.Hosting;

/// <summary>
/// Everything an operator may set: where the server listens and keeps its data, its caps and timeouts, the
/// account and rate-limit rules, matchmaking and the online match rules. The defaults are a public server's.
/// </summary>
public sealed record ServerSettings
{
    /// <summary>The local endpoint's port (the game's "local server" choice dials 9933).</summary>
    public int Port { get; init; } = 9933;

    /// <summary>Listen on every address (a LAN game) rather than loopback only.</summary>
    public bool ListenAnyAddress { get; init; } = true;

    /// <summary>The folder of the database file and the certificate.</summary>
    public string DataDir { get; init; } = DefaultDataDir();

    /// <summary>A database connection setting; empty → the SQLite file in <see cref="DataDir"/>.</summary>
    public string Database { get; init; } = "";

    /// <summary>A Redis connection setting the servers of one cluster share; empty → this server is a cluster of its own.</summary>
    public string Cluster { get; init; } = "";

    /// <summary>The port the other servers of the cluster reach this one's silo on; 0 takes a free one.</summary>
    public int SiloPort { get; init; }

    /// <summary>
    /// The address the other servers of the cluster reach this one's silo on, and the one it listens on: loopback
    /// keeps a cluster on one machine; a cluster across machines names this machine's address on their network.
    /// </summary>
    public System.Net.IPAddress SiloAddress { get; init; } = System.Net.IPAddress.Loopback;

    /// <summary>The cluster's certificate with its key (PKCS#12), the same file on every server; empty → <see cref="DefaultClusterCertificatePath"/>, made on the first start.</summary>
    public string ClusterCertificateFile { get; init; } = "";

    public string DefaultClusterCertificatePath => Path.Combine(DataDir, Warhold.Server.Cluster.ClusterCertificate.FileName);

    public string ClusterCertificatePath => ClusterCertificateFile.Length > 0 ? ClusterCertificateFile : DefaultClusterCertificatePath;

    // Front end.
    public int MaxConnections { get; init; } = 5000;
    public int MaxFrameBytes { get; init; } = Wire.WireProtocol.DefaultMaxFrameBytes;
    public TimeSpan HelloTimeout { get; init; } = TimeSpan.FromSeconds(10);
    public TimeSpan FrameTimeout { get; init; } = TimeSpan.FromSeconds(10);
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Frames queued for one slow client before it is dropped rather than held in memory.</summary>
    public int SendQueueFrames { get; init; } = 512;

    // Accounts.
    /// <summary>The oldest app version accepted; an older one is told to update (code 1). Empty accepts all.</summary>
    public string MinimumVersion { get; init; } = "";

    /// <summary>Under maintenance every validation is answered "server down" (code 0).</summary>
    public bool Maintenance { get; init; }

    public int StartingTrophies { get; init; } = 0;

    /// <summary>Argon2id hashes computed at once (each holds 19 MiB while it runs).</summary>
    public int MaxConcurrentHashes { get; init; } = 4;

    // Rate limits: attempts per window, per address and per user name.
    public TimeSpan RateWindow { get; init; } = TimeSpan.FromMinutes(1);
    public int LoginsPerAddress { get; init; } = 60;
    public int ValidationsPerAddress { get; init; } = 30;
    public int ValidationsPerUserName { get; init; } = 10;

    /// <summary>Loopback clients skip the rate limits (load tests on one machine).</summary>
    public bool ExemptLoopback { get; init; }

    // Matchmaking.
    public int TrophyWindow { get; init; } = 100;
    public int TrophyWindowGrowthPerSecond { get; init; } = 25;
    public TimeSpan MatchmakingTick { get; init; } = TimeSpan.FromMilliseconds(200);

    /// <summary>After this wait a client that supports bot matches plays a bot.</summary>
    public TimeSpan BotMatchAfter { get; init; } = TimeSpan.FromSeconds(10);

    // The match.
    public int CountdownSeconds { get; init; } = 80;

    /// <summary>One countdown step; a second in play, shorter in tests.</summary>
    public TimeSpan CountdownTick { get; init; } = TimeSpan.FromSeconds(1);

    public int OnlineGold { get; init; } = 3000;
    public int OnlineTroopCap { get; init; } = 50;

    /// <summary>How long after the battle starts the server waits for a first report before deciding alone (the clients watch the battle first).</summary>
    public TimeSpan ReportTimeout { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>Once the server's battle and one report are in, how long it waits for the other report before deciding.</summary>
    public TimeSpan ReportGrace { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Battles re-simulated at once.</summary>
    public int SimulationWorkers { get; init; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>Game seconds a re-simulated battle may last; one still undecided then is a draw.</summary>
    public float MaxBattleSeconds { get; init; } = 300f;

    /// <summary>On stopping, how long running re-simulations may take to finish and store their results.</summary>
    public TimeSpan ShutdownGrace { get; init; } = TimeSpan.FromSeconds(20);

    public string DatabasePath => Path.Combine(DataDir, "warhold-server.db");

    public static string DefaultDataDir()
    {
        string? own = Environment.GetEnvironmentVariable("WARHOLD_SERVER_DATA_DIR");
        if (!string.IsNullOrEmpty(own)) return own;
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "warhold-server");
    }
}
