namespace Warhold.Platform;

public enum LoadSceneMode { Single, Additive }

/// <summary>
/// Builds a scene's content. Yield progress values in 0–1 between chunks of work so an asynchronous
/// load spreads them over frames; a builder that yields nothing is done in one frame.
/// </summary>
public delegate IEnumerable<float> SceneBuilder(Scene scene);

/// <summary>An asynchronous scene load in progress, as a loading screen watches it.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string name, LoadSceneMode mode)
    {
        SceneName = name;
        Mode = mode;
    }

    public string SceneName { get; }

    public LoadSceneMode Mode { get; }

    /// <summary>0–0.9 while building, 0.9 while held back by <see cref="AllowSceneActivation"/>, 1 when done.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>Why the load failed (no such scene, or its builder threw), or null; a failed load changes no loaded scene.</summary>
    public string? Error { get; internal set; }

    public bool Failed => Error != null;

    /// <summary>When false, the load stops at 0.9 and waits; setting it true lets the scene activate.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public Scene? Scene { get; internal set; }

    public event Action<SceneLoadOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>
/// Named scenes, loaded single (replacing everything but the persistent entities) or additively,
/// at once or over frames. Loads asked for during a frame take effect at the end of that frame,
/// so no entity disappears under a running update.
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly Runtime _runtime;
    private readonly Dictionary<string, SceneBuilder> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = new();
    private readonly List<PendingLoad> _pending = new();
    private Scene? _persistent;
    private int _loadCounter;

    internal SceneManager(Runtime runtime) => _runtime = runtime;

    public Scene? ActiveScene { get; private set; }

    /// <summary>The active scene's name, or empty text when none is loaded.</summary>
    public string ActiveSceneName => ActiveScene?.Name ?? "";

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>Raised after a scene has activated (its entities awake).</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised when a load fails; the scenes loaded before stay as they were.</summary>
    public event Action<SceneLoadOperation>? SceneLoadFailed;

    /// <summary>Raised just before a scene's entities are destroyed.</summary>
    public event Action<Scene>? SceneUnloading;

    public void Register(string name, SceneBuilder builder) => _builders[name] = builder;

    public void Register(string name, Action<Scene> build) => _builders[name] = s => BuildAtOnce(s, build);

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public Scene? GetSceneByName(string name)
    {
        foreach (Scene s in _loaded)
            if (s.Name == name) return s;
        return null;
    }

    /// <summary>Creates an empty scene and makes it active when none is (hosts and tests start here).</summary>
    public Scene CreateScene(string name)
    {
        Scene s = NewScene(name);
        s.IsLoaded = true;
        _loaded.Add(s);
        ActiveScene ??= s;
        return s;
    }

    public void SetActiveScene(Scene scene)
    {
        if (!_loaded.Contains(scene)) throw new InvalidOperationException($"Scene '{scene.Name}' is not loaded.");
        ActiveScene = scene;
    }

    /// <summary>Loads a registered scene completely; inside a frame the switch happens at the frame's end.</summary>
    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        SceneLoadOperation op = Begin(name, mode, runAtOnce: true);
        if (!_runtime.InFrame) ProcessPending();
        _ = op;
    }

    /// <summary>Loads a registered scene over frames, reporting progress.</summary>
    public SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
        => Begin(name, mode, runAtOnce: false);

    /// <summary>Unloads a loaded scene at the end of the frame (at once outside a frame).</summary>
    public void UnloadScene(string name)
    {
        Scene? s = GetSceneByName(name);
        if (s == null)
        {
            _runtime.Log.Warning($"Unload of scene '{name}' ignored: it is not loaded.");
            return;
        }
        if (_runtime.InFrame) _runtime.AtEndOfFrame(() => Unload(s));
        else Unload(s);
    }

    /// <summary>Keeps a root entity alive across single loads by moving it into the persistent scene.</summary>
    public void DontDestroyOnLoad(Entity entity)
    {
        if (_persistent == null)
        {
            _persistent = NewScene(PersistentSceneName);
            _persistent.IsLoaded = true;
        }
        _persistent.Adopt(entity.Transform.Root.Entity);
    }

    /// <summary>The persistent scene, created on first use.</summary>
    public Scene? PersistentScene => _persistent;

    private SceneLoadOperation Begin(string name, LoadSceneMode mode, bool runAtOnce)
    {
        var op = new SceneLoadOperation(name, mode);
        if (!_builders.TryGetValue(name, out SceneBuilder? builder))
        {
            op.Error = "no such scene is registered";
            _runtime.Log.Error($"Scene '{name}' cannot be loaded: {op.Error}.");
            op.Complete();
            SceneLoadFailed?.Invoke(op);
            return op;
        }
        Scene scene = NewScene(name);
        op.Scene = scene;
        IEnumerator<float> steps;
        try
        {
            steps = builder(scene).GetEnumerator();
        }
        catch (Exception e)
        {
            // A builder that does its work before its first yield (not an iterator) throws here.
            Fail(new PendingLoad(op, scene, Enumerable.Empty<float>().GetEnumerator(), runAtOnce), e);
            return op;
        }
        _pending.Add(new PendingLoad(op, scene, steps, runAtOnce));
        return op;
    }

    private Scene NewScene(string name)
        => new(_runtime, name, unchecked(_runtime.Seed * 31 + SeededRandom.StableHash(name) + 7919 * _loadCounter++));

    /// <summary>Advances pending loads by one step; called by the runtime at the end of every frame.</summary>
    internal void ProcessPending()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            PendingLoad p = _pending[i];
            if (!p.Built)
            {
                bool more;
                do
                {
                    more = Step(p);
                } while (more && p.RunAtOnce);
                if (p.Failure != null)
                {
                    _pending.RemoveAt(i--);
                    Fail(p, p.Failure);
                    continue;
                }
                if (more) continue;
                p.Built = true;
            }
            p.Op.Progress = 0.9f;
            if (!p.Op.AllowSceneActivation) continue;
            _pending.RemoveAt(i--);
            Activate(p);
        }
    }

    private bool Step(PendingLoad p)
    {
        try
        {
            if (!p.Steps.MoveNext()) return false;
            p.Op.Progress = 0.9f * Mathf.Clamp01(p.Steps.Current);
            return true;
        }
        catch (Exception e)
        {
            p.Failure = e;
            return false;
        }
    }

    /// <summary>
    /// A builder that threw leaves a half-built scene: activating it would wake parts of a scene that does not
    /// work and, in single mode, unload the scene the player was in. The half-built entities are discarded
    /// (they never woke) and the scenes loaded before stay as they were.
    /// </summary>
    private void Fail(PendingLoad p, Exception e)
    {
        (p.Steps as IDisposable)?.Dispose();
        foreach (Entity root in p.Scene.Roots.ToArray()) _runtime.DestroyImmediate(root);
        p.Op.Error = $"{e.GetType().Name}: {e.Message}";
        _runtime.Log.Error($"Building scene '{p.Scene.Name}' failed; the scenes loaded before are kept: {e}");
        p.Op.Complete();
        SceneLoadFailed?.Invoke(p.Op);
    }

    private void Activate(PendingLoad p)
    {
        if (p.Op.Mode == LoadSceneMode.Single)
        {
            foreach (Scene old in _loaded.ToArray()) Unload(old);
        }
        _loaded.Add(p.Scene);
        p.Scene.IsLoaded = true;
        if (p.Op.Mode == LoadSceneMode.Single || ActiveScene == null) ActiveScene = p.Scene;
        foreach (Entity root in p.Scene.Roots.ToArray()) root.RefreshHierarchyState();
        p.Op.Complete();
        SceneLoaded?.Invoke(p.Scene);
    }

    private void Unload(Scene s)
    {
        if (!_loaded.Remove(s)) return;
        SceneUnloading?.Invoke(s);
        foreach (Entity root in s.Roots.ToArray()) _runtime.DestroyImmediate(root);
        s.IsLoaded = false;
        if (ActiveScene == s) ActiveScene = _loaded.Count > 0 ? _loaded[0] : null;
    }

    private static IEnumerable<float> BuildAtOnce(Scene s, Action<Scene> build)
    {
        build(s);
        yield break;
    }

    private sealed class PendingLoad
    {
        public PendingLoad(SceneLoadOperation op, Scene scene, IEnumerator<float> steps, bool runAtOnce)
        {
            Op = op;
            Scene = scene;
            Steps = steps;
            RunAtOnce = runAtOnce;
        }

        public SceneLoadOperation Op { get; }
        public Scene Scene { get; }
        public IEnumerator<float> Steps { get; }
        public bool RunAtOnce { get; }
        public bool Built { get; set; }
        public Exception? Failure { get; set; }
    }
}
