using System.Numerics;
using Warhold.Platform;
using Warhold.Shared;

namespace Warhold.Weapons;

/// <summary>One shared effect: its entity, transform and particle system, found once.</summary>
public sealed class ParticlesValues
{
    public Entity thisGO;
    public Transform thisTransform;
    public ParticleSystem? thisParticle;

    public ParticlesValues(Entity go)
    {
        thisGO = go;
        thisTransform = go.Transform;
        thisParticle = go.GetComponent<ParticleSystem>() ?? go.GetComponentInChildren<ParticleSystem>(includeInactive: true);
    }
}

/// <summary>
/// The scene's fixed pools of impact bursts and muzzle flashes. A request takes the first effect that is not
/// playing, moves it to the pointer and plays it; when all of a kind are playing the request is dropped, so
/// a storm of shots never makes more effects than the scene was given.
/// </summary>
public sealed class Particles_Manager : Component
{
    public Entity[] ExplosionBulletParticles = Array.Empty<Entity>();
    public Entity[] MuzzleParticles = Array.Empty<Entity>();

    [NotCloned] public ParticlesValues[] explosionBulletValues = Array.Empty<ParticlesValues>();
    [NotCloned] public ParticlesValues[] muzzleValues = Array.Empty<ParticlesValues>();

    /// <summary>Requests dropped because every effect of the kind was playing.</summary>
    [NotCloned] public int dropped;

    protected override void Awake() => InitializeParticlesValues();

    public void InitializeParticlesValues()
    {
        explosionBulletValues = Values(ExplosionBulletParticles);
        muzzleValues = Values(MuzzleParticles);
    }

    private static ParticlesValues[] Values(Entity[] entities)
    {
        var v = new ParticlesValues[entities.Length];
        for (int i = 0; i < entities.Length; i++) v[i] = new ParticlesValues(entities[i]);
        return v;
    }

    public void PlayParticleType(ParticleTypes particleType, Transform pointer)
    {
        switch (particleType)
        {
            case ParticleTypes.MUZZLE_GUN: PlayMuzzleParticle(pointer); break;
            case ParticleTypes.EXPLODE_BULLET: PlayExplosionBulletParticle(pointer); break;
        }
    }

    public void PlayExplosionBulletParticle(Transform pointer) => Play(explosionBulletValues, pointer.Position, pointer.Rotation);

    /// <summary>A flash faces back along the barrel: the pointer's rotation turned half round its own up axis.</summary>
    public void PlayMuzzleParticle(Transform pointer)
        => Play(muzzleValues, pointer.Position, pointer.Rotation * Quaternion.CreateFromAxisAngle(Rotation.Up, MathF.PI));

    private void Play(ParticlesValues[] values, Vector3 position, Quaternion rotation)
    {
        for (int i = 0; i < values.Length; i++)
        {
            ParticlesValues v = values[i];
            if (v.thisParticle == null || v.thisParticle.IsPlaying) continue;
            v.thisGO.SetActive(true);
            v.thisTransform.SetPositionAndRotation(position, rotation);
            v.thisParticle.Play();
            return;
        }
        dropped++;
    }
}
