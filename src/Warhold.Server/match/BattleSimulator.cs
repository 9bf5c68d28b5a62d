using System.Threading.Channels;
using Warhold.Catalogue;
using Warhold.Harness;
using Warhold.Kinds;
using Warhold.Platform;
using Warhold.Setup;
using Warhold.Shared;
using Warhold.Troops;

namespace Warhold.Server.Match;

/// <summary>
/// Re-fights battles headlessly on a fixed number of workers, so a burst of matches queues instead of starting a
/// battle per match. The same set-up gives the same battle as on the clients: that is what makes the result ours.
/// </summary>
public sealed class BattleSimulator : IAsyncDisposable
{
    private readonly Channel<(BattleSetup setup, TaskCompletionSource<BattleResult> done)> _jobs =
        Channel.CreateUnbounded<(BattleSetup, TaskCompletionSource<BattleResult>)>();
    private readonly TroopCatalogue _catalogue;
    private readonly KindTraitsTable _traits;
    private readonly float _maxSeconds;
    private readonly Thread[] _workers;
    private readonly Action<string>? _log;

    /// <param name="log">Told each battle's seed, result and end hash, so a run can compare them with the clients'.</param>
    public BattleSimulator(KindDescriptions kinds, int workers, float maxSeconds, Action<string>? log = null)
    {
        _log = log;
        _catalogue = kinds.Catalogue;
        _traits = kinds.Traits;
        _maxSeconds = maxSeconds;
        // Threads of their own: a battle is seconds of CPU work that would hold pool threads the connections and the
        // silo need, and a fixed set of threads is a fixed bound on what they hold between battles.
        _workers = Enumerable.Range(0, Math.Max(1, workers)).Select(i => new Thread(Work) { IsBackground = true, Name = $"re-simulation {i}" }).ToArray();
        foreach (var worker in _workers) worker.Start();
    }

    /// <summary>The battle's result from blue's side; a battle still undecided after the time limit is a draw.</summary>
    public Task<BattleResult> SimulateAsync(BattleSetup setup)
    {
        var done = new TaskCompletionSource<BattleResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_jobs.Writer.TryWrite((setup, done))) done.SetException(new InvalidOperationException("the simulator has stopped"));
        return done.Task;
    }

    /// <summary>
    /// Runs one battle on the calling thread. The thread forgets the battle afterwards: pool threads run many, and
    /// each one holding on to the last battle it stepped kept a whole world alive per thread.
    /// </summary>
    public BattleResult Fight(BattleSetup setup)
    {
        try
        {
            var world = BattleWorld.Create(setup, _catalogue, _traits);
            world.Begin();
            BattleResult result = world.RunToResult(_maxSeconds) ?? BattleResult.Draw;
            _log?.Invoke($"battle fought: seed {setup.seed}, {result}, battle hash {world.Hash():x16}");
            return result;
        }
        finally
        {
            BattleShared.ForgetStepping();
            Runtime.ForgetCurrent();
        }
    }

    private void Work()
    {
        var reader = _jobs.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            while (reader.TryRead(out var job))
            {
                try
                {
                    job.done.SetResult(Fight(job.setup));
                }
                catch (Exception e)
                {
                    job.done.SetException(e);
                }
            }
        }
    }

    /// <summary>Takes no more battles and lets the queued ones finish.</summary>
    public async ValueTask DisposeAsync()
    {
        _jobs.Writer.TryComplete();
        await Task.Run(() =>
        {
            foreach (var worker in _workers) worker.Join();
        });
    }
}
