using System.Numerics;
using Warhold.Ads;
using Warhold.Armies;
using Warhold.Persistence;
using Warhold.Placement;
using Warhold.Platform;
using Warhold.Platform.UI;
using Warhold.Shared;
using Warhold.Showcase;

namespace Warhold.Boot;

/// <summary>
/// The main scene as booting needs it: first-run creation of the saved data, the army manager with its pools, a
/// menu camera over the showcase, the main menu (gems, the tutorial offer, privacy options) and the invisible
/// loading cover, started by <see cref="MainSceneBoot"/>. The screen manager's full main scene builds on the same
/// pieces.
/// </summary>
public static class BootMainScene
{
    /// <summary>The parts a test or a script reaches for.</summary>
    public sealed record Parts(MainSceneBoot Boot, SetupField Field, Text gems_Txt, Button tutorial_Btn, Button privacy_Btn);

    public static void Register(Runtime runtime, BootServices services, Action<Parts>? built = null)
    {
        SetupField.RegisterEnvironmentScenes(runtime);
        runtime.Scenes.Register(BootScenes.MAIN_SCENE, s => Build(s, services, built));
    }

    /// <summary>Builds the scene in chunks over frames, so the loading bar shows how far it got.</summary>
    public static IEnumerable<float> Build(Scene scene, BootServices services, Action<Parts>? built)
    {
        // First-run creation wakes first: the gift and the boss list read the keys it makes.
        Entity saves = scene.CreateEntity("FirstSave_SetUp");
        Prefs_Players players = saves.AddComponent<Prefs_Players>();
        saves.AddComponent<FirstSave_SetUp>().prefsPlayers = players;
        yield return 0.1f;

        SetupField field = SetupField.Create(scene, new SetupField.Options { buildEnvironments = false });
        yield return 0.6f;
        Entity showcase = MenuShowcase.Build(scene, MenuShowcaseContent.LoadOrEmpty(scene.Runtime.Log));
        field.Manager.MenuGOs = showcase;
        field.Manager.MenuTroops = showcase;
        yield return 0.8f;
        Entity cam = scene.CreateEntity("MenuCamera");
        cam.Transform.SetPositionAndRotation(new Vector3(-34f, 14f, -30f), Rotation.Euler(new Vector3(16f, 48f, 0f)));
        cam.AddComponent<Camera>();
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<AudioListener>();

        Canvas canvas = field.Canvas;
        RectTransform main = UiFactory.CreateRect(canvas, "Main_Gui");
        main.FillParent();
        Text title = UiFactory.CreateText(main, "Title", "WARHOLD", 120f, new Vector2(1200f, 160f), new Color(0.95f, 0.75f, 0.3f));
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(1200f, 160f));
        Text gems = UiFactory.CreateText(main, "Gems_Txt", "", 48f, new Vector2(500f, 70f));
        gems.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-300f, -60f), new Vector2(500f, 70f));
        Button tutorial = UiFactory.CreateButton(main, "OpenTutorialPanel_Btn", "Tutorial", new Vector2(360f, 100f), new Color(0.85f, 0.55f, 0.12f));
        tutorial.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(360f, 100f));
        Button privacy = UiFactory.CreateButton(main, "Consent_Btn", "Privacy options", new Vector2(360f, 80f), new Color(0.25f, 0.3f, 0.4f));
        privacy.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(220f, 70f), new Vector2(360f, 80f));

        // Invisible, but it takes every touch while the panels warm up behind it.
        Image cover = UiFactory.CreatePanel(canvas, "LoadingCover", Color.Black);
        cover.Entity.AddComponent<CanvasGroup>();
        cover.Entity.SetActive(false);

        MainSceneBoot boot = scene.CreateEntity("MainSceneBoot").AddComponent<MainSceneBoot>();
        boot.level_Manager = field.Manager;
        boot.prefsPlayers = players;
        boot.developer = services.settings.developer;
        boot.Loading_Delay = services.settings.Loading_Delay;
        boot.mainPanel = main.Entity;
        boot.loadingCover = cover.Entity;
        boot.otherPanels.Add(cover.Entity);
        boot.openTutorialPanel_Btn = tutorial.Entity;
        boot.changeCamera = field.Cameras.Show;
        boot.loaded += () => gems.Value = "Gems: " + Prefs_Saves.LoadConsumables();
        tutorial.OnClick.AddListener(() => scene.Runtime.Scenes.LoadSceneAsync(Level_Manager.TUTORIAL_SCENE));
        privacy.OnClick.AddListener(() => boot.adsConsentManager?.ShowPrivacyOptions());
        scene.CreateEntity("MenuRefresh").AddComponent(new MenuRefresh(boot, privacy.Entity, gems));
        built?.Invoke(new Parts(boot, field, gems, tutorial, privacy));
    }

    /// <summary>Keeps the gem count and the privacy button current while the menu shows.</summary>
    private sealed class MenuRefresh : Component
    {
        private readonly MainSceneBoot _boot;
        private readonly Entity _privacy;
        private readonly Text _gems;

        public MenuRefresh(MainSceneBoot boot, Entity privacy, Text gems)
        {
            _boot = boot;
            _privacy = privacy;
            _gems = gems;
        }

        private bool _scenery;

        protected override void Update()
        {
            // Behind the menu stands the battlefield, once its scene has loaded, without placement areas or a level's army.
            Level_Manager? lm = _boot.level_Manager;
            if (!_scenery && lm != null && lm.LevelsDesignValues.FirstOrDefault(d => d.design == LevelDesign.Battlefield)?.levelDesignGO is { Transform.ChildCount: > 0 })
            {
                _scenery = true;
                if (!_boot.developer.Any)
                {
                    lm.SetLevelDesign(LevelDesign.Battlefield);
                    lm.SetPlayerQuad(false);
                    lm.SetEnemyQuad(false);
                    lm.ResetLevelsArmy();
                }
            }
            _privacy.SetActive(_boot.adsConsentManager?.ShouldShowPrivacyOptions() == true);
            if (_boot.isLoaded) _gems.Value = "Gems: " + Prefs_Saves.LoadConsumables();
        }
    }
}
