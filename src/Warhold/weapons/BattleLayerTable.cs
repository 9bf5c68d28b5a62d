using Warhold.Platform;

namespace Warhold;

/// <summary>
/// The game's physics layers and which pairs meet. Troop bodies of each side, the weapons of each side (a
/// player-side weapon sits on "Weapon2"), evading troops and ragdoll parts. Weapons only meet the other side's
/// bodies; the hit code checks sides again, so the matrix only saves work.
/// </summary>
public static class BattleLayerTable
{
    public const int BOT = 8;
    public const int BOT2 = 9;
    public const int WEAPON = 10;
    public const int WEAPON2 = 11;
    public const int BOT_ONLY_HIT_BARRIER = 12;
    public const int RAGDOLL = Ragdoll.RAGDOLL_LAYER;

    /// <summary>Names the layers in the runtime's physics world, sets the matrix, and lets the troop code look them up.</summary>
    public static void Install(Runtime runtime)
    {
        PhysicsLayers layers = runtime.GetOrAddSystem<PhysicsWorld>().Layers;
        if (layers.NameToLayer(TroopLayers.BOT) == BOT) return;
        layers.SetName(BOT, TroopLayers.BOT);
        layers.SetName(BOT2, TroopLayers.BOT2);
        layers.SetName(WEAPON, TroopLayers.WEAPON);
        layers.SetName(WEAPON2, TroopLayers.WEAPON2);
        layers.SetName(BOT_ONLY_HIT_BARRIER, TroopLayers.BOT_ONLY_HIT_BARRIER);
        layers.SetName(RAGDOLL, "Ragdoll");
        layers.IgnoreLayerCollision(WEAPON, WEAPON);
        layers.IgnoreLayerCollision(WEAPON, WEAPON2);
        layers.IgnoreLayerCollision(WEAPON2, WEAPON2);
        layers.IgnoreLayerCollision(WEAPON, BOT2);
        layers.IgnoreLayerCollision(WEAPON2, BOT);
        foreach (int l in new[] { BOT, BOT2, WEAPON, WEAPON2, BOT_ONLY_HIT_BARRIER, RAGDOLL }) layers.IgnoreLayerCollision(RAGDOLL, l);
        // Troops steer themselves; their bodies never push each other.
        layers.IgnoreLayerCollision(BOT, BOT);
        layers.IgnoreLayerCollision(BOT, BOT2);
        layers.IgnoreLayerCollision(BOT2, BOT2);
        TroopLayers.Resolver ??= LayerMask.NameToLayer;
    }
}
