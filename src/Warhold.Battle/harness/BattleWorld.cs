using Warhold.Battle;
using Warhold.Catalogue;
using Warhold.Kinds;
using Warhold.Platform;
using Warhold.Setup;
using Warhold.Shared;
using Warhold.Troops;

namespace Warhold.Harness;

/// <summary>
/// One battle you can hold: its runtime, scene, physics world, controller, kind templates, pools and random,
/// built from a <see cref="BattleSetup"/> by one path and stepped by its owner. Nothing in it reads another
/// battle: worlds stepped interleaved on one thread, or on many threads at once, give the results each gives alone.
/// </summary>
public sealed class BattleWorld
{
    private readonly List<(SetupTroop troop, BotInfo info)> _troops = new();
    private readonly Dictionary<string, BotInfo> _bots = new();
    private readonly HeadlessHost? _host;
    private bool _begun;

    private BattleWorld(BattleSetup setup, Scene scene, GameController controller, KindRegistry kinds, HeadlessHost? host)
    {
        Setup = setup;
        Scene = scene;
        Controller = controller;
        Kinds = kinds;
        _host = host;
    }

    /// <summary>A headless battle that owns its runtime, with the set-up's troops placed and ready to begin.</summary>
    public static BattleWorld Create(BattleSetup setup, TroopCatalogue? catalogue = null, KindTraitsTable? traits = null, string? contentRoot = null)
    {
        KindBattle harness = catalogue != null && traits != null
            ? new KindBattle(setup.seed, catalogue, traits)
            : new KindBattle(setup.seed, contentRoot);
        var world = new BattleWorld(setup, harness.Harness.Scene, harness.Controller, harness.Registry, harness.Harness.Host);
        world.PlaceTroops();
        // Nobody reads a headless battle's log: a battle built on content that failed to load is refused, not fought.
        if (harness.Harness.FirstError is { } error) throw new ContentException($"The battle cannot be set up: {error}");
        return world;
    }

    /// <summary>
    /// The set-up's troops placed into a scene someone else steps (the window's battle), with its controller and
    /// the shared pools, effects and sounds added where missing.
    /// </summary>
    public static BattleWorld Attach(Scene scene, GameController controller, BattleSetup setup, KindRegistry kinds)
    {
        scene.Runtime.MakeCurrent();
        KindArms.EnsureShared(scene);
        var world = new BattleWorld(setup, scene, controller, kinds, host: null);
        world.PlaceTroops();
        return world;
    }

    public BattleSetup Setup { get; }

    public Scene Scene { get; }

    public Runtime Runtime => Scene.Runtime;

    public GameController Controller { get; }

    public KindRegistry Kinds { get; }

    /// <summary>The battle's troops in the order they were activated and registered.</summary>
    public IEnumerable<BotInfo> Troops => _troops.Select(t => t.info);

    /// <summary>Game seconds since the runtime started (the battle begins on its first frame).</summary>
    public float Seconds => Runtime.Time.GameTime;

    public BattleResult? Result => Controller.LastResult;

    private void PlaceTroops()
    {
        var counts = new Dictionary<Army, int>();
        int sendID = 0;
        foreach (SetupTroop t in Canonical(Setup.troops))
        {
            counts.TryGetValue(t.kind, out int n);
            counts[t.kind] = n + 1;
            string name = $"{t.kind} {(t.blue ? "B" : "R")}{n}";
            BotInfo info = KindBattle.PlaceInto(Scene, Kinds, t.kind, t.blue, t.x, t.z, t.level, name, sendID++);
            _bots[name] = info;
            _troops.Add((t, info));
        }
    }

    /// <summary>
    /// The order troops are made, named and registered in: blue before red, then by kind, level and position. It
    /// depends on what the troops are, never on the order they were placed in or on their names; troops equal in
    /// all of these are interchangeable.
    /// </summary>
    public static IEnumerable<SetupTroop> Canonical(IEnumerable<SetupTroop> troops)
        => troops.OrderBy(t => t.blue ? 0 : 1).ThenBy(t => (int)t.kind).ThenBy(t => t.level)
            .ThenBy(t => MathF.Abs(t.x)).ThenBy(t => t.z);

    /// <summary>
    /// Hands the troops to the controller and starts the fight, as the battle start does. The battle's random is
    /// seeded here from the set-up, so nothing drawn before (placement, menus, bots) moves the battle.
    /// </summary>
    public void Begin()
    {
        if (_begun) throw new InvalidOperationException("This battle has begun already.");
        _begun = true;
        Runtime.MakeCurrent();
        // Both streams, so the cosmetic one follows the set-up too.
        Scene.Reseed(Setup.seed);
        Controller.SetupLevel(_bots);
        Controller.Begin();
    }

    /// <summary>Steps this battle's own runtime by whole logic frames (stopping early at a result when asked).</summary>
    public void Step(int frames = 1, bool untilResult = false)
    {
        if (untilResult) OwnHost().StepUntil(() => Controller.LastResult != null, frames);
        else OwnHost().Step(frames);
    }

    /// <summary>Steps until the battle has a result or <paramref name="maxSeconds"/> of game time pass.</summary>
    public BattleResult? RunToResult(float maxSeconds = 180f)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / Runtime.FrameDelta);
        OwnHost().StepUntil(() => Controller.LastResult != null, frames);
        return Controller.LastResult;
    }

    private HeadlessHost OwnHost() => _host ?? throw new InvalidOperationException("This battle is stepped by the window that holds it.");

    /// <summary>Mixes every troop into <paramref name="hash"/>, in activation order, where the battle knows it.</summary>
    public void Sample(BattleHash hash) => hash.Sample(Troops);

    /// <summary>The hash of this moment alone: equal values mean the battles stand the same.</summary>
    public ulong Hash()
    {
        var hash = new BattleHash();
        Sample(hash);
        return hash.Value;
    }

    /// <summary>Survivors and losses of one side, per kind.</summary>
    public SideOutcome Outcome(bool blue)
    {
        var byKind = new SortedDictionary<Army, (int placed, int lost)>();
        int troops = 0, survivors = 0;
        foreach ((SetupTroop t, BotInfo info) in _troops)
        {
            if (t.blue != blue) continue;
            bool dead = info.referencesManager?.botMovement?.isDead ?? true;
            byKind.TryGetValue(t.kind, out var c);
            byKind[t.kind] = (c.placed + 1, c.lost + (dead ? 1 : 0));
            troops++;
            if (!dead) survivors++;
        }
        return new SideOutcome(troops, survivors, byKind);
    }
}
