using Warhold.Battle;
using Warhold.Platform;
using Warhold.Troops;

namespace Warhold.Armies;

/// <summary>
/// The physics layers of placing: the placement surfaces and the props that block placement. They collide with
/// nothing, so a surface or a prop left on during a battle changes nothing in it; only the placement rays and the
/// box test see them.
/// </summary>
public static class PlacementLayers
{
    public static void Install(Runtime runtime, PlacementSettings s)
    {
        PhysicsLayers layers = runtime.GetOrAddSystem<PhysicsWorld>().Layers;
        // The troops' own layers come first: the masks of placing are built from them.
        if (layers.NameToLayer(TroopLayers.BOT) < 0) BattleLayers.Load(runtime.Log).Install(layers, runtime.Log);
        Name(layers, s.groundQuadLayer, PlacementSettings.GROUND_QUAD_LAYER, runtime.Log);
        Name(layers, s.airQuadLayer, PlacementSettings.AIR_QUAD_LAYER, runtime.Log);
        Name(layers, s.obstacleLayer, PlacementSettings.OBSTACLE_LAYER, runtime.Log);
        foreach (int own in new[] { s.groundQuadLayer, s.airQuadLayer, s.obstacleLayer })
            for (int other = 0; other < PhysicsLayers.Count; other++) layers.IgnoreLayerCollision(own, other);
    }

    private static void Name(PhysicsLayers layers, int layer, string name, Log log)
    {
        string current = layers.LayerToName(layer);
        if (current.Length > 0 && current != name) log.Warning($"Placement layer {layer} is already named '{current}'; it is also used for {name}.");
        else layers.SetName(layer, name);
    }

    /// <summary>The troop body layers of both sides (what the removal ray and the automatic action meet).</summary>
    public static int TroopMask(Runtime runtime)
    {
        int mask = 0;
        foreach (string n in new[] { TroopLayers.BOT, TroopLayers.BOT2 })
        {
            int l = TroopLayers.NameToLayer(runtime, n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
