using Warhold.Shared;
using Warhold.Troops;

namespace Warhold.Watch;

/// <summary>How the watch views name a troop and a kind.</summary>
public static class TroopNames
{
    public static string Kind(BotInfo troop) =>
        troop.armyInspector is { name.Length: > 0 } a ? a.name : Kind(troop.armyInspector?.army ?? Army.None);

    public static string Kind(Army kind) => kind.ToString();

    /// <summary>The kind, its level and side: "Tank 2 (blue)".</summary>
    public static string Of(BotInfo troop) => $"{Kind(troop)} {troop.statsLvL + 1} ({(troop.isPlayer ? "blue" : "red")})";
}
