using System.Collections.Concurrent;
using Warhold.Platform;

namespace Warhold.Ads;

/// <summary>
/// Answers of outside services arrive on their own threads; they are queued here and run on the main thread after
/// the frame's updates, so no game state is touched from another thread. One per runtime, found or added by
/// <see cref="For"/>.
/// </summary>
public sealed class MainThreadDispatcher : EngineSystem
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>The runtime's dispatcher, made on first use.</summary>
    public static MainThreadDispatcher For(Runtime runtime) => runtime.GetOrAddSystem<MainThreadDispatcher>();

    /// <summary>Queues an action for the main thread; safe from any thread.</summary>
    public void Post(Action action) => _queue.Enqueue(action);

    /// <summary>Actions waiting for the next frame.</summary>
    public int Pending => _queue.Count;

    public override void AfterUpdate() => RunPending();

    /// <summary>Runs what has been queued so far; a failing action is logged and the rest still run.</summary>
    public void RunPending()
    {
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out Action? a))
        {
            try { a(); }
            catch (Exception e) { Runtime.Log.Error($"[KAVO] A service answer failed on the main thread: {e}"); }
        }
    }
}
