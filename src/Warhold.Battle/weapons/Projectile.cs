using System.Numerics;
using Warhold.Platform;
using Warhold.Troops;

namespace Warhold.Weapons;

/// <summary>
/// What the three projectile kinds share: the move of each physics step as a swept sphere against what its layer
/// meets (no body of its own, so pool copies cost the physics world nothing and nothing is tunnelled through),
/// the owner's side and layer, the hit hand-over by collider name, and the fade-out that leaves a spent
/// projectile inert at its impact point for a while before it frees its pool copy.
/// </summary>
public abstract class Projectile : Component
{
    /// <summary>Per-physics-step scale of speeds and turning speeds.</summary>
    public const float STEP_FACTOR = 0.05f;

    // Settings.
    public float disableAfterTime;
    public Entity? mesh_go;
    /// <summary>Radius of the swept sphere that meets troops, ground and barriers.</summary>
    public float radius = 0.2f;

    // State.
    [NotCloned] public float force = 5f;
    [NotCloned] public float damage = 10f;
    [NotCloned] public bool isPlayer;
    [NotCloned] public Transform? thisTR;
    [NotCloned] public BotMovement? temp_bot;

    /// <summary>The troop that fired this shot, told to whoever watches the battle with each hit.</summary>
    [NotCloned] public BotMovement? shooter;
    [NotCloned] private Transform? _shooterTransform;
    [NotCloned] public bool stoped = true;

    // PERF: the fade-out is a deadline checked each frame instead of a started routine, so an impact allocates
    // nothing; it waits the same game seconds and switches off in the same frame a routine would.
    [NotCloned] private bool _fading;
    [NotCloned] private double _disableAt;

    // What the sweep met this step and the last: a collider counts once from when it is first touched until it
    // is left, as a trigger volume's enter would. Reused, so a flight allocates nothing.
    [NotCloned] private Collider[] _hits = Array.Empty<Collider>();
    [NotCloned] private List<Collider> _touching = new(), _touchingBefore = new();
    [NotCloned] private int _hitMask;

    // PERF: the world a flight sweeps and the battle whose troops it hits are its own runtime's for as long as it
    // lives, so they are found once, not by a system walk and a per-thread look-up on every step.
    [NotCloned] private PhysicsWorld? _world;
    [NotCloned] private BattleShared? _battle;

    /// <summary>Most colliders one step's sweep reports; the nearest are kept.</summary>
    public const int MAX_TOUCHES = 16;

    protected override void Awake()
    {
        thisTR = Transform;
        Prepare();
    }

    /// <summary>
    /// Makes the buffers a flight and an impact use. A pool calls it when it makes the copy: a copy made switched
    /// off wakes only when first fired, mid-battle, and would allocate then.
    /// </summary>
    public void Prepare()
    {
        if (_hits.Length != MAX_TOUCHES) _hits = new Collider[MAX_TOUCHES];
        if (_touching.Capacity < MAX_TOUCHES) _touching.Capacity = MAX_TOUCHES;
        if (_touchingBefore.Capacity < MAX_TOUCHES) _touchingBefore.Capacity = MAX_TOUCHES;
        PrepareBuffers();
    }

    protected virtual void PrepareBuffers()
    {
    }

    public virtual void InitBot(Transform? parent, bool isPlayer)
    {
        this.isPlayer = isPlayer;
        SetShooter(parent);
        int layer = TroopLayers.NameToLayer(Runtime, isPlayer ? TroopLayers.WEAPON2 : TroopLayers.WEAPON);
        if (layer >= 0) Entity.Layer = layer;
    }

    /// <summary>Remembers the troop whose root is <paramref name="parent"/> as the shot's source (looked up once per shooter).</summary>
    protected void SetShooter(Transform? parent)
    {
        if (parent == _shooterTransform) return;
        _shooterTransform = parent;
        shooter = parent?.Entity.GetComponent<BotMovement>();
    }

    public virtual void Stop()
    {
        stoped = true;
        _fading = false;
        Entity.SetActive(false);
    }

    /// <summary>Whether the projectile meets anything on its moves (off while it fades out).</summary>
    public bool Touches { get; private set; }

    public void EnableCollider(bool enable)
    {
        Touches = enable;
        _touching.Clear();
        _touchingBefore.Clear();
    }

    public void ResetEverything() => Stop();

    /// <summary>The fade-out: inert and invisible at once, switched off after <see cref="disableAfterTime"/>.</summary>
    public virtual void PrepareStop()
    {
        stoped = true;
        mesh_go?.SetActive(false);
        EnableCollider(false);
        _fading = true;
        _disableAt = Time.GameTime + (double)disableAfterTime;
    }

