/*
 * Gathers a troop's parts once in Awake and then routes queries and commands to them, so callers
 * need not know which parts a troop kind has. Awake also resolves the battle's shared services and
 * hands the physics body to the locomotion. InitializeStats and InitializeWeapons then load
 * numbers, layers and colliders, Begin starts the fight, and Die and ResetEverything close and
 * reopen a life. Missing parts are null and their calls do nothing, while queries fall back to a
 * fixed answer. Layers and controller calls depend on the battle being stepped on the current
 * thread.
 */
using System.Numerics;
using Warhold.Catalogue;
using Warhold.Platform;
using Warhold.Platform.Animation;
using Warhold.Shared;

namespace Warhold.Troops;

/// <summary>
/// The hub on a troop's root entity: it finds the troop's components once, answers the troop-kind questions and
/// forwards the battle's calls to whichever variant (locomotion, animation controller) this troop kind carries.
/// Every cross-component call of a troop goes through here, so a kind without a part simply skips that call.
/// </summary>
public sealed partial class AllReferencesManager : Component
{
    /// <summary>How far ahead a plane with nothing to hunt aims while it circles.</summary>
    public const float RANDOM_ROTATE_AHEAD = 40f;

    // Set in the template (may be empty).
    public IWeaponSideEffects? weaponSideEffects;
    /// <summary>
    /// Sits on an entity of its own, whose layer InitializeWeapons sets. Left empty, the troop
    /// never reports an evade and the evade calls pass it by.
    /// </summary>
    public BotEvadeTrigger? botEvade;

    // Found on the same entity at creation.
    [NotCloned] public BotMovement? botMovement;
    [NotCloned] public ClassicMovement? classicMovement;
    [NotCloned] public RamMovement? ramMovement;
    [NotCloned] public PlaneMovement? planeMovement;
    [NotCloned] public IBotAttack? botAttack;
    [NotCloned] public BotAnimation? botAnimation;
    [NotCloned] public BotAnimation_Machine? botAnimationMachine;
    [NotCloned] public BotAnimation_Ram? botAnimationRam;
    /// <summary>
    /// Never null, so Die, ResetEverything and BuryRagdolls can loop without a check; unlike the
    /// single parts, all matches on the entity are kept.
    /// </summary>
    [NotCloned] public IBotRagdollDeath[] botRagdollDeath = Array.Empty<IBotRagdollDeath>();
    [NotCloned] public IBotAudio? botAudio;
    [NotCloned] public BotCrash? botCrash;
    [NotCloned] public Transform? thisTR;
    [NotCloned] public Rigidbody? thisRB;
    [NotCloned] public Animator? thisAnimator;
    [NotCloned] public ITurret? weaponRotator;
    [NotCloned] public IBotDestroy? botDestroy;
    [NotCloned] public IExplosionParticles? explosionParticles;
    [NotCloned] public IBotBury? botBury;

    [NotCloned] public int level = 1;
    [NotCloned] public RigidbodyConstraints startingConstrains;
    [NotCloned] public bool isRanged;
    /// <summary>
    /// This flag and its neighbours isRanged, isPlane and isAlwaysRunningTroop are snapshots from
    /// Awake; changing a component later does not update them.
    /// </summary>
    [NotCloned] public bool isStationary;
    [NotCloned] public bool isPlane;
    [NotCloned] public bool isAlwaysRunningTroop;
    /// <summary>
    /// Latch for ShouldBury: set by the first caller after a death and cleared only by
    /// ResetEverything.
    /// </summary>
    [NotCloned] public bool didBury;
    /// <summary>
    /// Taken once in Awake, and StopWeaponSideEffects relies on it without a null check, so
    /// weaponSideEffects must be assigned before Awake and not cleared afterwards.
    /// </summary>
    [NotCloned] public bool hasWeaponSideEffects;
    /// <summary>
    /// Side on which an idle plane circles: 1 is right, -1 is left. Begin draws it and
    /// ResetEverything leaves it alone.
    /// </summary>
    [NotCloned] public int randomRotate = 1;

    private readonly List<IBotRagdollDeath> _scratchDeaths = new();
    private readonly List<Collider> _scratchColliders = new();

    /// <summary>
    /// The order is the rule when several styles are present: classic, then ram, then plane. Null
    /// means the troop has no locomotion, and movement calls are skipped.
    /// </summary>
    private BasicMovement? Locomotion => (BasicMovement?)classicMovement ?? (BasicMovement?)ramMovement ?? planeMovement;

