using Warhold.Harness;
using Warhold.Setup;
using Xunit.Abstractions;

namespace Warhold.Battle.Tests.Kinds;

/// <summary>
/// Allocation of the engaged battle, every kind mixed at 200 a side, measured over 20 s of game time after a 3 s
/// warm-up. The battle steps on this thread, so the thread's own counter sees all of it and nothing of the other
/// tests running alongside.
/// </summary>
public sealed class SteadyAllocationTests(ITestOutputHelper output)
{
    // Shots, hits, evades, routines, animation, deaths and the physics world's bookkeeping allocate nothing once the
    // battle is under way: a single array made anywhere in the window fails it. Faults seen here before: a routine
    // object per ripple of shots (about 4 bytes a frame), a buffer per shot (35 to 40), dead troops' bodies leaving
    // the physics library's world (about 3), a trigger box coming back on that re-made a list at a new peak (0.1).
    private const double BUDGET_BYTES_PER_FRAME = 0;

    [Fact]
    public void TheEngagedBattleStaysWithinItsAllocationBudgetAndItsPoolsDoNotGrow()
    {
        var b = new KindBattle(seed: 3);
        foreach (RecordedBotTroop t in MixedArmy.Of(200))
        {
            b.Place(t.army, true, t.xPosition, t.zPosition);
            b.Place(t.army, false, t.xPosition, t.zPosition);
        }
        b.Begin();
        int copiesAtBegin = b.PoolCopies();
        b.Harness.Host.StepSeconds(3f);

        const int frames = 1200;
        (double perFrame, int measured) = BytesPerFrame(b, frames);
        output.WriteLine($"{perFrame:0.0} bytes per frame over {measured} frames");
        Assert.Null(b.Controller.LastResult);
        Assert.True(measured >= frames / 2, $"only {measured} of {frames} frames ran without a collection pause");
        Assert.True(perFrame <= BUDGET_BYTES_PER_FRAME, $"{perFrame:0.0} bytes allocated per frame, budget {BUDGET_BYTES_PER_FRAME}");
        Assert.Equal(copiesAtBegin, b.PoolCopies());
    }

    /// <summary>
    /// Bytes per frame over the frames during which no collection paused the threads. A collection (set off by any
    /// thread) retires every thread's allocation buffer, and this thread's counter then grows by what was left of
    /// its buffer, up to 8 KB it never asked for: with other tests allocating alongside, that alone read as 5 to 15
    /// bytes a frame. Frames with a pause are left out.
    /// </summary>
    private static (double PerFrame, int Measured) BytesPerFrame(KindBattle b, int frames)
    {
        long bytes = 0;
        int measured = 0;
        for (int i = 0; i < frames; i++)
        {
            (int, TimeSpan) pauses = Pauses();
            long before = GC.GetAllocatedBytesForCurrentThread();
            b.Runtime.StepFrame();
            long after = GC.GetAllocatedBytesForCurrentThread();
            if (Pauses() != pauses) continue;
            bytes += after - before;
            measured++;
        }
        return (measured == 0 ? 0 : bytes / (double)measured, measured);
    }

    // A background collection pauses the threads again when it ends without counting another collection: the pause
    // total shows it.
    private static (int, TimeSpan) Pauses() => (GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2), GC.GetTotalPauseDuration());
}
