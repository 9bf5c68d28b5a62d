using Warhold.Catalogue;
using Warhold.Persistence;
using Warhold.Platform;
using Warhold.Platform.Storage;
using Warhold.Shared;

namespace Warhold.Armies;

/// <summary>
/// A catalogue entry's upgrade level in the saved progress: the battle reads levels it is handed, the game keeps
/// them in the store under each kind's key and sells the next one for gems.
/// </summary>
public static class ArmyUpgrades
{
    /// <summary>Binds the kind's level key (the kind's name) and creates it with 0 when missing.</summary>
    public static void InitTroopSaveStats(this ArmyInspector e) => e.InitSaveColumn(e.army.ToString());

    /// <summary>Binds an epic kind's level key (the kind's name and "Boss") and creates it with 0 when missing.</summary>
    public static void InitTroopSaveStatsBoss(this ArmyInspector e) => e.InitSaveColumn(e.army + "Boss");

    private static void InitSaveColumn(this ArmyInspector e, string key)
    {
        e.saveColumn = key;
        KeyValueStore store = PrefsStore.Store;
        if (!store.HasKey(key)) store.SetInt(key, 0);
    }

    /// <summary>
    /// The stored upgrade level; three kinds are sold only at their top level and always yield 2. Before the key
    /// is bound (the tutorial never binds it) the level is 0.
    /// </summary>
    public static int LoadStatsLvL(this ArmyInspector e)
    {
        if (e.army is Army.TankGrille or Army.HelicopterBomber or Army.WarplaneSpitfire) return 2;
        return e.saveColumn == null ? 0 : UpgradeLevels.Load(e.saveColumn);
    }

    public static void SaveStatsLvL(this ArmyInspector e, int lvl)
    {
        if (e.saveColumn == null)
        {
            Log.Current.Warning($"{e.army}: upgrade level not saved, its key is not bound.");
            return;
        }
        PrefsStore.Store.SetInt(e.saveColumn, lvl);
    }

    /// <summary>Buys the next upgrade level with gems; false, changing nothing, at the top level or with too few gems.</summary>
    public static bool UpgradeStats(this ArmyInspector e)
    {
        int level = e.LoadStatsLvL();
        if (level >= e.StatsValuesLvL.Length - 1 || e.saveColumn == null) return false;
        int cost = e.StatsValuesLvL[level].price;
        if (Prefs_Saves.LoadConsumables() < cost) return false;
        e.SaveStatsLvL(level + 1);
        Prefs_Saves.SaveConsumables(-cost);
        PrefsStore.Store.Flush();
        return true;
    }

    /// <summary>"LVL " and the stored level plus one.</summary>
    public static string ReturnLevelInfo(this ArmyInspector e) => StatText.Level(e.LoadStatsLvL());
}
