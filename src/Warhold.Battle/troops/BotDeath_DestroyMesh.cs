/*
 * Swaps a dead vehicle's or aircraft's intact bodies for its wreck and then has DeathBurial bury
 * it. Init fills in whatever references were left unset, and Awake prepares the burial run that
 * Die depends on. A ground troop is buried straight from Die, while a flying one is thrown and
 * waits for OnCollisionEnter to report the ground. Die records which bodies it switched off, and
 * ResetEverything uses that record to bring the same ones back.
 */
using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.Animation;

namespace Warhold.Troops;

/// <summary>
/// A vehicle's or aircraft's death: a blast, the intact meshes swapped for the wreck, then burial. A ground wreck
/// sinks after a while; an aircraft wreck is thrown and spun, falls, and sinks after it first hits the ground.
/// </summary>
public sealed class BotDeath_DestroyMesh : Component, IBotDestroy
{
    public Entity[] destroyedBodies = Array.Empty<Entity>();
    public Entity[] bodies = Array.Empty<Entity>();
    public Renderer[] bodies_skinnedMesh = Array.Empty<Renderer>();
    public Animator? thisAnim;
    public Entity? idleAudio;
    public float forceMultiplier = 1f;
    public float hideY = -5f;
    public float waitForBury = 3f;

    [NotCloned] public AllReferencesManager? referencesManager;
    /// <summary>
    /// Indices of the first and last body switched off by the latest visible death, or -1 for none.
    /// If bodies 0, 2 and 3 were active, these become 0 and 3.
    /// </summary>
    [NotCloned] public int deactivatedBody1 = -1;
    [NotCloned] public int deactivatedBody2 = -1;
    [NotCloned] public float burySpeed = DeathBurial.BURY_SPEED;

    // Every body switched off at death, so the reset brings back all of them (not only the first and the last).
    [NotCloned] private bool[] _deactivated = Array.Empty<bool>();
    /// <summary>
    /// True from an aircraft's death until its wreck first touches the ground.
    /// </summary>
    [NotCloned] private bool _awaitingGround;
    [NotCloned] private Rigidbody? _rb;
    [NotCloned] private Action? _freeze;
    [NotCloned] private DeathBurial.Run? _burial;

    public void Init()
    {
        Entity e = Entity;
        idleAudio ??= e.FindChild("IdleAudio");
        thisAnim ??= e.GetComponent<Animator>();
        // Must come before the wreck search below, which treats whatever is not in bodies as
        // wreckage. Distinct keeps an entity with several renderers from being listed twice.
        if (bodies.Length == 0 && bodies_skinnedMesh.Length > 0)
            bodies = bodies_skinnedMesh.Select(r => r.Entity).Distinct().ToArray();
        // The wreck is taken to be each mesh under this entity that is neither the shadow nor a
        // body or a child of one. Inactive meshes are included because a wreck is hidden until
        // death.
        if (destroyedBodies.Length == 0)
        {
            var renderers = new List<MeshRenderer>();
            e.GetComponentsInChildren(renderers, includeInactive: true);
            destroyedBodies = renderers.Select(r => r.Entity)
                .Where(x => x.Name != "SpriteShadow" && !bodies.Any(b => x.Transform == b.Transform || x.Transform.IsChildOf(b.Transform)))
                .Distinct().ToArray();
        }
    }

    protected override void Awake()
    {
        referencesManager = GetComponent<AllReferencesManager>();
        _rb = GetComponent<Rigidbody>();
        _deactivated = new bool[bodies.Length];
        // Handed to the burial run: it takes the body out of the physics simulation and turns its
        // colliders off, so neither can hold the wreck up as it sinks.
        _freeze = () =>
        {
            if (referencesManager?.thisRB != null) referencesManager.thisRB.IsKinematic = true;
            referencesManager?.DisableColliders();
        };
        _burial = new DeathBurial.Run(this, _freeze);
    }

    /// <summary>
    /// Judged by bodies_skinnedMesh alone, not by bodies or the wreck.
    /// </summary>
    public bool IsVisible() => DeathBurial.AnyVisible(bodies_skinnedMesh);

    private bool Flying => referencesManager != null && referencesManager.IsFlyingTroop();

