/*
 * Brings adverts up in a chain shared with the consent manager: Start asks for a consent update,
 * the manager calls InitializeMediation once consent is held, and the service's success event
 * creates and loads both units. Handlers for service and unit events pass through Post, so their
 * work waits for the dispatcher's turn on the main thread. The service must be assigned before
 * Start, because its events are subscribed only there.
 */
using Warhold.Platform;

namespace Warhold.Ads;

/// <summary>
/// Starts the advert mediation service once consent allows adverts, then prepares one rewarded and one
/// interstitial unit. Marks its entity to survive scene loads; every line it writes starts with "[KAVO] ".
/// The key and unit identifiers come from the deployment's <see cref="AdSettings"/>.
/// </summary>
public sealed class AdMediator : Component
{
    public const string TAG = "AdMediator";
    private const string PREFIX = AdsConsentManager.PREFIX;

    public IMediationService? mediationService;
    public AdSettings settings = new();

    public IAdUnit? interstitialAd;
    public IAdUnit? rewardedAd;
    public AdsConsentManager? consentManager;
    /// <summary>
    /// True from the moment a start is requested, not when it succeeds; a failure clears it so that
    /// a later consent update can try again.
    /// </summary>
    public bool isMediationInitialized;

    private bool _listening;
    private MainThreadDispatcher? _dispatcher;

    public string APP_KEY => settings.APP_KEY;

    public string REWARDED_AD_UNIT_ID => settings.REWARDED_AD_UNIT_ID;

    public string INTERSTITIAL_AD_UNIT_ID => settings.INTERSTITIAL_AD_UNIT_ID;

    protected override void Awake()
    {
        Entity.Tag = TAG;
        Runtime.Scenes.DontDestroyOnLoad(Entity);
        consentManager ??= GetComponent<AdsConsentManager>();
        _dispatcher = MainThreadDispatcher.For(Runtime);
    }

    protected override void Start()
    {
        // The consent manager may be added after this component woke.
        consentManager ??= GetComponent<AdsConsentManager>();
        // Subscribes before asking for consent, since the answer can lead to Init, and a service
        // such as LocalMediationService raises its result inside that call.
        if (mediationService != null)
        {
            mediationService.InitSucceeded += OnInitSucceeded;
            mediationService.InitFailed += OnInitFailed;
            _listening = true;
        }
        consentManager?.UpdateConsent();
    }

    /// <summary>Requests the service start once, and only while consent allows adverts.</summary>
    public void InitializeMediation()
    {
        // Comparing with true also stops the start when there is no consent manager. Repeated
        // consent updates end here once a start is under way.
        if (isMediationInitialized || consentManager?.HasConsent() != true) return;
        if (mediationService == null || !settings.HasAppKey)
        {
            Runtime.Log.Info(PREFIX + "No advert mediation is set up for this build; the mediation service is not started.");
            return;
        }
        isMediationInitialized = true;
        Runtime.Log.Info(PREFIX + "Consent is complete; starting the mediation service");
        try
        {
            mediationService.Init(APP_KEY, null);
        }
        catch (Exception e)
        {
            // An exception takes the same path as a reported failure, with code 0; the flag is
            // cleared when the posted action runs, not before this method returns.
            OnInitFailed(new ServiceError(e.Message));
        }
    }

    private void OnInitSucceeded() => Post(() =>
    {
        // A repeated success notification must not create a second pair of units, so an existing
        // rewarded unit ends the work.
        if (rewardedAd != null || mediationService == null) return;
        Runtime.Log.Info(PREFIX + "Mediation service started");
        rewardedAd = mediationService.CreateRewarded(REWARDED_AD_UNIT_ID);
        interstitialAd = mediationService.CreateInterstitial(INTERSTITIAL_AD_UNIT_ID);
        // Handlers go on before loading because a unit may raise Loaded or LoadFailed from within
        // Load, as LocalAdUnit does.
        rewardedAd.Loaded += OnRewardedLoaded;
        rewardedAd.LoadFailed += OnRewardedLoadFailed;
        rewardedAd.Closed += OnRewardedClosed;
        interstitialAd.Loaded += OnInterstitialLoaded;
        interstitialAd.LoadFailed += OnInterstitialLoadFailed;
        LoadIfAllowed(rewardedAd);
        LoadIfAllowed(interstitialAd);
    });

    private void OnInitFailed(ServiceError error) => Post(() =>
    {
        Runtime.Log.Error($"{PREFIX}Mediation service failed to start: code {error.Code}, {error.Message}");
        isMediationInitialized = false;
    });

    private void LoadIfAllowed(IAdUnit unit)
    {
        // Consent is read again for each load, as the user can withdraw it after the service has
        // started.
        if (consentManager?.HasConsent() == true && !unit.IsLoaded) unit.Load();
    }

    private void OnRewardedLoaded() => Post(() => Runtime.Log.Info(PREFIX + "Rewarded loaded"));

    private void OnRewardedLoadFailed(ServiceError e) => Post(() => Runtime.Log.Warning(string.Format(PREFIX + "Rewarded load failed: {0}", e.Message)));

    private void OnRewardedClosed() => Post(() =>
    {
        // Prepares the next rewarded advert; a unit that still reports itself loaded is left
        // alone.
        if (rewardedAd != null) LoadIfAllowed(rewardedAd);
    });

    private void OnInterstitialLoaded() => Post(() => Runtime.Log.Info(PREFIX + "Interstitial loaded"));

    private void OnInterstitialLoadFailed(ServiceError e) => Post(() => Runtime.Log.Warning(string.Format(PREFIX + "Interstitial load failed: {0}", e.Message)));

    protected override void OnDestroy()
    {
        // Unsubscribes only if Start subscribed. Below, each unit loses its handlers before
        // Destroy, so nothing it raises while closing down comes back here.
        if (_listening && mediationService != null)
        {
            mediationService.InitSucceeded -= OnInitSucceeded;
            mediationService.InitFailed -= OnInitFailed;
            _listening = false;
        }
        if (rewardedAd != null)
        {
            rewardedAd.Loaded -= OnRewardedLoaded;
            rewardedAd.LoadFailed -= OnRewardedLoadFailed;
            rewardedAd.Closed -= OnRewardedClosed;
            rewardedAd.Destroy();
            rewardedAd = null;
        }
        if (interstitialAd != null)
        {
            interstitialAd.Loaded -= OnInterstitialLoaded;
            interstitialAd.LoadFailed -= OnInterstitialLoadFailed;
            interstitialAd.Destroy();
            interstitialAd = null;
        }
    }

    // Service notifications may come on another thread: they run on the main thread, and not at all once this is gone.
    private void Post(Action action)
    {
        _dispatcher?.Post(() =>
        {
            // Checked when the queued action runs, not when it is posted, because the component
            // may be destroyed in between. Before Awake has set the dispatcher, actions are
            // dropped.
            if (!IsDestroyed && IsAttached && !Entity.IsDestroyed) action();
        });
    }
}
