/*
 * Sets the vocabulary shared by authored content and battle code. ContentLoader reads these values
 * from JSON by member name or by integer, so renaming or renumbering a member changes what
 * existing content files mean.
 */
namespace Warhold.Shared;

/// <summary>Troop kind. Travels on the wire and in bot recordings as its integer value.</summary>
public enum Army
{
    None = 0,
    HelicopterMachineGun = 1,
    HelicopterRockets = 2,
    TankE100 = 3,
    TankMedium = 4,
    Sniper = 5,
    MachineGun = 6,
    Drone = 7,
    TankGrille = 8,
    M16 = 9,
    AK47 = 10,
    AAMachineGun = 11,
    Bazooka = 12,
    HelicopterBomber = 13,
    Truck = 14,
    AAJeep = 15,
    WarplaneSpitfire = 16,
    TankPanzer = 17,
    TankT71 = 18,
    Artillery = 19,
    B25 = 20,
    Mortar = 21,
    KTO = 22,
    Flamethrower = 23,
    /// <summary>
    /// Numbering jumps to 1000 here; the values are explicit, so adding a kind to the lower run
    /// shifts nothing in this group.
    /// </summary>
    Dominator = 1000,
    Zeppelin = 1001,
    MegaRobot = 1002,
    BM30 = 1003,
    Stealth = 1004,
}

public enum GameMode { None = 0, Levels = 1, Custom = 2, Multiplayer = 3, Tutorial = 4 }

/// <summary>Always from the point of view of this device's user.</summary>
public enum BattleResult { Win = 0, Draw = 1, Defeat = 2 }

/// <summary>Battlefield environment.</summary>
public enum LevelDesign { None = 0, Battlefield = 1, Icy = 2, DesertBattlefield = 3 }

public enum PlaceAction { Place = 0, Remove = 1 }

/// <summary>
/// BasicMovement.Move gives only MOVE_FORWARD the walk speed; any other state passed to it, IDLE
/// included, advances at run speed.
/// </summary>
public enum MovementState { IDLE = 0, RUN = 1, ATTACK = 2, MOVE_FORWARD = 3, DEAD = 4, EVADE = 5 }

public enum CameraType { Best = 0, Setup = 1, Nothing = 2 }

public enum BackgroundMusic { MENU = 0, FIGHT = 1, FIGHT_END = 2 }

public enum ParticleTypes { NONE = 0, EXPLODE_BULLET = 1, MUZZLE_GUN = 2 }

public enum ServerRegion { USA = 0, EU = 1 }
