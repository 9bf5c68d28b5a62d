namespace Warhold.Swarm;

/// <summary>What a swarm of headless players is told: the server, how many players, for how long, and their army size.</summary>
public sealed record SwarmOptions
{
    /// <summary>The server as "host:port".</summary>
    public string server { get; init; } = "";

    public int clients { get; init; } = 10;

    public int seconds { get; init; } = 60;

    /// <summary>Troops each player places (within the online budget).</summary>
    public int battleSize { get; init; } = 10;

    /// <summary>The server certificate's trust, as the game's setting reads it (empty: our server's own file when local, else the system's).</summary>
    public string certificate { get; init; } = "";

    /// <summary>Battles fought at once; 0 picks half the cores.</summary>
    public int battleWorkers { get; init; }

    /// <summary>Threads stepping the players' frames; 0 picks a quarter of the cores.</summary>
    public int frameThreads { get; init; }

    /// <summary>Seed of the players' own choices (armies, names).</summary>
    public int seed { get; init; } = 1;

    /// <summary>How long matches still in play may run on after the time is up.</summary>
    public int drainSeconds { get; init; } = 60;
}
