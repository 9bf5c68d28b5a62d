using System.Collections;

namespace Warhold.Platform;

/// <summary>
/// Base of every behaviour. The engine calls the overridden hooks only: creation (<see cref="Awake"/>),
/// <see cref="OnEnable"/>/<see cref="OnDisable"/>, <see cref="Start"/> before the first frame, then
/// <see cref="Update"/> every frame, <see cref="FixedUpdate"/> every physics step, <see cref="LateUpdate"/>
/// after all updates, and the physics contact hooks. An inactive entity's components get none of them.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private Entity? _entity;

    internal bool Awakened;
    internal bool Started;
    internal bool Live;
    internal bool Destroyed;
    internal bool PendingStart;
    internal int[] PhaseSlots = { -1, -1, -1 };

    /// <summary>The newest of this component's running routines; the rest follow by <see cref="Coroutine.NextOfOwner"/>.</summary>
    internal Coroutine? Routines;

    public Entity Entity => _entity ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an entity.");

    public Transform Transform => Entity.Transform;

    public string Name => Entity.Name;

    public string Tag => Entity.Tag;

    public Runtime Runtime => Entity.Runtime;

    public Time Time => Runtime.Time;

    public Scene Scene => Entity.Scene ?? throw new InvalidOperationException("Entity was destroyed.");

    /// <summary>The scene's seeded random source; every draw in game logic goes through it so battles replay.</summary>
    public SeededRandom Random => Scene.Random;

    /// <summary>The scene's stream for what only shows (see <see cref="Scene.CosmeticRandom"/>); logic never draws from it.</summary>
    public SeededRandom CosmeticRandom => Scene.CosmeticRandom;

    public bool IsAttached => _entity != null;

    public bool IsDestroyed => Destroyed;

    /// <summary>Whether the component wants its hooks; the entity must also be active for them to run.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_entity != null) _entity.Runtime.Lifecycle.OnEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => Live;

    internal void Attach(Entity entity)
    {
        if (_entity != null) throw new InvalidOperationException($"{GetType().Name} is already attached to '{_entity.Name}'.");
        _entity = entity;
    }

    internal void OnLayerChangedInternal() => OnLayerChanged();

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void FixedUpdate() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>The entity moved to another physics layer.</summary>
    protected internal virtual void OnLayerChanged() { }

    /// <summary>Another collider entered a trigger of this entity (or this entity's collider entered a trigger).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>A non-trigger collider of this entity's body started touching another one.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    protected internal virtual void OnCollisionExit(Collision collision) { }

    public T? GetComponent<T>() where T : class => Entity.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Entity.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => Entity.GetComponentInParent<T>();

    /// <summary>Starts an unnamed routine; it runs to its first wait at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Coroutines.Start(this, null, routine);

    /// <summary>Starts a routine under a name, so it can be stopped (and re-armed) by that name.</summary>
    public Coroutine StartCoroutine(string name, IEnumerator routine) => Runtime.Coroutines.Start(this, name, routine);

    /// <summary>Stops every running routine of this component with that name, then starts a fresh one.</summary>
    public Coroutine RestartCoroutine(string name, IEnumerator routine)
    {
        StopCoroutine(name);
        return StartCoroutine(name, routine);
    }

    /// <summary>
    /// Starts a routine under a name and gives no handle out, so the engine reuses its bookkeeping: with a
    /// <see cref="ReusableRoutine"/>, a routine started all battle long allocates nothing.
    /// </summary>
    public void RunCoroutine(string name, IEnumerator routine) => Runtime.Coroutines.Start(this, name, routine, recycled: true);

    /// <summary>Stops every running routine of this component with that name, then runs the given one as <see cref="RunCoroutine"/> does.</summary>
    public void RerunCoroutine(string name, IEnumerator routine)
    {
        StopCoroutine(name);
        RunCoroutine(name, routine);
    }

    public void StopCoroutine(string name) => Runtime.Coroutines.StopByName(this, name);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null) Runtime.Coroutines.Stop(routine);
    }

    public void StopAllCoroutines() => Runtime.Coroutines.StopAll(this);

    public bool IsCoroutineRunning(string name) => Runtime.Coroutines.IsRunning(this, name);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> game seconds, cancellable by name.</summary>
    public void Invoke(string name, float delay, Action action)
        => Runtime.Coroutines.Start(this, InvokePrefix + name, Coroutines.DelayedCall(delay, action));

    public void CancelInvoke(string name) => Runtime.Coroutines.StopByName(this, InvokePrefix + name);

    public bool IsInvoking(string name) => Runtime.Coroutines.IsRunning(this, InvokePrefix + name);

    private const string InvokePrefix = "\u0001invoke:";

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void DestroySelf() => Runtime.Destroy(this);

    public override string ToString() => _entity == null ? GetType().Name : $"{_entity.Name} ({GetType().Name})";
}
