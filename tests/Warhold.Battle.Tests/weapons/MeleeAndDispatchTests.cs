/*
 * Checks whom a melee blow hurts and how attack events are passed on to a troop's guns and sounds.
 * `Sweep` puts live enemies, a friend and a corpse within reach of one blade, and `Guns` fills
 * chosen gun slots on a battery. Tests call the `BotAttack` methods directly and then count lost
 * health, launches and sounds. A blade hits through physics contacts, so a blow needs
 * `PhysicsSteps` before its result can be read, while launches are counted right after the call.
 */
using System.Numerics;
using Warhold.Audio;
using Warhold.Platform;
using Warhold.TestSupport;
using Warhold.Troops;
using Warhold.Weapons;
using Kind = Warhold.Weapons.WeaponRanged.RangedWeaponType;

namespace Warhold.Battle.Tests.Weapons;

public sealed class MeleeAndDispatchTests
{
    /// <summary>
    /// Counts the physics world's own steps, since a battle step need not contain exactly one. The
    /// loop ends only when the world advances, so the battle has to be running.
    /// </summary>
    private static void PhysicsSteps(WeaponBattle w, int steps)
    {
        PhysicsWorld world = w.Runtime.GetSystem<PhysicsWorld>()!;
        int end = world.StepCount + steps;
        while (world.StepCount < end) w.Steps(1);
    }

    /// <summary>A swordsman at the origin facing +x, a 4-unit blade, and enemies standing in its sweep.</summary>
    private static (WeaponBattle W, BotInfo Sword, List<BotInfo> Enemies, BotInfo Friend, BotInfo Corpse) Sweep(int penetration, bool silent = false)
    {
        var w = new WeaponBattle();
        Entity sword = w.Troop(new FixtureTroop { name = "Sword", isStationary = true, hitDistance = 0f }, (e, a) =>
        {
            a.penetration = penetration;
            a.playAudioFromAnimationEvents = silent;
            a.weaponMelee1 = w.Blade(e, new Vector3(3f, 1f, 4f));
            e.AddComponent(new BotAudio { audioType = AudioBattleType.GENERIC });
        });
        BotInfo s = w.Place(sword, true, Vector3.Zero);
        Entity target = w.Troop(new FixtureTroop { name = "Target", isStationary = true, damage = 0f });
        // Leaves the corpse with a collider the blade can touch. Without it the test couldn't show
        // that the dead use up none of the blow's hits.
        target.GetComponent<BotMovement>()!.keepDestroyedCollider = true;
        // Facing +x, the blade reaches from 0 to 4 ahead: these stand inside it.
        var enemies = new[] { 1f, 2f, 3f, 3.5f }.Select(x => w.Place(target, false, new Vector3(x, 0f, 0.5f))).ToList();
        Entity friendT = w.Troop(new FixtureTroop { name = "Friend", isStationary = true, damage = 0f });
        BotInfo friend = w.Place(friendT, true, new Vector3(1.5f, 0f, -0.6f));
        BotInfo corpse = w.Place(target, false, new Vector3(0.8f, 0f, -0.5f));
        w.Begin();
        // Killed only after the battle starts, which leaves the four listed enemies as the live
        // ones.
        corpse.Movement().Die(Vector3.Zero, 0f);
        return (w, s, enemies, friend, corpse);
    }

    /// <summary>
    /// In the last row a penetration of 10 meets four live enemies, so four are hurt; the friend
    /// and the corpse add nothing to `countPene`.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(10, 4)]
    public void ABlowHitsAtMostItsPenetrationOfLiveEnemies(int penetration, int hurt)
    {
        var (w, sword, enemies, friend, _) = Sweep(penetration);
        PhysicsSteps(w, 3);
        // The battle start switches every collider on; without a blow the blade hurts nobody.
        Assert.All(enemies, e => Assert.Equal(100f, e.Health()));
        BotAttack attack = sword.Attack();
        attack.Attack_Melee();
        PhysicsSteps(w, 3);
        Assert.Equal(hurt, enemies.Count(e => e.Health() < 100f));
        Assert.Equal(100f, friend.Health());
        Assert.Equal(hurt, attack.weaponMelee1!.countPene);
        // A blow that has used up its hits ends by itself, as with 1 and 3. With 10 there are hits
        // left over, so the blade goes on striking until `Reset_Melee`.
        Assert.Equal(hurt == penetration, !attack.weaponMelee1.IsStriking);
        AudioBattleManager sounds = w.Services.sounds!;
        // Each hit asks for one sound, but the manager may drop some, so played and dropped are
        // added together.
        Assert.Equal(hurt, sounds.played[(int)AudioBattleType.GENERIC] + sounds.dropped[(int)AudioBattleType.GENERIC]);
        attack.Reset_Melee();
        Assert.False(attack.weaponMelee1.IsStriking);
    }

