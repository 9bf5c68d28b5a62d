using System.Threading.Channels;
using Warhold.Catalogue;
using Warhold.Harness;
using Warhold.Kinds;
using Warhold.Setup;
using Warhold.Shared;

namespace Warhold.Swarm;

/// <summary>
/// Fights the swarm's battles on a fixed number of threads, so a thousand players who reach their battles together
/// queue instead of starting a thousand battles at once. Each battle is the headless battle of its set-up.
/// </summary>
public sealed class BattleWorkers : IDisposable
{
    /// <summary>A battle still undecided after this much game time is a draw, as our server counts it.</summary>
    public const float MAX_BATTLE_SECONDS = 300f;

    private readonly Channel<(BattleSetup setup, TaskCompletionSource<BattleResult> done)> _jobs =
        Channel.CreateUnbounded<(BattleSetup, TaskCompletionSource<BattleResult>)>();
    private readonly TroopCatalogue _catalogue;
    private readonly KindTraitsTable _traits;
    private readonly Thread[] _threads;

    public BattleWorkers(int workers, TroopCatalogue catalogue, KindTraitsTable traits)
    {
        _catalogue = catalogue;
        _traits = traits;
        _threads = Enumerable.Range(0, Math.Max(1, workers)).Select(i => new Thread(Work) { IsBackground = true, Name = $"battle {i}" }).ToArray();
        foreach (Thread t in _threads) t.Start();
    }

    public int Count => _threads.Length;

    /// <summary>The battle's result from blue's side, when a worker has fought it.</summary>
    public Task<BattleResult> Fight(BattleSetup setup)
    {
        var done = new TaskCompletionSource<BattleResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_jobs.Writer.TryWrite((setup, done))) done.SetException(new InvalidOperationException("the battle workers have stopped"));
        return done.Task;
    }

    public static BattleResult FightHere(BattleSetup setup, TroopCatalogue catalogue, KindTraitsTable traits)
    {
        var world = BattleWorld.Create(setup, catalogue, traits);
        world.Begin();
        return world.RunToResult(MAX_BATTLE_SECONDS) ?? BattleResult.Draw;
    }

    private void Work()
    {
        ChannelReader<(BattleSetup setup, TaskCompletionSource<BattleResult> done)> reader = _jobs.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            while (reader.TryRead(out var job))
            {
                try
                {
                    job.done.SetResult(FightHere(job.setup, _catalogue, _traits));
                }
                catch (Exception e)
                {
                    job.done.SetException(e);
                }
            }
        }
    }

    public void Dispose()
    {
        _jobs.Writer.TryComplete();
        foreach (Thread t in _threads) t.Join();
    }
}
