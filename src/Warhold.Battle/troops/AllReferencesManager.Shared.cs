using Warhold.Battle;
using Warhold.Platform;
using Warhold.Weapons;

namespace Warhold.Troops;

// The battle-wide services every troop reaches, resolved by tag by the first troop of a scene and then shared.
// They are per thread and tied to the runtime that resolved them, so a new game (a test, a tool run) never sees
// the services of the previous one; a service whose entity is gone (scene reloaded) is looked up again.
public sealed partial class AllReferencesManager
{
    [ThreadStatic] private static Runtime? _sharedRuntime;

    [ThreadStatic] public static GameController? GAME_CONTROLLER;
    [ThreadStatic] public static Entity? PARTICLES_MANAGER;
    [ThreadStatic] public static Entity? AUDIO_BATTLE_MANAGER;
    [ThreadStatic] public static IBattleScreens? UI_MANAGER;
    [ThreadStatic] public static IPoolManager? POOL_MANAGER_BULLET_TANK;
    [ThreadStatic] public static IPoolManager? POOL_MANAGER_BULLET;
    [ThreadStatic] public static IPoolManager? POOL_MANAGER_BULLET_HELICOPTER_ROCKETS;
    [ThreadStatic] public static IPoolManager? POOL_MANAGER_BULLET_AA;
    [ThreadStatic] public static IPoolManager? POOL_MANAGER_BOMB_HELICOPTER;
    [ThreadStatic] public static IPoolManager? POOL_MANAGER_AA_JEEP;
    [ThreadStatic] public static IPoolManager? POOL_MANAGER_BM30;
    [ThreadStatic] public static IPoolManager? POOL_MANAGER_MORTAR;

    // ThreadStatic fields start at 0 on every thread, so "unresolved" (-1) is kept as the value plus one.
    [ThreadStatic] private static int _layerBot, _layerBot2, _layerBotHitBarrier;

    public static int LAYER_BOT => _layerBot - 1;

    public static int LAYER_BOT2 => _layerBot2 - 1;

    public static int LAYER_BOT_HIT_BARRIER => _layerBotHitBarrier - 1;

    /// <summary>Forgets every shared service and layer number; called when a scene is set up and for a new runtime.</summary>
    public static void ResetShared()
    {
        _sharedRuntime = null;
        GAME_CONTROLLER = null;
        PARTICLES_MANAGER = null;
        AUDIO_BATTLE_MANAGER = null;
        UI_MANAGER = null;
        POOL_MANAGER_BULLET_TANK = null;
        POOL_MANAGER_BULLET = null;
        POOL_MANAGER_BULLET_HELICOPTER_ROCKETS = null;
        POOL_MANAGER_BULLET_AA = null;
        POOL_MANAGER_BOMB_HELICOPTER = null;
        POOL_MANAGER_AA_JEEP = null;
        POOL_MANAGER_BM30 = null;
        POOL_MANAGER_MORTAR = null;
        _layerBot = _layerBot2 = _layerBotHitBarrier = 0;
    }

    private static void ResolveShared(Runtime runtime)
    {
        if (!ReferenceEquals(_sharedRuntime, runtime))
        {
            ResetShared();
            _sharedRuntime = runtime;
        }
        if (_layerBot == 0) _layerBot = TroopLayers.NameToLayer(TroopLayers.BOT) + 1;
        if (_layerBot2 == 0) _layerBot2 = TroopLayers.NameToLayer(TroopLayers.BOT2) + 1;
        if (_layerBotHitBarrier == 0) _layerBotHitBarrier = TroopLayers.NameToLayer(TroopLayers.BOT_ONLY_HIT_BARRIER) + 1;

        Resolve(runtime, ref GAME_CONTROLLER, "GameController");
        ResolveEntity(runtime, ref PARTICLES_MANAGER, "Particles_Manager");
        ResolveEntity(runtime, ref AUDIO_BATTLE_MANAGER, "AudioBattleManager");
        Resolve(runtime, ref UI_MANAGER, "Ui_Manager");
        Resolve(runtime, ref POOL_MANAGER_BULLET_TANK, "PoolManager_BulletTank");
        Resolve(runtime, ref POOL_MANAGER_BULLET, "PoolManager_BulletPistol");
        Resolve(runtime, ref POOL_MANAGER_BULLET_HELICOPTER_ROCKETS, "PoolManager_BulletHelicopterRockets");
        Resolve(runtime, ref POOL_MANAGER_BULLET_AA, "PoolManager_BulletAA");
        Resolve(runtime, ref POOL_MANAGER_BOMB_HELICOPTER, "PoolManager_BombHelicopter");
        Resolve(runtime, ref POOL_MANAGER_AA_JEEP, "PoolManager_AAJeep");
        Resolve(runtime, ref POOL_MANAGER_BM30, "PoolManager_BM30");
        Resolve(runtime, ref POOL_MANAGER_MORTAR, "PoolManager_Mortar");
    }

    private static void Resolve<T>(Runtime runtime, ref T? field, string tag) where T : class
    {
        if (field is Component { IsDestroyed: false, IsAttached: true } c && c.Entity.Scene != null) return;
        if (field != null && field is not Component) return;
        field = runtime.FindWithTag(tag)?.GetComponent<T>();
    }

    private static void ResolveEntity(Runtime runtime, ref Entity? field, string tag)
    {
        if (field is { IsDestroyed: false }) return;
        field = runtime.FindWithTag(tag);
    }
}
