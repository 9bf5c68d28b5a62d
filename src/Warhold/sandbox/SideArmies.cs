using Warhold.Armies;
using Warhold.Setup;
using Warhold.Shared;
using Warhold.Troops;

namespace Warhold.Sandbox;

/// <summary>
/// Loading a whole army onto one side of the field and copying one side onto the other: every troop goes through
/// the placement rules (surface, box test, budget, cap), and an army larger than the side may hold loads nothing.
/// </summary>
public static class SideArmies
{
    /// <summary>One side's troops as a recorded army, in placing order.</summary>
    public static List<RecordedBotTroop> Army(Level_Manager lm, bool blue)
        => (blue ? lm.PlayerBotValues : lm.EnemyBotValues).Select(b =>
        {
            System.Numerics.Vector3 p = b.troopEntity.Transform.Position;
            return new RecordedBotTroop(b.armyInspector!.army, b.statsLvL, p.X, p.Z);
        }).ToList();

    /// <summary>How many troops the side may still take in the current mode.</summary>
    public static int Room(Level_Manager lm, bool blue)
    {
        int count = blue ? lm.CountActiveArmyPlayer() : lm.CountActiveArmyEnemy();
        return lm.gameMode switch
        {
            GameMode.Custom => lm.customArmyNumber - count,
            GameMode.Tutorial => blue ? lm.tutorialArmyNumber - count : 0,
            GameMode.Multiplayer => lm.multiArmyNumber - count,
            _ => blue ? lm.availableArmy : 0,
        };
    }

    /// <summary>
    /// Places an army on a side through the rules; nothing when it is larger than the room the side has. Returns
    /// the troops placed, and in <paramref name="error"/> why some or all were not.
    /// </summary>
    public static int Load(Level_Manager lm, IReadOnlyList<RecordedBotTroop> army, bool blue, out string error)
    {
        error = "";
        int room = Room(lm, blue);
        if (army.Count > room)
        {
            error = $"This army has {army.Count} troops; the {(blue ? "blue" : "red")} side has room for {Math.Max(0, room)}. Nothing was loaded.";
            return 0;
        }
        (Army kind, bool air, int price) selected = (lm.armyValue, lm.isAirTroopValue, lm.priceValue);
        int placed = 0;
        foreach (RecordedBotTroop t in army)
        {
            if (lm.Entry(t.army) is not { } entry) continue;
            lm.SetValuesArmyInspector(entry);
            System.Numerics.Vector2 at = ArmyShareCode.OnSide(t, blue);
            // A troop on the middle line belongs to red; its mirror image is no blue spot.
            if ((at.X < 0f) != blue) continue;
            if (lm.PlaceArmyFromAbove(at.X, at.Y)) placed++;
        }
        (lm.armyValue, lm.isAirTroopValue, lm.priceValue) = selected;
        if (placed < army.Count) error = $"{army.Count - placed} of {army.Count} troops did not fit (the spot is taken or the budget is spent).";
        return placed;
    }

    /// <summary>The sandbox's mirror: the other side is cleared and gets a copy of this side, reflected across the middle line.</summary>
    public static int Mirror(Level_Manager lm, bool fromBlue, out string error)
    {
        List<RecordedBotTroop> army = Army(lm, fromBlue);
        List<BotInfo> other = fromBlue ? lm.EnemyBotValues : lm.PlayerBotValues;
        foreach (BotInfo b in other.ToList()) lm.RemoveTroop(b.troopEntity.Name, b.troopEntity.Transform.Position.X);
        return Load(lm, army, !fromBlue, out error);
    }
}