    /// <summary>
    /// Order matters here: the component lookups come first, because the locomotion setup, the
    /// firing points and the cached flags at the end all read the fields they fill.
    /// </summary>
    protected override void Awake()
    {
        Entity e = Entity;
        botMovement = e.GetComponent<BotMovement>();
        classicMovement = e.GetComponent<ClassicMovement>();
        ramMovement = e.GetComponent<RamMovement>();
        planeMovement = e.GetComponent<PlaneMovement>();
        botAttack = e.GetComponent<IBotAttack>();
        botAnimation = e.GetComponent<BotAnimation>();
        botAnimationMachine = e.GetComponent<BotAnimation_Machine>();
        botAnimationRam = e.GetComponent<BotAnimation_Ram>();
        e.GetComponents(_scratchDeaths);
        botRagdollDeath = _scratchDeaths.Count == 0 ? Array.Empty<IBotRagdollDeath>() : _scratchDeaths.ToArray();
        botAudio = e.GetComponent<IBotAudio>();
        // On the root, or on the volume around the body that hears the bumps of a kinematic troop.
        botCrash = e.GetComponent<BotCrash>() ?? e.GetComponentInChildren<BotCrash>(includeInactive: true);
        thisTR = Transform;
        thisRB = e.GetComponent<Rigidbody>();
        thisAnimator = e.GetComponent<Animator>();
        weaponRotator = e.GetComponent<ITurret>();
        botDestroy = e.GetComponent<IBotDestroy>();
        botBury = e.GetComponent<IBotBury>();

        Entity? particles = e.FindChild("Explosion Particles");
        if (particles != null) explosionParticles = particles.GetComponent<IExplosionParticles>();
        if (thisRB != null) startingConstrains = thisRB.Constraints;

        ResolveShared(Runtime);

        BasicMovement? locomotion = Locomotion;
        // Without a body the setup is skipped, and the base Move and RotateToTarget then return at
        // once because their own references stay null.
        if (locomotion != null && thisRB != null) locomotion.SetupReferences(thisRB, Transform);

        KeepFiringPointsPosed();

        isRanged = botAttack?.HasRangedWeapon ?? false;
        isStationary = classicMovement != null && classicMovement.isStationary;
        isPlane = planeMovement != null;
        isAlwaysRunningTroop = ramMovement != null || planeMovement != null;
        hasWeaponSideEffects = weaponSideEffects != null;
    }

    /// <summary>
    /// Off screen the animator skips posing, but not the bones the guns and blades hang from: where a shot leaves
    /// or a blow lands must not depend on whether a camera drew the troop.
    /// </summary>
    private void KeepFiringPointsPosed()
    {
        if (thisAnimator == null || botAttack == null) return;
        var points = new List<Transform>();
        botAttack.CollectFiringPoints(points);
        foreach (Transform t in points) thisAnimator.KeepPosed(t);
    }

    // ---- queries ----

    public bool IsRanged() => isRanged;

    public bool IsStationary() => isStationary;

    public bool IsPlaneMovement() => isPlane;

    public bool IsAlwaysRunningTroop() => isAlwaysRunningTroop;

    public bool IsFlyingTroop() => botMovement != null && botMovement.isFlyingTroop;

    /// <summary>
    /// Plain complement of IsFlyingTroop, so a troop without a BotMovement counts as a ground
    /// troop.
    /// </summary>
    public bool IsGroundTroop() => !IsFlyingTroop();

    public bool IsPlayer() => botMovement != null && botMovement.isPlayer;

    public bool CanShootFlyingTroops() => botMovement != null && botMovement.canShootFlyingTroops;

    public bool CanShootGroundTroops() => botMovement != null && botMovement.canShootGroundTroops;

    /// <summary>
    /// A troop without a turret answers true, so the lack of one never holds it back; only a turret
    /// can report that it has no target.
    /// </summary>
    public bool HasTarget() => weaponRotator == null || weaponRotator.HasTarget();

    public bool IsEvadeAnim() => botEvade != null && botEvade.isEvading;

    public BotMovement? GetTargetEnemy() => botMovement?.targetEnemy;

    public float GetForce() => botAttack?.force ?? 0f;

    public BotInfo? GetBotInfo() => botMovement?.thisBotInfo;

    /// <summary>True exactly once per death, so only one behaviour buries the ragdoll.</summary>
    public bool ShouldBury()
    {
        if (didBury) return false;
        didBury = true;
        return true;
    }

    /// <summary>The turret must also pitch when either troop flies.</summary>
    public bool CheckRotateWeapon(BotMovement target) => IsFlyingTroop() || target.isFlyingTroop;

    // ---- commands ----

