using Warhold.Platform;

namespace Warhold.Troops;

/// <summary>Names of the physics layers and tags the battle logic tests.</summary>
public static class TroopLayers
{
    public const string BOT = "Bot";
    public const string BOT2 = "Bot2";
    public const string BOT_ONLY_HIT_BARRIER = "BotOnlyHitBarrier";
    public const string WEAPON = "Weapon";
    public const string WEAPON2 = "Weapon2";

    /// <summary>A dead troop's own bodies: they meet the ground, never a troop or a shot.</summary>
    public const string WRECK = "Wreck";

    /// <summary>Evade volumes of the player side ("Evade") and of the enemy side ("Evade2"): they meet only the other side's fire.</summary>
    public const string EVADE = "Evade";
    public const string EVADE2 = "Evade2";

    public const string TAG_PLAYER = "Player";
    public const string TAG_GROUND = "Ground";
    public const string TAG_BARRIER = "Barrier";

    /// <summary>The layer number of a named physics layer in that battle's world, or -1 when its layer table does not name it.</summary>
    public static int NameToLayer(Runtime runtime, string name) => runtime.GetSystem<PhysicsWorld>()?.Layers.NameToLayer(name) ?? -1;
}
