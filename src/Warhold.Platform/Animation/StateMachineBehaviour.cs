namespace Warhold.Platform.Animation;

/// <summary>
/// Code attached to a state or a state machine of a controller. Each animator gets its own instance (a
/// field-by-field copy of the authored one), so a behaviour may keep per-animator values such as the last
/// random draw. Callbacks run inside the animator's update; a throwing callback is logged and skipped.
/// </summary>
public abstract class StateMachineBehaviour
{
    /// <summary>A state of this behaviour's state (or of any state inside its machine) starts.</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>Once per animator update while the state plays.</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>The state was left (at the end of the crossfade out of it).</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>A transition entered this behaviour's state machine, before its entry transitions are tried.</summary>
    public virtual void OnStateMachineEnter(Animator animator, int stateMachinePathHash) { }

    /// <summary>The layer left this behaviour's state machine for a state outside it.</summary>
    public virtual void OnStateMachineExit(Animator animator, int stateMachinePathHash) { }

    /// <summary>The copy one animator uses; override when a field must not be shared between animators.</summary>
    protected internal virtual StateMachineBehaviour CreateInstance() => (StateMachineBehaviour)MemberwiseClone();
}
