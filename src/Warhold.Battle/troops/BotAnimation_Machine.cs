/*
 * Drives two animators from one movement state: the vehicle's gets movement and death, the crew's
 * gets movement, attack and the attack variant. Animate compares the state with the last one
 * mirrored and writes parameters only on a change, apart from the timed variant refresh during an
 * attack. The vehicle's own gun is fired separately through AttackMachine. Both animators go back
 * through AnimatorReset when the troop is reset.
 */
using Warhold.Platform;
using Warhold.Platform.Animation;
using Warhold.Shared;

namespace Warhold.Troops;

/// <summary>A vehicle animator plus one crew animator that aims and fires.</summary>
public sealed class BotAnimation_Machine : Component
{
    public Animator? humanAnimator;
    [NotCloned] public MovementState lastMovementState = MovementState.IDLE;
    [NotCloned] public AllReferencesManager? referencesManager;
    /// <summary>
    /// The low start value lets the first attack choose a variant without waiting out the interval.
    /// </summary>
    [NotCloned] public float lastTime_attackID = -100f;
    public float timeBetween_attackID = BotAnimation.TIME_BETWEEN_ATTACK_ID;

    private Animator? Vehicle => referencesManager?.thisAnimator;

    protected override void Awake() => referencesManager = GetComponent<AllReferencesManager>();

    public void InitializeAtackSpeed(float m)
    {
        Vehicle?.SetFloat(AnimationHash.ATTACK_SPEED, m);
        humanAnimator?.SetFloat(AnimationHash.ATTACK_SPEED, m);
    }

    public void InitializeMovementSpeed(float m)
    {
        Vehicle?.SetFloat(AnimationHash.MOVEMENT_SPEED, m);
        humanAnimator?.SetFloat(AnimationHash.MOVEMENT_SPEED, m);
    }

    public void Animate()
    {
        BotMovement? movement = referencesManager?.botMovement;
        Animator? v = Vehicle, h = humanAnimator;
        // Both animators are required here: with no crew animator the vehicle is not animated
        // either, though the speed setters above still reach whichever one exists.
        if (movement == null || v == null || h == null) return;
        MovementState s = movement.currentMovementState;
        if (s == lastMovementState)
        {
            if (s == MovementState.ATTACK) RefreshAttackID(movement, h);
            return;
        }
        switch (s)
        {
            case MovementState.IDLE:
                // The flags are cleared on both animators or on neither, so vehicle and crew do
                // not part ways while one is still uninitialized.
                if (v.IsInitialized && h.IsInitialized)
                {
                    v.SetBool(AnimationHash.MOVE, false);
                    h.SetBool(AnimationHash.ATTACK, false);
                    h.SetBool(AnimationHash.MOVE, false);
                }
                break;
            case MovementState.RUN:
            case MovementState.MOVE_FORWARD:
                int speed = s == MovementState.RUN ? AnimationHash.SPEED_RUN : AnimationHash.SPEED_WALK;
                v.SetBool(AnimationHash.MOVE, true);
                v.SetInt(AnimationHash.SPEED, speed);
                h.SetBool(AnimationHash.MOVE, true);
                h.SetInt(AnimationHash.SPEED, speed);
                h.SetBool(AnimationHash.ATTACK, false);
                break;
            case MovementState.ATTACK:
                // Only the crew receives the variant, and before its ATTACK flag goes up, so the
                // clip starts with the refreshed id.
                RefreshAttackID(movement, h);
                v.SetBool(AnimationHash.MOVE, false);
                h.SetBool(AnimationHash.ATTACK, true);
                h.SetBool(AnimationHash.MOVE, false);
                break;
            case MovementState.DEAD:
                // The vehicle alone plays a death clip, and it must keep advancing off screen. The
                // crew's parameters are left as they were.
                v.CullingMode = AnimatorCullingMode.AlwaysAnimate;
                v.SetBool(AnimationHash.MOVE, false);
                v.SetTrigger(AnimationHash.DIE);
                break;
        }
        lastMovementState = s;
    }

    private void RefreshAttackID(BotMovement movement, Animator crew)
    {
        // The interval runs from the last request, not the last change: an answer of -1 leaves the
        // crew's variant alone and still uses up the interval.
        if (Time.GameTime - lastTime_attackID < timeBetween_attackID) return;
        lastTime_attackID = Time.GameTime;
        int id = movement.GetAttackID();
        if (id != -1) crew.SetInt(AnimationHash.ATTACK_ID, id);
    }

    /// <summary>The vehicle's own main gun plays its firing clip.</summary>
    public void AttackMachine()
    {
        // Here ATTACK is fired as a trigger on the vehicle, while Animate sets it as a bool on the
        // crew. The mirrored state is not touched, so a shot does not make Animate write its
        // parameters again.
        Animator? v = Vehicle;
        if (v == null) return;
        v.SetBool(AnimationHash.MOVE, false);
        v.SetTrigger(AnimationHash.ATTACK);
    }

    /// <summary>The wreck stops moving its parts.</summary>
    public void DisableAnimators()
    {
        // Only the vehicle's animator is switched off; ResetEverything enables it again through
        // AnimatorReset.
        if (Vehicle != null) Vehicle.Enabled = false;
    }

    public void ResetEverything()
    {
        AnimatorReset.Reset(Vehicle);
        AnimatorReset.Reset(humanAnimator);
    }
}
