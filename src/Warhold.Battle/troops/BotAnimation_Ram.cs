/*
 * Mirrors one movement state into a vehicle animator and an array of crew animators. Entering
 * ATTACK starts a named coroutine that raises the crew's attack flags one by one, each after a
 * random wait; going idle or resetting stops it. The routine object is built in Awake and reused
 * for every attack, so Awake must run before Animate can handle ATTACK. The attack variant is
 * shared by the whole crew and refreshed on a timer.
 */
using Warhold.Platform;
using Warhold.Platform.Animation;
using Warhold.Shared;

namespace Warhold.Troops;

/// <summary>A vehicle animator plus several crew animators that start firing one after another with random delays.</summary>
public sealed class BotAnimation_Ram : Component
{
    /// <summary>
    /// Starting and stopping go by this name, so both must use the same constant to reach the same
    /// coroutine.
    /// </summary>
    private const string HUMAN_ATTACK_DELAY = "HumanAttackDelay";

    public Animator[] humanAnimators = Array.Empty<Animator>();
    [NotCloned] public int humanAnimatorsLength;
    /// <summary>
    /// Bounds of the wait before each crew member, counted from the previous one's start rather
    /// than from the start of the attack.
    /// </summary>
    public float minAttackDelay;
    public float maxAttackDelay = 0.5f;
    [NotCloned] public MovementState lastMovementState = MovementState.IDLE;
    [NotCloned] public AllReferencesManager? referencesManager;
    [NotCloned] public float lastTime_attackID = -100f;
    public float timeBetween_attackID = BotAnimation.TIME_BETWEEN_ATTACK_ID;

    private Animator? Vehicle => referencesManager?.thisAnimator;

    protected override void Awake()
    {
        referencesManager = GetComponent<AllReferencesManager>();
        humanAnimatorsLength = humanAnimators.Length;
        _crewAttackDelay = new CrewAttackDelay(this);
    }

    [NotCloned] private CrewAttackDelay? _crewAttackDelay;

    public void InitializeAtackSpeed(float m)
    {
        Vehicle?.SetFloat(AnimationHash.ATTACK_SPEED, m);
        foreach (Animator h in humanAnimators) h.SetFloat(AnimationHash.ATTACK_SPEED, m);
    }

    public void InitializeMovementSpeed(float m)
    {
        Vehicle?.SetFloat(AnimationHash.MOVEMENT_SPEED, m);
        foreach (Animator h in humanAnimators) h.SetFloat(AnimationHash.MOVEMENT_SPEED, m);
    }

    public void Animate()
    {
        BotMovement? movement = referencesManager?.botMovement;
        Animator? v = Vehicle;
        if (movement == null || v == null) return;
        MovementState s = movement.currentMovementState;
        if (s == lastMovementState)
        {
            if (s == MovementState.ATTACK) RefreshAttackID(movement);
            return;
        }
        switch (s)
        {
            case MovementState.IDLE:
                if (v.IsInitialized && AllCrewInitialized())
                {
                    v.SetBool(AnimationHash.MOVE, false);
                    // The routine is stopped before the flags are cleared; a wait still pending
                    // would otherwise raise ATTACK on an idle crew.
                    StopCoroutine(HUMAN_ATTACK_DELAY);
                    SetCrewAttack(false);
                }
                break;
            case MovementState.RUN:
            case MovementState.MOVE_FORWARD:
                v.SetBool(AnimationHash.MOVE, true);
                v.SetInt(AnimationHash.SPEED, s == MovementState.RUN ? AnimationHash.SPEED_RUN : AnimationHash.SPEED_WALK);
                SetCrewAttack(false);
                break;
            case MovementState.ATTACK:
                RefreshAttackID(movement);
                // The vehicle keeps its MOVE flag while the crew attacks, unlike in
                // BotAnimation_Machine. SPEED is not written, so it stays at its last value.
                v.SetBool(AnimationHash.MOVE, true);
                RerunCoroutine(HUMAN_ATTACK_DELAY, _crewAttackDelay!.Restart());
                break;
            case MovementState.DEAD:
                v.CullingMode = AnimatorCullingMode.AlwaysAnimate;
                v.SetBool(AnimationHash.MOVE, false);
                v.SetTrigger(AnimationHash.DIE);
                break;
        }
        lastMovementState = s;
    }

    /// <summary>
    /// An empty crew counts as initialized, so a vehicle without crew animators can still go idle.
    /// </summary>
    private bool AllCrewInitialized()
    {
        foreach (Animator h in humanAnimators)
            if (!h.IsInitialized) return false;
        return true;
    }

    private void SetCrewAttack(bool value)
    {
        foreach (Animator h in humanAnimators) h.SetBool(AnimationHash.ATTACK, value);
    }

    private void RefreshAttackID(BotMovement movement)
    {
        // One id is asked for and given to the whole crew. The time is stored first, so an answer
        // of -1 also waits a full interval before the next request.
        if (Time.GameTime - lastTime_attackID < timeBetween_attackID) return;
        lastTime_attackID = Time.GameTime;
        int id = movement.GetAttackID();
        if (id == -1) return;
        foreach (Animator h in humanAnimators) h.SetInt(AnimationHash.ATTACK_ID, id);
    }

    /// <summary>Each crew member starts firing after its own random delay, in array order (made once: an attack allocates nothing).</summary>
    private sealed class CrewAttackDelay(BotAnimation_Ram owner) : ReusableRoutine
    {
        /// <summary>
        /// One wait object serves all the delays; only its length is rewritten before each yield.
        /// </summary>
        private readonly WaitForSeconds _wait = new(0f);
        private int _next;
        private bool _waited;

        protected override void Rewind()
        {
            _next = 0;
            _waited = false;
        }

        /// <summary>
        /// Each call finishes the wait before it, then begins the next. With two crew members and
        /// waits of 0.2 and 0.4, the first call only waits, the second starts crew 0 at about 0.2,
        /// and the third starts crew 1 at about 0.6 and ends the routine.
        /// </summary>
        public override bool MoveNext()
        {
            Animator[] crew = owner.humanAnimators;
            if (_waited)
            {
                // The index is in range because _waited is set only after _next was checked
                // against the crew's length.
                crew[_next++].SetBool(AnimationHash.ATTACK, true);
                _waited = false;
            }
            if (_next >= crew.Length)
            {
                Current = null;
                return false;
            }
            // One draw per crew member, made as its wait begins, so an attack cut short draws
            // fewer numbers.
            _wait.Seconds = owner.Random.Range(owner.minAttackDelay, owner.maxAttackDelay);
            _waited = true;
            Current = _wait;
            return true;
        }
    }

    public void DisableAnimators()
    {
        if (Vehicle != null) Vehicle.Enabled = false;
    }

    public void ResetEverything()
    {
        // Stopped first, so a pending delay cannot raise ATTACK on an animator that has just been
        // reset.
        StopCoroutine(HUMAN_ATTACK_DELAY);
        AnimatorReset.Reset(Vehicle);
        foreach (Animator h in humanAnimators) AnimatorReset.Reset(h);
    }
}
