namespace Warhold.Platform;

/// <summary>Options a host passes when it creates the runtime.</summary>
public sealed class RuntimeOptions
{
    /// <summary>Seed from which every scene's random source is derived.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Logic frames per second; each frame advances the clocks by exactly 1 / rate, however fast it is drawn.</summary>
    public int FrameRate { get; init; } = 60;

    /// <summary>Seconds of game time per physics step.</summary>
    public float FixedDeltaTime { get; init; } = 0.02f;

    public Log? Log { get; init; }
}

/// <summary>
/// One running game: clocks, scenes, the component lifecycle, routines, systems and input. Hosts (the
/// headless host of tests and tools, the desktop window) own a runtime and call <see cref="StepFrame"/>.
/// The same seed and the same input give the same game, bit for bit, whichever host steps it.
/// </summary>
public sealed class Runtime
{
    [ThreadStatic] private static Runtime? _current;

    private readonly List<EngineSystem> _systems = new();
    private readonly List<Component> _componentsToDestroy = new();
    private readonly List<Entity> _entitiesToDestroy = new();
    private readonly List<Action> _endOfFrame = new();
    private readonly List<Action> _endOfFrameRunning = new();
    private Scene? _templates;

    /// <summary>
    /// Some renderer of this runtime has been marked drawn. Until then nothing can be visible, so culling
    /// animators skip asking every renderer (headless battles never draw).
    /// </summary>
    internal bool AnyRendererDrawn { get; set; }

    // Every tag ever given to an entity of this runtime. PERF: a tag never given (services a headless battle does
    // not have) is answered without walking every scene; one that was given is searched for as before.
    private readonly HashSet<string> _tagsGiven = new(StringComparer.Ordinal);

    internal void NoteTag(string tag) => _tagsGiven.Add(tag);

