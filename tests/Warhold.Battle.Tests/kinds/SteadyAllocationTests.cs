using Warhold.Harness;
using Warhold.Setup;
using Xunit.Abstractions;

namespace Warhold.Battle.Tests.Kinds;

/// <summary>
/// Allocation of the engaged battle, every kind mixed at 200 a side, measured over 20 s of game time after a 3 s
/// warm-up (the battle steps on this thread, so the thread's allocation counter sees all of it).
/// </summary>
public sealed class SteadyAllocationTests(ITestOutputHelper output)
{
    // What is left is the physics body a pooled projectile gets each time it wakes, the routines some shots start
    // and what the JIT cannot keep on the stack: about 65 bytes a frame when this test runs alone, 115 to 125 after the
    // project's other tests have shaped the compiled code. The budget catches anything new that allocates every
    // frame or every shot (a tween or particle buffer made per shot adds 35 to 40).
    private const double BUDGET_BYTES_PER_FRAME = 150;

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
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) b.Runtime.StepFrame();
        double perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        output.WriteLine($"{perFrame:0.0} bytes per frame");
        Assert.Null(b.Controller.LastResult);
        Assert.True(perFrame <= BUDGET_BYTES_PER_FRAME, $"{perFrame:0.0} bytes allocated per frame, budget {BUDGET_BYTES_PER_FRAME}");
        Assert.Equal(copiesAtBegin, b.PoolCopies());
    }
}
