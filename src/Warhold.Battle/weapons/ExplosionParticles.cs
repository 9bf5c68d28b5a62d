using Warhold.Platform;
using Warhold.Troops;

namespace Warhold.Weapons;

/// <summary>A vehicle's own destruction blasts (on its child "Explosion Particles"): one plays when it is destroyed.</summary>
public sealed class ExplosionParticles : Component, IExplosionParticles
{
    public ParticleSystem[] Particles = Array.Empty<ParticleSystem>();
    public bool random;
    public int target;

    protected override void Awake()
    {
        if (Particles.Length == 0)
        {
            ParticleSystem? own = GetComponent<ParticleSystem>();
            if (own != null) Particles = new[] { own };
        }
    }

    public void PlayExplosionParticle()
    {
        if (Particles.Length == 0) return;
        // Blasts play only for wrecks someone sees: the pick must not draw from the battle's stream.
        int i = random ? CosmeticRandom.Range(0, Particles.Length) : target;
        if ((uint)i >= (uint)Particles.Length) return;
        ParticleSystem ps = Particles[i];
        ps.Entity.SetActive(true);
        ps.Play();
    }

    public void ResetParticles()
    {
        foreach (ParticleSystem ps in Particles)
            if (ps.Entity != Entity) ps.Entity.SetActive(false);
            else ps.Stop(clear: true);
    }
}
