using System.Numerics;
using Warhold.Battle;
using Warhold.Catalogue;
using Warhold.Kinds;
using Warhold.Platform;
using Warhold.Setup;
using Warhold.Shared;
using Warhold.Troops;
using Warhold.Weapons;

namespace Warhold.Harness;

/// <summary>Survivors and losses of one side of a finished battle, per kind.</summary>
public sealed record SideOutcome(int troops, int survivors, IReadOnlyDictionary<Army, (int placed, int lost)> byKind);

/// <summary>
/// A headless battle of catalogue kinds: two recorded armies placed on their halves (blue at x = −|x|, red at
/// x = +|x|, flying kinds at the air height), run on the fixed clock until the controller has a result.
/// </summary>
public sealed class KindBattle
{
    private readonly Dictionary<Army, int> _copies = new();
    private readonly List<(Army kind, BotInfo info)> _placed = new();
    private int _sendID;

    public KindBattle(int seed, string? contentRoot = null)
    {
        Harness = new HeadlessBattle(seed);
        Registry = KindRegistry.Load(Harness.Runtime, contentRoot);
        Arena();
    }

    public KindBattle(int seed, TroopCatalogue catalogue, KindTraitsTable traits)
    {
        Harness = new HeadlessBattle(seed);
        Registry = new KindRegistry(Harness.Runtime, catalogue, traits);
        Arena();
    }

    /// <summary>The ground the shells and bombs burst on, and the shared pools, effects and sounds.</summary>
    private void Arena()
    {
        Entity ground = Harness.Scene.CreateEntity("Ground");
        ground.Tag = TroopLayers.TAG_GROUND;
        ground.Layer = Math.Max(0, TroopLayers.NameToLayer(Runtime, TroopLayers.TAG_GROUND));
        ground.AddComponent(new BoxCollider { Size = new Vector3(400f, 1f, 400f), Center = new Vector3(0f, -0.5f, 0f) });
        KindArms.EnsureShared(Harness.Scene);
    }

    public HeadlessBattle Harness { get; }

    public KindRegistry Registry { get; }

    public Runtime Runtime => Harness.Runtime;

    public GameController Controller => Harness.Controller;

    public void PlaceArmy(IEnumerable<RecordedBotTroop> army, bool blue)
    {
        foreach (RecordedBotTroop t in army) Place(t.army, blue, t.xPosition, t.zPosition, t.level);
    }

    public BotInfo Place(Army kind, bool blue, float x, float z, int level = 0)
    {
        _copies.TryGetValue(kind, out int n);
        _copies[kind] = n + 1;
        BotInfo info = PlaceInto(Harness.Scene, Registry, kind, blue, x, z, level, $"{kind} {(blue ? "B" : "R")}{n}", _sendID++);
        Harness.Bots[info.troopEntity.Name] = info;
        _placed.Add((kind, info));
        return info;
    }

    /// <summary>Copies a kind's template into <paramref name="scene"/> on its side; flying kinds at the air height.</summary>
    public static BotInfo PlaceInto(Scene scene, KindRegistry registry, Army kind, bool blue, float x, float z, int level, string name, int sendID)
    {
        KindArms.EnsureShared(scene);
        Entity e = scene.Runtime.Instantiate(registry.Template(kind), scene: scene);
        e.Name = name;
        ArmyInspector entry = registry.Catalogue[kind];
        float y = entry.isAirTroop ? KindRegistry.AIR_HEIGHT : 0f;
        var at = new Vector3(blue ? -MathF.Abs(x) : MathF.Abs(x), y, z);
        HeadlessBattle.SetPose(e, at, Quaternion.CreateFromAxisAngle(Rotation.Up, blue ? HeadlessBattle.PLAYER_FACING : HeadlessBattle.ENEMY_FACING));
        var info = new BotInfo(e, entry, sendID);
        info.SetUpStatsLvL(Math.Clamp(level, 0, Math.Max(0, entry.StatsValuesLvL.Length - 1)));
        info.SetUp(blue);
        return info;
    }

    public void Begin() => Harness.Begin();

    /// <summary>Projectile copies the battle's pools have made so far, growth included.</summary>
    public int PoolCopies()
    {
        var pools = new List<BasicPoolManager>();
        Harness.Scene.FindComponents(pools, includeInactive: true);
        int n = 0;
        foreach (BasicPoolManager p in pools) n += p.CopiesCreated;
        return n;
    }

    /// <summary>Copies made so far by each pool, by tag, to name the pools that grew.</summary>
    public Dictionary<string, int> PoolCopiesByTag()
    {
        var pools = new List<BasicPoolManager>();
        Harness.Scene.FindComponents(pools, includeInactive: true);
        var byTag = new Dictionary<string, int>();
        foreach (BasicPoolManager p in pools) byTag[p.Tag] = byTag.GetValueOrDefault(p.Tag) + p.CopiesCreated;
        return byTag;
    }

    /// <summary>Runs until a result or <paramref name="maxSeconds"/>; an undecided battle counts as a draw.</summary>
    public BattleResult Run(float maxSeconds = 180f) => Harness.RunToResult(maxSeconds) ?? BattleResult.Draw;

    /// <summary>Game seconds since the battle began.</summary>
    public float Seconds => Runtime.Time.GameTime;

    public SideOutcome Outcome(bool blue)
    {
        var byKind = new SortedDictionary<Army, (int placed, int lost)>();
        int troops = 0, survivors = 0;
        foreach ((Army kind, BotInfo info) in _placed)
        {
            if (info.isPlayer != blue) continue;
            bool dead = info.referencesManager?.botMovement?.isDead ?? true;
            byKind.TryGetValue(kind, out var c);
            byKind[kind] = (c.placed + 1, c.lost + (dead ? 1 : 0));
            troops++;
            if (!dead) survivors++;
        }
        return new SideOutcome(troops, survivors, byKind);
    }
}