    public void InitializeStats(StatsFinal stats, int level)
    {
        this.level = level;
        botMovement?.InitHeath(stats.healthFinal);
        botMovement?.InitAttackSpeed(stats.attackSpeedMultiplierFinal);
        // Walk speed is half of run speed. A final speed of 10 gives 10 and 5, which the base Move
        // turns into 0.08 and 0.04 units per physics step.
        Locomotion?.InitMovementSpeed(stats.movementSpeedFinal, stats.movementSpeedFinal * 0.5f);
        botAttack?.InitDamage(stats.damageFinal);
        InitializeAnimatorSpeeds(stats.attackSpeedMultiplierFinal, stats.movementSpeedMultiplierFinal);
    }

    /// <summary>
    /// Only the first controller found gets the speeds, in the order plain, machine, ram. Animate
    /// and ResetAnimator use the same order, so keep the three in step.
    /// </summary>
    private void InitializeAnimatorSpeeds(float attack, float movement)
    {
        if (botAnimation != null)
        {
            botAnimation.InitializeAtackSpeed(attack);
            botAnimation.InitializeMovementSpeed(movement);
        }
        else if (botAnimationMachine != null)
        {
            botAnimationMachine.InitializeAtackSpeed(attack);
            botAnimationMachine.InitializeMovementSpeed(movement);
        }
        else if (botAnimationRam != null)
        {
            botAnimationRam.InitializeAtackSpeed(attack);
            botAnimationRam.InitializeMovementSpeed(movement);
        }
    }

    /// <summary>
    /// The side must already be set on BotMovement, since it decides the weapons' owner and the
    /// evade layer; without a BotMovement the troop is set up as the enemy side.
    /// </summary>
    public void InitializeWeapons()
    {
        bool player = IsPlayer();
        botAttack?.InitWeapons(player);
        botCrash?.InitBot(this, Transform, player);
        if (botEvade != null)
        {
            // The volume meets only the other side's fire: its own shots leave through it.
            int layer = TroopLayers.NameToLayer(Runtime, player ? TroopLayers.EVADE : TroopLayers.EVADE2);
            // A negative result means no usable layer, and the volume then keeps the one it has.
            if (layer >= 0) botEvade.Entity.Layer = layer;
            botEvade.InitBot(this, Transform);
        }
        // Switches on each collider the search finds, so a troop whose colliders were disabled in
        // an earlier life can be hit again.
        Entity.GetComponentsInChildren(_scratchColliders);
        foreach (Collider c in _scratchColliders) c.Enabled = true;
    }

    public void Begin()
    {
        // Drawn when the fight starts, not when the troop is made, so placement never moves the battle's random.
        randomRotate = Random.Range(0, 2) == 0 ? -1 : 1;
        botMovement?.Begin();
    }

    public void Move(MovementState state) => Locomotion?.Move(state);

    public void RotateToTarget(BotMovement target)
    {
        Vector3 targetPos = target.BodyPosition;
        Locomotion?.RotateToTarget(targetPos);
        // During an evade the turret holds its angle while the locomotion above keeps turning.
        if (weaponRotator != null && !IsEvadeAnim())
            weaponRotator.Rotate(targetPos, CheckRotateWeapon(target), target.isFlyingTroop);
    }

    /// <summary>
    /// The aim lies 40 units ahead and 1 to the side, about 1.4 degrees off the nose. It is worked
    /// out afresh from the current pose on each call, so it is never reached and repeated calls
    /// bend the flight into a circle.
    /// </summary>
    public void RandomRotate()
    {
        if (planeMovement == null) return;
        Transform t = Transform;
        planeMovement.RotateToTarget(t.Position + t.Forward * RANDOM_ROTATE_AHEAD + t.Right * randomRotate);
    }

    public void Animate()
    {
        if (botAnimation != null) botAnimation.Animate();
        else if (botAnimationMachine != null) botAnimationMachine.Animate();
        else botAnimationRam?.Animate();
    }

    /// <summary>
    /// AnimationEventListener drops attack events once the troop is dead, so effects and firing
    /// already under way have to be stopped here. It does not set isDead or didBury; those belong
    /// to BotMovement and ShouldBury.
    /// </summary>
    public void Die(Vector3 fromPosition, float force)
    {
        foreach (IBotRagdollDeath d in botRagdollDeath) d.Die(fromPosition, force);
        botDestroy?.Die(fromPosition, force);
        botBury?.Die();
        botEvade?.StopEvade();
        StopWeaponSideEffects();
        botAttack?.StopExplosion();
        botAttack?.StopFiring();
    }

