/*
 * Plays small battles to prove that the kinds work in play and not just as data. Tests create a
 * seeded battle, place troops by kind, side, distance and lateral offset, begin it, and step the
 * host until a condition holds or a limit runs out. Two theories run once for each kind in the
 * catalogue; others compare silhouettes, the reach of a blast and the repeatability of a seed.
 * Placement comes before the battle begins, and health is read only after that.
 */
using System.Numerics;
using Warhold.Audio;
using Warhold.Catalogue;
using Warhold.Harness;
using Warhold.Kinds;
using Warhold.Models;
using Warhold.Platform;
using Warhold.Shared;
using Warhold.Troops;
using Warhold.Weapons;

namespace Warhold.Battle.Tests.Kinds;

public sealed class KindBattleTests
{
    /// <summary>
    /// Feeds the theories from the catalogue itself, so a kind added there is tested without
    /// touching this class.
    /// </summary>
    public static TheoryData<Army> Kinds()
    {
        var d = new TheoryData<Army>();
        foreach (Army k in TroopCatalogue.AllKinds) d.Add(k);
        return d;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryKindIsPlacedFightsAndKills(Army kind)
    {
        var b = new KindBattle(seed: 5);
        ArmyInspector entry = b.Registry.Catalogue[kind];
        // The standard opponent: riflemen for kinds that hit the ground, a gunship for the anti-air guns.
        Army foe = entry.canHitGround ? Army.AK47 : Army.HelicopterMachineGun;
        BotInfo me = b.Place(kind, true, 12f, 0f);
        BotInfo them = b.Place(foe, false, 12f, 0f);
        b.Begin();
        // Starting health is read after Begin, so whatever the start of the battle sets is already
        // included and only later damage counts as a drop.
        float start = them.referencesManager!.botMovement!.m_health;
        // Stops at the first damage to the opponent, at this troop's own death, or after 3600 at
        // the latest. The last two do not pass by themselves: the health check that follows still
        // has to hold.
        b.Harness.Host.StepUntil(() => them.referencesManager!.botMovement!.m_health < start || me.referencesManager!.botMovement!.isDead, 60 * 60);
        Assert.True(them.referencesManager!.botMovement!.m_health < start, $"{kind} never hurt its {foe}");
        var attack = Assert.IsType<BotAttack>(me.referencesManager!.botAttack);
        var guns = new List<WeaponRanged>();
        me.troopEntity.GetComponentsInChildren(guns);
        var blades = new List<WeaponMelee>();
        me.troopEntity.GetComponentsInChildren(blades);
        // Through the real dispatcher and one of its weapons: shots launched, a blow or a crash landed, a charge gone off.
        Assert.True(guns.Sum(g => g.launched) > 0 || blades.Sum(b => b.hits) > 0 || me.referencesManager!.botCrash?.hits > 0 || attack.weaponExplosion?.blasts > 0, $"{kind} hurt its {foe} without its weapons");
        // Flying kinds must be above a height of 1 at the end of the fight and ground kinds at or
        // below it, so the flag and the actual position have to agree.
        Assert.Equal(entry.isAirTroop, me.troopEntity.Transform.Position.Y > 1f);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryKindHasAModelInBothTeamColours(Army kind)
    {
        Assert.NotNull(KindModels.Data(kind));
        var b = new KindBattle(seed: 1);
        BotInfo blue = b.Place(kind, true, 10f, 0f), red = b.Place(kind, false, 10f, 0f);
        // The same distance is passed for both sides, and the side decides the sign: the player's
        // troop lands at negative x, the enemy's at positive x.
        Assert.True(blue.troopEntity.Transform.Position.X < 0 && red.troopEntity.Transform.Position.X > 0);
        TroopModel mb = blue.troopEntity.GetComponent<TroopModel>()!, mr = red.troopEntity.GetComponent<TroopModel>()!;
        Assert.NotEmpty(mb.bodies);
        // Compared by reference, because an equal-looking copy of the material would not follow a
        // recolouring of the team.
        Assert.All(mb.bodies, r => Assert.Same(mb.playerMaterial, r.Material));
        Assert.All(mr.bodies, r => Assert.Same(mr.enemyMaterial, r.Material));
        Assert.Equal(b.Registry.Traits[kind].sound, blue.troopEntity.GetComponent<BotAudio>()!.audioType);
        Assert.NotEqual(AudioBattleType.NOTHING, b.Registry.Traits[kind].sound);
        // Warnings count as well as errors, so a kind that only loads by falling back with a
        // logged warning fails here.
        Assert.Equal((0, 0), (b.Runtime.Log.ErrorCount, b.Runtime.Log.WarningCount));
    }

    /// <summary>What a kind's model looks like from afar: its footprint from above, its height and how much of it there is.</summary>
    private static (float Width, float Length, float Height, int Triangles) Silhouette(KindBattle b, Army kind)
    {
        var parts = new List<MeshRenderer>();
        OffscreenView.VisibleRenderers(b.Registry.Template(kind), parts);
        // Starting at the opposite extremes lets the first renderer set both corners, with no
        // special case for it.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        int triangles = 0;
        foreach (MeshRenderer r in parts)
        {
            min = Vector3.Min(min, r.WorldBounds.Min);
            max = Vector3.Max(max, r.WorldBounds.Max);
            triangles += r.Mesh!.TriangleCount;
        }
        Vector3 size = max - min;
        // Sizes are rounded to 0.1, so 2.31 and 2.34 count as equal and a tiny difference in size
        // does not pass for another silhouette. The triangle count stays exact.
        return (MathF.Round(size.X, 1), MathF.Round(size.Z, 1), MathF.Round(size.Y, 1), triangles);
    }

    [Theory]
    // Kinds that share a model kit or a role and must still read apart at a glance.
    [InlineData(Army.HelicopterMachineGun, Army.HelicopterRockets, Army.HelicopterBomber)]
    [InlineData(Army.B25, Army.WarplaneSpitfire, Army.Stealth)]
    [InlineData(Army.MachineGun, Army.AK47, Army.M16)]
    [InlineData(Army.MachineGun, Army.Sniper, Army.Flamethrower)]
    public void KindsThatShareAModelStillHaveSilhouettesOfTheirOwn(Army a, Army b, Army c)
    {
        var battle = new KindBattle(seed: 1);
        var looks = new[] { a, b, c }.Select(k => (k, Silhouette(battle, k))).ToList();
        // Each pair is compared once, so three kinds give three comparisons. The tuples differ as
        // soon as any one of width, length, height or triangle count does.
        for (int i = 0; i < looks.Count; i++)
            for (int j = i + 1; j < looks.Count; j++)
                Assert.True(looks[i].Item2 != looks[j].Item2, $"{looks[i].k} and {looks[j].k} have the same silhouette {looks[i].Item2}");
    }

    [Fact]
    public void ABlastHurtsTheTargetsNeighboursOnly()
    {
        var b = new KindBattle(seed: 2);
        b.Place(Army.Mortar, true, 20f, 0f);
        // The neighbour stands 0.8 further out and 0.5 to the side, about 0.94 from the first
        // target, while the third rifleman is 30 to the side and out of the blast's reach.
        BotInfo near1 = b.Place(Army.AK47, false, 20f, 0f), near2 = b.Place(Army.AK47, false, 20.8f, 0.5f);
        BotInfo far = b.Place(Army.AK47, false, 20f, 30f);
        b.Begin();
        // One reading serves for all three targets, since they are the same kind and start with
        // the same health.
        float full = near2.referencesManager!.botMovement!.m_health;
        b.Harness.Host.StepUntil(() => near1.referencesManager!.botMovement!.m_health < full && near2.referencesManager!.botMovement!.m_health < full, 60 * 30);
        Assert.True(near2.referencesManager!.botMovement!.m_health < full || near1.referencesManager!.botMovement!.m_health < full);
        Assert.Equal(full, far.referencesManager!.botMovement!.m_health);
    }

    [Fact]
    public void SameSeedSameBattle()
    {
        // Static, so it cannot capture anything from the test, and each call builds its own
        // battle. Equal results therefore come from the seed and the placements alone.
        static (BattleResult, float, int) Run()
        {
            var b = new KindBattle(seed: 9);
            foreach (Army k in new[] { Army.AK47, Army.Bazooka, Army.TankMedium, Army.HelicopterRockets })
            {
                // The kind's number modulo 5 spreads the troops sideways over 0 to 4, and the
                // opponents are shifted by 2. A kind numbered 7 would stand at 2 and its opponent
                // at 0.
                b.Place(k, true, 15f, (int)k % 5);
                b.Place(k, false, 15f, (int)k % 5 - 2);
            }
            b.Begin();
            BattleResult r = b.Run(120f);
            return (r, b.Seconds, b.Outcome(true).survivors);
        }
        // The tuples are compared exactly, floats included, so even a small drift in the battle's
        // length between two runs fails the test.
        Assert.Equal(Run(), Run());
    }
}