    /// <summary>True while the copy lingers after an impact.</summary>
    public bool IsFading => _fading;

    protected override void OnEnable() => _fading = false;

    protected override void Update()
    {
        if (_fading && Time.GameTime >= _disableAt)
        {
            _fading = false;
            Entity.SetActive(false);
        }
    }

    protected void Launch()
    {
        mesh_go?.SetActive(true);
        EnableCollider(true);
        stoped = false;
        Runtime runtime = Runtime;
        _world ??= runtime.GetSystem<PhysicsWorld>();
        _hitMask = _world == null ? 0 : _world.Layers.GetCollisionMask(Math.Clamp(Entity.Layer, 0, PhysicsLayers.Count - 1)).Value;
    }

    /// <summary>The physics world of this projectile's battle (found once).</summary>
    protected PhysicsWorld? World => _world ??= Runtime.GetSystem<PhysicsWorld>();

    /// <summary>The battle controller of this projectile's own battle, read from its shared services each time.</summary>
    protected IBattleController? Controller => BattleShared.Of(this, ref _battle)?.gameController;

    /// <summary>
    /// Moves the projectile to its pose after this step and hands what the swept sphere newly met to
    /// <see cref="Touch"/>, nearest first, until the projectile stops. A volume with an evade move around a troop
    /// learns that something came in, as it would from any collider entering it.
    /// </summary>
    protected void MoveTo(Vector3 position, Quaternion rotation)
    {
        Vector3 from = Transform.Position;
        Transform.SetPositionAndRotation(position, rotation);
        if (!Touches || _hitMask == 0) return;
        PhysicsWorld? world = World;
        if (world == null) return;
        int n = world.SweepSphereNonAlloc(from, position, radius, _hits, _hitMask, QueryTriggerInteraction.Collide);
        (_touching, _touchingBefore) = (_touchingBefore, _touching);
        _touching.Clear();
        for (int i = 0; i < n; i++)
        {
            _touching.Add(_hits[i]);
            _hits[i] = null!;
        }
        for (int i = 0; i < _touching.Count && !stoped; i++)
        {
            Collider c = _touching[i];
            if (_touchingBefore.Contains(c)) continue;
            if (c.IsTrigger && c.Entity.GetComponent<BotEvadeTrigger>() is { } evade) evade.OnVolumeEntered(Transform);
            Touch(c);
        }
    }

    /// <summary>The swept sphere newly met <paramref name="other"/> (a troop, the ground, a barrier, a volume).</summary>
    protected abstract void Touch(Collider other);

    /// <summary>The troop that owns a touched body, when it is alive and not on this projectile's side.</summary>
    protected BotMovement? EnemyOf(Collider other)
    {
        BotMovement? bot = Controller?.GetBotMovement(other.Entity.Name);
        if (bot == null || bot.isDead || bot.isPlayer == isPlayer) return null;
        return bot;
    }

    /// <summary>The horizontal axis right of the heading, about which the nose drops; zero for a vertical heading.</summary>
    protected static Vector3 RightAxisOf(Vector3 forward)
    {
        Vector3 r = Vector3.Cross(Rotation.Up, forward);
        return r.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(r);
    }

    /// <summary>The turn a flight's nose makes each step about <paramref name="axis"/> at <paramref name="turnSpeed"/>.</summary>
    protected static Quaternion StepTurn(Vector3 axis, float turnSpeed)
    {
        float a = turnSpeed * STEP_FACTOR;
        return Rotation.Euler(axis.X * a, axis.Y * a, axis.Z * a);
    }

    /// <summary>The collider buffer of a splash: at most <paramref name="penetration"/> entries, made once.</summary>
    protected static Collider[] SplashBuffer(Collider[] buffer, int penetration)
        => buffer.Length == Math.Max(0, penetration) ? buffer : new Collider[Math.Max(0, penetration)];

    protected int Overlap(Vector3 at, float radius, Collider[] buffer, int layerMask)
    {
        if (buffer.Length == 0) return 0;
        return World?.OverlapSphereNonAlloc(at, radius, buffer, layerMask) ?? 0;
    }

    protected int BodyMask(ref int mask, string layerName)
    {
        if (mask == 0)
        {
            int l = TroopLayers.NameToLayer(Runtime, layerName);
            if (l >= 0) mask = 1 << l;
        }
        return mask;
    }
}
