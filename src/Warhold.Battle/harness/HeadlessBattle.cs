using System.Numerics;
using Warhold.Battle;
using Warhold.Catalogue;
using Warhold.Platform;
using Warhold.Platform.Animation;
using Warhold.Platform.Tweens;
using Warhold.Shared;
using Warhold.Troops;

namespace Warhold.Harness;

/// <summary>
/// A battle without a window, for tests and benchmarks: a scene with a battle controller, fixture troop templates
/// copied into it the way the army manager's pools copy theirs, and the calls the battle start makes
/// (<see cref="GameController.SetupLevel"/>, then <see cref="GameController.Begin"/>).
/// </summary>
public sealed class HeadlessBattle
{
    /// <summary>Yaw, in radians, of a troop placed on the player half (facing the enemy half).</summary>
    public const float PLAYER_FACING = 1.5707964f;

    /// <summary>Yaw, in radians, of a troop placed on the enemy half.</summary>
    public const float ENEMY_FACING = 4.712389f;

    private readonly Dictionary<Entity, int> _copies = new();

    public HeadlessBattle(int seed = 1, string sceneName = "Battle")
    {
        var log = new Log { WriteToConsole = false };
        log.AddListener((level, text) =>
        {
            if (level == LogLevel.Error) FirstError ??= text;
        });
        Host = new HeadlessHost(new RuntimeOptions { Seed = seed, Log = log });
        Scene = Host.CreateScene(sceneName);
        Physics = Runtime.GetOrAddSystem<PhysicsWorld>();
        BattleLayers.Load(Runtime.Log).Install(Physics.Layers, Runtime.Log);
        Entity ground = Scene.CreateEntity("Ground");
        ground.Tag = TroopLayers.TAG_GROUND;
        ground.Layer = Math.Max(0, TroopLayers.NameToLayer(Runtime, TroopLayers.TAG_GROUND));
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(400f, 1f, 400f) });
        Entity gc = Scene.CreateEntity("GameController");
        gc.Tag = "GameController";
        Controller = gc.AddComponent(new GameController { ui_Manager = Screens });
        GameControllerSettings.Load(Runtime.Log).ApplyTo(Controller);
    }

    public HeadlessHost Host { get; }

    /// <summary>The first error this battle logged (its log stays off the console), or null.</summary>
    public string? FirstError { get; private set; }

    public Runtime Runtime => Host.Runtime;

    public Scene Scene { get; }

    public PhysicsWorld Physics { get; }

    public GameController Controller { get; }

    public RecordingScreens Screens { get; } = new();

    /// <summary>The battle's troop map, keyed by entity name as the army manager keeps it.</summary>
    public Dictionary<string, BotInfo> Bots { get; } = new();

    private int _sendID;

    /// <summary>The catalogue entry each troop template stands for, read when a copy of it is placed.</summary>
    public Dictionary<Entity, ArmyInspector> Entries { get; } = new();

    /// <summary>Copies a template onto a side at a ground position, facing the other half.</summary>
    public BotInfo Place(Entity template, bool isPlayer, Vector3 position, int level = 0)
    {
        _copies.TryGetValue(template, out int n);
        _copies[template] = n + 1;
        Entity e = Runtime.Instantiate(template, scene: Scene);
        e.Name = $"{template.Name} {n}";
        SetPose(e, position, Quaternion.CreateFromAxisAngle(Rotation.Up, isPlayer ? PLAYER_FACING : ENEMY_FACING));
        var info = new BotInfo(e, Entries.GetValueOrDefault(template), _sendID++);
        info.SetUpStatsLvL(level);
        info.SetUp(isPlayer);
        Bots[e.Name] = info;
        return info;
    }

    /// <summary>Places a troop through its body, so body and transform agree before the next physics step.</summary>
    public static void SetPose(Entity troop, Vector3 position, Quaternion rotation)
    {
        Rigidbody? rb = troop.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.Position = position;
            rb.Rotation = rotation;
            return;
        }
        troop.Transform.SetPositionAndRotation(position, rotation);
    }

    /// <summary>Hands the armies to the controller and starts the battle.</summary>
    public void Begin()
    {
        Controller.SetupLevel(Bots);
        // The tweens a battle plays (turrets returning to rest) come from a pool made now, as the game's boot does.
        TweenSystem.Install(Runtime).SetCapacity(TweenSystem.DefaultCapacity, TweenSystem.DefaultCapacity);
        Controller.Begin();
    }

    /// <summary>Steps until the battle has a result or <paramref name="maxSeconds"/> of game time pass.</summary>
    public BattleResult? RunToResult(float maxSeconds = 120f)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / Runtime.FrameDelta);
        Host.StepUntil(() => Controller.LastResult != null, frames);
        return Controller.LastResult;
    }

    /// <summary>A hash of every troop where the battle knows it, with its health and state, in map order: equal hashes mean equal battles.</summary>
    public ulong Hash()
    {
        var hash = new BattleHash();
        hash.Sample(Bots.Values);
        return hash.Value;
    }
}

/// <summary>Records the end sequence the controller hands to the screens, in order.</summary>
public sealed class RecordingScreens : IBattleScreens
{
    public List<string> Calls { get; } = new();

    public void GameOverBegin() => Calls.Add("GameOverBegin");

    public void SetGameOver(BattleResult result) => Calls.Add($"SetGameOver({result})");

    public void SetConsumablesReward(BattleResult result) => Calls.Add($"SetConsumablesReward({result})");

    public void SetConsumablesTexts() => Calls.Add("SetConsumablesTexts");

    public void OpenRatePopUp(int levelIndex) => Calls.Add($"OpenRatePopUp({levelIndex})");
}
