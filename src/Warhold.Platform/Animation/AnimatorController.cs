namespace Warhold.Platform.Animation;

public enum AnimatorLayerBlending
{
    /// <summary>The layer's pose replaces the layers below on its masked bones, by its weight.</summary>
    Override,
}

/// <summary>
/// The authored animation logic of one kind of animator: parameters with defaults and layers of state
/// machines. It is data shared by every animator that uses it; each animator keeps its own parameter values,
/// current states and behaviour instances. Change it only before the first animator plays it.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorControllerParameter> _parameters = new();
    private readonly List<AnimatorControllerLayer> _layers = new();

    public AnimatorController(string name)
    {
        Name = name;
        _layers.Add(new AnimatorControllerLayer("Base Layer"));
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorControllerParameter> Parameters => _parameters;

    public IReadOnlyList<AnimatorControllerLayer> Layers => _layers;

    public AnimatorControllerLayer BaseLayer => _layers[0];

    /// <summary>The base layer's state machine, where most controllers put everything.</summary>
    public AnimatorStateMachine StateMachine => _layers[0].StateMachine;

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A parameter needs a name.", nameof(name));
        int hash = Animator.StringToHash(name);
        foreach (AnimatorControllerParameter p in _parameters)
            if (p.NameHash == hash) throw new ArgumentException($"Controller '{Name}' already has a parameter '{p.Name}'.", nameof(name));
        if (type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger) defaultValue = defaultValue != 0f ? 1f : 0f;
        if (type == AnimatorParameterType.Int) defaultValue = MathF.Round(defaultValue);
        _parameters.Add(new AnimatorControllerParameter(name, type, defaultValue));
        return this;
    }

    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);

    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);

    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);

    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger);

    /// <summary>Adds a layer above the others; with a mask it writes only the masked bones.</summary>
    public AnimatorControllerLayer AddLayer(string name, float defaultWeight = 1f, AvatarMask? mask = null)
    {
        var layer = new AnimatorControllerLayer(name) { DefaultWeight = defaultWeight, Mask = mask };
        _layers.Add(layer);
        return layer;
    }

    internal int ParameterIndex(string name)
    {
        for (int i = 0; i < _parameters.Count; i++)
            if (_parameters[i].Name == name) return i;
        return -1;
    }

    public override string ToString() => Name;
}

public sealed class AnimatorControllerLayer
{
    internal AnimatorControllerLayer(string name)
    {
        Name = name;
        StateMachine = new AnimatorStateMachine(name, null);
    }

    public string Name { get; }

    public AnimatorStateMachine StateMachine { get; }

    /// <summary>Weight at start and after a rebind; the base layer always counts fully.</summary>
    public float DefaultWeight { get; set; } = 1f;

    public AvatarMask? Mask { get; set; }

    public AnimatorLayerBlending Blending { get; set; } = AnimatorLayerBlending.Override;
}
