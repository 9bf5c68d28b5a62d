namespace Warhold.TestSupport;

/// <summary>Locomotion style of a fixture troop.</summary>
public enum FixtureLocomotion { Classic, Plane, Ram }

/// <summary>
/// A small troop kind described in code, for headless battles in tests and benchmarks: the few values a template
/// carries, with plain defaults for a melee soldier.
/// </summary>
public sealed class FixtureTroop
{
    public string name = "Soldier";
    public float health = 100f;
    public float damage = 25f;
    public float movementSpeed = 10f;
    public float hitDistance = 2f;
    public float walkDistance = 5f;
    public float timeBetweenAttacks = 1f;
    public bool isFlyingTroop;
    public bool canShootFlyingTroops;
    public bool canShootGroundTroops = true;
    public FixtureLocomotion locomotion = FixtureLocomotion.Classic;
    public bool isStationary;
    public bool ranged;
    public bool autoAttack;

    /// <summary>Seconds into the attack clip at which the blow (or shot) lands.</summary>
    public float attackClipSeconds = 0.4f;
}
