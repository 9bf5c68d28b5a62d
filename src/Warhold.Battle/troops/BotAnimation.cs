/*
 * Copies the state held by the troop's BotMovement into animator parameters, writing them only
 * when that state differs from the last one mirrored. Awake fetches the hub through which both the
 * movement and the animator are reached, so until then Animate and the speed setters do nothing.
 * While the state stays ATTACK, the one thing still updated is the attack variant, on a timer.
 * AnimatorReset, shared with the other animation components here, undoes what a death did to an
 * animator.
 */
using Warhold.Platform;
using Warhold.Platform.Animation;
using Warhold.Shared;

namespace Warhold.Troops;

/// <summary>
/// Mirrors a single-body troop's movement state into its animator. The clips decide when a blow lands or a shot
/// leaves (through animation events); code decides only which clip family plays and how fast.
/// </summary>
public sealed class BotAnimation : Component
{
    /// <summary>The attack variant is refreshed at most this often while attacking.</summary>
    public const float TIME_BETWEEN_ATTACK_ID = 1f;

    [NotCloned] public AllReferencesManager? referencesManager;
    [NotCloned] public MovementState lastMovementState = MovementState.IDLE;
    public bool hasDieAnimation;
    /// <summary>
    /// Far enough in the past that the first attack picks a variant at once: at game time 0 the gap
    /// is 100, well over the interval of 1.
    /// </summary>
    [NotCloned] public float lastTime_attackID = -100f;
    public float timeBetween_attackID = TIME_BETWEEN_ATTACK_ID;

    private Animator? Animator => referencesManager?.thisAnimator;

    protected override void Awake() => referencesManager = GetComponent<AllReferencesManager>();

    public void InitializeAtackSpeed(float m) => Animator?.SetFloat(AnimationHash.ATTACK_SPEED, m);

    public void InitializeMovementSpeed(float m) => Animator?.SetFloat(AnimationHash.MOVEMENT_SPEED, m);

    public void Animate()
    {
        BotMovement? movement = referencesManager?.botMovement;
        Animator? a = Animator;
        if (movement == null || a == null) return;
        MovementState s = movement.currentMovementState;
        // Parameters are written on a change of state only; without this, DIE and EVADE would be
        // triggered again on every call.
        if (s == lastMovementState)
        {
            if (s == MovementState.ATTACK) RefreshAttackID(movement, a);
            return;
        }
        switch (s)
        {
            case MovementState.IDLE:
                if (a.IsInitialized)
                {
                    a.SetBool(AnimationHash.ATTACK, false);
                    a.SetBool(AnimationHash.MOVE, false);
                }
                break;
            case MovementState.RUN:
            case MovementState.MOVE_FORWARD:
                a.SetBool(AnimationHash.MOVE, true);
                a.SetInt(AnimationHash.SPEED, s == MovementState.RUN ? AnimationHash.SPEED_RUN : AnimationHash.SPEED_WALK);
                a.SetBool(AnimationHash.ATTACK, false);
                break;
            case MovementState.ATTACK:
                // The variant is set before ATTACK is raised, so the attack does not begin with a
                // stale id when a refresh is due.
                RefreshAttackID(movement, a);
                a.SetBool(AnimationHash.ATTACK, true);
                a.SetBool(AnimationHash.MOVE, false);
                break;
            case MovementState.DEAD:
                if (hasDieAnimation)
                {
                    // Keeps the death clip advancing off screen; AnimatorReset puts the culling
                    // mode back.
                    a.CullingMode = AnimatorCullingMode.AlwaysAnimate;
                    a.SetBool(AnimationHash.MOVE, false);
                    a.SetBool(AnimationHash.ATTACK, false);
                    a.SetTrigger(AnimationHash.DIE);
                }
                break;
            case MovementState.EVADE:
                a.SetTrigger(AnimationHash.EVADE);
                break;
        }
        lastMovementState = s;
    }

    private void RefreshAttackID(BotMovement movement, Animator a)
    {
        // With an interval of 1, a refresh at 10.0 makes a call at 10.6 return here and one at
        // 11.0 ask again. The time is stored even when the answer is -1, which keeps the current
        // variant for another interval.
        if (Time.GameTime - lastTime_attackID < timeBetween_attackID) return;
        lastTime_attackID = Time.GameTime;
        int id = movement.GetAttackID();
        if (id != -1) a.SetInt(AnimationHash.ATTACK_ID, id);
    }

    public void ResetEverything() => AnimatorReset.Reset(Animator);
}

/// <summary>What every controller does to an animator when its troop goes back to the pool.</summary>
internal static class AnimatorReset
{
    public static void Reset(Animator? a)
    {
        if (a == null) return;
        a.CullingMode = AnimatorCullingMode.CullUpdateTransforms;
        // Needed because DisableAnimators and BotDeath_DestroyMesh switch the animator off at
        // death.
        a.Enabled = true;
        a.Rebind();
    }
}
