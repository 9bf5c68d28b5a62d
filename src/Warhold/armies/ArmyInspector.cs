using System.Text.Json.Serialization;
using Warhold.Platform;
using Warhold.Platform.Storage;

namespace Warhold;

/// <summary>
/// The catalogue entry of one troop kind: price, base stats and upgrade table, authored in content/armies, plus the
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

    /// <summary>Store key of the kind's upgrade level; set at start in the main scene.</summary>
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

    /// <summary>Binds the kind's level key (the kind's name) and creates it with 0 when missing.</summary>
    public void InitTroopSaveStats() => InitSaveColumn(army.ToString());

    /// <summary>Binds an epic kind's level key (the kind's name and "Boss") and creates it with 0 when missing.</summary>
    public void InitTroopSaveStatsBoss() => InitSaveColumn(army + "Boss");

    private void InitSaveColumn(string key)
    {
        saveColumn = key;
        KeyValueStore store = PrefsStore.Store;
        if (!store.HasKey(key)) store.SetInt(key, 0);
    }

    /// <summary>
    /// The stored upgrade level; three kinds are sold only at their top level and always yield 2. Before the key
    /// is bound (the tutorial never binds it) the level is 0.
    /// </summary>
    public int LoadStatsLvL()
    {
        if (army is Army.TankGrille or Army.HelicopterBomber or Army.WarplaneSpitfire) return 2;
        return saveColumn == null ? 0 : UpgradeLevels.Load(saveColumn);
    }

    public void SaveStatsLvL(int lvl)
    {
        if (saveColumn == null)
        {
            Log.Current.Warning($"{army}: upgrade level not saved, its key is not bound.");
            return;
        }
        PrefsStore.Store.SetInt(saveColumn, lvl);
    }

    /// <summary>Buys the next upgrade level with gems; false, changing nothing, at the top level or with too few gems.</summary>
    public bool UpgradeStats()
    {
        int level = LoadStatsLvL();
        if (level >= StatsValuesLvL.Length - 1 || saveColumn == null) return false;
        int cost = StatsValuesLvL[level].price;
        if (Prefs_Saves.LoadConsumables() < cost) return false;
        SaveStatsLvL(level + 1);
        Prefs_Saves.SaveConsumables(-cost);
        PrefsStore.Store.Flush();
        return true;
    }

    /// <summary>"LVL " and the stored level plus one.</summary>
    public string ReturnLevelInfo() => StatText.Level(LoadStatsLvL());

    public string ReturnName() => name;

    public string ReturnTroopBossInfo() => name;

    public override string ToString() => army.ToString();
}