    /// <summary>
    /// Returns the parts to their starting state for another life. Stats, the evade volume's layer
    /// and the circling side are not assigned here; they come from InitializeStats,
    /// InitializeWeapons and Begin.
    /// </summary>
    public void ResetEverything()
    {
        foreach (IBotRagdollDeath d in botRagdollDeath) d.ResetEverything();
        botDestroy?.ResetEverything();
        botBury?.ResetEverything();
        ResetAnimator();
        botAttack?.ResetEverything();
        weaponRotator?.ResetEverything();
        explosionParticles?.ResetParticles();
        Locomotion?.ResetEverything();
        didBury = false;
    }

    public void ResetAnimator()
    {
        if (botAnimation != null) botAnimation.ResetEverything();
        else if (botAnimationMachine != null) botAnimationMachine.ResetEverything();
        else botAnimationRam?.ResetEverything();
    }

    /// <summary>Ends an evade in progress; a dead troop's volume stays off until the troop is set up again.</summary>
    public void ResetEverything_GameOver()
    {
        // The death check has to come before the call, because EvadeAnimEnd resets the volume
        // first and only then looks at isDead.
        if (botEvade == null || botMovement is { isDead: true }) return;
        EvadeAnimEnd();
    }

    public void PlayAttackAudio() => botAudio?.PlayAudioAttack();

    public void PlayAttackAudio(int id) => botAudio?.PlayAudioAttack(id);

    public void PlayAttackCameraShake() => botAttack?.PlayAttackCameraShake();

    public void StopWeaponSideEffects()
    {
        if (hasWeaponSideEffects) weaponSideEffects!.StopEverything();
    }

    public void PauseWeaponEffectAudio(bool pause) => weaponSideEffects?.PauseSound(pause);

    public void PlayExplosionParticles() => explosionParticles?.PlayExplosionParticle();

    public void DisableColliders() => botMovement?.DisableColliders();

    /// <summary>
    /// Reaches only the machine and ram controllers; a troop with just a plain BotAnimation is left
    /// as it is.
    /// </summary>
    public void DisableAnimators()
    {
        if (botAnimationMachine != null) botAnimationMachine.DisableAnimators();
        else botAnimationRam?.DisableAnimators();
    }

    /// <summary>
    /// Asks for all three kinds of attack in turn, leaving it to the attack component which of them
    /// act. It does not call Attacked, which most clip events do after their shot.
    /// </summary>
    public void AutoAttack()
    {
        if (botAttack == null) return;
        botAttack.Attack_Melee();
        botAttack.Attack_Ranged();
        botAttack.Attack_Explosion();
    }

    /// <summary>
    /// A plane also breaks into its evade run after each attack; other kinds only notify
    /// BotMovement.
    /// </summary>
    public void Attacked()
    {
        botMovement?.Attacked();
        if (isPlane) Evade();
    }

    /// <summary>
    /// Ram is tried before plane; classic troops have no straight run to start from here.
    /// </summary>
    public void Evade()
    {
        if (ramMovement != null) ramMovement.Evade();
        else planeMovement?.Evade();
    }

    /// <summary>
    /// The layer reads -1 when no battle is being stepped on this thread, and the troop then keeps
    /// its current one. The null override on planeMovement rests on isPlane, which Awake derives
    /// from that same field.
    /// </summary>
    public void EvadeAnimStart()
    {
        if (LAYER_BOT_HIT_BARRIER >= 0) Entity.Layer = LAYER_BOT_HIT_BARRIER;
        if (isPlane) planeMovement!.Evade();
    }

    public void EvadeAnimEnd()
    {
        botEvade?.ResetEvade();
        // A wreck stays on the wreck layer until its reset.
        if (botMovement is { isDead: true }) return;
        // Undoes the layer change of EvadeAnimStart by choosing the side's own layer rather than a
        // remembered one, so calling it without a matching start does no harm to a living troop.
        int layer = IsPlayer() ? LAYER_BOT : LAYER_BOT2;
        if (layer >= 0) Entity.Layer = layer;
    }

    public void BuryRagdolls()
    {
        foreach (IBotRagdollDeath d in botRagdollDeath) d.Bury();
    }

    /// <summary>
    /// Outside a battle step there is no controller: this gives null, BotDied does nothing and
    /// OnlyEnemyAirBotsAlive gives false.
    /// </summary>
    public BotInfo? GetNearestTarget(BotInfo? botInfo) => GAME_CONTROLLER?.GetNearestTarget(botInfo);

    public void BotDied(BotInfo? botInfo) => GAME_CONTROLLER?.BotDied(botInfo);

    public bool OnlyEnemyAirBotsAlive(bool isPlayer) => GAME_CONTROLLER != null && GAME_CONTROLLER.OnlyEnemyAirBotsAlive(isPlayer);
}
