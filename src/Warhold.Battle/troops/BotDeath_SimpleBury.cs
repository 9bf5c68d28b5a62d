/*
 * Leaves the animator running for waitForBury seconds after a death that is seen, then freezes the
 * body and sinks it through the shared burial. Awake makes the routine with its freeze step, Die
 * arms it or switches an unseen troop off at once, and ResetEverything cancels it.
 */
using Warhold.Platform;
using Warhold.Platform.Animation;

namespace Warhold.Troops;

/// <summary>A troop with neither ragdoll nor wreck: after its death animation the body simply sinks.</summary>
public sealed class BotDeath_SimpleBury : Component, IBotBury
{
    public Animator? thisAnim;
    public Renderer[] bodies_skinnedMesh = Array.Empty<Renderer>();
    public Entity? shadow;
    public float hideY = -5f;
    public float waitForBury = 3f;

    [NotCloned] public AllReferencesManager? referencesManager;
    [NotCloned] public float burySpeed = DeathBurial.BURY_SPEED;
    [NotCloned] private Action? _freeze;
    [NotCloned] private DeathBurial.Run? _burial;

    public void Init()
    {
        thisAnim ??= GetComponent<Animator>();
        shadow ??= Entity.FindChild("SpriteShadow");
        if (bodies_skinnedMesh.Length == 0)
        {
            var found = new List<MeshRenderer>();
            Entity.GetComponentsInChildren(found, includeInactive: true);
            // The shadow, looked up just before, is left out so that it alone cannot make the body
            // count as visible.
            bodies_skinnedMesh = found.Where(r => r.Entity != shadow).ToArray<Renderer>();
        }
    }

    protected override void Awake()
    {
        referencesManager = GetComponent<AllReferencesManager>();
        _freeze = () =>
        {
            if (thisAnim != null) thisAnim.Enabled = false;
            // A dynamic body would work against the transform being lowered each frame.
            if (referencesManager?.thisRB != null) referencesManager.thisRB.IsKinematic = true;
            referencesManager?.botMovement?.DisableColliders();
        };
        _burial = new DeathBurial.Run(this, _freeze);
    }

    public bool IsVisible() => DeathBurial.AnyVisible(bodies_skinnedMesh);

    public void Die()
    {
        if (IsVisible())
        {
            shadow?.SetActive(false);
            // With the default values a body at Y 0 waits 3 seconds, then sinks 5 units at 1.5 per
            // second, so it is switched off after about 6.3 seconds.
            RerunCoroutine(DeathBurial.ROUTINE, _burial!.Arm(waitForBury, hideY, burySpeed, referencesManager));
            return;
        }
        referencesManager?.ResetAnimator();
        Entity.SetActive(false);
    }

    public void ResetEverything()
    {
        shadow?.SetActive(true);
        StopCoroutine(DeathBurial.ROUTINE);
        if (thisAnim != null) thisAnim.Enabled = true;
    }
}
