using System.Collections;
using Warhold.Ads;
using Warhold.Persistence;
using Warhold.Platform;
using Warhold.Platform.Storage;
using Warhold.Platform.UI;
using Warhold.Screens;
using Warhold.Settings;
using Warhold.Web;

namespace Warhold.Boot;

/// <summary>
/// The loading scene: the terms panel until the terms have been accepted once, then the analytics start (not
/// waited for), the persistent scene added, and the main scene loaded with its progress on the bar.
/// </summary>
public sealed class LoadingScene : Component, IScriptScreens
{
    public const string PREFIX = AdsConsentManager.PREFIX;

    public Entity? termsPanel;
    public Image? loadingBar_Imng;
    public Button? privacy_Btn, terms_Btn, accept_Btn;
    public bool isLoading;

    public IBrowserLauncher? browser;
    public IAnalyticsService? analytics;
    public string privacyUrl = "", termsUrl = "";

    /// <summary>The analytics start in flight (tests wait for it; the loading never does).</summary>
    public Task? analyticsStart;

    private IReadOnlyList<ScreenRecord>? _records;

    /// <summary>The terms panel as scripts name it: "Terms_Gui.accept_Btn".</summary>
    public IReadOnlyList<ScreenRecord> ScriptRecords => _records ??= termsPanel == null ? Array.Empty<ScreenRecord>() : new ScreenRecord[]
    {
        new SceneRecord("Terms_Gui", termsPanel, ("privacy_Btn", privacy_Btn!), ("terms_Btn", terms_Btn!), ("accept_Btn", accept_Btn!)),
    };

    protected override void Awake() => Prefs_Saves.CreateTermsAccepted();

    protected override void Start()
    {
        privacy_Btn?.OnClick.AddListener(() => OpenPage(privacyUrl, "privacy policy"));
        terms_Btn?.OnClick.AddListener(() => OpenPage(termsUrl, "terms of use"));
        accept_Btn?.OnClick.AddListener(AcceptTerms);
        if (Prefs_Saves.LoadTermsAccepted()) Loading();
        else SetTermsPanel(true);
    }

    private void OpenPage(string address, string what)
    {
        // Only web pages go to the system browser: a broken setting must not open a file or run a program.
        if (!GameSettings.IsWebAddress(address))
        {
            Runtime.Log.Warning($"The {what} page has no web address set; nothing is opened.");
            return;
        }
        if (browser == null) Runtime.Log.Info($"No browser here: the {what} page is {address}.");
        else browser.Open(address);
    }

    public void SetTermsPanel(bool state) => termsPanel?.SetActive(state);

    public void AcceptTerms()
    {
        Prefs_Saves.SaveTermsAccepted(1);
        Runtime.Services.Get<KeyValueStore>()?.Flush();
        SetTermsPanel(false);
        Loading();
    }

    public void Loading()
    {
        if (isLoading) return;
        isLoading = true;
        InitializeAnalytics();
        StartCoroutine(LoadingRoutine());
    }

    /// <summary>Starts the analytics service without waiting for it; its outcome is only logged.</summary>
    public void InitializeAnalytics()
    {
        if (analytics == null) return;
        analyticsStart = StartAnalytics(analytics, Runtime.Log, MainThreadDispatcher.For(Runtime));
    }

    private static async Task StartAnalytics(IAnalyticsService service, Log log, MainThreadDispatcher main)
    {
        try
        {
            await service.InitializeAsync().ConfigureAwait(false);
            // The service answers off the main thread; collection starts where the game runs.
            main.Post(() =>
            {
                service.StartDataCollection();
                log.Info(PREFIX + "Data collection started.");
            });
        }
        catch (Exception e)
        {
            main.Post(() => log.Warning(PREFIX + "Initialization failed: " + e.Message));
        }
    }

    private IEnumerator LoadingRoutine()
    {
        yield return null;
        SceneLoadOperation persistent = Runtime.Scenes.LoadSceneAsync(BootScenes.DONT_DESTROY_SCENE, LoadSceneMode.Additive);
        while (!persistent.IsDone) yield return null;
        SceneLoadOperation main = Runtime.Scenes.LoadSceneAsync(BootScenes.MAIN_SCENE);
        while (!main.IsDone)
        {
            if (loadingBar_Imng != null) loadingBar_Imng.FillAmount = main.Progress;
            yield return null;
        }
    }
}
