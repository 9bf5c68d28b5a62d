using System.Numerics;
using Warhold.Battle;
using Warhold.Cameras;
using Warhold.Catalogue;
using Warhold.Harness;
using Warhold.Kinds;
using Warhold.Platform;
using Warhold.Platform.Raylib;
using Warhold.Platform.UI;
using Warhold.Setup;
using Warhold.Shared;
using Warhold.Troops;
using Warhold.Watch;
using Warhold.Weapons;

namespace Warhold.Desktop.Commands;

/// <summary>
/// Plays a battle of two recorded armies in the window, watched through the battle's orbit camera and its on-screen
/// controls: the fly joystick (or WASD and the arrow keys) moves it, a drag on the field (or a right-button drag)
/// turns it. "--sweep DEG" instead circles the camera round the field, DEG degrees a second, so troops at the
/// edges come into view and leave it; "--hash" prints the battle hash (sampled every second of battle)
/// at the end; "--headless" runs the very same scene without a window for --frames frames. What the camera sees
/// must not move the battle, so the hash is the same with or without a window, at any speed and whatever the viewer
/// does: "--director" hands the camera to the director, "--follow N" follows troop N (in the battle's own order: blue's first, then by kind), "--bars" shows
/// the health bars; in the window the speed buttons, H, C, Tab, a click on a troop and Backspace do the same. Malformed armies exit with code 2,
/// as in simulate.
/// </summary>
[Command("battle", "Watch a battle of two armies: battle --blue ARMY --red ARMY [--seed N] [--size WxH] [--frames N] [--screenshot PATH] [--sweep DEG] [--hash] [--headless] [--speed X] [--director | --follow N] [--bars].")]
public sealed class BattleCommand : ICommand
{
    /// <summary>The sweeping camera circles the middle of the field at this distance and height, looking at it.</summary>
    public const float SWEEP_RADIUS = 42f;
    public const float SWEEP_HEIGHT = 16f;

    /// <summary>The battle hash takes a sample this often, counted in frames from the battle's start.</summary>
    public const int HASH_EVERY_FRAMES = 60;

    public const string SceneName = "Battle";

    /// <summary>The time limit a kept battle is re-fought to, as `simulate` fights by default.</summary>
    public const float KEPT_MAX_SECONDS = 180f;

    /// <summary>Where the battle-start flight leaves the orbit camera: behind the player's side, looking down the field.</summary>
    public static readonly Vector3 OrbitStartPosition = new(0f, 15f, -35f);
    public static readonly Vector3 OrbitStartAngles = new(30f, 0f, 0f);