    internal bool MayHaveTag(string tag) => tag == "Untagged" || _tagsGiven.Contains(tag);

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        if (options.FrameRate <= 0) throw new ArgumentOutOfRangeException(nameof(options), "Frame rate must be positive.");
        Seed = options.Seed;
        FrameDelta = 1f / options.FrameRate;
        Log = options.Log ?? new Log();
        Time = new Time { FixedDeltaTime = options.FixedDeltaTime };
        Lifecycle = new Lifecycle(Log);
        Coroutines = new Coroutines(this);
        Scenes = new SceneManager(this);
        MakeCurrent();
    }

    /// <summary>The runtime last created or stepped on this thread; static game helpers reach the device services through it.</summary>
    public static Runtime? Current => _current;

    public int Seed { get; }

    /// <summary>Unscaled seconds per logic frame.</summary>
    public float FrameDelta { get; }

    public Log Log { get; }

    public Time Time { get; }

    public Lifecycle Lifecycle { get; }

    public Coroutines Coroutines { get; }

    public SceneManager Scenes { get; }

    public Input Input { get; } = new();

    public Screen Screen { get; } = new();

    /// <summary>Device services shared by the whole game (the key–value store, secret storage, …), by type.</summary>
    public ServiceRegistry Services { get; } = new();

    public bool InFrame { get; private set; }

    /// <summary>Set by the host when the user asks to quit (window closed, quit button).</summary>
    public bool QuitRequested { get; private set; }

    public IReadOnlyList<EngineSystem> Systems => _systems;

    public void MakeCurrent()
    {
        _current = this;
        Log.Current = Log;
    }

    /// <summary>
    /// This thread forgets the runtime it last created or stepped, and its log: a worker thread that goes on to
    /// other work must not keep a finished game (all its scenes) alive.
    /// </summary>
    public static void ForgetCurrent()
    {
        _current = null;
        Log.ForgetCurrent();
    }

    public void Quit() => QuitRequested = true;

    /// <summary>Whether the app is in the background (the window minimised), as the host last said.</summary>
    public bool ApplicationPaused { get; private set; }

    /// <summary>Raised when the app goes to the background (true) or comes back (false); only on a change.</summary>
    public event Action<bool>? ApplicationPauseChanged;

    /// <summary>The host says whether the app is in the background; listeners hear only changes.</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (paused == ApplicationPaused) return;
        ApplicationPaused = paused;
        ApplicationPauseChanged?.Invoke(paused);
    }

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.Runtime = this;
        int i = _systems.Count;
        while (i > 0 && _systems[i - 1].Order > system.Order) i--;
        _systems.Insert(i, system);
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (EngineSystem s in _systems)
            if (s is T t) return t;
        return null;
    }

    public T GetOrAddSystem<T>() where T : EngineSystem, new() => GetSystem<T>() ?? AddSystem(new T());

    /// <summary>First active entity with the tag in any loaded scene (the active scene first).</summary>
    public Entity? FindWithTag(string tag)
    {
        Entity? found = Scenes.ActiveScene?.FindWithTag(tag);
        if (found != null) return found;
        // Indexed: the scene list is seen through an interface, whose enumerator would be boxed.
        IReadOnlyList<Scene> loaded = Scenes.LoadedScenes;
        for (int i = 0; i < loaded.Count; i++)
        {
            Scene s = loaded[i];
            if (s == Scenes.ActiveScene) continue;
            found = s.FindWithTag(tag);
            if (found != null) return found;
        }
        return Scenes.PersistentScene?.FindWithTag(tag);
    }

    /// <summary>
    /// A scene that is never loaded: entities built here are templates, kept switched off and never called, and
    /// copied with <see cref="Instantiate"/> into the scenes where they live.
    /// </summary>
    public Scene Templates => _templates ??= new Scene(this, "Templates", Seed);

    /// <summary>
    /// Copies a template entity tree (see <see cref="EntityCloner"/>) into <paramref name="scene"/> (the parent's
    /// scene, or the active scene), under <paramref name="parent"/> when given. The copy wakes once complete.
    /// </summary>
    public Entity Instantiate(Entity template, Transform? parent = null, Scene? scene = null)
    {
        if (template.IsDestroyed) throw new InvalidOperationException($"Template '{template.Name}' was destroyed.");
        scene = parent?.Entity.Scene ?? scene ?? Scenes.ActiveScene ?? throw new InvalidOperationException("No scene is loaded.");
        return EntityCloner.Clone(template, scene, parent);
    }

    /// <summary>Creates an entity in the active scene.</summary>
    public Entity CreateEntity(string name, Transform? parent = null)
    {
        Scene scene = parent?.Entity.Scene ?? Scenes.ActiveScene ?? throw new InvalidOperationException("No scene is loaded.");
        return scene.CreateEntity(name, parent);
    }

    /// <summary>Destroys an entity and its subtree at the end of the frame (at once outside a frame).</summary>
    public void Destroy(Entity entity)
    {
        if (entity.IsDestroyed) return;
        if (InFrame) { if (!_entitiesToDestroy.Contains(entity)) _entitiesToDestroy.Add(entity); }
        else DestroyImmediate(entity);
    }

    public void Destroy(Component component)
    {
        if (component.IsDestroyed) return;
        if (InFrame) { if (!_componentsToDestroy.Contains(component)) _componentsToDestroy.Add(component); }
        else Lifecycle.DestroyComponent(component);
    }

    internal void DestroyImmediate(Entity entity)
    {
        if (entity.IsDestroyed) return;
        entity.SetActive(false);
        DestroyTree(entity);
        Transform? parent = entity.Transform.Parent;
        if (parent != null) entity.Transform.SetParent(null, false);
        entity.Scene?.RemoveRoot(entity);
        entity.MarkDestroyed();
        DetachTree(entity);
    }

    private void DestroyTree(Entity e)
    {
        for (int i = e.Transform.ChildCount - 1; i >= 0; i--) DestroyTree(e.Transform.GetChild(i).Entity);
        for (int i = e.Components.Count - 1; i >= 0; i--) Lifecycle.DestroyComponent(e.Components[i]);
        ForEachSystem(e, static (s, entity) => s.OnEntityDestroyed(entity));
    }

    private static void DetachTree(Entity e)
    {
        for (int i = 0; i < e.Transform.ChildCount; i++) DetachTree(e.Transform.GetChild(i).Entity);
        e.DetachFromScene();
    }

    /// <summary>Runs an action once, after this frame's late updates.</summary>
    public void AtEndOfFrame(Action action) => _endOfFrame.Add(action);

    /// <summary>
    /// One logic frame: starts, physics steps due by game time (FixedUpdate, then systems, then routines
    /// waiting for a step), Update, routines, systems, LateUpdate, end-of-frame work and scene loads.
    /// </summary>
    public void StepFrame() => StepFrame(FrameDelta);

    /// <summary>One frame with an explicit unscaled delta (hosts pass the fixed frame delta; tests may vary it).</summary>
    public void StepFrame(float unscaledDelta)
    {
        MakeCurrent();
        InFrame = true;
        try
        {
            Time.BeginFrame(unscaledDelta);
            Lifecycle.RunPendingStarts();
            while (Time.FixedStepDue())
            {
                Time.BeginFixedStep();
                try
                {
                    Lifecycle.RunPhase(Lifecycle.FixedPhase);
                    ForEachSystem(this, static (s, r) => r.Guard(s, static x => x.FixedStep()));
                    Coroutines.Resume(Coroutine.Wait.FixedStep);
                }
                finally { Time.EndFixedStep(); }
                Lifecycle.RunPendingStarts();
            }
            Lifecycle.RunPendingStarts();
            Lifecycle.RunPhase(Lifecycle.UpdatePhase);
            Coroutines.Resume(Coroutine.Wait.NextFrame);
            ForEachSystem(this, static (s, r) => r.Guard(s, static x => x.AfterUpdate()));
            Lifecycle.RunPhase(Lifecycle.LatePhase);
            ForEachSystem(this, static (s, r) => r.Guard(s, static x => x.AfterLateUpdate()));
            Coroutines.Resume(Coroutine.Wait.EndOfFrame);
        }
        finally
        {
            InFrame = false;
        }
        FinishFrame();
    }

    private void FinishFrame()
    {
        _endOfFrameRunning.AddRange(_endOfFrame);
        _endOfFrame.Clear();
        foreach (Action a in _endOfFrameRunning)
        {
            try { a(); }
            catch (Exception e) { Log.Error($"End-of-frame action failed: {e}"); }
        }
        _endOfFrameRunning.Clear();
        for (int i = 0; i < _componentsToDestroy.Count; i++) Lifecycle.DestroyComponent(_componentsToDestroy[i]);
        _componentsToDestroy.Clear();
        for (int i = 0; i < _entitiesToDestroy.Count; i++) DestroyImmediate(_entitiesToDestroy[i]);
        _entitiesToDestroy.Clear();
        Scenes.ProcessPending();
    }

    /// <summary>
    /// Visits the systems in order while a step may add one (the first tween or renderer of a run is often made
    /// inside a contact or a clip event): a system added after the current one still runs this time, one added
    /// before it runs from the next pass, and none runs twice.
    /// </summary>
    private void ForEachSystem<TArg>(TArg arg, Action<EngineSystem, TArg> step)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            EngineSystem s = _systems[i];
            step(s, arg);
            while (_systems[i] != s) i++;
        }
    }

    private void Guard(EngineSystem s, Action<EngineSystem> step)
    {
        try { step(s); }
        catch (Exception e) { Log.Error($"{s.GetType().Name} failed: {e}"); }
    }
}
