/*
 * Registers and builds the scenes that run before the main one. Register stores a builder under
 * each scene name, all closing over the same BootServices, so a builder reads whatever the host
 * has put there by the time its scene is built. BuildLoading lays out the screen first, then hands
 * the widgets, services and page addresses to a LoadingScene component. BuildPersistent puts the
 * package settings and the advert components on separate entities and fills them from the same
 * services.
 */
using System.Numerics;
using Warhold.Ads;
using Warhold.Platform;
using Warhold.Platform.UI;
using Warhold.Settings;
using Warhold.Web;

namespace Warhold.Boot;

/// <summary>What the start-up scenes are given by the host: settings and the outside services (local stand-ins here).</summary>
public sealed class BootServices
{
    public BootSettings settings = new();
    public GameSettings gameSettings = new();
    /// <summary>
    /// This and the three services below may stay null, and the builders hand a null on without
    /// checking it. GameBoot.LocalServices fills the other three, but its browser argument may
    /// itself be null.
    /// </summary>
    public IBrowserLauncher? browser;
    public IAnalyticsService? analytics;
    public IConsentService? consent;
    public IMediationService? mediation;
}

/// <summary>
/// The start-up scenes: a tiny first scene, the loading scene with its terms panel and progress bar, and the
/// persistent scene holding the package settings and the advert services; the main scene is the host's.
/// </summary>
public static class BootScenes
{
    public const string BOOT_SCENE = "BootScene";
    public const string LOADING_SCENE = "LoadingScene";
    public const string DONT_DESTROY_SCENE = "DontDestroyScene";
    /// <summary>
    /// Taken from Level_Manager so that both use one name. Register leaves this scene out; a host
    /// has to register it, as BootMainScene.Register does.
    /// </summary>
    public const string MAIN_SCENE = Armies.Level_Manager.MAIN_SCENE;

    public static void Register(Runtime runtime, BootServices services)
    {
        runtime.Scenes.Register(BOOT_SCENE, s => { s.CreateEntity("ATTPopUp").AddComponent<ATTPopUp>(); });
        runtime.Scenes.Register(LOADING_SCENE, s => { BuildLoading(s, services); });
        runtime.Scenes.Register(DONT_DESTROY_SCENE, s => { BuildPersistent(s, services); });
    }

    /// <summary>The loading scene: title, progress bar, and the terms panel (hidden until the loading scene decides).</summary>
    public static LoadingScene BuildLoading(Scene scene, BootServices services)
    {
        Canvas canvas = UiFactory.CreateCanvas(scene, "Canvas");
        UiFactory.CreatePanel(canvas, "Background", new Color(0.06f, 0.08f, 0.11f));
        Text title = UiFactory.CreateText(canvas, "Title", "WARHOLD", 150f, new Vector2(1400f, 200f), new Color(0.92f, 0.72f, 0.3f));
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 180f), new Vector2(1400f, 200f));

        Image barBack = UiFactory.CreateImage(canvas, "LoadingBarBack", new Vector2(1000f, 36f), null, new Color(0.2f, 0.22f, 0.26f));
        barBack.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 140f), new Vector2(1000f, 36f));
        Image bar = UiFactory.CreateImage(barBack, "LoadingBar_Img", new Vector2(1000f, 36f), null, new Color(0.85f, 0.55f, 0.12f));
        bar.RectTransform.FillParent();
        // Progress is shown by filling, not by resizing: the image keeps its parent's full 1000
        // units of width, and a FillAmount of 0.5 would draw half of them.
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;

        Image terms = UiFactory.CreatePanel(canvas, "TermsPanel", new Color(0f, 0f, 0f, 0.7f));
        Image box = UiFactory.CreateImage(terms, "Box", new Vector2(1100f, 560f), null, new Color(0.12f, 0.14f, 0.18f, 0.98f));
        Text text = UiFactory.CreateText(box, "Text",
            "Welcome, commander!\n\nBefore you play, please read our terms of use and privacy policy. By pressing Accept you agree to them.",
            36f, new Vector2(1000f, 300f));
        text.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(1000f, 300f), new Vector2(0.5f, 1f));
        text.Alignment = TextAnchor.UpperCenter;
        Button privacy = Button(box, "Privacy_Btn", "Privacy policy", new Vector2(-330f, 80f), new Color(0.25f, 0.3f, 0.4f));
        Button termsBtn = Button(box, "Terms_Btn", "Terms of use", new Vector2(0f, 80f), new Color(0.25f, 0.3f, 0.4f));
        Button accept = Button(box, "Accept_Btn", "Accept", new Vector2(330f, 80f), new Color(0.85f, 0.55f, 0.12f));
        // The box, its text and its buttons hang under this panel, so one switch hides them
        // together while their references can still be wired up below.
        terms.Entity.SetActive(false);

        // The component is added before its fields are set, so any code of it that runs inside
        // AddComponent sees none of the values assigned below.
        LoadingScene loading = scene.CreateEntity("LoadingScene").AddComponent<LoadingScene>();
        loading.termsPanel = terms.Entity;
        loading.loadingBar_Imng = bar;
        loading.privacy_Btn = privacy;
        loading.terms_Btn = termsBtn;
        loading.accept_Btn = accept;
        loading.browser = services.browser;
        loading.analytics = services.analytics;
        loading.privacyUrl = services.gameSettings.privacyUrl;
        loading.termsUrl = services.gameSettings.termsUrl;
        return loading;
    }

    private static Button Button(Image box, string name, string label, Vector2 at, Color color)
    {
        // One size serves both creation and placing. At 300 units wide, the callers' x offsets of
        // -330, 0 and 330 leave 30 units between neighbouring buttons.
        var size = new Vector2(300f, 90f);
        Button b = UiFactory.CreateButton(box, name, label, size, color);
        b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), at, size);
        return b;
    }

    /// <summary>The persistent scene: the package settings, and the advert mediator with its consent manager, each kept across loads.</summary>
    public static void BuildPersistent(Scene scene, BootServices services)
    {
        PackagesManager packages = scene.CreateEntity("PackagesManager").AddComponent<PackagesManager>();
        packages.Apply(services.settings.packages);
        // The mediator and the consent manager share one entity, so either can find the other with
        // GetComponent, and destroying the entity ends both.
        Entity ads = scene.CreateEntity("AdMediator");
        AdMediator mediator = ads.AddComponent<AdMediator>();
        mediator.settings = services.settings.ads;
        mediator.mediationService = services.mediation;
        AdsConsentManager consent = ads.AddComponent<AdsConsentManager>();
        consent.consentService = services.consent;
    }
}