    /// <summary>
    /// The blow still hurts two enemies, so the silence isn't due to a miss. The sum runs over the
    /// whole table, which rules out a sound of another type too.
    /// </summary>
    [Fact]
    public void ABladeWhoseSoundComesFromTheAnimationIsSilentWhenItHits()
    {
        var (w, sword, enemies, _, _) = Sweep(2, silent: true);
        w.Steps(2);
        sword.Attack().Attack_Melee1();
        PhysicsSteps(w, 3);
        Assert.Equal(2, enemies.Count(e => e.Health() < 100f));
        Assert.Equal(0, w.Services.sounds!.played.Sum());
    }

    /// <summary>A troop with guns 1 to 5 set as asked, a main sound and two secondary sounds.</summary>
    private static (WeaponBattle W, BotAttack A) Guns(bool[] present, int[] soundIds)
    {
        var w = new WeaponBattle();
        Entity t = w.Troop(new FixtureTroop { name = "Battery", isStationary = true, hitDistance = 0f }, (e, a) =>
        {
            var guns = new WeaponRanged?[5];
            for (int i = 0; i < 5; i++)
            {
                if (!present[i]) continue;
                guns[i] = w.Gun(e, Kind.GUN, $"Gun{i + 1}");
                guns[i]!.attackSoundID = soundIds[i];
            }
            (a.weaponRanged, a.weaponRanged2, a.weaponRanged3, a.weaponRanged4, a.weaponRanged5) = (guns[0], guns[1], guns[2], guns[3], guns[4]);
            e.AddComponent(new BotAudio { audioType = AudioBattleType.MACHINE_GUN, secondary_AudioTypes = new[] { AudioBattleType.SNIPER, AudioBattleType.TANK_HEAVY } });
        });
        BotInfo b = w.Place(t, true, Vector3.Zero);
        w.Place(w.Troop(new FixtureTroop { name = "Far", isStationary = true, damage = 0f }), false, new Vector3(150f, 0f, 0f));
        w.Begin();
        return (w, b.Attack());
    }

    /// <summary>
    /// Adds up launches over the five slots; an empty one counts as 0.
    /// </summary>
    private static int Launched(BotAttack a) => Enumerable.Range(1, 5).Sum(i => a.Ranged(i)?.launched ?? 0);

    /// <summary>
    /// The generic event launches four guns with a single main sound, whatever their own sound
    /// numbers say. Gun 5 is present but stays out of it.
    /// </summary>
    [Fact]
    public void TheGenericEventFiresGunsOneToFourWithOneSoundAndTheNumberedEventsOneEach()
    {
        var (w, a) = Guns(new[] { true, true, true, true, true }, new[] { -1, 1, 2, -1, 1 });
        AudioBattleManager sounds = w.Services.sounds!;
        a.Attack_Ranged();
        Assert.Equal(4, Launched(a));
        Assert.Equal(0, a.weaponRanged5!.launched);
        Assert.Equal(1, sounds.played[(int)AudioBattleType.MACHINE_GUN]);
        Assert.Equal(1, sounds.played.Sum());

        w.Steps(200);
        for (int i = 1; i <= 4; i++) a.Attack_Ranged(i, true);
        // Four launches from the generic event and one from each numbered event.
        Assert.Equal(8, Launched(a));
        // Weapon sounds: -1 (main), 1 (first secondary), 2 (second), -1 (main).
        Assert.Equal(3, sounds.played[(int)AudioBattleType.MACHINE_GUN]);
        Assert.Equal(1, sounds.played[(int)AudioBattleType.SNIPER]);
        Assert.Equal(1, sounds.played[(int)AudioBattleType.TANK_HEAVY]);
    }

    /// <summary>
    /// Slots 1 to 4 are empty, so the generic event must pass over them without failing and launch
    /// nothing.
    /// </summary>
    [Fact]
    public void AFifthWeaponFiresAndReloadsOnlyOnItsOwnEvents()
    {
        var (_, a) = Guns(new[] { false, false, false, false, true }, new[] { -1, -1, -1, -1, -1 });
        a.Attack_Ranged();
        a.Reload(0);
        Assert.Equal(0, a.weaponRanged5!.launched);
        a.Attack_Ranged(5, true);
        Assert.Equal(1, a.weaponRanged5.launched);
    }

    /// <summary>
    /// The battery was placed with `true`, and both its gun and the bullet from that gun must be on
    /// WEAPON2. The bullet is read only after a shot.
    /// </summary>
    [Fact]
    public void ArmingPutsWeaponsOnTheirSidesLayer()
    {
        var (_, a) = Guns(new[] { true, false, false, false, false }, new[] { -1, -1, -1, -1, -1 });
        Assert.Equal(Physics.NameToLayer(TroopLayers.WEAPON2), a.weaponRanged!.Entity.Layer);
        a.weaponRanged.Attack(new Vector3(10f, 0f, 0f));
        Assert.Equal(Physics.NameToLayer(TroopLayers.WEAPON2), a.weaponRanged.bullet!.Entity.Layer);
        a.InitWeapons(false);
        Assert.Equal(Physics.NameToLayer(TroopLayers.WEAPON2), a.weaponRanged.Entity.Layer);
    }
}
