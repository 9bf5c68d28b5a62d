namespace Warhold.Platform.Animation;

/// <summary>
/// States and nested state machines. Entering a machine (a transition whose destination is the machine)
/// first calls <see cref="StateMachineBehaviour.OnStateMachineEnter"/> on its behaviours — which may set
/// parameters, such as a random clip index — then takes the first entry transition whose conditions hold,
/// or the default state.
/// </summary>
public sealed class AnimatorStateMachine
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorStateMachine> _machines = new();
    private readonly List<AnimatorStateTransition> _anyState = new();
    private readonly List<AnimatorStateTransition> _entry = new();
    private readonly List<StateMachineBehaviour> _behaviours = new();

    internal AnimatorStateMachine(string name, AnimatorStateMachine? parent)
    {
        Name = name;
        Parent = parent;
    }

    public string Name { get; }

    public AnimatorStateMachine? Parent { get; }

    /// <summary>Dotted path from the layer ("Base Layer.Attack"), as state paths are hashed.</summary>
    public string FullPath => Parent == null ? Name : Parent.FullPath + "." + Name;

    public IReadOnlyList<AnimatorState> States => _states;

    public IReadOnlyList<AnimatorStateMachine> StateMachines => _machines;

    /// <summary>Transitions tried from whatever state the layer is in, before the state's own ones.</summary>
    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => _anyState;

    public IReadOnlyList<AnimatorStateTransition> EntryTransitions => _entry;

    public IReadOnlyList<StateMachineBehaviour> Behaviours => _behaviours;

    /// <summary>Where entry goes when no entry transition holds; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        foreach (AnimatorState s in _states)
            if (s.Name == name) throw new ArgumentException($"State machine '{FullPath}' already has a state '{name}'.", nameof(name));
        var state = new AnimatorState(name, this) { Clip = clip };
        _states.Add(state);
        DefaultState ??= state;
        return state;
    }

    public AnimatorStateMachine AddStateMachine(string name)
    {
        var machine = new AnimatorStateMachine(name, this);
        _machines.Add(machine);
        return machine;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination) => Add(_anyState, new AnimatorStateTransition(destination, null));

    public AnimatorStateTransition AddAnyStateTransition(AnimatorStateMachine destination) => Add(_anyState, new AnimatorStateTransition(null, destination));

    /// <summary>A conditional way in: tried in order when the machine is entered, before the default state.</summary>
    public AnimatorStateTransition AddEntryTransition(AnimatorState destination) => Add(_entry, new AnimatorStateTransition(destination, null));

    public AnimatorStateTransition AddEntryTransition(AnimatorStateMachine destination) => Add(_entry, new AnimatorStateTransition(null, destination));

    /// <summary>Adds a behaviour; each animator gets its own copy (see <see cref="StateMachineBehaviour.CreateInstance"/>).</summary>
    public T AddBehaviour<T>(T behaviour) where T : StateMachineBehaviour
    {
        _behaviours.Add(behaviour);
        return behaviour;
    }

    private static AnimatorStateTransition Add(List<AnimatorStateTransition> list, AnimatorStateTransition t)
    {
        list.Add(t);
        return t;
    }

    public override string ToString() => FullPath;
}

/// <summary>One state: a clip played at a speed, optionally scaled by a float parameter, and its ways out.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorStateTransition> _transitions = new();
    private readonly List<StateMachineBehaviour> _behaviours = new();

    internal AnimatorState(string name, AnimatorStateMachine machine)
    {
        Name = name;
        Machine = machine;
    }

    public string Name { get; }

    public AnimatorStateMachine Machine { get; }

    public string FullPath => Machine.FullPath + "." + Name;

    /// <summary>May be empty: the state then holds the bind pose of the animated bones.</summary>
    public AnimationClip? Clip { get; set; }

    public float Speed { get; set; } = 1f;

    /// <summary>A float parameter the speed is multiplied by ("AttackSpeedMultiplier"), or null.</summary>
    public string? SpeedParameter { get; set; }

    /// <summary>Overrides the clip's own loop flag when set.</summary>
    public bool? Loop { get; set; }

    public string Tag { get; set; } = "";

    public IReadOnlyList<AnimatorStateTransition> Transitions => _transitions;

    public IReadOnlyList<StateMachineBehaviour> Behaviours => _behaviours;

    public bool Loops => Loop ?? Clip?.Loop ?? false;

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination, null);
        _transitions.Add(t);
        return t;
    }

    public AnimatorStateTransition AddTransition(AnimatorStateMachine destination)
    {
        var t = new AnimatorStateTransition(null, destination);
        _transitions.Add(t);
        return t;
    }

    public T AddBehaviour<T>(T behaviour) where T : StateMachineBehaviour
    {
        _behaviours.Add(behaviour);
        return behaviour;
    }

    /// <summary>Fluent setters for authoring.</summary>
    public AnimatorState WithSpeed(float speed, string? parameter = null)
    {
        Speed = speed;
        SpeedParameter = parameter;
        return this;
    }

    public AnimatorState WithLoop(bool loop)
    {
        Loop = loop;
        return this;
    }

    public override string ToString() => FullPath;
}
