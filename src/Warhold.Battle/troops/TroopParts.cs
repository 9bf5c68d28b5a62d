using System.Numerics;

namespace Warhold.Troops;

// The optional parts of a troop that the hub forwards to. Each is built with its own subsystem (death behaviours,
// battle sounds, effects); the hub only needs these calls and skips every part a troop kind lacks.

/// <summary>A death behaviour that turns the troop into a ragdoll.</summary>
public interface IBotRagdollDeath
{
    void Die(Vector3 fromPosition, float force);

    void ResetEverything();

    /// <summary>Buries the ragdoll of this death.</summary>
    void Bury();
}

/// <summary>A death behaviour that swaps the mesh for its wreck.</summary>
public interface IBotDestroy
{
    void Die(Vector3 fromPosition, float force);

    void ResetEverything();
}

/// <summary>A death behaviour that simply buries the troop.</summary>
public interface IBotBury
{
    void Die();

    void ResetEverything();
}

/// <summary>The troop's sound emitter.</summary>
public interface IBotAudio
{
    void PlayAudioAttack();

    void PlayAudioAttack(int id);
}

/// <summary>The effect played when a vehicle is destroyed (on the child "Explosion Particles").</summary>
public interface IExplosionParticles
{
    void PlayExplosionParticle();

    void ResetParticles();
}

/// <summary>Looping side effects of a weapon (flames, sparks) with their sound.</summary>
public interface IWeaponSideEffects
{
    void StopEverything();

    void PauseSound(bool pause);
}

/// <summary>A turret that turns a troop's weapon onto its target; the troop waits for it before firing.</summary>
public interface ITurret
{
    /// <summary>The weapon points at its target (true when there is nothing to turn).</summary>
    bool HasTarget();

    void Rotate(System.Numerics.Vector3 targetPos, bool shouldRotateWeapon, bool enemyIsAir);

    void ResetEverything();
}

/// <summary>The battle's sound pool as troops reach it for the sounds of their own deaths.</summary>
public interface IBattleAudio
{
    void PlayAudio_Explosion(System.Numerics.Vector3 position);
}
