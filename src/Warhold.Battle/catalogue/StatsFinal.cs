namespace Warhold.Catalogue;

/// <summary>A troop's final stats at one upgrade level, as the battle applies them.</summary>
public readonly record struct StatsFinal(
    float healthFinal,
    float damageFinal,
    float attackSpeedFinal,
    float movementSpeedFinal,
    float hitDistance,
    int penetration,
    float attackSpeedMultiplierFinal,
    float movementSpeedMultiplierFinal);
