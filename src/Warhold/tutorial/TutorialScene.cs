using System.Numerics;
using Warhold.Armies;
using Warhold.Battle;
using Warhold.Campaign;
using Warhold.Catalogue;
using Warhold.Environments;
using Warhold.Harness;
using Warhold.Kinds;
using Warhold.Placement;
using Warhold.Platform;
using Warhold.Platform.UI;
using Warhold.Setup;
using Warhold.Shared;
using Warhold.Troops;
using Warhold.Weapons;

namespace Warhold.Tutorial;

/// <summary>
/// Builds "TutorialScene": the set-up battlefield with the tutorial's enemy army standing, the battle controller,
/// the tutorial's own set-up screen (troop toggles, place/remove, info, start and skip) and the instruction overlay
/// with its five panels. The game, the tools and the tests build it the same way.
/// </summary>
public static class TutorialScene
{
    public const string NAME = Level_Manager.TUTORIAL_SCENE;

    /// <summary>The parts a test or a script reaches for.</summary>
    public sealed record Parts(SetupField Field, GameController Controller, TutorialManager Manager, TutorialUi_Manager Screens);

    /// <summary>Registers the tutorial scene (and the environment scenes it needs) on a runtime.</summary>
    public static void Register(Runtime runtime, Action<Parts>? built = null, TroopCatalogue? catalogue = null, KindTraitsTable? traits = null)
    {
        runtime.Scenes.Register(NAME, scene =>
        {
            Parts parts = Build(scene, catalogue, traits);
            built?.Invoke(parts);
        });
    }

    public static Parts Build(Scene scene, TroopCatalogue? catalogue = null, KindTraitsTable? traits = null)
    {
        Runtime runtime = scene.Runtime;
        catalogue ??= KindDescriptions.Load().Catalogue;
        traits ??= KindTraitsTable.Load();
        GameController controller = BattleSceneBasics.Add(scene);

        var levelErrors = new List<string>();
        List<LevelValues> levels = CampaignLevels.LoadTutorial(catalogue, levelErrors);
        foreach (string e in levelErrors) runtime.Log.Error(e);
        // Only the environment the tutorial's battle is fought in is built.
        LevelDesign design = levels.Count > 0 ? levels[0].design : LevelDesign.Battlefield;
        var environments = EnvironmentContent.LoadAll(runtime.Log).Where(e => e.design == design).ToList();
        SetupField field = SetupField.Create(scene, new SetupField.Options { catalogue = catalogue, traits = traits, levels = levels, environments = environments });
        // Only the tutorial level's own environment stands.
        field.Manager.SetLevelDesign(field.Manager.CurrentDesign());
        var start = new TutorialBattleStart(scene, controller, field);
        field.Manager.gc = start;

        TutorialTexts texts = TutorialTexts.LoadOrDefault(runtime.Log);
        Canvas canvas = field.Canvas;
        TutorialUi_Manager screens = scene.CreateEntity("TutorialUi_Manager").AddComponent<TutorialUi_Manager>();
        screens.level_Manager = field.Manager;
        screens.gc = controller;
        screens.game_Gui = field.Cameras;
        screens.beginBattle = start.Begin;
        screens.referenceWidth = canvas.ReferenceResolution.X;
        TutorialScreenLayout.BuildSetUpScreen(canvas, screens.tutorialSetUpArmy_Gui, catalogue);
        screens.battlePanel = TutorialScreenLayout.BuildBattlePanel(canvas);

        TutorialManager tm = scene.CreateEntity("TutorialManager").AddComponent<TutorialManager>();
        TutorialScreenLayout.BuildOverlay(canvas, tm, texts);
        tm.camera_SetupArmy = field.Cameras.Setup;
        tm.joystick_Single = field.Cameras.SetupJoystick;
        tm.touchPanel_SetupArmy = field.Panel;
        tm.uimanager = screens;
        screens.tutorialManager = tm;
        controller.tutorialManager = tm;
        field.Cameras.SetupJoystick.tutorialManager = tm;
        field.Panel.tutorialManager = tm;
        // Until their steps open them, the placement panel neither zooms nor places.
        field.Panel.blockZoom = true;
        field.Panel.blockPutArmy = true;
        return new Parts(field, controller, tm, screens);
    }

    /// <summary>The tutorial's battle start: the set-up becomes a battle in this scene; it begins when the start transition ends.</summary>
    private sealed class TutorialBattleStart : IBattleHandOver
    {
        private readonly Scene _scene;
        private readonly GameController _controller;
        private readonly SetupField _field;
        private BattleWorld? _world;

        public TutorialBattleStart(Scene scene, GameController controller, SetupField field)
        {
            _scene = scene;
            _controller = controller;
            _field = field;
        }

        public void SetupLevel(BattleSetup setup, IReadOnlyDictionary<string, BotInfo> bots)
        {
            // The battle's troops are made from the set-up; the pooled troops that stood for them step aside.
            foreach (BotInfo b in bots.Values) b.troopEntity.SetActive(false);
            _world = BattleWorld.Attach(_scene, _controller, setup, _field.Manager.kinds!);
        }

        public void Begin()
        {
            if (_world == null)
            {
                _scene.Runtime.Log.Warning("The tutorial battle was asked to begin before its armies were handed over.");
                return;
            }
            _world.Begin();
        }
    }
}
