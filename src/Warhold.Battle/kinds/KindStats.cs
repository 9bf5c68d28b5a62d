using Warhold.Catalogue;
using Warhold.Shared;

namespace Warhold.Kinds;

/// <summary>One upgrade level of a kind: its stats in percent of the kind's base stats.</summary>
public sealed record KindLevel
{
    public float healthPercent { get; init; } = 100f;
    public float damagePercent { get; init; } = 100f;
    public float attackSpeedPercent { get; init; } = 100f;
    public float movementSpeedPercent { get; init; } = 100f;
}

/// <summary>
/// A kind's catalogue stats ("stats" of its file): its shop name and price, base stats, whom it can hit, and the
/// upgrade table, one percent row and one gem price per level.
/// </summary>
public sealed record KindStats
{
    public string name { get; init; } = "";
    public int price { get; init; }
    public float health { get; init; }
    public float damage { get; init; }
    public float attackSpeed { get; init; }
    public float movementSpeed { get; init; }

    /// <summary>Attack reach; not scaled by level.</summary>
    public float hitDistance { get; init; }

    /// <summary>How many troops one blow may hit; not scaled by level.</summary>
    public int penetration { get; init; }

    public bool isAirTroop { get; init; }
    public bool canHitGround { get; init; } = true;
    public bool canHitAir { get; init; }

    /// <summary>The upgrade levels in order.</summary>
    public IReadOnlyList<KindLevel> levels { get; init; } = Array.Empty<KindLevel>();

    /// <summary>Gems needed to go from each level to the next; the last one is unused.</summary>
    public IReadOnlyList<int> upgradePrices { get; init; } = Array.Empty<int>();

    public void Validate(string who)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ContentException($"{who}: 'stats.name' is empty.");
        if (price < 0) throw new ContentException($"{who}: 'stats.price' must not be negative.");
        if (!(health > 0f) || !float.IsFinite(health)) throw new ContentException($"{who}: 'stats.health' must be a positive number.");
        NotNegative(who, "damage", damage);
        NotNegative(who, "attackSpeed", attackSpeed);
        NotNegative(who, "movementSpeed", movementSpeed);
        NotNegative(who, "hitDistance", hitDistance);
        if (penetration < 0) throw new ContentException($"{who}: 'stats.penetration' must not be negative.");
        if (levels.Count != TroopCatalogue.UpgradeLevels) throw new ContentException($"{who}: 'stats.levels' must have {TroopCatalogue.UpgradeLevels} levels.");
        if (upgradePrices.Count != levels.Count) throw new ContentException($"{who}: 'stats.upgradePrices' needs one price per level.");
        for (int i = 0; i < levels.Count; i++)
        {
            KindLevel l = levels[i] ?? throw new ContentException($"{who}: 'stats.levels[{i}]' is empty.");
            Positive(who, $"levels[{i}].healthPercent", l.healthPercent);
            NotNegative(who, $"levels[{i}].damagePercent", l.damagePercent);
            Positive(who, $"levels[{i}].attackSpeedPercent", l.attackSpeedPercent);
            NotNegative(who, $"levels[{i}].movementSpeedPercent", l.movementSpeedPercent);
            if (upgradePrices[i] < 0) throw new ContentException($"{who}: 'stats.upgradePrices[{i}]' must not be negative.");
        }
    }

    /// <summary>A fresh catalogue entry of <paramref name="kind"/> with these stats.</summary>
    public ArmyInspector ToEntry(Army kind) => new()
    {
        army = kind,
        name = name,
        isAirTroop = isAirTroop,
        canHitGround = canHitGround,
        canHitAir = canHitAir,
        price = price,
        health = health,
        damage = damage,
        attackSpeed = attackSpeed,
        movementSpeed = movementSpeed,
        hitDistance = hitDistance,
        penetration = penetration,
        StatsValuesLvL = levels.Select((l, i) => new StatsValues
        {
            healthPercent = l.healthPercent,
            damagePercent = l.damagePercent,
            attackSpeedPercent = l.attackSpeedPercent,
            movementSpeedPercent = l.movementSpeedPercent,
            price = upgradePrices[i],
        }).ToArray(),
    };

    private static void NotNegative(string who, string field, float v)
    {
        if (!(v >= 0f) || !float.IsFinite(v)) throw new ContentException($"{who}: 'stats.{field}' must be a number not below 0.");
    }

    private static void Positive(string who, string field, float v)
    {
        if (!(v > 0f) || !float.IsFinite(v)) throw new ContentException($"{who}: 'stats.{field}' must be a positive number.");
    }
}
