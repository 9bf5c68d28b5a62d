namespace Warhold.Platform;

/// <summary>
/// A named set of root entities with its own seeded random sources. Scenes are loaded through
/// <see cref="SceneManager"/>; entities created while a scene is still loading wake when it activates.
/// </summary>
public sealed class Scene
{
    private readonly List<Entity> _roots = new();

    internal Scene(Runtime runtime, string name, int seed)
    {
        Runtime = runtime;
        Name = name;
        Random = new SeededRandom(seed);
        CosmeticRandom = new SeededRandom(CosmeticSeed(seed));
    }

    public string Name { get; }

    public Runtime Runtime { get; }

    /// <summary>The stream game logic draws from: a replay with the same seed draws the same numbers in the same order.</summary>
    public SeededRandom Random { get; }

    /// <summary>
    /// A second stream, seeded from the same seed, for what only shows: wreck spins, debris, particles, sound pitch.
    /// Whether such a draw happens may depend on what a camera sees, so it must never share a stream with the logic:
    /// a wreck seen or not then leaves <see cref="Random"/> exactly where it was.
    /// </summary>
    public SeededRandom CosmeticRandom { get; }

    /// <summary>Reseeds both streams, the cosmetic one from the same seed as on creation.</summary>
    public void Reseed(int seed)
    {
        Random.Reseed(seed);
        CosmeticRandom.Reseed(CosmeticSeed(seed));
    }

    private static int CosmeticSeed(int seed) => unchecked(seed * 31 + SeededRandom.StableHash("cosmetic"));

    /// <summary>True once activated and until unloaded; entities of a scene that is not loaded are inactive.</summary>
    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<Entity> Roots => _roots;

    /// <summary>Creates an entity at the root of this scene or under <paramref name="parent"/>.</summary>
    public Entity CreateEntity(string name, Transform? parent = null)
    {
        var e = new Entity(name, parent?.Entity.Scene ?? this);
        if (parent != null) e.Transform.SetParent(parent, worldPositionStays: false);
        else
        {
            _roots.Add(e);
            e.RefreshHierarchyState();
        }
        return e;
    }

    /// <summary>First active entity with the tag in this scene, depth first.</summary>
    public Entity? FindWithTag(string tag)
    {
        if (!Runtime.MayHaveTag(tag)) return null;
        foreach (Entity r in _roots)
        {
            Entity? found = FindWithTag(r, tag);
            if (found != null) return found;
        }
        return null;
    }

    public void FindAllWithTag(string tag, List<Entity> results)
    {
        if (!Runtime.MayHaveTag(tag)) return;
        foreach (Entity r in _roots) CollectWithTag(r, tag, results);
    }

    /// <summary>A root entity by name, or a slash path below one ("Canvas/Setup/Start").</summary>
    public Entity? Find(string path)
    {
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        string rootName = slash < 0 ? path : path[..slash];
        foreach (Entity r in _roots)
        {
            if (r.Name != rootName) continue;
            if (slash < 0) return r;
            Entity? found = r.FindChild(path[(slash + 1)..]);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component of a type on the scene's active entities, in tree order.</summary>
    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        var tmp = new List<T>();
        foreach (Entity r in _roots)
        {
            r.GetComponentsInChildren(tmp, includeInactive);
            results.AddRange(tmp);
        }
    }

    private static Entity? FindWithTag(Entity e, string tag)
    {
        if (!e.ActiveInHierarchy) return null;
        if (e.Tag == tag) return e;
        // Indexed, not foreach: the children list is seen through an interface, whose enumerator would be boxed.
        IReadOnlyList<Transform> children = e.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Entity? found = FindWithTag(children[i].Entity, tag);
            if (found != null) return found;
        }
        return null;
    }

    private static void CollectWithTag(Entity e, string tag, List<Entity> results)
    {
        if (!e.ActiveInHierarchy) return;
        if (e.Tag == tag) results.Add(e);
        IReadOnlyList<Transform> children = e.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectWithTag(children[i].Entity, tag, results);
    }

    internal void AddRoot(Entity e)
    {
        if (!_roots.Contains(e)) _roots.Add(e);
    }

    internal void RemoveRoot(Entity e) => _roots.Remove(e);

    internal int RootIndexOf(Entity e) => _roots.IndexOf(e);

    internal void SetRootIndex(Entity e, int index)
    {
        if (!_roots.Remove(e)) return;
        _roots.Insert(Mathf.Clamp(index, 0, _roots.Count), e);
    }

    /// <summary>Moves a root entity (and its subtree) into this scene.</summary>
    internal void Adopt(Entity e)
    {
        if (e.Transform.Parent != null) e.Transform.SetParent(null);
        e.Scene?.RemoveRoot(e);
        e.MoveToScene(this);
        AddRoot(e);
    }

    public override string ToString() => Name;
}
