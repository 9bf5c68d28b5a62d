/*
 * Fights one small battle through a BattleSimulator on a thread made for the test, then checks
 * from that same thread that Runtime.Current is null once Fight has returned.
 */
using Warhold.Kinds;
using Warhold.Platform;
using Warhold.Server.Match;
using Warhold.Setup;
using Warhold.Shared;

namespace Warhold.Server.Tests.Match;

/// <summary>The re-simulation's workers: a battle fought is let go, not kept by the thread that fought it.</summary>
public sealed class SimulatorTests
{
    [Fact]
    public void AThreadThatFoughtABattleHoldsNothingOfIt()
    {
        var simulator = new BattleSimulator(KindDescriptions.Load(), workers: 1, maxSeconds: 60f);
        var setup = BattleSetup.FromArmies([new RecordedBotTroop((Army)3, 0, -14, 0)], [new RecordedBotTroop((Army)10, 0, 14, 0)], seed: 3);
        // Starts true, so the assertion can pass only through the value read after the fight.
        bool runtimeHeld = true;
        var thread = new Thread(() =>
        {
            simulator.Fight(setup);
            runtimeHeld = Runtime.Current is not null;
        });
        thread.Start();
        thread.Join();
        Assert.False(runtimeHeld, "the thread still holds the battle's runtime");
    }
}