    public void Die(Vector3 fromPosition, float force)
    {
        AllReferencesManager.AUDIO_BATTLE_MANAGER?.GetComponent<IBattleAudio>()?.PlayAudio_Explosion(Transform.Position);
        idleAudio?.SetActive(false);
        // An unseen death skips the wreck, the throw and the burial and switches the entity off at
        // once; only the explosion sound has been played by then.
        if (!IsVisible())
        {
            referencesManager?.ResetAnimator();
            Entity.SetActive(false);
            return;
        }
        referencesManager?.PlayExplosionParticles();
        // The animator is stopped so it no longer drives the parts while the wreck is shown and
        // thrown.
        if (thisAnim != null) thisAnim.Enabled = false;
        deactivatedBody1 = deactivatedBody2 = -1;
        foreach (Entity w in destroyedBodies) w.SetActive(true);
        // The record is sized in Awake, so it is remade if bodies was filled or replaced
        // afterwards; the loop below indexes both arrays together.
        if (_deactivated.Length != bodies.Length) _deactivated = new bool[bodies.Length];
        for (int i = 0; i < bodies.Length; i++)
        {
            _deactivated[i] = false;
            // A body already hidden before death is not recorded, so the reset does not switch it
            // on by mistake.
            if (!bodies[i].ActiveInHierarchy) continue;
            bodies[i].SetActive(false);
            _deactivated[i] = true;
            if (deactivatedBody1 == -1) deactivatedBody1 = i;
            else deactivatedBody2 = i;
        }
        if (!Flying)
        {
            StartBurial();
            return;
        }
        if (_rb != null)
        {
            // The constraints are lifted and the drag lowered so the wreck can tumble and fall
            // freely; ResetEverything sets these values back for flying troops.
            _rb.Constraints = RigidbodyConstraints.None;
            _rb.AngularDrag = 1f;
            _rb.Drag = 0f;
            // Used for the spin only, as Push takes the force and the multiplier separately. A
            // force of 2 with a multiplier of 1.5 gives a spin impulse of 3.
            float f = force * forceMultiplier;
            _rb.AddForce(DeathBurial.Push(fromPosition, Transform.Position, force, forceMultiplier), ForceMode.Impulse);
            // Only a wreck someone sees spins, so the spin must not draw from the battle's stream.
            Vector3 spin = new(CosmeticRandom.Value, CosmeticRandom.Value, CosmeticRandom.Value);
            // Normalizing a zero vector would give NaN, so a near-zero draw spins about the
            // vertical axis instead.
            spin = spin.LengthSquared() > 1e-12f ? Vector3.Normalize(spin) : Vector3.UnitY;
            _rb.AddTorque(spin * f, ForceMode.Impulse);
        }
        _awaitingGround = true;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // Only the first touch of the ground counts. Later bounces find the flag cleared;
        // otherwise each would start the burial over.
        if (!_awaitingGround || !collision.Entity.CompareTag(TroopLayers.TAG_GROUND)) return;
        _awaitingGround = false;
        StartBurial();
    }

    private void StartBurial()
        => RerunCoroutine(DeathBurial.ROUTINE, _burial!.Arm(waitForBury, hideY, burySpeed, referencesManager));

    public void ResetEverything()
    {
        // The flag and the routine are cleared first, so neither a late ground contact nor a
        // running burial can sink the troop after its reset.
        _awaitingGround = false;
        StopCoroutine(DeathBurial.ROUTINE);
        idleAudio?.SetActive(true);
        foreach (Entity w in destroyedBodies) w.SetActive(false);
        // Bounded by both lengths, since bodies may have changed size since the record was made.
        for (int i = 0; i < bodies.Length && i < _deactivated.Length; i++)
        {
            if (_deactivated[i] || i == deactivatedBody1 || i == deactivatedBody2) bodies[i].SetActive(true);
            _deactivated[i] = false;
        }
        // Only the flying branch of Die changes these settings, so only a flying troop needs them
        // set back.
        if (Flying && _rb != null)
        {
            _rb.Constraints = referencesManager?.startingConstrains ?? RigidbodyConstraints.None;
            _rb.AngularDrag = 10f;
            _rb.Drag = 10f;
        }
        if (thisAnim != null) thisAnim.Enabled = true;
    }
}
