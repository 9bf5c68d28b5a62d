/*
 * Steps small seeded battles and watches for reactions that show only in motion: a truck's crash
 * and run-on, and planes rolling out of enemy fire. Each test places its troops, calls Begin, then
 * gives one of them a huge health so that it outlives the wait. It steps until a latched flag
 * reports the reaction or the step limit runs out, and asserts only afterwards, so that a timeout
 * ends in a message of its own. Still disarms troops that serve as mere targets, which leaves the
 * source of any fire under the test's control.
 */
using Warhold.Harness;
using Warhold.Kinds;
using Warhold.Shared;
using Warhold.Troops;

namespace Warhold.Battle.Tests.Kinds;

/// <summary>The ram truck charges and crashes, the planes dodge enemy fire: the behaviours their roles call for, in battle.</summary>
public sealed class KindReactionsTests
{
    private static readonly KindDescriptions Shipped = KindDescriptions.Load();

    private static BotMovement Move(BotInfo b) => b.referencesManager!.botMovement!;

    private static BotInfo Still(KindBattle b, Army kind, float x, float z = 0f)
    {
        BotInfo t = b.Place(kind, false, x, z);
        // With both flags off the troop has neither air nor ground targets left to shoot at, so it
        // cannot disturb the troop under test.
        Move(t).canShootFlyingTroops = false;
        Move(t).canShootGroundTroops = false;
        return t;
    }

    [Fact]
    public void TheRamTruckChargesThroughItsTargetCrashingIntoItAndRunsOn()
    {
        var b = new KindBattle(seed: 3, Shipped.Catalogue, Shipped.Traits);
        BotInfo truck = b.Place(Army.Truck, true, 15f, 0f);
        BotInfo target = Still(b, Army.TankMedium, 15f);
        b.Begin();
        Move(target).InitHeath(1e6f);
        var ram = truck.troopEntity.GetComponent<RamMovement>();
        var crash = truck.referencesManager!.botCrash;
        Assert.NotNull(ram);
        Assert.NotNull(crash);
        Assert.Null(truck.troopEntity.GetComponent<ClassicMovement>());
        bool ranOn = false;
        // Waits for the straight run after the crash, at most 1800 steps, which is 30 s at 60
        // steps a second.
        b.Harness.Host.StepUntil(() =>
        {
            ranOn |= ram!.evade;
            return ranOn;
        }, 60 * 30);
        Assert.True(ranOn, $"the truck never crashed: it stands at {truck.troopEntity.Transform.Position}, the target at {target.troopEntity.Transform.Position}");
        Assert.True(crash!.lastTime_Collide > 0f);
        // The crash hurt both: the target by the crash damage (at least), the truck by what a crash costs it.
        Assert.True(Move(target).m_health <= 1e6f - crash.start_damage);
        // Here health is the full value and m_health what is left, so the truck must have lost at
        // least receive_damage.
        Assert.True(Move(truck).m_health <= Move(truck).health - crash.receive_damage);
        // It never stops: during its straight run it leaves the target behind.
        float x0 = truck.troopEntity.Transform.Position.X;
        // The difference below is signed: the truck has to gain more than 3 units towards rising X
        // in this second, so turning back would fail as well as stopping.
        b.Harness.Host.StepSeconds(1f);
        Assert.True(truck.troopEntity.Transform.Position.X - x0 > 3f, "the truck stopped after its crash");
    }

    [Theory]
    [InlineData(Army.WarplaneSpitfire)]
    [InlineData(Army.B25)]
    [InlineData(Army.Stealth)]
    public void PlanesRollAwayFromEnemyFireButNotFromTheirOwn(Army plane)
    {
        var b = new KindBattle(seed: 3, Shipped.Catalogue, Shipped.Traits);
        BotInfo me = b.Place(plane, true, 20f, 0f);
        // A still target to attack, and a flak gun that fires at the plane.
        Still(b, Army.TankMedium, 10f);
        BotInfo flak = b.Place(Army.AAMachineGun, false, 14f, 0f);
        b.Begin();
        // Keeps the plane alive under the flak for as long as the roll takes to start and finish.
        Move(me).InitHeath(1e6f);
        BotEvadeTrigger trigger = me.referencesManager!.botEvade!;
        Assert.NotNull(trigger);
        // A placed troop is a copy of its template, and its evade trigger must be copied with it:
        // the flags of a trigger shared with the template would not speak for this plane.
        Assert.NotSame(trigger, b.Registry.Template(plane).GetComponent<AllReferencesManager>()!.botEvade);
        bool rolled = false, passedBy = false;
        // Returns true only after a roll has begun and ended again. The layer is sampled while the
        // roll lasts, because afterwards it must be back to LAYER_BOT.
        b.Harness.Host.StepUntil(() =>
        {
            if (trigger.isEvading)
            {
                rolled = true;
                passedBy |= me.troopEntity.Layer == AllReferencesManager.LAYER_BOT_HIT_BARRIER;
            }
            return rolled && !trigger.isEvading;
        }, 60 * 60);
        Assert.True(rolled, $"{plane} never evaded the flak");
        Assert.True(passedBy, $"{plane} evaded without leaving the layer enemy fire hits");
        Assert.False(trigger.isEvading, $"{plane}'s evade never ended");
        Assert.Equal(AllReferencesManager.LAYER_BOT, me.troopEntity.Layer);
        // The gun matters only by standing in the battle; the discard marks its local as used.
        _ = flak;
    }

    [Fact]
    public void APlaneFiringWithNobodyShootingBackNeverEvades()
    {
        var b = new KindBattle(seed: 3, Shipped.Catalogue, Shipped.Traits);
        BotInfo me = b.Place(Army.WarplaneSpitfire, true, 20f, 0f);
        BotInfo target = Still(b, Army.TankMedium, 10f);
        b.Begin();
        Move(target).InitHeath(1e6f);
        BotEvadeTrigger trigger = me.referencesManager!.botEvade!;
        bool rolled = false;
        // The predicate returns false on purpose, so all 1200 steps run: a claim that something
        // never happens needs the whole window, and the latch keeps even a short roll.
        b.Harness.Host.StepUntil(() =>
        {
            rolled |= trigger.isEvading;
            return false;
        }, 60 * 20);
        // Without proof that the plane fired, the absence of a roll would show nothing.
        Assert.True(Move(target).m_health < 1e6f, "the plane never fired");
        Assert.False(rolled, "the plane evaded its own fire");
    }
}
