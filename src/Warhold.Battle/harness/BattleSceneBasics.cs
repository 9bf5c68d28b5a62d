using System.Numerics;
using Warhold.Battle;
using Warhold.Platform;
using Warhold.Troops;
using Warhold.Weapons;

namespace Warhold.Harness;

/// <summary>
/// What every scene that hosts a watched battle needs before troops are placed: the battle's physics layers, the
/// pooled sound emitters, a ground collider on the ground layer and the battle controller with its settings.
/// </summary>
public static class BattleSceneBasics
{
    public static GameController Add(Scene scene)
    {
        Runtime runtime = scene.Runtime;
        PhysicsWorld physics = runtime.GetOrAddSystem<PhysicsWorld>();
        BattleLayers.Load(runtime.Log).Install(physics.Layers, runtime.Log);
        BattleWeaponsSetup.SoundEmitters(scene, BattleWeaponsContent.Load(runtime.Log));
        Entity ground = scene.CreateEntity("Ground");
        ground.Tag = TroopLayers.TAG_GROUND;
        ground.Layer = Math.Max(0, TroopLayers.NameToLayer(runtime, TroopLayers.TAG_GROUND));
        ground.AddComponent(new BoxCollider { Size = new Vector3(400f, 1f, 400f), Center = new Vector3(0f, -0.5f, 0f) });
        Entity gc = scene.CreateEntity("GameController");
        gc.Tag = "GameController";
        GameController controller = gc.AddComponent(new GameController());
        GameControllerSettings.Load(runtime.Log).ApplyTo(controller);
        return controller;
    }
}
