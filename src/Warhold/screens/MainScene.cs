using Warhold.Battle;
using Warhold.Harness;
using Warhold.Music;
using Warhold.Persistence;
using Warhold.Placement;
using Warhold.Platform;
using Warhold.Platform.UI;
using Warhold.Portraits;
using Warhold.Settings;
using Warhold.Troops;
using Warhold.Watch;
using Warhold.Weapons;
using Warhold.Web;

namespace Warhold.Screens;

/// <summary>
/// The main scene: saved data created where missing, the battlefield with the army manager, the battle controller,
/// the music player and the screen manager with every screen. The game, the script driver and the tests build it
/// the same way.
/// </summary>
public static class MainScene
{
    public const string Name = "MainScene";

    /// <summary>What differs between the game and its tests.</summary>
    public sealed record Options
    {
        public GameSettings settings { get; init; } = new();
        public IBrowserLauncher? browser { get; init; }

        /// <summary>Meshes and portraits from models; off for fast headless runs (portraits become code-drawn badges).</summary>
        public bool visuals { get; init; } = true;

        /// <summary>Where finished battles are kept as replays; null keeps none (scripted and captured runs).</summary>
        public ReplayLibrary? replays { get; init; }

        /// <summary>Plays a kept replay back from the game-over screen's list.</summary>
        public IReplayPlayer? replayPlayer { get; init; }

        /// <summary>Features built on the screens (online play), added once the screen manager exists.</summary>
        public Action<Scene, Ui_Manager>? addOns { get; init; }

        /// <summary>The local clock of the daily reward (tests set their own).</summary>
        public Func<DateTime>? clock { get; init; }

        /// <summary>The start-up's part of the main scene (gift, warm-up, developer modes, advert services), added once the screens exist.</summary>
        public Action<Scene, Ui_Manager>? boot { get; init; }
    }

    /// <summary>Registers the main scene and the environments it loads.</summary>
    public static void Register(Runtime runtime, Options options)
    {
        SetupField.RegisterEnvironmentScenes(runtime);
        runtime.Scenes.Register(Name, scene => Build(scene, options));
    }

    public static Ui_Manager Build(Scene scene, Options options)
    {
        Runtime runtime = scene.Runtime;
        scene.CreateEntity("FirstSave_SetUp").AddComponent<FirstSave_SetUp>();
        GameController controller = BattleSceneBasics.Add(scene);

        Audio_Manager audio = Audio_Manager.Create(scene);
        controller.audioManager = audio;
        SetupField field = SetupField.Create(scene, new SetupField.Options { buildEnvironments = false, visuals = options.visuals });
        field.Manager.isMainScene = true;
        field.Canvas.Entity.AddComponent<CanvasRatioFit>().canvas = field.Canvas;
        controller.level_Manager = field.Manager;
        var battle = new MainBattle(scene, controller, field.Manager.kinds!);
        field.Manager.gc = battle;
        TroopPortraits? portraits = options.visuals ? TroopPortraits.For(runtime) : null;
        Ui_Manager ui = Ui_Manager.Create(scene, new Ui_Manager.Parts(field.Canvas, field.Manager, field.Cameras, battle, audio,
            options.settings, options.browser ?? new XdgBrowserLauncher(runtime.Log), portraits));
        if (options.clock != null) ui.now = options.clock;
        battle.watching = scene.CreateEntity("GameWatch").AddComponent(new GameWatch
        {
            cameras = field.Cameras,
            library = options.replays,
            onBattleScreen = () => ui.game_Gui.IsShown && ui.whichGuiIsOpen == WhichGuiIsOpen.Game_Gui,
        });
        // The watch's buttons sound like every other button of the screens.
        ButtonMaker make = (parent, name, label, anchor, at, size) =>
        {
            Button b = ui.theme.Button(parent, name, label, anchor, at, size, ScreenTheme.SteelLight, 28f);
            b.OnClick.AddListener(() => ui.audio_Manager?.MenuClick());
            return b;
        };
        var (onBattle, onOver) = battle.watching.AddButtons(ui.game_Gui.panelsSlot, ui.gameOver_Gui.panelsSlot, make, options.replayPlayer ?? new RecordingReplayPlayer());
        ui.gameOver_Gui.panelsSlot.Entity.FindDeep("statisticsShade")?.GetComponent<Button>()?.OnClick.AddListener(() => ui.audio_Manager?.MenuBack());
        foreach (var (name, c) in onBattle) ui.game_Gui.Named[name] = c;
        foreach (var (name, c) in onOver) ui.gameOver_Gui.Named[name] = c;
        options.addOns?.Invoke(scene, ui);
        options.boot?.Invoke(scene, ui);
        return ui;
    }
}
