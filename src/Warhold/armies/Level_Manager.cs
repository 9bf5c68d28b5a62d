using Warhold.Catalogue;
using Warhold.Platform;
using Warhold.Shared;

namespace Warhold.Armies;

/// <summary>
/// The army manager. This part holds the 28 catalogue entries, one field per kind, filled from the troop
/// catalogue, and the catalogue operations that need no screen: binding the stored level keys, the listing of
/// the regular kinds for the upgrade screen and the price tuning of the upgrade tables.
/// </summary>
public sealed partial class Level_Manager : Component
{
    public ArmyInspector HelicopterMachineGun = new(), HelicopterRockets = new(), TankE100 = new(), TankMedium = new(),
        Sniper = new(), MachineGun = new(), Drone = new(), TankGrille = new(), M16 = new(), AK47 = new(),
        AAMachineGun = new(), Bazooka = new(), HelicopterBomber = new(), Truck = new(), AAJeep = new(),
        WarplaneSpitfire = new(), TankPanzer = new(), TankT71 = new(), Artillery = new(), B25 = new(), Mortar = new(),
        KTO = new(), Flamethrower = new();

    public ArmyInspector Dominator = new(), Zeppelin = new(), MegaRobot = new(), BM30 = new(), Stealth = new();

    /// <summary>The regular entries as the authoring operations list them.</summary>
    public List<ArmyInspector> ArmyInspectorTroops = new();

    /// <summary>Price step of <see cref="IncreasePrice"/> and <see cref="RevertPrice"/>: 1 doubles and halves.</summary>
    public float stepPercent = 1f;

    /// <summary>Whether this manager runs in the main scene (the tutorial binds no level keys).</summary>
    public bool isMainScene;

    /// <summary>The 23 regular entries, in <see cref="Army"/> order.</summary>
    public ArmyInspector[] RegularEntries => new[]
    {
        HelicopterMachineGun, HelicopterRockets, TankE100, TankMedium, Sniper, MachineGun, Drone, TankGrille, M16, AK47,
        AAMachineGun, Bazooka, HelicopterBomber, Truck, AAJeep, WarplaneSpitfire, TankPanzer, TankT71, Artillery, B25,
        Mortar, KTO, Flamethrower,
    };

    /// <summary>The five epic entries, in <see cref="Army"/> order.</summary>
    public ArmyInspector[] EpicEntries => new[] { Dominator, Zeppelin, MegaRobot, BM30, Stealth };

    /// <summary>The entry of a kind; null for <see cref="Army.None"/> or an unknown value.</summary>
    public ArmyInspector? Entry(Army kind) => kind switch
    {
        Army.HelicopterMachineGun => HelicopterMachineGun,
        Army.HelicopterRockets => HelicopterRockets,
        Army.TankE100 => TankE100,
        Army.TankMedium => TankMedium,
        Army.Sniper => Sniper,
        Army.MachineGun => MachineGun,
        Army.Drone => Drone,
        Army.TankGrille => TankGrille,
        Army.M16 => M16,
        Army.AK47 => AK47,
        Army.AAMachineGun => AAMachineGun,
        Army.Bazooka => Bazooka,
        Army.HelicopterBomber => HelicopterBomber,
        Army.Truck => Truck,
        Army.AAJeep => AAJeep,
        Army.WarplaneSpitfire => WarplaneSpitfire,
        Army.TankPanzer => TankPanzer,
        Army.TankT71 => TankT71,
        Army.Artillery => Artillery,
        Army.B25 => B25,
        Army.Mortar => Mortar,
        Army.KTO => KTO,
        Army.Flamethrower => Flamethrower,
        Army.Dominator => Dominator,
        Army.Zeppelin => Zeppelin,
        Army.MegaRobot => MegaRobot,
        Army.BM30 => BM30,
        Army.Stealth => Stealth,
        _ => null,
    };

    /// <summary>Fills the 28 entry fields from the catalogue (the entries themselves, shared with it).</summary>
    public void LoadCatalogue(TroopCatalogue catalogue)
    {
        foreach (ArmyInspector e in catalogue.Entries) SetEntry(e.army, e);
    }

    private void SetEntry(Army kind, ArmyInspector e)
    {
        switch (kind)
        {
            case Army.HelicopterMachineGun: HelicopterMachineGun = e; break;
            case Army.HelicopterRockets: HelicopterRockets = e; break;
            case Army.TankE100: TankE100 = e; break;
            case Army.TankMedium: TankMedium = e; break;
            case Army.Sniper: Sniper = e; break;
            case Army.MachineGun: MachineGun = e; break;
            case Army.Drone: Drone = e; break;
            case Army.TankGrille: TankGrille = e; break;
            case Army.M16: M16 = e; break;
            case Army.AK47: AK47 = e; break;
            case Army.AAMachineGun: AAMachineGun = e; break;
            case Army.Bazooka: Bazooka = e; break;
            case Army.HelicopterBomber: HelicopterBomber = e; break;
            case Army.Truck: Truck = e; break;
            case Army.AAJeep: AAJeep = e; break;
            case Army.WarplaneSpitfire: WarplaneSpitfire = e; break;
            case Army.TankPanzer: TankPanzer = e; break;
            case Army.TankT71: TankT71 = e; break;
            case Army.Artillery: Artillery = e; break;
            case Army.B25: B25 = e; break;
            case Army.Mortar: Mortar = e; break;
            case Army.KTO: KTO = e; break;
            case Army.Flamethrower: Flamethrower = e; break;
            case Army.Dominator: Dominator = e; break;
            case Army.Zeppelin: Zeppelin = e; break;
            case Army.MegaRobot: MegaRobot = e; break;
            case Army.BM30: BM30 = e; break;
            case Army.Stealth: Stealth = e; break;
        }
    }
}
