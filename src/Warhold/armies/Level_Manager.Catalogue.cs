using Warhold.Catalogue;
using Warhold.Platform;

namespace Warhold.Armies;

/// <summary>The catalogue operations of the army manager that need no screen.</summary>
public sealed partial class Level_Manager
{
    /// <summary>Main scene only: binds the level keys of the regular kinds in kind order, then the five epic keys.</summary>
    public void InitTroopsSaveStats()
    {
        if (!isMainScene) return;
        foreach (ArmyInspector e in RegularEntries) e.InitTroopSaveStats();
        foreach (ArmyInspector e in EpicEntries) e.InitTroopSaveStatsBoss();
    }

    /// <summary>Lists the 23 regular entries in kind order.</summary>
    public void AddArmyInspectorTroopsList()
    {
        ArmyInspectorTroops.Clear();
        ArmyInspectorTroops.AddRange(RegularEntries);
    }

    /// <summary>Main scene only: lists the regular entries from the cheapest to the dearest (equal prices keep kind order).</summary>
    public void InitArmyInspectorTroopsList()
    {
        if (!isMainScene) return;
        AddArmyInspectorTroopsList();
        // A stable sort, so the upgrade screen's order does not change between runs for kinds of equal price.
        List<ArmyInspector> sorted = ArmyInspectorTroops.OrderBy(e => e.price).ToList();
        ArmyInspectorTroops.Clear();
        ArmyInspectorTroops.AddRange(sorted);
    }

    /// <summary>Every upgrade price of every regular kind times (<see cref="stepPercent"/> + 1), truncated.</summary>
    public void IncreasePrice() => ScalePrices(p => p * (stepPercent + 1f));

    /// <summary>The inverse of <see cref="IncreasePrice"/>: every upgrade price divided by (<see cref="stepPercent"/> + 1), truncated.</summary>
    public void RevertPrice() => ScalePrices(p => p / (stepPercent + 1f));

    private void ScalePrices(Func<float, float> scale)
    {
        AddArmyInspectorTroopsList();
        // A step of −1 would divide by zero; a price never goes negative or past what an int holds.
        if (!(stepPercent + 1f > 0f) || !float.IsFinite(stepPercent))
        {
            Log.Current.Warning($"Level_Manager: price step {stepPercent} is not usable; prices unchanged.");
            return;
        }
        foreach (ArmyInspector e in ArmyInspectorTroops)
            foreach (StatsValues s in e.StatsValuesLvL)
            {
                float v = scale(s.price);
                s.price = v >= int.MaxValue ? int.MaxValue : Math.Max(0, (int)v);
            }
    }
}
