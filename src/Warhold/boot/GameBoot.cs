using Warhold.Ads;
using Warhold.Platform;
using Warhold.Tutorial;

namespace Warhold.Boot;

/// <summary>
/// Registers every scene the game starts through — first scene, loading, persistent, main, tutorial — with the
/// desktop's local services, so the game, the bench and the tests boot the same way.
/// </summary>
public static class GameBoot
{
    /// <summary>The services of a desktop run: local stand-ins that show no adverts and send nothing anywhere.</summary>
    public static BootServices LocalServices(Runtime runtime, BootSettings settings, IBrowser? browser)
    {
        return new BootServices
        {
            settings = settings,
            browser = browser,
            analytics = new LocalAnalytics(),
            consent = new LocalConsentService(new ConsentFormView(runtime)),
            mediation = new LocalMediationService(),
        };
    }

    public static void Register(Runtime runtime, BootServices services, Action<BootMainScene.Parts>? mainBuilt = null, Action<TutorialScene.Parts>? tutorialBuilt = null)
    {
        BootScenes.Register(runtime, services);
        BootMainScene.Register(runtime, services, mainBuilt);
        TutorialScene.Register(runtime, tutorialBuilt);
    }

    /// <summary>Starts the game from its first scene.</summary>
    public static void Start(Runtime runtime) => runtime.Scenes.LoadScene(BootScenes.BOOT_SCENE);
}
