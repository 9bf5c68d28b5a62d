using System.Text.Json.Serialization;
using Warhold.Shared;

namespace Warhold.Campaign;

/// <summary>
/// One campaign level as authored in content/levels/: its enemy army, the player's gold and troop budgets, the
/// environment, the gem rewards and the boss flag; the bonus shares add to the budgets.
/// </summary>
public sealed class LevelValues
{
    public LevelSetUp levelSetUp = new();
    public int availableGold;
    public int availableArmy;
    public LevelDesign design = LevelDesign.Battlefield;
    public int oneOffReward;
    public int Reward;
    public bool isBossLevel;
    public float percentBonusGold = 0.2f;
    public float percentBonusArmy = 0.2f;

    /// <summary>An army that beats this level at seed 1 at level-0 upgrades, as recording text (written by the campaign tool).</summary>
    public string? proof;

    /// <summary>The file the level came from, relative to the content folder (for messages and the campaign tool).</summary>
    [JsonIgnore] public string file = "";

    /// <summary>Gold to spend, with the bonus when asked.</summary>
    public int AvailableGold(bool useBonusGold) => availableGold + (useBonusGold ? BonusGoldValue() : 0);

    // Single precision, truncated toward zero, as the budget texts show it.
    public int BonusGoldValue() => Math.Max(50, (int)(percentBonusGold * availableGold));

    public int AvailableArmy(bool useBonusArmy) => availableArmy + (useBonusArmy ? BonusArmyValue() : 0);

    public int BonusArmyValue() => Math.Max(3, (int)(percentBonusArmy * availableArmy));

    /// <summary>"Level " and the number from 1, with " - Boss" for a boss level.</summary>
    public static string Name(int index, bool boss) => $"Level {index + 1}" + (boss ? " - Boss" : "");
}
