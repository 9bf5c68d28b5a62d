using System.Numerics;
using Warhold.Platform;
using Warhold.Shared;

namespace Warhold.Troops;

/// <summary>
/// A troop's brain and health pool. Every frame it takes its closest enemy from the battle controller and picks a
/// movement state from the distance, the attack pause and the turret's aim; every physics step it lets the
/// locomotion move and turn it. All damage arrives here, and the troop's death starts here.
/// </summary>
public sealed class BotMovement : Component
{
    /// <summary>One range band for choosing the attack variant by distance.</summary>
    public sealed class AttackDistance
    {
        public float hitDitance;
    }

    public float walkDistance = 5f;
    public float hitDistance = 3f;
    public bool hasSpecialGroundWeapon;
    public float hitDistanceForGround = 3f;
    public int specialAirWeaponID = -1;
    public AttackDistance[] attackDistances = Array.Empty<AttackDistance>();
    public bool autoAttack;
    public float timeBetweenAttacks;
    [NotCloned] public float lastTime_Attack = -100f;
    public float _timeBetweenAttacks;
    public bool isFlyingTroop;
    public bool isAffectedByRegularAOE;
    public bool canShootFlyingTroops;
    public bool canShootGroundTroops = true;
    public bool keepKinematic;
    public bool keepDestroyedCollider;
    public bool hasBigCollider;
    public CapsuleCollider? bigCollider;
    public float health = 100f;
    [NotCloned] public float m_health;
    [NotCloned] public MovementState currentMovementState = MovementState.IDLE;
    [NotCloned] public BotInfo? thisBotInfo;
    [NotCloned] public BotMovement? targetEnemy;
    [NotCloned] public bool isPlayer;
    [NotCloned] public bool isDead;
    [NotCloned] public Collider[] thisColliders = Array.Empty<Collider>();
    [NotCloned] public AllReferencesManager? referencesManager;
    [NotCloned] public float distanceFromTarget;
    [NotCloned] public Vector2 playerV2;
    [NotCloned] public Vector3 closestPoint;
    [NotCloned] private Vector3 _deathPosition;
    [NotCloned] private Quaternion _deathRotation = Quaternion.Identity;
    [NotCloned] private int _aliveLayer = -1;

    private readonly List<Collider> _scratch = new();

    /// <summary>
    /// Where the battle knows this troop: its transform while alive, where it fell once dead. A corpse or wreck
    /// that flies and sinks afterwards does so only for whoever watches, so battle hashes read this.
    /// </summary>
    public Vector3 BattlePosition => isDead ? _deathPosition : Transform.Position;

    /// <summary>The rotation that goes with <see cref="BattlePosition"/>.</summary>
    public Quaternion BattleRotation => isDead ? _deathRotation : Transform.Rotation;

    /// <summary>The rigid body's position (the transform's without a body): what enemies aim at.</summary>
    public Vector3 BodyPosition => _body?.Position ?? Transform.Position;

    // Its own lookup: the hub may wake after this component and must not decide whether the body starts kinematic.
    [NotCloned] private Rigidbody? _body;

    private Rigidbody? Body => _body;

    protected override void Awake()
    {
        lastTime_Attack = -100f;
        Entity.GetComponents(_scratch);
        thisColliders = _scratch.ToArray();
        referencesManager = GetComponent<AllReferencesManager>();
        _body = GetComponent<Rigidbody>();
        MakeKinematic();
    }

    protected override void Start() => m_health = health;

    public void InitHeath(float health)
    {
        this.health = health;
        m_health = health;
    }

    /// <summary><paramref name="percent"/> is the attack-speed multiplier: 1.2 shortens the pause by 20 %.</summary>
    public void InitAttackSpeed(float percent) => _timeBetweenAttacks = timeBetweenAttacks - (percent - 1f) * timeBetweenAttacks;

    public void Begin() => referencesManager?.InitializeWeapons();

    // PERF: a troop asks its battle's controller several times a step; its battle's services are found once.
    [NotCloned] private BattleShared? _battle;

    /// <summary>The controller of this troop's own battle.</summary>
    public IBattleController? Controller => BattleShared.Of(this, ref _battle)?.gameController;

    public bool CanPlay() => Controller is { canPlay: true } && !isDead;

    public void Attacked() => lastTime_Attack = Time.GameTime;

    protected override void Update()
    {
        if (CanPlay())
        {
            CheckForTarget();
            FindMovementState();
            Animate();
        }
        else if (!isDead)
        {
            currentMovementState = MovementState.IDLE;
            Animate();
        }
    }

    protected override void FixedUpdate()
    {
        if (!CanPlay()) return;
        Move();
        if (targetEnemy != null)
        {
            if (!targetEnemy.isDead) RotateToTarget();
            return;
        }
        AllReferencesManager? hub = referencesManager;
        if (hub != null && hub.IsAlwaysRunningTroop() && isFlyingTroop && hub.OnlyEnemyAirBotsAlive(isPlayer) && !canShootFlyingTroops)
            RandomRotate();
    }

    public void CheckForTarget()
    {
        BotInfo? nearest = referencesManager?.GetNearestTarget(thisBotInfo);
        targetEnemy = nearest?.referencesManager?.botMovement;
    }

