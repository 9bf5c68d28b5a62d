/*
 * Swaps a dying troop's animation for ragdoll physics and hands the body to the shared burial.
 * Init fills only the references left empty, and Awake makes the one burial routine, so it must
 * run before a Die that is seen. Die switches an unseen troop off at once, otherwise it starts
 * ragdoll, push and burial; ResetEverything readies the troop for its next use.
 */
using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.Animation;

namespace Warhold.Troops;

/// <summary>
/// A soldier's death: the animated skeleton gives way to a physics ragdoll thrown away from the damage, which
/// lies for a while and then sinks. A soldier no camera sees simply disappears.
/// </summary>
public sealed class BotDeath_Ragdoll : Component, IBotRagdollDeath
{
    public Rigidbody? forceRB;
    public Entity? shadow;
    public ISkinnedMesh[] skinnedMeshes = Array.Empty<ISkinnedMesh>();
    public float forceMultiplier = 1f;
    public float hideY = -5f;
    public float waitForBury = 3f;
    public Transform? ragdollParent;
    public Animator? ragdollAnimator;
    public Collider? staticCollider;
    public Transform? ragdollChest;
    public Ragdoll thisRagdoll = new();

    [NotCloned] public AllReferencesManager? referencesManager;
    [NotCloned] public float burySpeed = DeathBurial.BURY_SPEED;
    [NotCloned] private Action? _freeze;
    [NotCloned] private DeathBurial.Run? _burial;

    /// <summary>Prepares the template: every fallback filled in and the ragdoll worked out.</summary>
    public void Init()
    {
        Entity e = Entity;
        shadow ??= e.FindChild("SpriteShadow");
        ragdollParent ??= Transform;
        if (skinnedMeshes.Length == 0)
        {
            var found = new List<ISkinnedMesh>();
            ragdollParent.Entity.GetComponentsInChildren(found, includeInactive: true);
            skinnedMeshes = found.ToArray();
        }
        ragdollAnimator ??= e.GetComponent<Animator>();
        thisRagdoll = new Ragdoll();
        thisRagdoll.Init(ragdollParent, skinnedMeshes, ragdollChest);
        // Has to follow the ragdoll's Init, which is given the assigned chest or null; only an
        // empty field takes the chest the ragdoll holds.
        ragdollChest ??= thisRagdoll.ragdollChest;
        forceRB ??= thisRagdoll.ragdollHead?.rigidbody;
    }

    protected override void Awake()
    {
        referencesManager = GetComponent<AllReferencesManager>();
        _freeze = () => referencesManager?.BuryRagdolls();
        _burial = new DeathBurial.Run(this, _freeze);
    }

    public bool IsVisible() => thisRagdoll.IsVisible();

    public void Die(Vector3 fromPosition, float force)
    {
        if (!IsVisible())
        {
            referencesManager?.ResetAnimator();
            Entity.SetActive(false);
            return;
        }
        shadow?.SetActive(false);
        if (ragdollAnimator != null) ragdollAnimator.Enabled = false;
        if (staticCollider != null) staticCollider.Enabled = true;
        thisRagdoll.MakeWalkable();
        // At force 10 and multiplier 1 this is 10 away from the damage plus 10 up; when both
        // points coincide only the upward part is left.
        forceRB?.AddForce(DeathBurial.Push(fromPosition, Transform.Position, force, forceMultiplier), ForceMode.Impulse);
        // A troop without a hub is buried too; when ShouldBury returns false no burial starts and
        // the body keeps lying.
        if (referencesManager == null || referencesManager.ShouldBury())
            RerunCoroutine(DeathBurial.ROUTINE, _burial!.Arm(waitForBury, hideY, burySpeed, referencesManager));
    }

    public void Bury() => thisRagdoll.Bury();

    public void ResetEverything()
    {
        shadow?.SetActive(true);
        // A burial still running would go on sinking the reused troop and then switch it off.
        StopCoroutine(DeathBurial.ROUTINE);
        if (ragdollAnimator != null) ragdollAnimator.Enabled = true;
        thisRagdoll.Reset();
    }
}
