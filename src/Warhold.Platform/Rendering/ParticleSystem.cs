using System.Numerics;

namespace Warhold.Platform;

/// <summary>
/// Billboard particles simulated in the logic frame (after the updates, on game time, from the scene's seeded
/// random), so effects replay with the battle and tests can count them; the backend only draws them.
/// Bursts fire when the system's clock passes their time; continuous emission adds <see cref="EmissionRate"/>
/// per second; a looping system restarts its clock after <see cref="Duration"/>.
/// </summary>
public sealed class ParticleSystem : Component
{
    private const float Gravity = 9.81f;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _time;
    private float _emitDebt;
    private float _scaleDebt;
    private int _nextBurst;
    private readonly List<ParticleBurst> _bursts = new();

    // ---- authored settings ----

    /// <summary>Seconds of one cycle of the emission clock.</summary>
    public float Duration { get; set; } = 1f;

    public bool Looping { get; set; } = true;

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Bursts within one cycle, in any order.</summary>
    public IList<ParticleBurst> Bursts => _bursts;

    public int MaxParticles { get; set; } = 1000;

    public MinMax StartLifetime { get; set; } = new(1f, 1f);

    public MinMax StartSpeed { get; set; } = new(5f, 5f);

    public MinMax StartSize { get; set; } = new(1f, 1f);

    /// <summary>Billboard roll at birth, degrees.</summary>
    public MinMax StartRotation { get; set; } = new(0f, 0f);

    /// <summary>Billboard roll speed, degrees per second.</summary>
    public MinMax AngularVelocity { get; set; } = new(0f, 0f);

    /// <summary>Each particle's start colour lies between these two.</summary>
    public Color StartColorA { get; set; } = Color.White;

    public Color StartColorB { get; set; } = Color.White;

