namespace Warhold.Platform.Animation;

public enum AnimatorCullingMode
{
    /// <summary>Plays and poses the bones whether or not anything under the animator was drawn.</summary>
    AlwaysAnimate,

    /// <summary>
    /// Off screen the state machine, its times and its events keep running — so a troop nobody looks at
    /// still attacks on time — but the bones are not posed until a renderer under the animator is drawn again,
    /// except the bones that carry a transform given to <see cref="Animator.KeepPosed"/> (a muzzle the logic reads).
    /// </summary>
    CullUpdateTransforms,

    /// <summary>Off screen nothing advances at all: no time, no transitions, no events.</summary>
    CullCompletely,
}

public enum AnimatorUpdateMode
{
    /// <summary>Game time: the time scale slows it, and 0 freezes it.</summary>
    Normal,

    /// <summary>Real time, for animations that play while the game is paused.</summary>
    UnscaledTime,

    /// <summary>Not stepped by the frame loop; the owner calls <see cref="Animator.Advance"/>.</summary>
    Manual,
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones under its entity. Parameters are set by name or by
/// the id of <see cref="StringToHash"/>; the animator advances once per frame after the components' Update
/// (so parameters set there act the same frame) and before LateUpdate (which may adjust posed bones).
/// Bones are found by path the first time it plays and again on <see cref="Rebind"/>. Clip events call the
/// public method of the event's name on the enabled components of this entity, after the pose of that update is
/// written; during a crossfade both states play on and both raise their events. A switched-off animator keeps
/// its state and pose; <see cref="Rebind"/> is what returns it to the start.
/// </summary>
public sealed partial class Animator : Component
{
    private AnimatorController? _controller;
    private float _speed = 1f;
    private AnimatorCullingMode _cullingMode = AnimatorCullingMode.AlwaysAnimate;
    private AnimatorUpdateMode _updateMode = AnimatorUpdateMode.Normal;

    [NotCloned] private AnimatorGraph? _graph;
    [NotCloned] private float[] _values = Array.Empty<float>();
    [NotCloned] private LayerPlayback[] _layers = Array.Empty<LayerPlayback>();
    [NotCloned] private HashSet<long>? _reported;

    [NotCloned] internal int SystemSlot = -1;

