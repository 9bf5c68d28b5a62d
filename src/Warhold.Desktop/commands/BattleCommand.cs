using System.Numerics;
using Warhold.Battle;
using Warhold.Cameras;
using Warhold.Catalogue;
using Warhold.Harness;
using Warhold.Kinds;
using Warhold.Platform;
using Warhold.Platform.UI;
using Warhold.Setup;
using Warhold.Shared;
using Warhold.Troops;
using Warhold.Weapons;

namespace Warhold.Desktop.Commands;

/// <summary>
/// Plays a battle of two recorded armies in the window, watched through the battle's orbit camera and its on-screen
/// controls: the fly joystick (or WASD and the arrow keys) moves it, a drag on the field (or a right-button drag)
/// turns it. Malformed armies exit with code 2, as in simulate.
/// </summary>
[Command("battle", "Watch a battle of two armies: battle --blue ARMY --red ARMY [--seed N] [--size WxH] [--frames N] [--screenshot PATH].")]
public sealed class BattleCommand : ICommand
{
    public const string SceneName = "Battle";

    /// <summary>Where the battle-start flight leaves the orbit camera: behind the player's side, looking down the field.</summary>
    public static readonly Vector3 OrbitStartPosition = new(0f, 15f, -35f);
    public static readonly Vector3 OrbitStartAngles = new(30f, 0f, 0f);

    public int Run(string[] args)
    {
        var options = new Options(args, WindowRun.ValueOptions.Concat(new[] { "--blue", "--red" }));
        if (options.Positional.Count > 0) throw new UsageException($"Unexpected argument '{options.Positional[0]}'.");
        if (!options.Has("--blue") || !options.Has("--red")) throw new UsageException("Give both armies: --blue ARMY --red ARMY (an army may be empty: \"\").");
        KindDescriptions kinds = KindDescriptions.Load();
        TroopCatalogue catalogue = kinds.Catalogue;
        KindTraitsTable traits = kinds.Traits;
        if (!SimulateCommand.ReadArmy(options.Get("--blue"), "--blue", catalogue, out List<RecordedBotTroop> blue)) return SimulateCommand.EXIT_BAD_ARMY;
        if (!SimulateCommand.ReadArmy(options.Get("--red"), "--red", catalogue, out List<RecordedBotTroop> red)) return SimulateCommand.EXIT_BAD_ARMY;
        return new WindowRun(options).Run(SceneName, scene => Build(scene, catalogue, traits, blue, red));
    }

    public static void Build(Scene scene, TroopCatalogue catalogue, KindTraitsTable traits, List<RecordedBotTroop> blue, List<RecordedBotTroop> red)
    {
        Runtime runtime = scene.Runtime;
        PhysicsWorld physics = runtime.GetOrAddSystem<PhysicsWorld>();
        BattleLayers.Load(runtime.Log).Install(physics.Layers, runtime.Log);

        var look = scene.CreateEntity("Render Settings").AddComponent<RenderSettings>();
        look.AmbientColor = new Color(0.55f, 0.57f, 0.62f);
        look.FogEnabled = false;
        look.SkyTopColor = new Color(0.22f, 0.38f, 0.66f);
        look.SkyHorizonColor = new Color(0.7f, 0.76f, 0.84f);
        Entity sunEntity = scene.CreateEntity("Sun");
        sunEntity.Transform.EulerAngles = new Vector3(50f, 140f, 0f);
        var sun = sunEntity.AddComponent<Light>();
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = 1.05f;

        Entity ground = scene.CreateEntity("Ground");
        ground.Tag = TroopLayers.TAG_GROUND;
        ground.Layer = Math.Max(0, TroopLayers.NameToLayer(scene.Runtime, TroopLayers.TAG_GROUND));
        ground.AddComponent(new MeshRenderer { Mesh = Primitives.Plane(200f, 160f), Material = new Material("Battle Ground", new Color(0.42f, 0.5f, 0.32f)), CastShadows = false });
        ground.AddComponent(new BoxCollider { Size = new Vector3(400f, 1f, 400f), Center = new Vector3(0f, -0.5f, 0f) });
        var line = new Material("Middle Line", new Color(0.85f, 0.85f, 0.8f)) { Unlit = true };
        scene.CreateEntity("Middle Line").AddComponent(new MeshRenderer { Mesh = Primitives.Plane(0.3f, 100f), Material = line, CastShadows = false })
            .Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);

        // The battle sounds: pooled emitters the troops' attacks and deaths play from.
        BattleWeaponsSetup.SoundEmitters(scene, BattleWeaponsContent.Load(runtime.Log));

        Entity gc = scene.CreateEntity("GameController");
        gc.Tag = "GameController";
        GameController controller = gc.AddComponent(new GameController());
        GameControllerSettings.Load(runtime.Log).ApplyTo(controller);

        Cameras(scene);

        // Troops find the battle controller when they wake, which needs the scene loaded: they are placed on its first frame.
        scene.CreateEntity("Battle Start").AddComponent(new BattleStart { start = () => Start(scene, controller, catalogue, traits, blue, red) });
    }
    /// <summary>
    /// The battle's camera rigs with their controls, the orbit camera live from where the battle-start flight ends
    /// (this tool starts in the battle, so there is no set-up pose to fly out from).
    /// </summary>
    public static BattleCameras Cameras(Scene scene)
    {
        Canvas canvas = UiFactory.CreateCanvas(scene, "Canvas");
        BattleCameras cams = BattleCameras.Create(scene, canvas, CameraSettings.LoadOrDefault(scene.Runtime.Log));
        cams.Best.Transform.SetPositionAndRotation(OrbitStartPosition, Rotation.Euler(OrbitStartAngles));
        cams.Best.InitValues();
        cams.Show(CameraType.Best);
        return cams;
    }

    private static void Start(Scene scene, GameController controller, TroopCatalogue catalogue, KindTraitsTable traits, List<RecordedBotTroop> blue, List<RecordedBotTroop> red)
    {
        // The same set-up path as the headless tools, so the watched battle is the one `simulate` reports.
        BattleWorld world = BattleWorld.Attach(scene, controller, BattleSetup.FromArmies(blue, red, scene.Runtime.Seed),
            new KindRegistry(scene.Runtime, catalogue, traits));
        world.Begin();
    }

    private sealed class BattleStart : Component
    {
        public Action? start;

        protected override void Start() => start?.Invoke();
    }
}
