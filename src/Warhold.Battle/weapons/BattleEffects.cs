using System.Numerics;
using Warhold.Platform;

namespace Warhold.Weapons;

/// <summary>
/// The battle's particle effects, made in code: muzzle flashes, bullet impacts, flames, blasts and the smoke
/// that rises from wrecks. Each returns a stopped system that does not play on its own (pools and weapons play it).
/// </summary>
public static class BattleEffects
{
    private static readonly Color Fire = new(1f, 0.78f, 0.3f);
    private static readonly Color Ember = new(1f, 0.35f, 0.05f);
    private static readonly Color Smoke = new(0.22f, 0.21f, 0.2f, 0.8f);

    private static ParticleSystem Add(Entity e, ParticleSystem ps)
    {
        ps.PlayOnAwake = false;
        return e.AddComponent(ps);
    }

    /// <summary>A short bright star of sparks along the barrel.</summary>
    public static ParticleSystem MuzzleFlash(Entity e, float size = 1f)
    {
        ParticleSystem ps = Add(e, new ParticleSystem
        {
            Duration = 0.08f,
            Looping = false,
            EmissionRate = 0f,
            MaxParticles = 12,
            StartLifetime = new MinMax(0.05f, 0.1f),
            StartSpeed = new MinMax(2f * size, 6f * size),
            StartSize = new MinMax(0.25f * size, 0.6f * size),
            StartColorA = Fire,
            StartColorB = new Color(1f, 0.95f, 0.7f),
            Shape = ParticleShape.Cone,
            ShapeAngle = 12f,
            ShapeRadius = 0.03f,
            Blend = ParticleBlend.Additive,
            SizeOverLifetime = new FloatCurve((0f, 1f), (1f, 0.2f)),
        });
        ps.Bursts.Add(new ParticleBurst(0f, 8));
        return ps;
    }

    /// <summary>Dust, sparks and a puff of smoke where a shell strikes.</summary>
    public static ParticleSystem Impact(Entity e, float size = 1f)
    {
        ParticleSystem ps = Add(e, new ParticleSystem
        {
            Duration = 0.3f,
            Looping = false,
            EmissionRate = 0f,
            MaxParticles = 30,
            StartLifetime = new MinMax(0.25f, 0.6f),
            StartSpeed = new MinMax(1.5f * size, 5f * size),
            StartSize = new MinMax(0.3f * size, 0.8f * size),
            StartColorA = new Color(1f, 0.7f, 0.3f),
            StartColorB = new Color(0.5f, 0.45f, 0.4f),
            GravityModifier = 0.6f,
            Drag = 2f,
            Shape = ParticleShape.Sphere,
            ShapeRadius = 0.2f * size,
            SimulationSpace = ParticleSpace.World,
            ColorOverLifetime = new ColorGradient((0f, Color.White), (0.3f, new Color(0.9f, 0.6f, 0.4f)), (1f, new Color(0.4f, 0.38f, 0.35f, 0f))),
            SizeOverLifetime = new FloatCurve((0f, 0.6f), (1f, 1.4f)),
        });
        ps.Bursts.Add(new ParticleBurst(0f, 18));
        return ps;
    }

    /// <summary>A big fireball with smoke: bombs, self-destroying charges, the artillery's heavy shells.</summary>
    public static ParticleSystem Explosion(Entity e, float size = 1f)
    {
        ParticleSystem ps = Add(e, new ParticleSystem
        {
            Duration = 1f,
            Looping = false,
            EmissionRate = 0f,
            MaxParticles = 90,
            StartLifetime = new MinMax(0.5f, 1.5f),
            StartSpeed = new MinMax(2f * size, 7f * size),
            StartSize = new MinMax(0.9f * size, 2.2f * size),
            StartColorA = Fire,
            StartColorB = Ember,
            GravityModifier = -0.25f,
            Drag = 1.8f,
            Shape = ParticleShape.Sphere,
            ShapeRadius = 0.6f * size,
            SimulationSpace = ParticleSpace.World,
            ColorOverLifetime = new ColorGradient((0f, new Color(1f, 0.95f, 0.6f)), (0.3f, new Color(0.95f, 0.35f, 0.05f)), (1f, new Color(0.15f, 0.14f, 0.13f, 0f))),
            SizeOverLifetime = new FloatCurve((0f, 0.5f), (0.3f, 1f), (1f, 1.8f)),
        });
        ps.Bursts.Add(new ParticleBurst(0f, 60));
        return ps;
    }

    /// <summary>A flamethrower's jet: a fast cone of fire that turns to smoke, for its seconds per play (or while played).</summary>
    public static ParticleSystem Flames(Entity e, float reach = 1f, float seconds = 0f)
    {
        return Add(e, new ParticleSystem
        {
            // A burst per shot when given its seconds, else a steady jet until stopped.
            Duration = seconds > 0f ? seconds : 1f,
            Looping = !(seconds > 0f),
            EmissionRate = 70f,
            MaxParticles = 120,
            StartLifetime = new MinMax(0.35f, 0.6f),
            StartSpeed = new MinMax(8f * reach, 11f * reach),
            StartSize = new MinMax(0.3f, 0.6f),
            StartColorA = Fire,
            StartColorB = Ember,
            GravityModifier = -0.3f,
            Drag = 1.2f,
            Shape = ParticleShape.Cone,
            ShapeAngle = 9f,
            ShapeRadius = 0.05f,
            SimulationSpace = ParticleSpace.World,
            Blend = ParticleBlend.Additive,
            ColorOverLifetime = new ColorGradient((0f, new Color(1f, 0.95f, 0.6f)), (0.5f, Ember), (1f, new Color(0.2f, 0.2f, 0.2f, 0f))),
            SizeOverLifetime = new FloatCurve((0f, 0.4f), (1f, 2.5f)),
        });
    }

    /// <summary>Dark smoke rising from a wreck, with a few embers.</summary>
    public static ParticleSystem WreckSmoke(Entity e, float size = 1f)
    {
        return Add(e, new ParticleSystem
        {
            Duration = 2f,
            Looping = true,
            EmissionRate = 9f,
            MaxParticles = 40,
            StartLifetime = new MinMax(2f, 3.5f),
            StartSpeed = new MinMax(0.5f, 1.2f),
            StartSize = new MinMax(0.8f * size, 1.5f * size),
            StartColorA = Smoke,
            StartColorB = new Color(0.35f, 0.32f, 0.3f, 0.7f),
            GravityModifier = -0.12f,
            Drag = 0.4f,
            Shape = ParticleShape.Cone,
            ShapeAngle = 15f,
            ShapeRadius = 0.4f * size,
            SimulationSpace = ParticleSpace.World,
            ColorOverLifetime = new ColorGradient((0f, new Color(1f, 0.6f, 0.3f)), (0.15f, Color.White), (1f, new Color(1f, 1f, 1f, 0f))),
            SizeOverLifetime = new FloatCurve((0f, 0.5f), (1f, 2.5f)),
        });
    }

    /// <summary>Points the cone of a system straight up (smoke, flames from a wreck).</summary>
    public static void PointUp(Transform t) => t.LocalRotation = Rotation.Euler(-90f, 0f, 0f);

    public static Vector3 Scale(float s) => new(s, s, s);
}
