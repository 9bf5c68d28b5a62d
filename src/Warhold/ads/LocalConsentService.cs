using Warhold.Persistence;

namespace Warhold.Ads;

/// <summary>Draws the privacy-options form and tells the user's choice: true allows adverts, false refuses, null closes unchanged.</summary>
public interface IConsentFormView
{
    void Show(bool? current, Action<bool?> chosen);
}

/// <summary>
/// The desktop game's consent service. It asks nobody outside the machine: the consent information is the choice
/// the user made on the game's own form, kept in the saved data ("AdsConsent": 1 allows, 0 refuses, missing: not
/// asked yet). Its answers come on a worker thread, as a platform service's would.
/// </summary>
public sealed class LocalConsentService : IConsentService
{
    public const string KEY = "AdsConsent";

    private readonly IConsentFormView? _form;
    private readonly bool _answerOnWorker;

    public LocalConsentService(IConsentFormView? form, bool answerOnWorker = true)
    {
        _form = form;
        _answerOnWorker = answerOnWorker;
    }

    /// <summary>The saved choice, or null when the user has not chosen.</summary>
    public static bool? SavedChoice()
    {
        var store = PrefsStore.Store;
        return store.HasKey(KEY) ? store.GetInt(KEY) == 1 : null;
    }

    public bool CanRequestAds => SavedChoice() == true;

    // The user can always change the choice from the settings screen.
    public bool PrivacyOptionsRequired => true;

    public void RequestConsentInfoUpdate(Action<ServiceError?> answer)
    {
        if (_answerOnWorker) ThreadPool.QueueUserWorkItem(_ => answer(null));
        else answer(null);
    }

    public void ShowPrivacyOptionsForm(Action<ServiceError?> dismissed)
    {
        if (_form == null)
        {
            dismissed(new ServiceError("this build has no privacy-options form"));
            return;
        }
        _form.Show(SavedChoice(), choice =>
        {
            if (choice is { } allow)
            {
                PrefsStore.Store.SetInt(KEY, allow ? 1 : 0);
                PrefsStore.Store.Flush();
            }
            dismissed(null);
        });
    }
}
