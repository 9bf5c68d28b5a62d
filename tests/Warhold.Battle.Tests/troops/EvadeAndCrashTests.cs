/*
 * Checks two reactions to contact: a trigger volume that makes a troop evade, and a crash
 * component that trades damage with whatever enemy it bumps into. The tests call OnVolumeEntered
 * and OnBump directly instead of bringing bodies together, which gives them exact control over
 * when contact happens. Both reactions are limited to one per second, so the set-ups step 1.1 s
 * after Begin, and later repeats wait slightly more than a second.
 */
using System.Numerics;
using Warhold.Battle.Tests.Battle;
using Warhold.Harness;
using Warhold.Platform;
using Warhold.Shared;
using Warhold.TestSupport;
using Warhold.Troops;

namespace Warhold.Battle.Tests.Troops;

public sealed class EvadeAndCrashTests
{
    /// <summary>
    /// Builds a stationary dodger with the evade volume on a child. The trigger is registered with
    /// the reference manager before Place, so that the placed troop can reach its own through the
    /// hub.
    /// </summary>
    private static (HeadlessBattle B, BotInfo A, BotInfo E) WithEvade()
    {
        var b = new HeadlessBattle();
        Entity t = b.Soldier("Dodger", x => x.isStationary = true);
        Entity volume = b.Runtime.Templates.CreateEntity("Evade", t.Transform);
        var box = volume.AddComponent(new TestVolume());
        var trigger = volume.AddComponent(new BotEvadeTrigger { boxCol = box });
        t.GetComponent<AllReferencesManager>()!.botEvade = trigger;
        BotInfo a = b.Place(t, true, Vector3.Zero);
        // A harmless walker that never arrives, so the battle stays decidable.
        BotInfo e = b.Place(b.Soldier("Shooter", x =>
        {
            x.movementSpeed = 0f;
            x.damage = 0f;
        }), false, new Vector3(30f, 0f, 0f));
        b.Begin();
        b.Host.StepSeconds(1.1f);
        return (b, a, e);
    }

    [Fact]
    public void EvadeStartsOnEntryAtMostOncePerSecondAndEndsWithItsEvent()
    {
        var (b, a, e) = WithEvade();
        BotEvadeTrigger trigger = a.Hub().botEvade!;
        // The placed troop must have its own trigger; driving the template's would leave the live
        // troop untouched.
        Assert.NotSame(trigger, b.Runtime.Templates.Roots[0].FindChild("Evade")!.GetComponent<BotEvadeTrigger>());
        // Sits on the enemy's entity, so the trigger sees a foreign collider and not one of its
        // own.
        Collider bullet = e.troopEntity.AddComponent(new TestVolume());
        Assert.Equal(("Bot", "Bot2"), (Physics.LayerToName(a.troopEntity.Layer), Physics.LayerToName(e.troopEntity.Layer)));
        trigger.OnVolumeEntered(bullet);
        Assert.True(a.Hub().IsEvadeAnim());
        // With the volume off, further entries cannot restart an evade that is already running.
        Assert.False(trigger.boxCol!.Enabled);
        // Enemy fire passes an evading troop.
        Assert.Equal("BotOnlyHitBarrier", Physics.LayerToName(a.troopEntity.Layer));
        Assert.False(b.Physics.Layers.Collides(a.troopEntity.Layer, Physics.NameToLayer("Weapon")));
        b.Host.Step(1);
        Assert.Equal(MovementState.EVADE, a.Movement().currentMovementState);

        // The evade clip's end event ends it; a new entry within a second of that is ignored.
        b.Host.StepSeconds(FixtureAnimation.EVADE_SECONDS + 0.1f);
        Assert.False(a.Hub().IsEvadeAnim());
        Assert.True(trigger.boxCol.Enabled);
        Assert.Equal("Bot", Physics.LayerToName(a.troopEntity.Layer));
        // About 0.1 s at most has passed since the clip ended, so this entry is refused; the 1.05
        // s stepped next clears the limit.
        trigger.OnVolumeEntered(bullet);
        Assert.False(a.Hub().IsEvadeAnim());
        b.Host.StepSeconds(1.05f);
        trigger.OnVolumeEntered(bullet);
        Assert.True(a.Hub().IsEvadeAnim());

        // Game over ends an evade at once; a dead troop's volume stays off.
        b.Controller.Win();
        Assert.False(a.Hub().IsEvadeAnim());
        a.Hub().Die(Vector3.Zero, 0f);
        Assert.False(trigger.boxCol.Enabled);
    }

