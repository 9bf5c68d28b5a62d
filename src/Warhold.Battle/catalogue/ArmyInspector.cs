using System.Text.Json.Serialization;
using Warhold.Platform;
using Warhold.Shared;

namespace Warhold.Catalogue;

/// <summary>
/// The catalogue entry of one troop kind: price, base stats and upgrade table, filled from the "stats" of its kind file, plus the
/// template and interface elements bound at start. Every placed troop points at the entry of its kind.
/// </summary>
public sealed class ArmyInspector
{
    /// <summary>The kind's troop template, from which the army manager clones its pool; bound at start.</summary>
    [JsonIgnore] public Entity? GO;

    /// <summary>Picture of the kind in its upgrade panel; bound at start.</summary>
    [JsonIgnore] public Texture? SP;

    public Army army;
    public string name = "";
    public bool isAirTroop;
    public bool canHitGround = true;
    public bool canHitAir;

    /// <summary>Gold cost of placing one troop of this kind.</summary>
    public int price;

    public float health;
    public float damage;
    public float attackSpeed;
    public float movementSpeed;

    /// <summary>Attack reach; not scaled by level.</summary>
    public float hitDistance;

    /// <summary>Handed to the battle with the final stats; not scaled by level.</summary>
    public int penetration;

    /// <summary>The upgrade table, indexed by level.</summary>
    public StatsValues[] StatsValuesLvL = Array.Empty<StatsValues>();

    /// <summary>Store key of the kind's upgrade level; bound at start in the main scene (see ArmyUpgrades).</summary>
    [JsonIgnore] public string? saveColumn;

    /// <summary>The five epic kinds have a level key but no upgrade panel.</summary>
    public bool IsEpic => (int)army >= 1000;

    /// <summary>Final stats at upgrade level <paramref name="index"/>: each percent is divided by 100 first, then the base value multiplied by it.</summary>
    public StatsFinal ReturnFinalStats(int index)
    {
        StatsValues s = StatsValuesLvL[index];
        float h = s.healthPercent / 100f, d = s.damagePercent / 100f;
        float a = s.attackSpeedPercent / 100f, m = s.movementSpeedPercent / 100f;
        return new StatsFinal(health * h, damage * d, attackSpeed * a, movementSpeed * m, hitDistance, penetration, a, m);
    }

    public string ReturnName() => name;

    public string ReturnTroopBossInfo() => name;

    public override string ToString() => army.ToString();
}
