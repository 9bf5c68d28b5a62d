/*
 * Records the calls that grains make on a match observer, so that a test can check them
 * afterwards. A test hands Reference to a grain, the grain's calls land in Calls through Record or
 * in Opened through OpenRoom, and the test polls for them with Until. Both queues are concurrent
 * because grains may call in while the test is reading.
 */
using System.Collections.Concurrent;
using Warhold.Server.Grains.Contracts;

namespace Warhold.Server.Tests.Grains;

/// <summary>A connection as a test sees it: every call the grains make, in order, and rooms opened the way a server opens them.</summary>
public sealed class RecordingObserver : IMatchObserver
{
    private readonly IGrainFactory _grains;

    public RecordingObserver(IGrainFactory grains)
    {
        _grains = grains;
        Reference = grains.CreateObjectReference<IMatchObserver>(this);
    }

    public IMatchObserver Reference { get; }

    public ConcurrentQueue<object> Calls { get; } = new();

    public ConcurrentQueue<RoomSetup> Opened { get; } = new();

    public IEnumerable<T> Of<T>() => Calls.OfType<T>();

    public async Task<bool> OpenRoom(RoomSetup setup)
    {
        Opened.Enqueue(setup);
        await _grains.GetGrain<IRoomGrain>(setup.RoomId).Open(setup);
        return true;
    }

    public Task Joined(MatchAnnouncement announcement) => Record(announcement);

    public Task Placed(TroopPlacement troop) => Record(troop);

    /// <summary>
    /// Calls with a plain argument are queued as a tuple with a name, since tuples compare by value
    /// and a test can then look for ("time", 0).
    /// </summary>
    public Task Removed(int id) => Record(("removed", id));

    public Task Cleared() => Record("cleared");

    public Task Ready() => Record("ready");

    public Task Time(int left) => Record(("time", left));

    public Task Result(int trophies) => Record(("result", trophies));

    public Task Kicked(string why) => Record(("kicked", why));

    private Task Record(object call)
    {
        Calls.Enqueue(call);
        return Task.CompletedTask;
    }

    /// <summary>Waits until <paramref name="done"/> holds; false at the limit.</summary>
    public static async Task<bool> Until(Func<bool> done, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            // The condition is tested before the deadline, so one that already holds gives true
            // even with a limit of zero.
            if (DateTime.UtcNow > deadline) return false;
            await Task.Delay(10);
        }
        return true;
    }
}
