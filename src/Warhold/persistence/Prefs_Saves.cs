using Warhold.Platform.Storage;

namespace Warhold.Persistence;

/// <summary>
/// The progress group: gems, campaign progress, one-time rewards, dates and the daily online wins. Writes
/// never flush; callers flush right after each change the user sees.
/// </summary>
public static class Prefs_Saves
{
    public static int LoadConsumables() => PrefsStore.Store.GetInt(SavedKeys.Consumables);

    /// <summary>
    /// Adds <paramref name="delta"/> to the gems (a negative delta spends; callers check the balance first).
    /// The count stays within 0 and int.MaxValue: a spend beyond the balance or an overflow is clamped and
    /// logged rather than wrapping round or going negative.
    /// </summary>
    public static void SaveConsumables(int delta)
    {
        KeyValueStore store = PrefsStore.Store;
        long stored = store.GetInt(SavedKeys.Consumables);
        long sum = stored + delta;
        long kept = Math.Clamp(sum, 0, int.MaxValue);
        if (kept != sum)
            PrefsStore.Log.Warning($"Gem change of {delta} on a balance of {stored} would leave {sum}; the balance is kept at {kept}.");
        store.SetInt(SavedKeys.Consumables, (int)kept);
    }

    /// <summary>Writes <paramref name="score"/> only when it beats the stored one; returns whether it wrote.</summary>
    public static bool SaveBestScore(int score)
    {
        if (score <= LoadBestScore()) return false;
        PrefsStore.Store.SetInt(SavedKeys.BestScore, score);
        return true;
    }

    public static int LoadBestScore() => PrefsStore.Store.GetInt(SavedKeys.BestScore);

    /// <summary>Raises the completed-level count; a lower or equal value is ignored (progress never goes back).</summary>
    public static void SaveLevelsCompleted(int levelsIndex)
    {
        if (levelsIndex > LoadLevelsCompleted()) PrefsStore.Store.SetInt(SavedKeys.LevelsCompleted, levelsIndex);
    }

    public static int LoadLevelsCompleted() => PrefsStore.Store.GetInt(SavedKeys.LevelsCompleted);

    public static void SaveRunOnlyOnce(int value) => PrefsStore.Store.SetInt(SavedKeys.RunOnlyOnce, value);

    public static void SaveFacebookReward(int value) => PrefsStore.Store.SetInt(SavedKeys.FacebookReward, value);

    public static void SaveTwitterReward(int value) => PrefsStore.Store.SetInt(SavedKeys.TwitterReward, value);

    public static void SaveDailyWinsMultiplayer(int value) => PrefsStore.Store.SetInt(SavedKeys.DailyWinsMultiplayer, value);

    public static bool LoadRunOnlyOnce() => PrefsStore.Store.GetInt(SavedKeys.RunOnlyOnce) == 1;

    public static bool LoadFacebookReward() => PrefsStore.Store.GetInt(SavedKeys.FacebookReward) == 1;

    public static bool LoadTwitterReward() => PrefsStore.Store.GetInt(SavedKeys.TwitterReward) == 1;

    public static int LoadDailyWinsMultiplayer() => PrefsStore.Store.GetInt(SavedKeys.DailyWinsMultiplayer);

    public static void SaveDateInstallation(DateTime date) => PrefsStore.Store.SetString(SavedKeys.DateInstallation, SavedDates.Format(date));

    public static void SaveDailyReferenceTime(DateTime date) => PrefsStore.Store.SetString(SavedKeys.DailyReferenceTime, SavedDates.Format(date));

    /// <summary>The stored text; parse it with <see cref="SavedDates"/>.</summary>
    public static string LoadDateInstallation() => PrefsStore.Store.GetString(SavedKeys.DateInstallation);

    /// <summary>The stored text; parse it with <see cref="SavedDates"/> (or use <see cref="LoadDailyReferenceDate"/>).</summary>
    public static string LoadDailyReferenceTime() => PrefsStore.Store.GetString(SavedKeys.DailyReferenceTime);

    /// <summary>The daily reference date, or 1 January 2000 (reward available) when the text is missing or does not parse.</summary>
    public static DateTime LoadDailyReferenceDate() => SavedDates.ParseOr(LoadDailyReferenceTime(), SavedKeys.DailyReferenceFallback);

    /// <summary>Creates "TermsAccepted" with 0 when it is missing (the loading scene's own key; no flush).</summary>
    public static void CreateTermsAccepted()
    {
        if (!PrefsStore.Store.HasKey(SavedKeys.TermsAccepted)) PrefsStore.Store.SetInt(SavedKeys.TermsAccepted, 0);
    }

    public static void SaveTermsAccepted(int value) => PrefsStore.Store.SetInt(SavedKeys.TermsAccepted, value);

    public static bool LoadTermsAccepted() => PrefsStore.Store.GetInt(SavedKeys.TermsAccepted) == 1;

    /// <summary>First-run creation of the progress group.</summary>
    public static void Saves_Creation() => PrefsStore.CreateGroup("progress", SavedKeys.Progress);
}
