using Warhold.Platform;
using Warhold.Shared;

namespace Warhold.Campaign;

/// <summary>One troop of an authored army: its kind, where it stands (x ≥ 0, the enemy half) and its upgrade level.</summary>
public sealed class LevelsArmyValues
{
    /// <summary>The troop entity that stood for this entry while the army was authored; not used in play.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public Entity? armyGO;

    public Army armyValue;

    /// <summary>[x, y, z]; y is the ground or air height as authored.</summary>
    public float[] position = [0f, 0f, 0f];

    public int statsLvL;
}

/// <summary>A level's enemy army, in placing order.</summary>
public sealed class LevelSetUp
{
    public List<LevelsArmyValues> ArmySetUp = new();
}