    public void FindMovementState()
    {
        AllReferencesManager? hub = referencesManager;
        if (hub == null) return;
        if (hub.IsEvadeAnim())
        {
            currentMovementState = MovementState.EVADE;
            return;
        }
        if (targetEnemy != null)
        {
            BotDistance? record = thisBotInfo?.closestEnemy;
            if (record != null)
            {
                record.CalculateDistance(Controller);
                distanceFromTarget = record.distance;
            }
            if (distanceFromTarget <= GetHitDistance())
            {
                if (Time.GameTime - lastTime_Attack >= _timeBetweenAttacks && hub.HasTarget())
                {
                    currentMovementState = MovementState.ATTACK;
                    if (autoAttack) hub.AutoAttack();
                }
                else
                {
                    currentMovementState = hub.IsAlwaysRunningTroop() ? MovementState.RUN : MovementState.IDLE;
                }
            }
            else
            {
                currentMovementState = distanceFromTarget <= walkDistance ? MovementState.MOVE_FORWARD : MovementState.RUN;
            }
            return;
        }
        bool stand = !hub.IsAlwaysRunningTroop() || (!isFlyingTroop && hub.OnlyEnemyAirBotsAlive(isPlayer));
        currentMovementState = stand ? MovementState.IDLE : MovementState.RUN;
    }

    /// <summary>The hitting distance against the current target (a special ground weapon has its own reach).</summary>
    public float GetHitDistance()
        => hasSpecialGroundWeapon && targetEnemy != null && !targetEnemy.isFlyingTroop ? hitDistanceForGround : hitDistance;

    /// <summary>The attack variant the animation should play at the current distance; -1 for none.</summary>
    public int GetAttackID()
    {
        bool targetFlies = targetEnemy != null && targetEnemy.isFlyingTroop;
        if (specialAirWeaponID != -1) return targetFlies ? specialAirWeaponID : 0;
        if (attackDistances.Length == 0)
        {
            if (hasSpecialGroundWeapon) return targetFlies ? 0 : 1;
            return -1;
        }
        int result = 0;
        for (int i = 0; i < attackDistances.Length; i++)
            if (distanceFromTarget <= attackDistances[i].hitDitance) result = i + 1;
        return result;
    }

    /// <summary>The ground point of this troop nearest to an enemy at <paramref name="enemyPos"/>.</summary>
    public Vector2 GetPosition(Vector3 enemyPos)
    {
        if (!hasBigCollider || bigCollider == null)
        {
            Vector3 p = Transform.Position;
            return new Vector2(p.X, p.Z);
        }
        float y = bigCollider.Center.Y * Transform.LocalScale.Y;
        closestPoint = bigCollider.ClosestPointOnBounds(new Vector3(enemyPos.X, y, enemyPos.Z));
        playerV2 = new Vector2(closestPoint.X, closestPoint.Z);
        return playerV2;
    }

    /// <remarks><paramref name="source"/> is who dealt it, for whoever watches the battle; it changes nothing here.</remarks>
    public void ReceiveDamage(float damage, Vector3 fromPosition, float force, BotMovement? source = null)
    {
        if (!CanPlay()) return;
        float before = m_health;
        m_health -= damage;
        if (BattleShared.Stepping?.watcher is { } watcher && thisBotInfo != null)
            watcher.Damaged(thisBotInfo, source?.thisBotInfo, damage, Math.Clamp(damage, 0f, MathF.Max(0f, before)), m_health <= 0f);
        if (m_health <= 0f) Die(fromPosition, force);
    }

    public void Die(Vector3 fromPosition, float force)
    {
        if (isDead) return;
        isDead = true;
        if (thisBotInfo != null) BattleShared.Stepping?.watcher?.Died(thisBotInfo);
        _deathPosition = Transform.Position;
        _deathRotation = Transform.Rotation;
        currentMovementState = MovementState.DEAD;
        AllReferencesManager? hub = referencesManager;
        hub?.Animate();
        hub?.botAttack?.Reset_Melee1();
        hub?.botAttack?.Reset_Melee2();
        hub?.BotDied(thisBotInfo);
        if (!keepDestroyedCollider) DisableColliders();
        BecomeWreck();
        if (isFlyingTroop) MakeNonKinematic();
        else MakeKinematic();
        hub?.Die(fromPosition, force);
    }

    public void MakeKinematic()
    {
        if (Body != null) Body.IsKinematic = true;
    }

    public void MakeNonKinematic()
    {
        if (Body != null) Body.IsKinematic = false;
    }

    /// <summary>
    /// The body this troop keeps after death (a falling aircraft's) moves to the wreck layer, seen or not: it meets
    /// the ground and never a troop or a shot, so the show a watcher gets cannot change the battle.
    /// </summary>
    private void BecomeWreck()
    {
        int wreck = TroopLayers.NameToLayer(Runtime, TroopLayers.WRECK);
        if (wreck < 0) return;
        _aliveLayer = Entity.Layer;
        Entity.Layer = wreck;
    }

    public void DisableColliders()
    {
        foreach (Collider c in thisColliders) c.Enabled = false;
    }

    public void EnableColliders()
    {
        foreach (Collider c in thisColliders) c.Enabled = true;
    }

    /// <summary>Back to a fresh troop for a new battle: colliders on, body dynamic unless kept kinematic, full health.</summary>
    public void ResetVariables()
    {
        if (_aliveLayer >= 0) Entity.Layer = _aliveLayer;
        _aliveLayer = -1;
        EnableColliders();
        if (!keepKinematic) MakeNonKinematic();
        if (Body is { IsKinematic: false } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        isDead = false;
        targetEnemy = null;
        m_health = health;
        currentMovementState = MovementState.IDLE;
    }

    public void ResetEverything()
    {
        ResetVariables();
        referencesManager?.ResetEverything();
    }

    public void Move() => referencesManager?.Move(currentMovementState);

    public void RotateToTarget()
    {
        if (targetEnemy != null) referencesManager?.RotateToTarget(targetEnemy);
    }

    public void RandomRotate() => referencesManager?.RandomRotate();

    public void Animate() => referencesManager?.Animate();
}
