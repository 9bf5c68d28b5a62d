using Warhold.Catalogue;
using Warhold.Harness;
using Warhold.Kinds;
using Warhold.Shared;
using Warhold.Troops;
using Warhold.Weapons;

namespace Warhold.Battle.Tests.Kinds;

/// <summary>
/// Every kind keeps the promise of its catalogue flags: at every level it hurts a still ground target and a still
/// air target inside its reach exactly when its flags say it can hit them, and a target of the kind it cannot hit,
/// standing right at what it is fighting (an aircraft above the ground target, a ground troop below the aircraft),
/// stays unharmed.
/// </summary>
public sealed class KindReachTests
{
    private static readonly KindDescriptions Shipped = KindDescriptions.Load();

    /// <summary>Targets that neither move nor shoot: a tank on the ground, a hovering gunship in the air.</summary>
    private const Army GROUND_TARGET = Army.TankMedium, AIR_TARGET = Army.HelicopterMachineGun;

    private const float TARGET_HEALTH = 1e6f;

    public static TheoryData<Army, int, bool> Cases()
    {
        var d = new TheoryData<Army, int, bool>();
        foreach (Army k in TroopCatalogue.AllKinds)
            for (int level = 0; level <= 2; level++)
            {
                d.Add(k, level, false);
                d.Add(k, level, true);
            }
        return d;
    }

    private static BotMovement Move(BotInfo b) => b.referencesManager!.botMovement!;

    private static BotInfo Still(KindBattle b, Army kind, float x)
    {
        BotInfo t = b.Place(kind, false, x, 0f);
        Move(t).canShootFlyingTroops = false;
        Move(t).canShootGroundTroops = false;
        return t;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AKindHurtsWhatItsFlagsSayAndNothingElse(Army kind, int level, bool air)
    {
        ArmyInspector entry = Shipped.Catalogue[kind];
        bool can = air ? entry.canHitAir : entry.canHitGround;
        bool other = air ? entry.canHitGround : entry.canHitAir;
        if (!can && !other) throw new InvalidOperationException($"{kind} hits nothing");
        var b = new KindBattle(seed: 3, Shipped.Catalogue, Shipped.Traits);
        // Inside its reach, and never closer than the shortest throw of a lobbing gun.
        float gap = MathF.Max(4f, entry.hitDistance * 0.6f);
        BotInfo me = b.Place(kind, true, gap * 0.5f, 0f, level);
        // The target of this case; when the kind cannot hit it, it stands with one the kind can hit.
        BotInfo target = Still(b, air ? AIR_TARGET : GROUND_TARGET, gap * 0.5f);
        BotInfo? legal = can ? null : Still(b, air ? GROUND_TARGET : AIR_TARGET, gap * 0.5f);
        b.Begin();
        foreach (BotInfo? t in new[] { target, legal })
            if (t != null) Move(t).InitHeath(TARGET_HEALTH);

        BotInfo hunted = legal ?? target;
        b.Harness.Host.StepUntil(() => Move(hunted).m_health < TARGET_HEALTH || Move(me).isDead, 60 * 60);
        // A little longer, for splashes and bombs still falling.
        b.Harness.Host.Step(120);
        Assert.False(b.Controller.remainingBotsDestroyed, $"{kind} L{level}: the battle was declared unreachable");
        string what = air ? "aircraft" : "ground target", huntedWhat = (legal == null) == air ? "aircraft" : "ground target";
        Assert.True(Move(hunted).m_health < TARGET_HEALTH, $"{kind} L{level} never hurt the {huntedWhat} in {b.Seconds:0.0} s");
        Assert.True(can == (Move(target).m_health < TARGET_HEALTH), $"{kind} L{level} {(can ? "never hurt" : "hurt")} the {what} ({TARGET_HEALTH - Move(target).m_health} damage)");
    }

    [Fact]
    public void TheZeppelinsBombsLandOnTheGroundTroopItAttacks()
    {
        var b = new KindBattle(seed: 3, Shipped.Catalogue, Shipped.Traits);
        BotInfo zeppelin = b.Place(Army.Zeppelin, true, 10f, 0f);
        BotInfo target = Still(b, GROUND_TARGET, 10f);
        // Only its bombs: its anti-air gun would hurt the target from any distance.
        var attack = (BotAttack)zeppelin.referencesManager!.botAttack!;
        Assert.Equal(WeaponRanged.RangedWeaponType.HELICOPTER_BOMBER, attack.weaponRanged!.rangedWeaponType);
        attack.weaponRanged2 = null;
        b.Begin();
        Move(target).InitHeath(TARGET_HEALTH);
        b.Harness.Host.StepUntil(() => Move(target).m_health < TARGET_HEALTH, 60 * 60);
        Assert.True(Move(target).m_health < TARGET_HEALTH,
            $"{attack.weaponRanged.launched} bombs dropped from {zeppelin.troopEntity.Transform.Position}, none hurt the target at {target.troopEntity.Transform.Position}");
    }
}
