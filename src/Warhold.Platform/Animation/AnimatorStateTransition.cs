namespace Warhold.Platform.Animation;

/// <summary>
/// A way from one state (or from any state, or from a machine's entry) to a state or a state machine. It fires
/// when every condition holds and, with an exit time, once the source has played that far (a normalized time:
/// 0.9 is 90 % of one pass; below 1 on a looping state it is tried again every pass). With neither conditions nor
/// an exit time it never fires. The change crossfades over <see cref="Duration"/> seconds. Triggers among its
/// conditions are switched off when it fires.
/// </summary>
public sealed class AnimatorStateTransition
{
    private readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorStateTransition(AnimatorState? destination, AnimatorStateMachine? destinationMachine)
    {
        DestinationState = destination;
        DestinationStateMachine = destinationMachine;
    }

    public AnimatorState? DestinationState { get; }

    public AnimatorStateMachine? DestinationStateMachine { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    public bool HasExitTime { get; set; }

    public float ExitTime { get; set; } = 1f;

    /// <summary>Crossfade length in seconds of game time (0 switches at once).</summary>
    public float Duration { get; set; }

    /// <summary>Normalized time at which the destination starts.</summary>
    public float Offset { get; set; }

    /// <summary>
    /// For any-state transitions only: whether it may restart the state it leads to. Off by default, so a bool
    /// condition that stays true does not restart the state every frame.
    /// </summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorStateTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        _conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorStateTransition If(string parameter) => When(parameter, AnimatorConditionMode.If);

    public AnimatorStateTransition IfNot(string parameter) => When(parameter, AnimatorConditionMode.IfNot);

    public AnimatorStateTransition Greater(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Greater, threshold);

    public AnimatorStateTransition Less(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Less, threshold);

    public AnimatorStateTransition Equal(string parameter, int value) => When(parameter, AnimatorConditionMode.Equals, value);

    public AnimatorStateTransition NotEqual(string parameter, int value) => When(parameter, AnimatorConditionMode.NotEqual, value);

    public AnimatorStateTransition WithExitTime(float normalizedTime)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorStateTransition WithDuration(float seconds)
    {
        Duration = seconds;
        return this;
    }

    public AnimatorStateTransition WithOffset(float normalizedTime)
    {
        Offset = normalizedTime;
        return this;
    }

    public AnimatorStateTransition ToSelf(bool allowed = true)
    {
        CanTransitionToSelf = allowed;
        return this;
    }

    public override string ToString() =>
        $"-> {DestinationState?.FullPath ?? DestinationStateMachine?.FullPath ?? "?"}";
}
