using System.Diagnostics;
using Warhold.Campaign;
using Warhold.Catalogue;
using Warhold.Kinds;
using Warhold.Online;
using Warhold.Platform;
using Warhold.Wire;

namespace Warhold.Swarm;

/// <summary>
/// Runs a swarm of headless players against a server for a time, then lets the matches in play finish (for at most
/// the drain time), and gives the figures. A few threads step the players' frames in turns; battles go to a
/// bounded pool of workers.
/// </summary>
public static class OnlineSwarm
{
    /// <summary>How often each frame thread passes over its players.</summary>
    public const int PASS_MILLISECONDS = 5;

    public static SwarmFigures Run(SwarmOptions options, Log log, ClientOptions? clientOptions = null)
    {
        if (!ServerEndpoint.TryParse(options.server, out ServerEndpoint endpoint, out string error))
            throw new ArgumentException($"--server: {error}");
        KindDescriptions kinds = KindDescriptions.Load();
        TroopCatalogue catalogue = kinds.Catalogue;
        IReadOnlyList<LevelValues> levels = CampaignLevels.Load(catalogue, log);
        int cores = Environment.ProcessorCount;
        using var battles = new BattleWorkers(options.battleWorkers > 0 ? options.battleWorkers : Math.Max(1, cores / 2), catalogue, kinds.Traits);
        var figures = new SwarmFigures { clients = options.clients };
        var context = new SwarmContext
        {
            Options = options,
            Catalogue = catalogue,
            Traits = kinds.Traits,
            Levels = levels,
            Kinds = catalogue.Entries.Where(e => e.price > 0).ToArray(),
            Battles = battles,
            Figures = figures,
            Settings = new OnlineSettings { local = endpoint.ToString(), isLocal = true, certificate = options.certificate },
            ClientOptions = clientOptions,
            // Random rather than from the clock: two swarms started at the same instant must not share player names.
            RunTag = System.Security.Cryptography.RandomNumberGenerator.GetHexString(8, lowercase: true),
        };
        int threads = options.frameThreads > 0 ? options.frameThreads : Math.Max(1, cores / 4);
        var pools = Enumerable.Range(0, threads).Select(_ => new FieldPool(context)).ToArray();
        var players = Enumerable.Range(0, options.clients).Select(i => new SwarmPlayer(context, i, pools[i % threads])).ToArray();
        long start = Stopwatch.GetTimestamp();
        long timeUpAt = start + options.seconds * Stopwatch.Frequency;
        long drainAt = timeUpAt + options.drainSeconds * Stopwatch.Frequency;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() => Pump(players, t, threads, timeUpAt, drainAt, log))
        {
            IsBackground = true,
            Name = $"swarm {t}",
        }).ToArray();
        foreach (Thread w in workers) w.Start();
        foreach (Thread w in workers) w.Join();
        GC.KeepAlive(players);
        return figures;
    }

    private static void Pump(SwarmPlayer[] players, int first, int step, long timeUpAt, long drainAt, Log log)
    {
        while (true)
        {
            bool all = true;
            long now = Stopwatch.GetTimestamp();
            bool timeUp = now >= timeUpAt, drainOver = now >= drainAt;
            for (int i = first; i < players.Length; i += step)
            {
                SwarmPlayer p = players[i];
                if (p.Finished) continue;
                all = false;
                try
                {
                    p.Tick(Stopwatch.GetTimestamp(), timeUp, drainOver);
                }
                catch (Exception e)
                {
                    // One player's fault stops that player, not the swarm.
                    log.Error($"swarm player {i}: {e.GetType().Name}: {e.Message}");
                    p.Fail();
                }
            }
            if (all) return;
            Thread.Sleep(PASS_MILLISECONDS);
        }
    }
}
