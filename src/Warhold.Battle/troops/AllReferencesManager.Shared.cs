using Warhold.Platform;

namespace Warhold.Troops;

// The battle-wide services every troop reaches, resolved by tag by the first troop of a battle and then shared.
// They belong to the battle's runtime (see BattleShared), and the static names read the battle being stepped on
// this thread, so battles stepped side by side, on one thread or many, never see each other's services.
public sealed partial class AllReferencesManager
{
    public static IBattleController? GAME_CONTROLLER => BattleShared.Stepping?.gameController;

    public static Entity? PARTICLES_MANAGER => BattleShared.Stepping?.particlesManager;

    public static Entity? AUDIO_BATTLE_MANAGER => BattleShared.Stepping?.audioBattleManager;

    public static IBattleScreens? UI_MANAGER => BattleShared.Stepping?.uiManager;

    public static IPoolManager? POOL_MANAGER_BULLET_TANK => BattleShared.Stepping?.poolBulletTank;

    public static IPoolManager? POOL_MANAGER_BULLET => BattleShared.Stepping?.poolBullet;

    public static IPoolManager? POOL_MANAGER_BULLET_HELICOPTER_ROCKETS => BattleShared.Stepping?.poolHelicopterRockets;

    public static IPoolManager? POOL_MANAGER_BULLET_AA => BattleShared.Stepping?.poolBulletAA;

    public static IPoolManager? POOL_MANAGER_BOMB_HELICOPTER => BattleShared.Stepping?.poolBombHelicopter;

    public static IPoolManager? POOL_MANAGER_AA_JEEP => BattleShared.Stepping?.poolAAJeep;

    public static IPoolManager? POOL_MANAGER_BM30 => BattleShared.Stepping?.poolBM30;

    public static IPoolManager? POOL_MANAGER_MORTAR => BattleShared.Stepping?.poolMortar;

    public static int LAYER_BOT => BattleShared.Stepping?.layerBot ?? -1;

    public static int LAYER_BOT2 => BattleShared.Stepping?.layerBot2 ?? -1;

    public static int LAYER_BOT_HIT_BARRIER => BattleShared.Stepping?.layerBotHitBarrier ?? -1;

    private static void ResolveShared(Runtime runtime) => BattleShared.Of(runtime).Resolve();
}