    [Fact]
    public void ATroopThatDiedInTheBattleKeepsItsVolumeOffAtGameOver()
    {
        var (b, a, _) = WithEvade();
        BotEvadeTrigger trigger = a.Hub().botEvade!;
        a.Kill();
        Assert.False(trigger.boxCol!.Enabled);
        // Death comes before game over here, so ending the battle must not switch a corpse's
        // volume back on.
        b.Controller.Lose();
        Assert.False(trigger.boxCol.Enabled);
        Assert.False(a.Hub().IsEvadeAnim());
    }

    [Fact]
    public void OwnCollidersAndStoppedBattlesDoNotTriggerEvades()
    {
        var (b, a, _) = WithEvade();
        BotEvadeTrigger trigger = a.Hub().botEvade!;
        trigger.OnVolumeEntered(a.troopEntity.AddComponent(new TestVolume()));
        Assert.False(trigger.isEvading);
        b.Controller.Lose();
        // This collider belongs to another entity, unlike the first, so the refusal has to come
        // from the battle being over.
        trigger.OnVolumeEntered(b.Bots.Values.Last().troopEntity.AddComponent(new TestVolume()));
        Assert.False(trigger.isEvading);
    }

    [Fact]
    public void CrashDealsAndTakesDamageOncePerSecondAndSendsTheRamStraightOn()
    {
        var b = new HeadlessBattle();
        Entity ram = b.Soldier("Ram", x =>
        {
            x.locomotion = FixtureLocomotion.Ram;
            // Ample health and no weapon damage leave crashing as the cause of the losses checked
            // below.
            x.health = 1000f;
            x.damage = 0f;
        });
        ram.AddComponent(new BotCrash());
        BotInfo r = b.Place(ram, true, Vector3.Zero);
        BotInfo friend = b.Place(b.Soldier("Friend", x => x.isStationary = true), true, new Vector3(0f, 0f, -5f));
        BotInfo foe = b.Place(b.Soldier("Foe", x =>
        {
            x.isStationary = true;
            x.damage = 0f;
        }), false, new Vector3(30f, 0f, 0f));
        b.Begin();
        b.Host.StepSeconds(1.1f);
        var crash = r.troopEntity.GetComponent<BotCrash>()!;
        var loco = r.troopEntity.GetComponent<RamMovement>()!;

        crash.OnBump(friend.troopEntity.Transform);
        Assert.Equal(100f, friend.Movement().m_health);
        crash.OnBump(foe.troopEntity.Transform);
        // A second bump in the same frame has no effect. One crash takes 25 from the foe and 20
        // from the ram, leaving 75 and 980; two would leave 50 and 960.
        crash.OnBump(foe.troopEntity.Transform);
        Assert.Equal(75f, foe.Movement().m_health);
        Assert.Equal(980f, r.Movement().m_health);
        Assert.True(loco.evade);
        b.Host.StepSeconds(1.05f);
        crash.OnBump(foe.troopEntity.Transform);
        Assert.Equal(50f, foe.Movement().m_health);

        // Only bodies tagged as troops count.
        foe.troopEntity.Tag = "Ground";
        // The one-second limit runs out first, so the changed tag alone explains why the foe stays
        // at 50.
        b.Host.StepSeconds(1.05f);
        crash.OnBump(foe.troopEntity.Transform);
        Assert.Equal(50f, foe.Movement().m_health);
    }
}
