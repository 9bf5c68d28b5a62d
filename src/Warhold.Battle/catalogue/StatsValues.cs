namespace Warhold.Catalogue;

/// <summary>One upgrade level of a troop kind: its stats in percent of the kind's base stats and the gem price of the next level.</summary>
public sealed class StatsValues
{
    /// <summary>Health at this level, in percent of the base health.</summary>
    public float healthPercent = 100f;

    /// <summary>Damage in percent of the base damage.</summary>
    public float damagePercent = 100f;

    /// <summary>Attack speed in percent of the base; divided by 100 it is also the attack-speed multiplier.</summary>
    public float attackSpeedPercent = 100f;

    /// <summary>Movement speed in percent of the base; divided by 100 it is also the movement-speed multiplier.</summary>
    public float movementSpeedPercent = 100f;

    /// <summary>Gems needed to go from this level to the next; unused on the last level.</summary>
    public int price;
}
