using Warhold.Armies;
using Warhold.Cameras;
using Warhold.Campaign;
using Warhold.Catalogue;
using Warhold.Environments;
using Warhold.Kinds;
using Warhold.Platform;
using Warhold.Platform.Storage;
using Warhold.Platform.UI;
using Warhold.Shared;

namespace Warhold.Placement;

/// <summary>
/// The set-up battlefield in one scene: the army manager with its pools, the placement quads, the set-up camera
/// live, the three environments under their holders (built in place, or attached later from their scenes) and the
/// touch panel. The game, the tools and the tests build it the same way.
/// </summary>
public sealed class SetupField
{
    private SetupField(Level_Manager manager, BattleCameras cameras, TouchPanel_SetupArmy panel, Canvas canvas, RenderSettings look,
        PlacementHistory history, PlacementDesktopHabits habits)
    {
        History = history;
        Habits = habits;
        Manager = manager;
        Cameras = cameras;
        Panel = panel;
        Canvas = canvas;
        Look = look;
    }

    public Level_Manager Manager { get; }

    public BattleCameras Cameras { get; }

    public TouchPanel_SetupArmy Panel { get; }

    public Canvas Canvas { get; }

    public RenderSettings Look { get; }

    public PlacementHistory History { get; }

    public PlacementDesktopHabits Habits { get; }

    /// <summary>Registers the three environment scenes, each building its environment under its root entity, for <see cref="Level_Manager.LoadEnvironments"/>.</summary>
    public static void RegisterEnvironmentScenes(Runtime runtime, IReadOnlyList<EnvironmentContent>? environments = null, PlacementSettings? placement = null)
    {
        int obstacle = (placement ?? PlacementSettings.LoadOrDefault(runtime.Log)).obstacleLayer;
        foreach (EnvironmentContent env in environments ?? EnvironmentContent.LoadAll(runtime.Log))
            runtime.Scenes.Register(env.scene, scene => EnvironmentBuilder.Build(scene, env, obstacle));
    }

    /// <summary>What goes into a set-up field; null parts are loaded from content/.</summary>
    public sealed record Options
    {
        public TroopCatalogue? catalogue { get; init; }
        public KindTraitsTable? traits { get; init; }
        public PlacementSettings? placement { get; init; }
        public IReadOnlyList<LevelValues>? levels { get; init; }
        public IReadOnlyList<EnvironmentContent>? environments { get; init; }

        /// <summary>Build the environments' props and looks in place (false: holders only, the scenes attach later).</summary>
        public bool buildEnvironments { get; init; } = true;

        /// <summary>Meshes, lights and tints; off for headless searches that need only the colliders.</summary>
        public bool visuals { get; init; } = true;

        /// <summary>The row of kinds along the bottom (the desktop set-up view, until the set-up screen has its own).</summary>
        public bool kindBar { get; init; }

        /// <summary>Entities made in advance per kind (null: the authored number).</summary>
        public int? troopsNumber { get; init; }
    }

    public static SetupField Create(Scene scene, Options? options = null)
    {
        options ??= new Options();
        Runtime runtime = scene.Runtime;
        if (runtime.Services.Get<KeyValueStore>() == null) runtime.Services.Set(KeyValueStore.InMemory(runtime.Log));
        TroopCatalogue catalogue = options.catalogue ?? KindDescriptions.Load().Catalogue;
        KindTraitsTable traits = options.traits ?? KindTraitsTable.Load();
        PlacementSettings placement = options.placement ?? PlacementSettings.LoadOrDefault(runtime.Log);
        if (options.troopsNumber is { } n) placement = placement.WithTroopsNumber(n);
        IReadOnlyList<LevelValues> levels = options.levels ?? CampaignLevels.Load(catalogue, runtime.Log);
        IReadOnlyList<EnvironmentContent> environments = options.environments ?? EnvironmentContent.LoadAll(runtime.Log);

        RenderSettings look = scene.CreateEntity("Render Settings").AddComponent<RenderSettings>();
        Canvas canvas = UiFactory.CreateCanvas(scene, "Canvas");
        BattleCameras cameras = BattleCameras.Create(scene, canvas, CameraSettings.LoadOrDefault(runtime.Log));
        cameras.Show(CameraType.Setup);

        Entity lmEntity = scene.CreateEntity("Level_Manager");
        Level_Manager manager = lmEntity.AddComponent<Level_Manager>();
        manager.renderSettings = look;
        manager.ApplyPlacement(placement);
        PlacementField.Build(scene, manager, placement, options.visuals);

        var designs = new List<LevelDesignValues>();
        Entity designs_Parent = scene.CreateEntity("Level Designs");
        foreach (EnvironmentContent env in environments)
        {
            Entity holder = scene.CreateEntity(env.design + " Holder", designs_Parent.Transform);
            if (options.buildEnvironments) EnvironmentBuilder.Build(scene, env, placement.obstacleLayer, options.visuals).Transform.SetParent(holder.Transform);
            designs.Add(EnvironmentBuilder.Values(env, holder));
        }
        manager.loadEnvironmentsAtStart = !options.buildEnvironments;
        manager.Init(new ArmyManagerContent(new KindRegistry(runtime, catalogue, traits), placement, levels, designs));

        Image panelImage = UiFactory.CreatePanel(canvas, "TouchPanel_SetupArmy", Color.Clear);
        panelImage.RectTransform.FillParent();
        // Behind the set-up controls, so the pan joystick takes its own touches.
        panelImage.Entity.Transform.SetAsFirstSibling();
        TouchPanel_SetupArmy panel = panelImage.Entity.AddComponent<TouchPanel_SetupArmy>();
        panel.levelManager = manager;
        panel.cameraSetupArmy = cameras.Setup;
        panel.setupCanvas = canvas;
        var history = new PlacementHistory(manager);
        PlacementDesktopHabits habits = lmEntity.AddComponent<PlacementDesktopHabits>();
        habits.levelManager = manager;
        habits.touchPanel = panel;
        habits.history = history;
        habits.ghost = options.visuals ? new PlacementGhost(scene, manager.kinds!) : null;
        if (options.kindBar) KindBar.Create(canvas, manager, habits.kindBar);
        return new SetupField(manager, cameras, panel, canvas, look, history, habits);
    }
}
