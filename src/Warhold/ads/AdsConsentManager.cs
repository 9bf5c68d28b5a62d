using Warhold.Platform;

namespace Warhold.Ads;

/// <summary>
/// Keeps the advertising-consent information current through the consent service and shows its privacy-options
/// form on request. Lives with <see cref="AdMediator"/> on the persistent entity; every line it writes starts with
/// "[KAVO] ".
/// </summary>
public sealed class AdsConsentManager : Component
{
    public const string PREFIX = "[KAVO] ";

    /// <summary>The consent service; set before the entity wakes.</summary>
    public IConsentService? consentService;

    public bool isUpdateRunning;
    public bool isUpdateComplete;
    public bool isFormRunning;

    public AdMediator? mediator;

    private MainThreadDispatcher? _dispatcher;

    protected override void Awake()
    {
        mediator ??= GetComponent<AdMediator>();
        _dispatcher = MainThreadDispatcher.For(Runtime);
    }

    public void CheckConsent() => UpdateConsent();

    /// <summary>Starts one consent-information update; a request while one is in flight is ignored.</summary>
    public void UpdateConsent()
    {
        if (isUpdateRunning) return;
        if (consentService == null)
        {
            Runtime.Log.Warning(PREFIX + "No consent service is installed; consent is not requested.");
            return;
        }
        isUpdateRunning = true;
        Runtime.Log.Info(PREFIX + "Requesting consent information");
        try
        {
            consentService.RequestConsentInfoUpdate(error => Post(() => OnConsentInfoUpdated(error)));
        }
        catch (Exception e)
        {
            // A service that throws instead of answering is an answer with an error.
            OnConsentInfoUpdated(new ServiceError(e.Message));
        }
    }

    public bool HasConsent() => consentService?.CanRequestAds == true;

    public bool ShouldShowPrivacyOptions() => consentService?.PrivacyOptionsRequired == true;

    /// <summary>Shows the privacy-options form once; presses while it is on screen are ignored.</summary>
    public void ShowPrivacyOptions()
    {
        if (isFormRunning || consentService == null) return;
        isFormRunning = true;
        try
        {
            consentService.ShowPrivacyOptionsForm(error => Post(() => OnFormDismissed(error)));
        }
        catch (Exception e)
        {
            OnFormDismissed(new ServiceError(e.Message));
        }
    }

    public void ConsentCompleted()
    {
        Runtime.Log.Info(PREFIX + "Consent completed");
        mediator?.InitializeMediation();
    }

    private void OnConsentInfoUpdated(ServiceError? error)
    {
        isUpdateRunning = false;
        if (error != null) Runtime.Log.Warning(PREFIX + "Consent update failed: " + error.Message);
        else isUpdateComplete = true;
        if (HasConsent()) ConsentCompleted();
    }

    private void OnFormDismissed(ServiceError? error)
    {
        isFormRunning = false;
        if (error != null) Runtime.Log.Warning(PREFIX + "Privacy options failed: " + error.Message);
    }

    // The answer may come on the service's thread: it runs on the main thread, and not at all once this is gone.
    private void Post(Action action)
    {
        MainThreadDispatcher? d = _dispatcher;
        if (d == null) return;
        d.Post(() =>
        {
            if (!IsDestroyed && IsAttached && !Entity.IsDestroyed) action();
        });
    }
}
