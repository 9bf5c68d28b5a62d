using Warhold.Battle;
using Warhold.Cameras;
using Warhold.Platform;
using Warhold.Troops;

namespace Warhold.Watch;

/// <summary>How the battle is being looked at.</summary>
public enum WatchCameraMode
{
    /// <summary>The player's own orbit camera.</summary>
    Orbit,
    /// <summary>A chase camera on one troop and its target.</summary>
    Follow,
    /// <summary>The automatic director, cutting between the most eventful places.</summary>
    Director,
}

/// <summary>
/// Everything a viewer chooses while watching one battle (speed, camera, health bars, the statistics panel) and
/// what the watching reads (the troops, the statistics). Watching only reads the battle: none of this is ever
/// read back by a troop, so the same seed and armies fight the same battle whatever the viewer does.
/// </summary>
public sealed class BattleWatch
{
    /// <summary>The speeds a viewer can choose, in logic frames per frame of real time.</summary>
    public static readonly float[] Speeds = { 0.25f, 0.5f, 1f, 2f, 4f, 8f };

    private int _speedIndex = 2;

    public BattleWatch(IReadOnlyList<BotInfo> troops, StatisticsRecorder recorder, GameController controller)
    {
        Troops = troops;
        Recorder = recorder;
        Controller = controller;
    }

    public IReadOnlyList<BotInfo> Troops { get; }

    public StatisticsRecorder Recorder { get; }

    public BattleStatistics Statistics => Recorder.Statistics;

    public GameController Controller { get; }

    public float Speed => Speeds[_speedIndex];

    public int SpeedIndex
    {
        get => _speedIndex;
        set => _speedIndex = Math.Clamp(value, 0, Speeds.Length - 1);
    }

    /// <summary>Chooses the speed nearest <paramref name="speed"/>.</summary>
    public void SetSpeed(float speed)
    {
        int best = 0;
        for (int i = 1; i < Speeds.Length; i++)
            if (MathF.Abs(Speeds[i] - speed) < MathF.Abs(Speeds[best] - speed)) best = i;
        _speedIndex = best;
    }

    public bool HealthBars { get; set; }

    /// <summary>The keys and clicks of this watch (a paused replay hands them its drawn frames' input).</summary>
    public WatchControls? Controls { get; private set; }

    /// <summary>The replay being played back, when this battle is one: its timeline, pause and jumps.</summary>
    public ReplayTimeline? Timeline { get; set; }

    /// <summary>Whether the statistics panel shows; it opens by itself when the battle ends.</summary>
    public bool StatisticsShown { get; set; }

    public WatchCameraMode CameraMode { get; set; } = WatchCameraMode.Orbit;

    /// <summary>The troop the chase camera follows, while <see cref="CameraMode"/> is <see cref="WatchCameraMode.Follow"/>.</summary>
    public BotInfo? Followed { get; set; }

    /// <summary>The troop under the mouse, told by the hover card; null when none.</summary>
    public BotInfo? Hovered { get; set; }

    public bool Over => Controller.LastResult != null;

    /// <summary>Where the pointer is in the 2D layer's frame (top-left origin), as the last logic frame saw it.</summary>
    public System.Numerics.Vector2 MouseGui { get; set; } = new(-1f, -1f);

    /// <summary>
    /// Starts watching the battle being fought in <paramref name="scene"/>: statistics from now on, the controls,
    /// the camera modes on the orbit camera's rig, the bars, the hover card, the buttons and the statistics panel.
    /// Call it once the troops are placed.
    /// </summary>
    /// <param name="drawButtons">Whether the watch draws its own buttons; the game's battle screen has its own.</param>
    public static BattleWatch Install(Scene scene, BattleCameras cameras, IReadOnlyList<BotInfo> troops, GameController controller, float speed = 1f, bool drawButtons = true)
    {
        StatisticsRecorder recorder = StatisticsRecorder.Install(scene.Runtime, troops, controller: controller);
        var watch = new BattleWatch(troops, recorder, controller);
        watch.SetSpeed(speed);
        Camera camera = cameras.Best.Entity.GetComponent<Camera>()!;
        var hud = new WatchHud(watch, camera) { DrawButtons = drawButtons };
        watch._camera = cameras.Best.Entity.AddComponent(new WatchCamera { watch = watch, orbit = cameras.Best });
        watch.Controls = scene.CreateEntity("Battle Watch").AddComponent(new WatchControls { watch = watch, camera = camera, hud = hud });
        RenderWorld render = scene.Runtime.GetOrAddSystem<RenderWorld>();
        watch._overlays.AddRange(new IOverlay[] { new HealthBars(watch, camera), hud, new StatisticsPanel(watch) });
        foreach (IOverlay o in watch._overlays) render.AddOverlay(o);
        return watch;
    }

    private readonly List<IOverlay> _overlays = new();
    private WatchCamera? _camera;

    /// <summary>
    /// Stops watching (the game leaves a battle and fights others in the same scene): the camera goes back to the
    /// orbit rig where the viewer left it, and the controls, overlays and the battle's watcher go.
    /// </summary>
    public void Remove(Runtime runtime)
    {
        CameraMode = WatchCameraMode.Orbit;
        Followed = null;
        if (_camera is { IsDestroyed: false }) _camera.RestoreOrbit();
        if (_camera != null) runtime.Destroy(_camera);
        if (Controls != null) runtime.Destroy(Controls.Entity);
        RenderWorld? render = runtime.GetSystem<RenderWorld>();
        foreach (IOverlay o in _overlays) render?.RemoveOverlay(o);
        _overlays.Clear();
        if (BattleShared.Of(runtime).watcher == Recorder) BattleShared.Of(runtime).watcher = null;
    }

    /// <summary>Whether the battle view is in front (the game's battle screen); bars, hover card and troop clicks need it.</summary>
    public bool OnScreen { get; set; } = true;

    /// <summary>How the statistics panel says it closes.</summary>
    public string StatisticsCloseHint { get; set; } = "Tab closes";

    /// <summary>Whether the statistics open by themselves when the battle ends (the game opens them from its game-over screen).</summary>
    public bool OpenStatisticsWhenOver { get; set; } = true;
}
