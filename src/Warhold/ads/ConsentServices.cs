namespace Warhold.Ads;

/// <summary>An error a consent or advert service reports: its code (0 when it gives none) and message.</summary>
public sealed record ServiceError(string Message, int Code = 0);

/// <summary>
/// The advertising-consent service as the game uses it. Answers may come on any thread; the consent manager
/// re-posts them to the main thread.
/// </summary>
public interface IConsentService
{
    /// <summary>Updates the consent information with default request parameters; <paramref name="answer"/> gets null on success.</summary>
    void RequestConsentInfoUpdate(Action<ServiceError?> answer);

    /// <summary>Whether adverts may be requested.</summary>
    bool CanRequestAds { get; }

    /// <summary>Whether the privacy options are required (the settings screen then shows its consent button).</summary>
    bool PrivacyOptionsRequired { get; }

    /// <summary>Shows the privacy-options form; <paramref name="dismissed"/> gets null, or the error, when it closes.</summary>
    void ShowPrivacyOptionsForm(Action<ServiceError?> dismissed);
}

/// <summary>One advert unit of the mediation service.</summary>
public interface IAdUnit
{
    event Action? Loaded;

    event Action<ServiceError>? LoadFailed;

    /// <summary>Raised when a shown advert is closed (rewarded units).</summary>
    event Action? Closed;

    bool IsLoaded { get; }

    void Load();

    void Destroy();
}

/// <summary>The advert mediation service: started once with the application key, then makes the advert units.</summary>
public interface IMediationService
{
    event Action? InitSucceeded;

    event Action<ServiceError>? InitFailed;

    void Init(string appKey, string? userId);

    IAdUnit CreateRewarded(string unitId);

    IAdUnit CreateInterstitial(string unitId);
}
