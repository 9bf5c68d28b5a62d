namespace Warhold.Platform;

/// <summary>
/// A node of the scene graph: a name, a tag, a physics layer, an activation flag and a list of components.
/// Switching entities off and on (rather than destroying them) is how pools recycle troops and projectiles.
/// </summary>
public sealed class Entity
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;

    internal Entity(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>The tag the game logic tests ("Player", "Ground", "Barrier", service tags); "Untagged" by default.</summary>
    public string Tag
    {
        get => _tag;
        set
        {
            _tag = value;
            Scene?.Runtime.NoteTag(value);
        }
    }

    private string _tag = "Untagged";

    /// <summary>Physics layer 0–31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            foreach (Component c in _components) c.OnLayerChangedInternal();
        }
    }

    public Transform Transform { get; }

    /// <summary>The scene the entity lives in; null once destroyed.</summary>
    public Scene? Scene { get; private set; }

    public Runtime Runtime => Scene?.Runtime ?? throw new InvalidOperationException($"Entity '{Name}' was destroyed.");

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this entity and every parent are active and the entity is alive.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool IsDestroyed { get; private set; }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component made by the caller (templates build theirs with authored values first).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"Entity '{Name}' was destroyed.");
        component.Attach(this);
        _components.Add(component);
        Scene!.Runtime.Lifecycle.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
            if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (Component c in _components)
            if (c is T t) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own != null) return own;
        // Indexed: the children list is seen through an interface, whose enumerator would be boxed.
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            T? found = Transform.GetChild(i).Entity.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (Component c in _components)
            if (c is T t) list.Add(t);
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Entity.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            T? found = t.Entity.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Direct child entity by name (or slash path), or null.</summary>
    public Entity? FindChild(string name) => Transform.Find(name)?.Entity;

    /// <summary>First descendant by name, depth first.</summary>
    public Entity? FindDeep(string name) => Transform.FindDeep(name)?.Entity;

    /// <summary>Switches the entity on or off; its components get enable/disable calls as the hierarchy state changes.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshHierarchyState();
    }

    internal void RefreshHierarchyState()
    {
        bool parentActive = Transform.Parent == null ? Scene is { IsLoaded: true } : Transform.Parent.Entity._activeInHierarchy;
        bool now = _activeSelf && parentActive && !IsDestroyed;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        Lifecycle lifecycle = Scene!.Runtime.Lifecycle;
        // Parents wake before children, as a template expects its root to be ready first.
        // PERF: index loops, not snapshots: pools switch projectiles on and off all battle long.
        for (int i = 0; i < _components.Count; i++)
        {
            if (now) lifecycle.OnEntityActivated(_components[i]);
            else lifecycle.OnEntityDeactivated(_components[i]);
        }
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Entity.RefreshHierarchyState();
    }

    internal void OnParentChanged() => RefreshHierarchyState();

    internal void MoveToScene(Scene? scene)
    {
        if (scene == Scene || scene == null) return;
        Scene = scene;
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Entity.MoveToScene(scene);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void MarkDestroyed()
    {
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Entity.MarkDestroyed();
        IsDestroyed = true;
    }

    internal void DetachFromScene() => Scene = null;

    public override string ToString() => Name;
}