    public int Run(string[] args)
    {
        var options = new Options(args, WindowRun.ValueOptions.Concat(new[] { "--blue", "--red", "--sweep", "--follow" }), new[] { "--hash", "--headless", "--director", "--bars" });
        if (options.Positional.Count > 0) throw new UsageException($"Unexpected argument '{options.Positional[0]}'.");
        if (!options.Has("--blue") || !options.Has("--red")) throw new UsageException("Give both armies: --blue ARMY --red ARMY (an army may be empty: \"\").");
        KindDescriptions kinds = KindDescriptions.Load();
        TroopCatalogue catalogue = kinds.Catalogue;
        KindTraitsTable traits = kinds.Traits;
        if (!SimulateCommand.ReadArmy(options.Get("--blue"), "--blue", catalogue, out List<RecordedBotTroop> blue)) return SimulateCommand.EXIT_BAD_ARMY;
        if (!SimulateCommand.ReadArmy(options.Get("--red"), "--red", catalogue, out List<RecordedBotTroop> red)) return SimulateCommand.EXIT_BAD_ARMY;
        var run = new WindowRun(options);
        var watch = new Watch { sweepDegreesPerSecond = options.GetInt("--sweep", 0), speed = run.Speed };
        int follow = options.GetInt("--follow", -1);
        if (options.Has("--follow") && (follow < 0 || follow >= blue.Count + red.Count)) throw new UsageException($"Option --follow needs a troop number from 0 to {blue.Count + red.Count - 1} (blue's first, then by kind).");
        bool director = options.Has("--director"), bars = options.Has("--bars");
        if (director && follow >= 0) throw new UsageException("Choose one camera: --director or --follow N.");
        watch.configure = view =>
        {
            view.HealthBars = bars;
            if (director) view.CameraMode = WatchCameraMode.Director;
            if (follow < 0) return;
            view.Followed = view.Troops[follow];
            view.CameraMode = WatchCameraMode.Follow;
        };
        Action<Scene> build = scene => Build(scene, catalogue, traits, blue, red, watch);
        int exit;
        if (options.Has("--headless"))
        {
            if (run.Frames <= 0) throw new UsageException("Option --headless needs --frames N.");
            // As the window runs it, one logic frame per frame, only nothing is drawn.
            var runtime = new Runtime(new RuntimeOptions { Seed = run.Seed });
            runtime.Scenes.Register(SceneName, build);
            runtime.Scenes.LoadScene(SceneName);
            for (int i = 0; i < run.Frames && !runtime.QuitRequested; i++) runtime.StepFrame();
            Console.WriteLine($"Ran {run.Frames} frames without a window.");
            exit = 0;
        }
        else
        {
            // A finished battle is kept on the device to watch again; a scripted capture (--frames) keeps nothing.
            BattleReplay? keep = run.Frames > 0 ? null : BattleReplay.Of(BattleSetup.FromArmies(blue, red, run.Seed), KEPT_MAX_SECONDS, BattleVersion.Of());
            exit = run.Run(SceneName, build, eachFrame: host => watch.EachFrame(host, keep));
        }
        if (exit == 0 && options.Has("--hash"))
            Console.WriteLine($"Battle hash {watch.hash} after {watch.frames} frames of battle, result {watch.controller?.LastResult?.ToString() ?? "none yet"}");
        return exit;
    }

    /// <summary>What one run of the tool watches: the camera's sweep, and the battle's hash and troops once placed.</summary>
    public sealed class Watch
    {
        public int sweepDegreesPerSecond;
        public readonly BattleHash hash = new();
        public readonly List<BotInfo> troops = new();
        public GameController? controller;
        public int frames;

        /// <summary>What the viewer has chosen before the battle starts (the command's camera and bar options).</summary>
        public Action<BattleWatch>? configure;

        /// <summary>Set when the battle is a replay played back: its timeline.</summary>
        public ReplayTimeline? timeline;

        /// <summary>Jumps a replay back to a second: re-fights it from the start in a runtime of its own and shows that.</summary>
        public Action<WindowHost, float>? rewind;

        /// <summary>The viewer's speed when the battle starts.</summary>
        public float speed = 1f;

        /// <summary>What the viewer chose and sees (speed, camera, bars, statistics), once the troops are placed.</summary>
        public BattleWatch? view;

        /// <summary>Where the finished battle was kept; null until then (or when it is not kept).</summary>
        public string? keptAt;
        private bool _kept;

        /// <summary>Once per drawn frame: the viewer's speed to the host; the battle kept once it is over.</summary>
        public void EachFrame(WindowHost host, BattleReplay? keep)
        {
            if (view == null) return;
            host.Speed = view.Speed;
            if (view.Timeline is { } timeline) Play(host, timeline);
            if (_kept || !view.Over || keep == null) return;
            _kept = true;
            keptAt = ReplayLibrary.OfDevice().Keep(keep, DateTime.UtcNow, out string problem);
            if (keptAt == null) host.Runtime.Log.Warning(problem);
            else host.Runtime.Log.Info($"Battle kept as the replay {keptAt}.");
        }

