using Warhold.Catalogue;
using Warhold.Setup;
using Warhold.Shared;

namespace Warhold.Server.Grains.Services;

/// <summary>
/// What a placement must satisfy to be relayed: a kind the catalogue prices, a level 0–2, a spot on the battlefield
/// on the sender's half, and the online gold and troop cap of that side.
/// </summary>
public sealed class MatchRules
{
    private readonly TroopCatalogue _catalogue;

    public MatchRules(TroopCatalogue catalogue, int gold, int troopCap, FieldBounds? field = null)
    {
        _catalogue = catalogue;
        Gold = gold;
        TroopCap = troopCap;
        Field = field ?? FieldBounds.Default;
    }

    public int Gold { get; }

    public int TroopCap { get; }

    public FieldBounds Field { get; }

    /// <summary>The kind's price; 0 for a number that is no troop kind.</summary>
    public int Price(Army kind) => kind != Army.None && _catalogue.TryGet(kind, out ArmyInspector entry) ? entry.price : 0;

    /// <summary>Why a troop may not stand there for that side; null when it may.</summary>
    public string? Refusal(bool blue, int kind, int level, float x, float z)
    {
        if (Price((Army)kind) <= 0) return $"kind {kind} is no troop kind";
        if (level is < 0 or > 2) return $"level {level} is outside 0..2";
        if (!float.IsFinite(x) || !float.IsFinite(z) || !Field.Contains(x, z)) return $"({x}, {z}) is off the battlefield";
        // The field splits at x = 0: blue (the player half) below, red from 0 up.
        if (blue ? x >= 0 : x < 0) return $"x = {x} is on the other side's half";
        return null;
    }
}
