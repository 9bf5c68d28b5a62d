namespace Warhold.Troops;

/// <summary>
/// The troop's attack dispatcher as the hub, the movement and the animation events call it. Every attack does
/// nothing when the troop lacks that weapon.
/// </summary>
public interface IBotAttack
{
    /// <summary>The push given to what this troop kills.</summary>
    float force { get; }

    /// <summary>The troop has a primary ranged weapon.</summary>
    bool HasRangedWeapon { get; }

    void InitWeapons(bool isPlayer);

    void InitDamage(float damage);

    void Attack_Melee();

    void Attack_Melee1();

    void Attack_Melee2();

    void Reset_Melee();

    void Reset_Melee1();

    void Reset_Melee2();

    void Attack_Ranged();

    /// <summary>One of the numbered ranged weapons, 1 to 5.</summary>
    void Attack_Ranged(int index, bool withSound);

    void Attack_Explosion();

    /// <summary>Reload of the primary (0) or a numbered (1 to 4) weapon.</summary>
    void Reload(int index);

    void PlayAttackCameraShake();

    /// <summary>Stops the self-destroying explosion weapon's effects, when the troop has one.</summary>
    void StopExplosion();

    /// <summary>Stops every shot still to come (a ripple under way) and every blow in progress: the dead fire nothing more.</summary>
    void StopFiring();

    /// <summary>Adds the transforms whose place in the world the weapons read: their own, muzzles, launch tubes.</summary>
    void CollectFiringPoints(List<Platform.Transform> into);

    void ResetEverything();
}

/// <summary>The projectile pools the battle controller clears when a battle is left.</summary>
public interface IPoolManager
{
    void ResetEverything();
}
