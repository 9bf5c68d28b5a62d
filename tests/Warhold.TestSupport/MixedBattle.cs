/*
 * Sets up a fixed battle on a caller-chosen seed and counts the entities in a scene. Build first
 * makes troop templates, giving each its weapon and audio in a callback, then finishes the shared
 * ones, and only then places troops by side. The order matters because the tank and mortar
 * templates serve both armies, so a setting belongs on the template before its first placement.
 * EntityCount is independent of Build and works on whatever scene it is given.
 */
using System.Numerics;
using Warhold.Audio;
using Warhold.Platform;
using Warhold.Troops;
using Warhold.Weapons;
using Kind = Warhold.Weapons.WeaponRanged.RangedWeaponType;

namespace Warhold.TestSupport;

/// <summary>
/// Two mixed armies with the real weapons: swordsmen, riflemen, a tank, a mortar, a bomber on one side and an
/// anti-air gunner on the other. Melee troops strike through their blades, the rest through pooled projectiles.
/// </summary>
public static class MixedBattle
{
    public static WeaponBattle Build(int seed)
    {
        var w = new WeaponBattle(seed);
        // Called once per side with a different name, so each army has its own sword template,
        // unlike the tank and mortar.
        Entity Sword(string name) => w.Troop(new FixtureTroop { name = name, health = 120f, damage = 25f, hitDistance = 2f, movementSpeed = 8f }, (e, a) =>
        {
            e.AddComponent(new BotDeath_SimpleBury()).Init();
            a.weaponMelee1 = w.Blade(e, new Vector3(1.4f, 1.2f, 2.6f));
            e.AddComponent(new BotAudio { audioType = AudioBattleType.GENERIC });
        });
        Entity Rifle(string name) => w.Troop(new FixtureTroop { name = name, health = 80f, damage = 8f, hitDistance = 18f, ranged = true, movementSpeed = 7f, timeBetweenAttacks = 0.6f }, (e, a) =>
        {
            e.AddComponent(new BotDeath_SimpleBury()).Init();
            a.weaponRanged = w.Gun(e, Kind.GUN);
            e.AddComponent(new BotAudio { audioType = AudioBattleType.MACHINE_GUN });
        });
        Entity tank = w.Troop(new FixtureTroop { name = "Tank", health = 400f, damage = 40f, hitDistance = 26f, ranged = true, movementSpeed = 4f, timeBetweenAttacks = 1.6f }, (e, a) =>
        {
            a.weaponRanged = w.Gun(e, Kind.TANK, "Cannon", 1.5f);
            a.shakeCamera = true;
            e.AddComponent(new BotAudio { audioType = AudioBattleType.TANK_MEDIUM });
        });
        Entity mortar = w.Troop(new FixtureTroop { name = "Mortar", health = 90f, damage = 30f, hitDistance = 50f, ranged = true, isStationary = true, timeBetweenAttacks = 2f }, (e, a) =>
        {
            // The largest distance, 50, equals the troop's hitDistance above; change the two
            // together. The opposing mortars start about 34 apart, between minDist and maxDist.
            WeaponRanged m = w.Gun(e, Kind.MORTAR, "Tube", 1f);
            (m.shouldRotate, m.minDist, m.maxDist, m.minSpeed, m.maxSpeed, m.minRot, m.maxRot) = (true, 20f, 50f, 20.4f, 41.3f, -20f, -25f);
            a.weaponRanged = m;
            e.AddComponent(new BotAudio { audioType = AudioBattleType.TANK_HEAVY });
        });
        Entity bomber = w.Troop(new FixtureTroop
        {
            name = "Bomber",
            health = 150f,
            damage = 45f,
            hitDistance = 1.5f,
            ranged = true,
            isFlyingTroop = true,
            movementSpeed = 6f,
            timeBetweenAttacks = 1.5f,
            canShootGroundTroops = true,
        }, (e, a) =>
        {
            a.weaponRanged = w.Gun(e, Kind.HELICOPTER_BOMBER, "Bay", -0.5f);
            e.AddComponent(new BotAudio { audioType = AudioBattleType.HELICOPTER_IDLE });
        });
        // The only kind here with canShootFlyingTroops set; without it no troop could target the
        // bomber. canShootGroundTroops keeps its default of true.
        Entity aa = w.Troop(new FixtureTroop
        {
            name = "AA",
            health = 120f,
            damage = 12f,
            hitDistance = 22f,
            ranged = true,
            canShootFlyingTroops = true,
            isStationary = true,
            timeBetweenAttacks = 0.5f,
        }, (e, a) =>
        {
            WeaponRanged g = w.Gun(e, Kind.AA, "Flak", 1.5f);
            g.shouldRotateX = true;
            a.weaponRanged = g;
            e.AddComponent(new BotAudio { audioType = AudioBattleType.HELICOPTER_MACHINE_GUN });
        });
        foreach (Entity t in new[] { tank })
            t.GetComponent<BotMovement>()!.isAffectedByRegularAOE = false;
        // Nobody watches a headless battle: every death switches its troop off at once.
        foreach (Entity t in new[] { tank, mortar, bomber, aa }) t.AddComponent(new BotDeath_SimpleBury()).Init();

        for (int side = 0; side < 2; side++)
        {
            bool player = side == 0;
            // Mirrors the armies across x = 0: the player's swords start at x = -8 and the enemy's
            // at x = 8, 16 apart with a reach of 2, so they must close in first.
            float s = player ? -1f : 1f;
            Entity sword = Sword(player ? "BlueSword" : "RedSword"), rifle = Rifle(player ? "BlueRifle" : "RedRifle");
            for (int i = 0; i < 3; i++) w.Place(sword, player, new Vector3(s * 8f, 0f, -4f + i * 4f));
            for (int i = 0; i < 2; i++) w.Place(rifle, player, new Vector3(s * 14f, 0f, -3f + i * 6f));
            w.Place(tank, player, new Vector3(s * 20f, 0f, 0f), level: player ? 2 : 0);
            w.Place(mortar, player, new Vector3(s * 17f, 0f, player ? 7f : 5f));
        }
        // The bomber starts about 45 from the gunner, whose reach is 22 and who is stationary, so
        // it has to fly closer before it can be shot. These two bring each army to eight troops.
        w.Place(bomber, true, new Vector3(-24f, 8f, -8f));
        w.Place(aa, false, new Vector3(20f, 0f, -4f));
        return w;
    }

    /// <summary>Every entity of the scene, switched on or off.</summary>
    public static int EntityCount(Scene scene)
    {
        int n = 0;
        void Count(Transform t)
        {
            n++;
            // Recursion reaches every depth: a root with two children, one of which has a child of
            // its own, adds 4.
            foreach (Transform c in t.Children) Count(c);
        }
        foreach (Entity e in scene.Roots) Count(e.Transform);
        return n;
    }
}
