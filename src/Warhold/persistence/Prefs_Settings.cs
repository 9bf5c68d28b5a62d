namespace Warhold.Persistence;

/// <summary>
/// The settings group: sound, music, the rate pop-up and the top-panel lock. Writes never flush; settings
/// reach the disk with the next flush of any other change.
/// </summary>
public static class Prefs_Settings
{
    public static void SaveSoundSetUp(int value) => PrefsStore.Store.SetInt(SavedKeys.SoundSetUp, value);

    public static void SaveMusicSetUp(int value) => PrefsStore.Store.SetInt(SavedKeys.MusicSetUp, value);

    public static void SaveTutorialCanShow(int value) => PrefsStore.Store.SetInt(SavedKeys.TutorialCanShow, value);

    public static void SaveCanShowRatePopUp(int value) => PrefsStore.Store.SetInt(SavedKeys.CanShowRatePopUp, value);

    public static void SaveLockedTopPanel(int value) => PrefsStore.Store.SetInt(SavedKeys.LockedTopPanel, value);

    public static bool LoadSoundSetUp() => PrefsStore.Store.GetInt(SavedKeys.SoundSetUp) == 1;

    public static bool LoadMusicSetUp() => PrefsStore.Store.GetInt(SavedKeys.MusicSetUp) == 1;

    public static bool LoadTutorialCanShow() => PrefsStore.Store.GetInt(SavedKeys.TutorialCanShow) == 1;

    public static bool LoadShowRatePopUp() => PrefsStore.Store.GetInt(SavedKeys.CanShowRatePopUp) == 1;

    public static bool LoadLockedTopPanel() => PrefsStore.Store.GetInt(SavedKeys.LockedTopPanel) == 1;

    /// <summary>First-run creation of the settings group.</summary>
    public static void Settings_Creation() => PrefsStore.CreateGroup("settings", SavedKeys.Settings);
}
