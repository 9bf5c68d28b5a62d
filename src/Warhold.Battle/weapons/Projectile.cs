using System.Numerics;
using Warhold.Platform;
using Warhold.Troops;

namespace Warhold.Weapons;

/// <summary>
/// What the three projectile kinds share: the pooled body moved by the projectile itself, the trigger volume,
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

    // State.
    [NotCloned] public float force = 5f;
    [NotCloned] public float damage = 10f;
    [NotCloned] public bool isPlayer;
    [NotCloned] public Rigidbody? thisRB;
    [NotCloned] public Transform? thisTR;
    [NotCloned] public BoxCollider? boxColl;
    [NotCloned] public SphereCollider? sphereColl;
    [NotCloned] public BotMovement? temp_bot;
    [NotCloned] public bool stoped = true;

    // PERF: the fade-out is a deadline checked each frame instead of a started routine, so an impact allocates
    // nothing; it waits the same game seconds and switches off in the same frame a routine would.
    [NotCloned] private bool _fading;
    [NotCloned] private double _disableAt;

    protected override void Awake()
    {
        thisRB = GetComponent<Rigidbody>();
        thisTR = Transform;
        boxColl = GetComponent<BoxCollider>();
        if (boxColl == null) sphereColl = GetComponent<SphereCollider>();
    }

    public virtual void InitBot(Transform? parent, bool isPlayer)
    {
        this.isPlayer = isPlayer;
        int layer = TroopLayers.NameToLayer(Runtime, isPlayer ? TroopLayers.WEAPON2 : TroopLayers.WEAPON);
        if (layer >= 0) Entity.Layer = layer;
    }

    public virtual void Stop()
    {
        stoped = true;
        _fading = false;
        Entity.SetActive(false);
    }

    public void EnableCollider(bool enable)
    {
        if (boxColl != null) boxColl.Enabled = enable;
        else if (sphereColl != null) sphereColl.Enabled = enable;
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
    }

    /// <summary>The troop that owns a touched body, when it is alive and not on this projectile's side.</summary>
    protected BotMovement? EnemyOf(Collider other)
    {
        BotMovement? bot = AllReferencesManager.GAME_CONTROLLER?.GetBotMovement(other.Entity.Name);
        if (bot == null || bot.isDead || bot.isPlayer == isPlayer) return null;
        return bot;
    }

    /// <summary>The horizontal axis right of the heading, about which the nose drops; zero for a vertical heading.</summary>
    protected static Vector3 RightAxisOf(Vector3 forward)
    {
        Vector3 r = Vector3.Cross(Rotation.Up, forward);
        return r.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(r);
    }

    /// <summary>The collider buffer of a splash: at most <paramref name="penetration"/> entries, made once.</summary>
    protected static Collider[] SplashBuffer(int penetration) => new Collider[Math.Max(0, penetration)];

    protected int Overlap(Vector3 at, float radius, Collider[] buffer, int layerMask)
    {
        if (buffer.Length == 0) return 0;
        PhysicsWorld? world = Runtime.GetSystem<PhysicsWorld>();
        return world?.OverlapSphereNonAlloc(at, radius, buffer, layerMask) ?? 0;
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
