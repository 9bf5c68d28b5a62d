/*
 * Builds particle effects by attaching a configured ParticleSystem to the entity passed in and
 * returning it for further changes. MuzzleFlash and Explosion set a zero emission rate and get
 * their particles from bursts added after the component is attached, while Smoke and Fire emit at
 * a steady rate under a particle cap. PointUp is separate: it turns the entity itself, replacing
 * its rotation, for emitters that should face upward. No initializer sets looping, so repetition
 * rests on the ParticleSystem's default.
 */
using System.Numerics;
using Warhold.Platform;

namespace Warhold.Desktop.Demo;

/// <summary>The demo's particle effects: looping versions of what battles will spawn from their pools.</summary>
public static class DemoEffects
{
    /// <summary>
    /// A short, narrow flash: particles live at most 0.09 s of the 0.45 s duration, so about 0.36 s
    /// stays empty and separate shots can be told apart. Lengthening the lifetime towards the
    /// duration would blur them into one glow.
    /// </summary>
    public static ParticleSystem MuzzleFlash(Entity e)
    {
        var ps = e.AddComponent(new ParticleSystem
        {
            Duration = 0.45f,
            EmissionRate = 0f,
            StartLifetime = new MinMax(0.05f, 0.09f),
            StartSpeed = new MinMax(2f, 6f),
            StartSize = new MinMax(0.25f, 0.5f),
            StartColorA = new Color(1f, 0.9f, 0.5f),
            StartColorB = new Color(1f, 0.6f, 0.2f),
            Shape = ParticleShape.Cone,
            ShapeAngle = 12f,
            ShapeRadius = 0.02f,
            SizeOverLifetime = new FloatCurve((0f, 1f), (1f, 0.3f)),
            Blend = ParticleBlend.Additive,
        });
        // With the emission rate at zero, this burst at time 0 is what makes the flash visible;
        // without it the system emits nothing.
        ps.Bursts.Add(new ParticleBurst(0f, 6));
        return ps;
    }

    /// <summary>
    /// Fades by colour as well as by size: the gradient ends at alpha 0 while the particles are
    /// still growing, so they vanish without a visible pop. World space leaves particles already
    /// emitted where they are if the entity moves.
    /// </summary>
    public static ParticleSystem Explosion(Entity e)
    {
        var ps = e.AddComponent(new ParticleSystem
        {
            Duration = 1.7f,
            EmissionRate = 0f,
            StartLifetime = new MinMax(0.5f, 1.1f),
            StartSpeed = new MinMax(2f, 7f),
            StartSize = new MinMax(0.8f, 1.8f),
            StartColorA = new Color(1f, 0.85f, 0.4f),
            StartColorB = new Color(1f, 0.4f, 0.1f),
            Shape = ParticleShape.Sphere,
            ShapeRadius = 0.4f,
            Drag = 2.5f,
            GravityModifier = -0.1f,
            SimulationSpace = ParticleSpace.World,
            ColorOverLifetime = new ColorGradient((0f, Color.White), (0.5f, new Color(1f, 0.5f, 0.2f, 0.8f)), (1f, new Color(0.3f, 0.1f, 0.05f, 0f))),
            SizeOverLifetime = new FloatCurve((0f, 0.5f), (0.3f, 1.2f), (1f, 1.6f)),
            StartRotation = new MinMax(0f, 360f),
            Blend = ParticleBlend.Additive,
        });
        ps.Bursts.Add(new ParticleBurst(0f, 40));
        // A smaller second burst thickens the blast just after the first. Its longest-lived
        // particles end at 0.05 + 1.1 = 1.15 s, inside the 1.7 s duration, so one blast clears
        // before the next cycle.
        ps.Bursts.Add(new ParticleBurst(0.05f, 15));
        return ps;
    }

    /// <summary>
    /// Alpha rises from 0 over the first 15% of life and falls back to 0 at the end, hiding both
    /// birth and death of the large puffs. At 9 particles per second living up to 5 s, about 45 are
    /// alive at once, below the cap of 60; raise the cap along with rate or lifetime.
    /// </summary>
    public static ParticleSystem Smoke(Entity e)
    {
        return e.AddComponent(new ParticleSystem
        {
            Duration = 5f,
            EmissionRate = 9f,
            StartLifetime = new MinMax(3f, 5f),
            StartSpeed = new MinMax(0.6f, 1.4f),
            StartSize = new MinMax(1.6f, 2.6f),
            StartColorA = new Color(0.32f, 0.31f, 0.31f, 0.75f),
            StartColorB = new Color(0.55f, 0.54f, 0.53f, 0.65f),
            Shape = ParticleShape.Cone,
            ShapeAngle = 15f,
            ShapeRadius = 0.5f,
            GravityModifier = -0.04f,
            Drag = 0.2f,
            SimulationSpace = ParticleSpace.World,
            StartRotation = new MinMax(0f, 360f),
            AngularVelocity = new MinMax(-20f, 20f),
            ColorOverLifetime = new ColorGradient((0f, new Color(1f, 1f, 1f, 0f)), (0.15f, Color.White), (1f, new Color(1f, 1f, 1f, 0f))),
            SizeOverLifetime = new FloatCurve((0f, 0.6f), (1f, 2.6f)),
            MaxParticles = 60,
        });
    }

    /// <summary>
    /// Particles shrink to 0.35 of their size as they redden and fade, which tapers the flame. At
    /// 40 per second living up to 0.8 s, about 32 are alive, well under the cap of 80.
    /// </summary>
    public static ParticleSystem Fire(Entity e)
    {
        return e.AddComponent(new ParticleSystem
        {
            Duration = 1f,
            EmissionRate = 40f,
            StartLifetime = new MinMax(0.4f, 0.8f),
            StartSpeed = new MinMax(1f, 2.2f),
            StartSize = new MinMax(0.5f, 0.9f),
            StartColorA = new Color(1f, 0.75f, 0.3f),
            StartColorB = new Color(1f, 0.45f, 0.12f),
            Shape = ParticleShape.Cone,
            ShapeAngle = 10f,
            ShapeRadius = 0.45f,
            GravityModifier = -0.15f,
            StartRotation = new MinMax(0f, 360f),
            ColorOverLifetime = new ColorGradient((0f, Color.White), (0.6f, new Color(1f, 0.6f, 0.3f, 0.8f)), (1f, new Color(0.6f, 0.1f, 0f, 0f))),
            SizeOverLifetime = new FloatCurve((0f, 1f), (1f, 0.35f)),
            Blend = ParticleBlend.Additive,
            MaxParticles = 80,
        });
    }

    /// <summary>Points an emitter's forward (+z) straight up.</summary>
    public static void PointUp(Entity e) => e.Transform.Rotation = Rotation.LookRotation(Vector3.UnitY, Vector3.UnitZ);
}