    /// <summary>Multiple of world gravity (9.81 down); negative values make particles rise like hot smoke.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Fraction of speed lost per second (smoke slows down, sparks keep flying).</summary>
    public float Drag { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Half angle of the cone in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;

    public float ShapeRadius { get; set; } = 0.1f;

    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;

    public ColorGradient? ColorOverLifetime { get; set; }

    public FloatCurve? SizeOverLifetime { get; set; }

    public ParticleBlend Blend { get; set; } = ParticleBlend.Alpha;

    /// <summary>Billboard image (white = tinted by the particle colour); the backend's soft dot when null.</summary>
    public Texture? Texture { get; set; }

    // ---- state ----

    /// <summary>Set by <see cref="Play"/>; cleared by <see cref="Stop"/>, and when a one-shot system has finished and its last particle died.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Still adding particles (playing and, for a one-shot system, inside its duration).</summary>
    public bool IsEmitting { get; private set; }

    /// <summary>Emitting or still showing particles.</summary>
    public bool IsAlive => IsEmitting || _count > 0;

    public int ParticleCount => _count;

    /// <summary>Seconds on the emission clock of the current cycle.</summary>
    public float PlaybackTime => _time;

    /// <summary>The live particles, valid until the next step.</summary>
    public ReadOnlySpan<Particle> Particles
    {
        get
        {
            // PERF: size and colour over the lifetime are only for drawing, and a headless battle never draws:
            // they are brought up to date when someone looks, from the ages the particles have then.
            if (_looksStale)
            {
                for (int i = 0; i < _count; i++) UpdateLook(ref _particles[i]);
                _looksStale = false;
            }
            return _particles.AsSpan(0, _count);
        }
    }

    private bool _looksStale;

    /// <summary>Starts emitting from the beginning of the cycle; a system already playing keeps going.</summary>
    public void Play()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        IsEmitting = true;
        _time = 0f;
        _emitDebt = 0f;
        _nextBurst = 0;
        SortBursts();
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        IsEmitting = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Adds <paramref name="count"/> particles at once, playing or not (up to <see cref="MaxParticles"/>).</summary>
    public void Emit(int count)
    {
        float scale = Runtime.GetSystem<RenderWorld>()?.ParticleScale ?? 1f;
        if (scale < 1f)
        {
            // The share left out carries over, so a thinned steady stream still emits its share over time.
            _scaleDebt += count * scale;
            count = (int)_scaleDebt;
            _scaleDebt -= count;
        }
        EnsureCapacity();
        Matrix4x4 toWorld = Transform.LocalToWorld;
        Quaternion rotation = Transform.Rotation;
        // Particles only show, and play only where something is seen: never the logic's stream.
        SeededRandom random = CosmeticRandom;
        for (int i = 0; i < count && _count < _particles.Length; i++) Spawn(random, toWorld, rotation);
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds (the frame does this on its own).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        Age(dt);
        if (IsEmitting) EmitFor(dt);
        if (IsPlaying && !IsEmitting && !Looping && _count == 0) IsPlaying = false;
    }

    // The buffer is made when the copy is built (pools build theirs before a battle), not at its first burst.
    protected internal override void Awake() => EnsureCapacity();

    protected internal override void OnEnable()
    {
        Runtime.GetOrAddSystem<RenderWorld>().Add(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        Runtime.GetSystem<RenderWorld>()?.Remove(this);
        Stop(clear: true);
    }

    protected internal override void LateUpdate() => Simulate(Time.DeltaTime);

    private void Age(float dt)
    {
        Vector3 gravity = new(0f, -Gravity * GravityModifier, 0f);
        if (SimulationSpace == ParticleSpace.Local && gravity != Vector3.Zero)
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        int i = 0;
        while (i < _count)
        {
            ref Particle p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap-remove keeps the array dense; the order stays deterministic.
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            _looksStale = true;
            i++;
        }
    }

    private void EmitFor(float dt)
    {
        float end = _time + dt;
        while (true)
        {
            float cycleEnd = MathF.Min(end, Duration);
            while (_nextBurst < _bursts.Count && _bursts[_nextBurst].Time < cycleEnd)
                Emit(_bursts[_nextBurst++].Count);
            _emitDebt += EmissionRate * (cycleEnd - _time);
            int n = (int)_emitDebt;
            if (n > 0)
            {
                _emitDebt -= n;
                Emit(n);
            }
            if (end < Duration)
            {
                _time = end;
                return;
            }
            if (!Looping || Duration <= 0f)
            {
                _time = Duration;
                IsEmitting = false;
                return;
            }
            end -= Duration;
            _time = 0f;
            _nextBurst = 0;
        }
    }

    private void Spawn(SeededRandom random, in Matrix4x4 toWorld, Quaternion rotation)
    {
        Vector3 pos, dir;
        if (Shape == ParticleShape.Sphere)
        {
            dir = random.OnUnitSphere();
            pos = random.InsideUnitSphere() * ShapeRadius;
        }
        else
        {
            Vector2 disc = random.InsideUnitCircle() * ShapeRadius;
            pos = new Vector3(disc.X, disc.Y, 0f);
            // Uniform over the cone's cap of directions, not bunched at its axis.
            float cosMax = MathF.Cos(Mathf.Clamp(ShapeAngle, 0f, 180f) * Mathf.Deg2Rad);
            float cos = Mathf.LerpUnclamped(1f, cosMax, random.Value);
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
            float a = random.Range(0f, MathF.Tau);
            dir = new Vector3(MathF.Cos(a) * sin, MathF.Sin(a) * sin, cos);
        }
        Vector3 velocity = dir * StartSpeed.Sample(random);
        if (SimulationSpace == ParticleSpace.World)
        {
            pos = Vector3.Transform(pos, toWorld);
            velocity = Vector3.Transform(velocity, rotation);
        }
        var p = new Particle
        {
            Position = pos,
            Velocity = velocity,
            Lifetime = MathF.Max(1e-3f, StartLifetime.Sample(random)),
            StartSize = StartSize.Sample(random),
            StartColor = Color.Lerp(StartColorA, StartColorB, random.Value),
            Rotation = StartRotation.Sample(random),
            AngularVelocity = AngularVelocity.Sample(random),
        };
        UpdateLook(ref p);
        _particles[_count++] = p;
    }

    private void UpdateLook(ref Particle p)
    {
        float t = p.NormalizedAge;
        p.Size = p.StartSize * (SizeOverLifetime?.Evaluate(t) ?? 1f);
        p.Color = ColorOverLifetime is { } g ? p.StartColor * g.Evaluate(t) : p.StartColor;
    }

    private void EnsureCapacity()
    {
        int max = Math.Max(0, MaxParticles);
        if (_particles.Length == max) return;
        var next = new Particle[max];
        _count = Math.Min(_count, max);
        Array.Copy(_particles, next, _count);
        _particles = next;
    }

    private void SortBursts()
    {
        // Few bursts; an insertion sort keeps equal times in authored order.
        for (int i = 1; i < _bursts.Count; i++)
        {
            ParticleBurst b = _bursts[i];
            int j = i - 1;
            while (j >= 0 && _bursts[j].Time > b.Time)
            {
                _bursts[j + 1] = _bursts[j];
                j--;
            }
            _bursts[j + 1] = b;
        }
    }
}
