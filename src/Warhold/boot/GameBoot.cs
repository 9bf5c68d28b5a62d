using Warhold.Ads;
using Warhold.DevTools;
using Warhold.Placement;
using Warhold.Platform;
using Warhold.Screens;
using Warhold.Settings;
using Warhold.Tutorial;
using Warhold.Web;

namespace Warhold.Boot;

/// <summary>
/// Registers every scene the game starts through — first scene, loading, persistent, main, tutorial — with the
/// desktop's local services, so the game, the bench and the tests boot the same way.
/// </summary>
public static class GameBoot
{
    /// <summary>The services of a desktop run: local stand-ins that show no adverts and send nothing anywhere.</summary>
    public static BootServices LocalServices(Runtime runtime, BootSettings settings, GameSettings gameSettings, IBrowserLauncher? browser)
    {
        return new BootServices
        {
            settings = settings,
            gameSettings = gameSettings,
            browser = browser,
            analytics = new LocalAnalytics(),
            consent = new LocalConsentService(new ConsentFormView(runtime)),
            mediation = new LocalMediationService(),
        };
    }

    /// <param name="main">The main scene as the host builds it (settings, browser, visuals); the start-up joins it.</param>
    /// <param name="mainBuilt">Told of each main scene built, with its start-up part.</param>
    public static void Register(Runtime runtime, BootServices services, MainScene.Options main,
        Action<MainSceneBoot, Ui_Manager>? mainBuilt = null, Action<TutorialScene.Parts>? tutorialBuilt = null)
    {
        BootScenes.Register(runtime, services);
        DevOverlay.Install(runtime);
        SetupField.RegisterEnvironmentScenes(runtime);
        MainScene.Options options = main with
        {
            browser = main.browser ?? services.browser,
            boot = (scene, ui) => mainBuilt?.Invoke(MainSceneHook.Attach(scene, ui, services.settings), ui),
        };
        runtime.Scenes.Register(MainScene.Name, scene => BuildMain(scene, options));
        TutorialScene.Register(runtime, tutorialBuilt);
    }

    // One step before the build, so the loading bar shows the load under way rather than jumping to its end.
    private static IEnumerable<float> BuildMain(Scene scene, MainScene.Options options)
    {
        yield return 0.1f;
        MainScene.Build(scene, options);
    }

    /// <summary>Starts the game from its first scene.</summary>
    public static void Start(Runtime runtime) => runtime.Scenes.LoadScene(BootScenes.BOOT_SCENE);
}