    /// <summary>Stable id of a parameter, state or tag name (FNV-1a of the text: the same on every run and machine).</summary>
    public static int StringToHash(string name) => SeededRandom.StableHash(name ?? "");

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            _graph = null;
            _bound = false;
        }
    }

    /// <summary>Multiplies every state's speed; negative values count as 0.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? value : 0f;
    }

    public AnimatorCullingMode CullingMode
    {
        get => _cullingMode;
        set => _cullingMode = value;
    }

    public AnimatorUpdateMode UpdateMode
    {
        get => _updateMode;
        set => _updateMode = value;
    }

    /// <summary>Whether it has a controller with at least one state to play.</summary>
    public bool IsInitialized => EnsureGraph() && _layers.Length > 0 && _layers[0].Current != null;

    public int LayerCount => EnsureGraph() ? _layers.Length : 0;

    public int ParameterCount => EnsureGraph() ? _values.Length : 0;

    /// <summary>Raised for every clip event this animator fires, after the components got it (viewers list them).</summary>
    public event Action<Animator, AnimationEvent>? EventFired;

    // ---- parameters ----

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);

    public void SetBool(int id, bool value) => SetBool(id, value, null);

    public bool GetBool(string name) => Get(StringToHash(name), AnimatorParameterType.Bool, name) != 0f;

    public bool GetBool(int id) => Get(id, AnimatorParameterType.Bool, null) != 0f;

    public void SetInt(string name, int value) => Set(StringToHash(name), AnimatorParameterType.Int, value, name);

    public void SetInt(int id, int value) => Set(id, AnimatorParameterType.Int, value, null);

    public int GetInt(string name) => (int)Get(StringToHash(name), AnimatorParameterType.Int, name);

    public int GetInt(int id) => (int)Get(id, AnimatorParameterType.Int, null);

    /// <summary>Same as <see cref="SetInt(int, int)"/>, under the name the troop controllers use.</summary>
    public void SetInteger(int id, int value) => SetInt(id, value);

    public int GetInteger(int id) => GetInt(id);

    public void SetFloat(string name, float value) => Set(StringToHash(name), AnimatorParameterType.Float, value, name);

    public void SetFloat(int id, float value) => Set(id, AnimatorParameterType.Float, value, null);

    public float GetFloat(string name) => Get(StringToHash(name), AnimatorParameterType.Float, name);

    public float GetFloat(int id) => Get(id, AnimatorParameterType.Float, null);

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires, or <see cref="ResetTrigger(int)"/>.</summary>
    public void SetTrigger(string name) => Set(StringToHash(name), AnimatorParameterType.Trigger, 1f, name);

    public void SetTrigger(int id) => Set(id, AnimatorParameterType.Trigger, 1f, null);

    public void ResetTrigger(string name) => Set(StringToHash(name), AnimatorParameterType.Trigger, 0f, name);

    public void ResetTrigger(int id) => Set(id, AnimatorParameterType.Trigger, 0f, null);

    /// <summary>Whether a trigger is still waiting for a transition.</summary>
    public bool IsTriggerSet(int id) => Get(id, AnimatorParameterType.Trigger, null) != 0f;

    public bool HasParameter(int id) => IndexOf(id) >= 0;

    private void SetBool(int id, bool value, string? name) => Set(id, AnimatorParameterType.Bool, value ? 1f : 0f, name);

    private void Set(int id, AnimatorParameterType type, float value, string? name)
    {
        int i = Slot(id, type, name);
        if (i < 0) return;
        if (type == AnimatorParameterType.Float && !float.IsFinite(value))
        {
            if (FirstReport(1, id)) LogOf().Warning($"Animator on '{Entity.Name}': parameter {Describe(id, name)} refused the value {value}.");
            return;
        }
        if (_values[i] == value) return;
        _values[i] = value;
        ParameterVersion++;
    }

    /// <summary>Bumped whenever a parameter's value changes, so layers can tell that no condition can have changed.</summary>
    internal int ParameterVersion { get; private set; }

    private float Get(int id, AnimatorParameterType type, string? name)
    {
        int i = Slot(id, type, name);
        return i < 0 ? 0f : _values[i];
    }

    private int Slot(int id, AnimatorParameterType type, string? name)
    {
        int i = IndexOf(id);
        if (i < 0)
        {
            if (FirstReport(2, id)) LogOf().Warning($"Animator on '{Entity.Name}': controller '{_controller?.Name ?? "(none)"}' has no parameter {Describe(id, name)}.");
            return -1;
        }
        AnimatorParameterType actual = _controller!.Parameters[i].Type;
        // A bool and a trigger read the same way; everything else must match its kind.
        bool compatible = actual == type || (type == AnimatorParameterType.Bool && actual == AnimatorParameterType.Trigger);
        if (!compatible)
        {
            if (FirstReport(3, id)) LogOf().Warning($"Animator on '{Entity.Name}': parameter {Describe(id, name)} is a {actual}, not a {type}.");
            return -1;
        }
        return i;
    }

    private int IndexOf(int id)
    {
        if (!EnsureGraph()) return -1;
        AnimatorControllerParameter[] ps = _parameterArray;
        for (int i = 0; i < ps.Length; i++)
            if (ps[i].NameHash == id) return i;
        return -1;
    }

    private static string Describe(int id, string? name) => name != null ? $"'{name}'" : $"#{id}";

    private void ResetParameters()
    {
        AnimatorControllerParameter[] ps = _parameterArray;
        for (int i = 0; i < ps.Length; i++) _values[i] = ps[i].DefaultValue;
        ParameterVersion++;
    }

    // ---- states ----

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) =>
        ValidLayer(layerIndex) ? _layers[layerIndex].CurrentInfo(this) : default;

    /// <summary>The state being faded in during a transition; empty otherwise.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) =>
        ValidLayer(layerIndex) ? _layers[layerIndex].NextInfo(this) : default;

    public bool IsInTransition(int layerIndex) => ValidLayer(layerIndex) && _layers[layerIndex].Next != null;

    public float GetLayerWeight(int layerIndex) => ValidLayer(layerIndex) ? _layers[layerIndex].Weight : 0f;

    public void SetLayerWeight(int layerIndex, float weight)
    {
        if (ValidLayer(layerIndex) && layerIndex > 0) _layers[layerIndex].Weight = Mathf.Clamp01(float.IsFinite(weight) ? weight : 0f);
    }

    /// <summary>Jumps to a state (short name or "Layer.Machine.State") at once, without a crossfade.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => CrossFade(StringToHash(stateName), 0f, layer, normalizedTime, stateName);

    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f) => CrossFade(stateHash, 0f, layer, normalizedTime, null);

    /// <summary>Fades into a state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds, int layer = -1, float normalizedTime = 0f) =>
        CrossFade(StringToHash(stateName), seconds, layer, normalizedTime, stateName);

    private void CrossFade(int hash, float seconds, int layer, float normalizedTime, string? name)
    {
        if (!EnsureGraph()) return;
        for (int l = 0; l < _layers.Length; l++)
        {
            if (layer >= 0 && l != layer) continue;
            if (_graph!.Layers[l].ByHash.TryGetValue(hash, out RuntimeState? state))
            {
                _layers[l].Jump(this, state, seconds, normalizedTime);
                _poseDirty = true;
                return;
            }
        }
        if (FirstReport(4, hash)) LogOf().Warning($"Animator on '{Entity.Name}': no state {Describe(hash, name)} in controller '{_controller!.Name}'.");
    }

    /// <summary>
    /// Back to the start: every parameter to its default, every layer to its default state and weight, the
    /// bones found again by path and put in their bind pose, the renderers that decide culling collected again.
    /// </summary>
    public void Rebind()
    {
        _generation++;
        _pendingEvents.Clear();
        if (!EnsureGraph()) return;
        ResetParameters();
        for (int l = 0; l < _layers.Length; l++) _layers[l].Reset();
        BindBones();
        WriteBindPose();
    }

    /// <summary>This animator's own instances of the behaviours of type T, on states and state machines.</summary>
    public List<T> GetBehaviours<T>() where T : StateMachineBehaviour
    {
        var found = new List<T>();
        if (!EnsureGraph()) return found;
        foreach (RuntimeLayer layer in _graph!.Layers)
            foreach (RuntimeState s in layer.States)
                foreach (StateMachineBehaviour b in s.Behaviours)
                    if (b is T t && !found.Contains(t)) found.Add(t);
        return found;
    }

    private bool ValidLayer(int layerIndex) => EnsureGraph() && (uint)layerIndex < (uint)_layers.Length;

    [NotCloned] private HashSet<string>? _reportedTexts;

    [NotCloned] private AnimatorControllerParameter[] _parameterArray = Array.Empty<AnimatorControllerParameter>();

    /// <summary>Builds this animator's copy of the controller on first use (also for copies made from a template).</summary>
    private bool EnsureGraph()
    {
        if (_controller == null) return false;
        if (_graph != null && ReferenceEquals(_graph.Controller, _controller)) return true;
        _graph = new AnimatorGraph(_controller, LogOf());
        _parameterArray = _controller.Parameters.ToArray();
        _values = new float[_parameterArray.Length];
        ResetParameters();
        _layers = new LayerPlayback[_graph.Layers.Length];
        for (int l = 0; l < _layers.Length; l++) _layers[l] = new LayerPlayback(_graph.Layers[l]);
        _bound = false;
        return true;
    }

    private Log LogOf() => IsAttached && Entity.Scene != null ? Runtime.Log : Log.Current;

    // Bad calls repeat every frame; one line each is enough, and checking must not allocate.
    private bool FirstReport(int kind, int id)
    {
        _reported ??= new HashSet<long>();
        return _reported.Add(((long)kind << 32) | (uint)id);
    }

    private void ReportOnce(string key, string message)
    {
        _reportedTexts ??= new HashSet<string>(StringComparer.Ordinal);
        if (_reportedTexts.Add(key)) LogOf().Warning(message);
    }

    protected internal override void OnEnable() => Runtime.GetOrAddSystem<AnimatorSystem>().Register(this);

    protected internal override void OnDisable() => Runtime.GetSystem<AnimatorSystem>()?.Unregister(this);
}