        /// <summary>A replay's pause and jumps: a jump forward re-fights the frames up to that second without drawing them.</summary>
        private void Play(WindowHost host, ReplayTimeline timeline)
        {
            if (host.Paused) view!.Controls?.WhilePaused(host.Runtime.Input);
            host.Paused = timeline.Paused;
            if (timeline.SeekTo < 0f) return;
            float to = timeline.SeekTo, now = view!.Statistics.Seconds;
            timeline.SeekTo = -1f;
            if (to < now - 0.5f)
            {
                if (rewind != null) rewind(host, to);
                else timeline.Note = $"Going back re-fights from the start: open it again with --seek {(int)to}.";
                return;
            }
            timeline.Note = "";
            // This frame's keys were read already; stepping on with them would press them again every frame.
            host.Runtime.Input.BeginFrame();
            int frames = (int)MathF.Round((to - now) / host.Runtime.FrameDelta);
            for (int i = 0; i < frames && !view.Statistics.Finished; i++) host.Runtime.StepFrame();
        }
    }

    public static void Build(Scene scene, TroopCatalogue catalogue, KindTraitsTable traits, List<RecordedBotTroop> blue, List<RecordedBotTroop> red, Watch? watch = null)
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

        BattleCameras cams = Cameras(scene);
        if (watch is { sweepDegreesPerSecond: not 0 })
            cams.Best.Entity.AddComponent(new CameraSweep { degreesPerSecond = watch.sweepDegreesPerSecond });

        // Troops find the battle controller when they wake, which needs the scene loaded: they are placed on its first frame.
        scene.CreateEntity("Battle Start").AddComponent(new BattleStart
        {
            start = () =>
            {
                List<BotInfo> troops = Start(scene, controller, catalogue, traits, blue, red);
                if (watch == null) return;
                watch.troops.AddRange(troops);
                watch.controller = controller;
                scene.CreateEntity("Battle Hash").AddComponent(new HashSampler { watch = watch });
                watch.view = BattleWatch.Install(scene, cams, troops, controller, watch.speed);
                watch.view.Timeline = watch.timeline;
                watch.configure?.Invoke(watch.view);
            },
        });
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

    /// <summary>Places both armies, starts the battle and returns the troops in placing order.</summary>
    private static List<BotInfo> Start(Scene scene, GameController controller, TroopCatalogue catalogue, KindTraitsTable traits, List<RecordedBotTroop> blue, List<RecordedBotTroop> red)
    {
        // The same set-up path as the headless tools, so the watched battle is the one `simulate` reports.
        BattleWorld world = BattleWorld.Attach(scene, controller, BattleSetup.FromArmies(blue, red, scene.Runtime.Seed),
            new KindRegistry(scene.Runtime, catalogue, traits));
        world.Begin();
        return world.Troops.ToList();
    }

    private sealed class BattleStart : Component
    {
        public Action? start;

        protected override void Start() => start?.Invoke();
    }

    /// <summary>Samples the battle hash at the end of every <see cref="HASH_EVERY_FRAMES"/>-th frame of battle, window or not.</summary>
    private sealed class HashSampler : Component
    {
        public Watch? watch;

        protected override void LateUpdate()
        {
            if (watch == null) return;
            watch.frames++;
            if (watch.frames % HASH_EVERY_FRAMES == 0) watch.hash.Sample(watch.troops);
        }
    }

    /// <summary>Circles the live camera round the middle of the field, looking at it, after its own controls have moved it.</summary>
    private sealed class CameraSweep : Component
    {
        public float degreesPerSecond;

        protected override void LateUpdate()
        {
            float a = Time.GameTime * degreesPerSecond * MathF.PI / 180f;
            var at = new Vector3(SWEEP_RADIUS * MathF.Sin(a), SWEEP_HEIGHT, -SWEEP_RADIUS * MathF.Cos(a));
            Transform.SetPositionAndRotation(at, Rotation.LookRotation(-at, Rotation.Up));
        }
    }
}
