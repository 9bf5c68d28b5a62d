using Warhold.Platform;

namespace Warhold.Troops;

/// <summary>
/// The services one battle's troops share: its controller, effects, sounds, screens, projectile pools and troop
/// layers. Kept in the battle's runtime, resolved by tag when a troop wakes; a service whose entity is gone (its
/// scene reloaded) is looked up again by the next troop.
/// </summary>
public sealed class BattleShared
{
    // The last runtime asked for on this thread and its services: a cache, checked against the runtime being
    // stepped on every read, so switching battles costs one lookup and never returns the other battle's services.
    [ThreadStatic] private static Runtime? _cachedRuntime;
    [ThreadStatic] private static BattleShared? _cached;

    private readonly Runtime _runtime;

    public IBattleController? gameController;
    public Entity? particlesManager;
    public Entity? audioBattleManager;
    public IBattleScreens? uiManager;
    public IArmyManager? levelManager;
    public IPoolManager? poolBulletTank;
    public IPoolManager? poolBullet;
    public IPoolManager? poolHelicopterRockets;
    public IPoolManager? poolBulletAA;
    public IPoolManager? poolBombHelicopter;
    public IPoolManager? poolAAJeep;
    public IPoolManager? poolBM30;
    public IPoolManager? poolMortar;

    /// <summary>Whoever watches this battle's hits and deaths; set by its holder, never looked up.</summary>
    public IBattleWatcher? watcher;
    public int layerBot = -1;
    public int layerBot2 = -1;
    public int layerBotHitBarrier = -1;
    private bool _layersResolved;

    // Missing services are looked for again at most once a frame: a thousand troops placed in one frame would
    // otherwise each walk the whole scene for tags a headless battle never has.
    private int _missingLookedUpFrame = -1;

    private readonly Dictionary<string, IPoolManager> _pools = new(StringComparer.Ordinal);

    private BattleShared(Runtime runtime) => _runtime = runtime;

    /// <summary>The services of the battle whose runtime is being stepped (or was last set up) on this thread.</summary>
    public static BattleShared? Stepping
    {
        get
        {
#pragma warning disable RS0030 // The hub's shared names stand for the battle being stepped: this is their one reader of it.
            Runtime? r = Runtime.Current;
#pragma warning restore RS0030
            if (r == null) return null;
            if (ReferenceEquals(r, _cachedRuntime)) return _cached;
            _cachedRuntime = r;
            _cached = r.Services.Get<BattleShared>();
            return _cached;
        }
    }

    /// <summary>This thread drops its cached services, so the battle they belong to is not kept alive by the thread that stepped it.</summary>
    public static void ForgetStepping()
    {
        _cachedRuntime = null;
        _cached = null;
    }

    /// <summary>The services of <paramref name="runtime"/>'s battle, created empty on first use.</summary>
    public static BattleShared Of(Runtime runtime)
    {
        BattleShared? s = runtime.Services.Get<BattleShared>();
        if (s != null) return s;
        s = new BattleShared(runtime);
        runtime.Services.Set(s);
        if (ReferenceEquals(runtime, _cachedRuntime)) _cached = s;
        return s;
    }

    /// <summary>Looks up every service not yet found or whose entity is gone (missing ones once a frame).</summary>
    public void Resolve()
    {
        int frame = _runtime.Time.FrameCount;
        if (frame == _missingLookedUpFrame && !AnyGone()) return;
        _missingLookedUpFrame = frame;
        if (!_layersResolved)
        {
            layerBot = TroopLayers.NameToLayer(_runtime, TroopLayers.BOT);
            layerBot2 = TroopLayers.NameToLayer(_runtime, TroopLayers.BOT2);
            layerBotHitBarrier = TroopLayers.NameToLayer(_runtime, TroopLayers.BOT_ONLY_HIT_BARRIER);
            _layersResolved = layerBot >= 0 || layerBot2 >= 0 || layerBotHitBarrier >= 0;
        }
        Find(ref gameController, "GameController");
        FindEntity(ref particlesManager, "Particles_Manager");
        FindEntity(ref audioBattleManager, "AudioBattleManager");
        Find(ref uiManager, "Ui_Manager");
        Find(ref levelManager, "Level_Manager");
        Find(ref poolBulletTank, "PoolManager_BulletTank");
        Find(ref poolBullet, "PoolManager_BulletPistol");
        Find(ref poolHelicopterRockets, "PoolManager_BulletHelicopterRockets");
        Find(ref poolBulletAA, "PoolManager_BulletAA");
        Find(ref poolBombHelicopter, "PoolManager_BombHelicopter");
        Find(ref poolAAJeep, "PoolManager_AAJeep");
        Find(ref poolBM30, "PoolManager_BM30");
        Find(ref poolMortar, "PoolManager_Mortar");
    }

    // A found service whose entity has gone since (its scene reloaded) is looked for again at once.
    private bool AnyGone()
        => Gone(gameController) || Gone(uiManager) || Gone(levelManager) || Gone(poolBulletTank) || Gone(poolBullet) || Gone(poolHelicopterRockets)
           || Gone(poolBulletAA) || Gone(poolBombHelicopter) || Gone(poolAAJeep) || Gone(poolBM30) || Gone(poolMortar)
           || particlesManager is { IsDestroyed: true } || audioBattleManager is { IsDestroyed: true };

    private static bool Gone(object? service) => service is Component c && (c.IsDestroyed || !c.IsAttached || c.Entity.Scene == null);

    /// <summary>The shared projectile pool tagged <paramref name="tag"/>, looked up once and again only when it is gone.</summary>
    public IPoolManager? Pool(string tag)
    {
        if (_pools.TryGetValue(tag, out IPoolManager? p) && p is Component { IsDestroyed: false, IsAttached: true } c && c.Entity.Scene != null) return p;
        p = tag.Length == 0 ? null : _runtime.FindWithTag(tag)?.GetComponent<IPoolManager>();
        if (p != null) _pools[tag] = p;
        return p;
    }

    private void Find<T>(ref T? field, string tag) where T : class
    {
        if (field is Component { IsDestroyed: false, IsAttached: true } c && c.Entity.Scene != null) return;
        if (field != null && field is not Component) return;
        field = _runtime.FindWithTag(tag)?.GetComponent<T>();
    }

    private void FindEntity(ref Entity? field, string tag)
    {
        if (field is { IsDestroyed: false }) return;
        field = _runtime.FindWithTag(tag);
    }
}
