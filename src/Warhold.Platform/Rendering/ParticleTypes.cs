using System.Numerics;

namespace Warhold.Platform;

public enum ParticleShape
{
    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/> around the emitter, along its forward within a half angle.</summary>
    Cone,
    /// <summary>From inside a ball of <see cref="ParticleSystem.ShapeRadius"/>, flying outwards.</summary>
    Sphere,
}

/// <summary>Local particles move with the emitter; world particles stay where they were emitted (smoke trails).</summary>
public enum ParticleSpace { Local, World }

/// <summary>Alpha for smoke and dust; additive for fire, flashes and sparks.</summary>
public enum ParticleBlend { Alpha, Additive }

/// <summary>A value picked uniformly between two bounds for each particle.</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public static implicit operator MinMax(float value) => new(value, value);

    public float Sample(SeededRandom random) => Min == Max ? Min : random.Range(Min, Max);
}

/// <summary>Emits <see cref="Count"/> particles when the system's clock passes <see cref="Time"/> seconds.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>Colour keyed over a particle's life (0 = birth, 1 = death), linear between keys.</summary>
public sealed class ColorGradient
{
    private readonly (float T, Color C)[] _keys;

    public ColorGradient(params (float T, Color C)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A gradient needs at least one key.", nameof(keys));
        _keys = keys.OrderBy(k => k.T).ToArray();
    }

    public Color Evaluate(float t)
    {
        if (t <= _keys[0].T) return _keys[0].C;
        for (int i = 1; i < _keys.Length; i++)
            if (t <= _keys[i].T)
            {
                var (t0, c0) = _keys[i - 1];
                var (t1, c1) = _keys[i];
                return Color.Lerp(c0, c1, t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
            }
        return _keys[^1].C;
    }
}

/// <summary>A number keyed over a particle's life (0 = birth, 1 = death), linear between keys.</summary>
public sealed class FloatCurve
{
    private readonly (float T, float V)[] _keys;

    public FloatCurve(params (float T, float V)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        _keys = keys.OrderBy(k => k.T).ToArray();
    }

    public float Evaluate(float t)
    {
        if (t <= _keys[0].T) return _keys[0].V;
        for (int i = 1; i < _keys.Length; i++)
            if (t <= _keys[i].T)
            {
                var (t0, v0) = _keys[i - 1];
                var (t1, v1) = _keys[i];
                return Mathf.Lerp(v0, v1, t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
            }
        return _keys[^1].V;
    }
}

/// <summary>One live particle. Position and velocity are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;
    /// <summary>Billboard roll in degrees, and its change per second.</summary>
    public float Rotation;
    public float AngularVelocity;
    /// <summary>What is drawn now: start values times the over-lifetime curves.</summary>
    public float Size;
    public Color Color;

    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}
