/*
 * Fixes which troop kinds the set-up bar offers under which tab and in what order, as plain data
 * that BuildScreens hands to the set-up screen.
 */
using Warhold.Shared;

namespace Warhold.Screens;

/// <summary>The kind bar's six category tabs in tab order; every kind is on exactly one.</summary>
public static class KindTabs
{
    /// <summary>
    /// CanvasInitialize pairs tabs with handlers by position, so moving a tab here needs the same
    /// move there.
    /// </summary>
    public static readonly IReadOnlyList<KindTab> All = new KindTab[]
    {
        new("Soldiers", new[] { Army.M16, Army.AK47, Army.Sniper, Army.MachineGun, Army.Bazooka, Army.Flamethrower }),
        new("Tanks", new[] { Army.TankMedium, Army.TankPanzer, Army.TankT71, Army.TankE100, Army.KTO }),
        new("Air", new[] { Army.HelicopterMachineGun, Army.HelicopterRockets, Army.HelicopterBomber, Army.Drone, Army.WarplaneSpitfire, Army.B25 }),
        new("Heavy", new[] { Army.Artillery, Army.Mortar, Army.TankGrille }),
        new("Special", new[] { Army.Truck, Army.AAJeep, Army.AAMachineGun }),
        new("Epic", new[] { Army.Dominator, Army.Zeppelin, Army.MegaRobot, Army.BM30, Army.Stealth }),
    };
}
