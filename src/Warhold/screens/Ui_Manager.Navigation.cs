/*
 * Moves the player between the main menu and its screens, and runs the settings, notices and
 * toast. Full screens go through Transition, which receives a callback that hides one screen and
 * shows the other, plus the WhichGuiIsOpen value of the destination; each close callback undoes
 * what its open callback did to the menu. Smaller panels skip Transition and, where the state
 * matters, set whichGuiIsOpen directly. Online, leaderboard and privacy features plug in through
 * delegates that may be null, so the screens also work without them.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Warhold.Persistence;
using Warhold.Platform.Tweens;
using Warhold.Platform.UI;

namespace Warhold.Screens;

/// <summary>The menu screens opened from the main menu with the cover, the instant panels and the settings screen.</summary>
public sealed partial class Ui_Manager
{
    public const string TUTORIAL_SCENE = "TutorialScene";

    /// <summary>Runs when the tutorial's scene is asked for (the tutorial feature installs its scene).</summary>
    public event Action? tutorialRequested;

    /// <summary>
    /// The privacy buttons are laid out before the transition starts, so the screen already has its
    /// final arrangement when it appears.
    /// </summary>
    public void OpenSettings()
    {
        UpdateSettingsPrivacyButtons();
        Transition("OpenSettings_CR", 0.25f, false, () =>
        {
            main_Gui.Hide();
            settings_Gui.Show();
            level_Manager.SetMenuTroops(false);
        }, WhichGuiIsOpen.Settings_Gui);
    }

    /// <summary>
    /// Mirror of OpenSettings. CanQuit is the state of standing on the plain main menu, which is
    /// why the closing methods for full screens all end with it.
    /// </summary>
    public void CloseSettings() => Transition("CloseSettings_CR", 0.25f, false, () =>
    {
        settings_Gui.Hide();
        main_Gui.Show();
        level_Manager.SetMenuTroops(true);
    }, WhichGuiIsOpen.CanQuit);

    /// <summary>
    /// Balance, reward buttons and boss lock are refreshed first, so the shop does not appear with
    /// old values.
    /// </summary>
    public void OpenShop()
    {
        SetConsumablesTexts();
        SetState_RewardedButtons(true);
        shop_Manager.CheckIfBossIsLocked();
        Transition("OpenShop_CR", 0.3f, false, () =>
        {
            main_Gui.Hide();
            shop_Gui.Show();
            // The shop has its own set of objects, so the whole menu set goes off and the shop's
            // comes on, where other screens hide just the menu troops. CloseShop reverses both
            // steps.
            level_Manager.SetMenuGOs(false);
            level_Manager.SetShopGOs(true);
        }, WhichGuiIsOpen.Shop_Gui);
    }

    public void CloseShop() => Transition("CloseShop_CR", 0.3f, false, () =>
    {
        shop_Gui.Hide();
        main_Gui.Show();
        level_Manager.SetShopGOs(false);
        level_Manager.SetMenuGOs(true);
    }, WhichGuiIsOpen.CanQuit);

    /// <summary>
    /// The gem texts and the upgrade screen are brought up to date before the transition, since
    /// upgrades or gems may have changed since the last visit.
    /// </summary>
    public void OpenUpgradeStatsValues()
    {
        SetConsumablesTexts();
        upgradeScreen.Refresh();
        Transition("OpenUpgradeStatsValues_CR", 0.25f, true, () =>
        {
            main_Gui.Hide();
            upgradeStatsValues_Gui.Show();
            level_Manager.SetMenuTroops(false);
        }, WhichGuiIsOpen.UpgradeStatsValues_Gui);
    }

    public void CloseUpgradeStatsValues() => Transition("CloseUpgradeStatsValues_CR", 0.25f, true, () =>
    {
        upgradeStatsValues_Gui.Hide();
        main_Gui.Show();
        level_Manager.SetMenuTroops(true);
    }, WhichGuiIsOpen.CanQuit);

    /// <summary>Prepares the online form as the connect screen opens (the online feature sets it).</summary>
    public Action? multiplayerConnectOpening;

    public void OpenMultiplayerConnect() => Transition("OpenMultiplayerConnect_CR", 0.25f, false, () =>
    {
        // Runs before the connect screen is shown, so the form is ready by the time it becomes
        // visible.
        multiplayerConnectOpening?.Invoke();
        main_Gui.Hide();
        multiplayerConnect_Gui.Show();
        multiplayerConnect_Gui.multiplayerInfoPanel.Entity.SetActive(true);
        SetDailyReward_Btn();
    }, WhichGuiIsOpen.MultiplayerConnect_Gui);

    /// <summary>
    /// Opening this screen leaves the menu troops alone, so there is nothing to bring back here
    /// beyond the main menu itself.
    /// </summary>
    public void CloseMultiplayerConnect() => Transition("CloseMultiplayerConnect_CR", 0.25f, false, () =>
    {
        multiplayerConnect_Gui.Hide();
        main_Gui.Show();
    }, WhichGuiIsOpen.CanQuit);

    public void OpenLeaderBoard()
    {
        // Stops a closing transition that is still running; otherwise its callback could hide the
        // leaderboard after this call has opened it. CloseLeaderBoard does the same in the other
        // direction.
        StopCoroutine("CloseLeaderBoard_CR");
        // The loading view is set before leaderboardConnect is invoked, so a reply that arrives at
        // once is not covered up again.
        leaderBoard_Gui.loadingPanel.Entity.SetActive(true);
        leaderBoard_Gui.namesPanel.Entity.SetActive(false);
        leaderboardConnect?.Invoke();
        Transition("OpenLeaderBoard_CR", 0.25f, false, () =>
        {
            main_Gui.Hide();
            leaderBoard_Gui.Show();
            level_Manager.SetMenuTroops(false);
        }, WhichGuiIsOpen.LeaderBoard_Gui);
    }

    public void CloseLeaderBoard()
    {
        StopCoroutine("OpenLeaderBoard_CR");
        // The fetch is given up before the transition begins, so a late reply does not land while
        // the screen is closing.
        leaderboardAbort?.Invoke();
        Transition("CloseLeaderBoard_CR", 0.25f, false, () =>
        {
            leaderBoard_Gui.Hide();
            main_Gui.Show();
            level_Manager.SetMenuTroops(true);
        }, WhichGuiIsOpen.CanQuit);
    }

    /// <summary>The leaderboard's connection (the online feature sets it); absent, the loading view stays.</summary>
    public Action? leaderboardConnect;

    /// <summary>Gives up a fetch still under way when the leaderboard closes, so its late failure shows nothing.</summary>
    public Action? leaderboardAbort;

    /// <summary>
    /// The panel lies on top of the main menu, so no screen is swapped; only the state changes, and
    /// CloseTutorialPanel sets it back to CanQuit.
    /// </summary>
    public void OpenTutorialPanel()
    {
        main_Gui.tutorialPanel.Entity.SetActive(true);
        whichGuiIsOpen = WhichGuiIsOpen.Tutorial_Gui;
    }

    public void CloseTutorialPanel()
    {
        main_Gui.tutorialPanel.Entity.SetActive(false);
        whichGuiIsOpen = WhichGuiIsOpen.CanQuit;
    }

    /// <summary>
    /// Puts the loading cover up and sets the state to Between before the scene is looked up. With
    /// a registered scene the cover stays while it loads; otherwise the menu is restored in the
    /// same call.
    /// </summary>
    public void StartTutorial()
    {
        main_Gui.Hide();
        loading_Gui.Show();
        whichGuiIsOpen = WhichGuiIsOpen.Between;
        if (Runtime.Scenes.IsRegistered(TUTORIAL_SCENE)) Runtime.Scenes.LoadSceneAsync(TUTORIAL_SCENE);
        else
        {
            // Until the tutorial's scene exists the offer comes back instead of a cover that never lifts.
            Runtime.Log.Warning($"The scene {TUTORIAL_SCENE} is not installed; the tutorial cannot start.");
            // Undoes the steps above: cover down, main menu back with the tutorial panel closed,
            // state CanQuit. The toast tells the player why nothing started.
            loading_Gui.Hide();
            main_Gui.Show();
            main_Gui.tutorialPanel.Entity.SetActive(false);
            whichGuiIsOpen = WhichGuiIsOpen.CanQuit;
            OpenToast("The tutorial is not available in this build.");
        }
        // Raised on both paths, including the one where the scene is not registered, so a handler
        // cannot take it as proof that a scene is loading.
        tutorialRequested?.Invoke();
    }

    public void OpenInfoBossPanel()
    {
        shop_Manager.OpenInfoBossPanel();
        whichGuiIsOpen = WhichGuiIsOpen.InfoBoss_Gui;
    }

    /// <summary>
    /// Returns the state to the shop and not to the main menu, so the boss panel must be opened
    /// only from the shop.
    /// </summary>
    public void CloseInfoBossPanel()
    {
        shop_Manager.CloseInfoBossPanel();
        whichGuiIsOpen = WhichGuiIsOpen.Shop_Gui;
    }

    // Settings.

    /// <summary>Sets both switches from the saved settings without running their handlers.</summary>
    public void InitToggles()
    {
        bool sound = Prefs_Settings.LoadSoundSetUp(), music = Prefs_Settings.LoadMusicSetUp();
        // A silent set skips HandleSound and HandleMusic, which normally swap the pictures, so
        // these lines choose the pictures themselves. Volumes are not touched here, and nothing is
        // saved.
        settings_Gui.sound_Toggle.SetIsOnWithoutNotify(sound);
        settings_Gui.sound_Img.Sprite = sound ? settings_Gui.soundIsOn : settings_Gui.soundIsOff;
        settings_Gui.music_Toggle.SetIsOnWithoutNotify(music);
        settings_Gui.music_Img.Sprite = music ? settings_Gui.musicIsOn : settings_Gui.musicIsOff;
    }

    /// <summary>
    /// Switching on returns to the configured background volume, not to a fixed 1. Without an audio
    /// manager the call and its argument are both skipped, yet the picture and the saved setting
    /// still change.
    /// </summary>
    public void HandleMusic(bool on)
    {
        audio_Manager?.SetBackGroundMusicVolume(on ? audio_Manager.backgroundMusicVolume : 0f);
        settings_Gui.music_Img.Sprite = on ? settings_Gui.musicIsOn : settings_Gui.musicIsOff;
        Prefs_Settings.SaveMusicSetUp(on ? 1 : 0);
    }

    /// <summary>
    /// Works on the listener's volume, all or nothing, while HandleMusic sets only the background
    /// music. The choice is saved as 1 or 0, which InitToggles reads back.
    /// </summary>
    public void HandleSound(bool on)
    {
        audio_Manager?.SetAudioListernerVolume(on ? 1f : 0f);
        settings_Gui.sound_Img.Sprite = on ? settings_Gui.soundIsOn : settings_Gui.soundIsOff;
        Prefs_Settings.SaveSoundSetUp(on ? 1 : 0);
    }

    /// <summary>Whether the privacy options are required here (the consent feature answers; absent, they are not).</summary>
    public Func<bool>? shouldShowPrivacyOptions;

    /// <summary>Opens the privacy options form (the consent feature sets it).</summary>
    public Action? showPrivacyOptions;

    /// <summary>The consent button: a copy of the policy button with its own, empty action and the privacy picture.</summary>
    private void CreateConsentButton(ScreenTheme theme)
    {
        Settings_Gui s = settings_Gui;
        // The new button gets the policy button's parent, so both share one coordinate space and
        // SetButtonX can line them up. That parent must exist and carry a RectTransform.
        Button b = theme.IconButton(s.policy_Btn.Transform.Parent!.Entity.GetComponent<RectTransform>()!, "PrivacyOptions_Btn",
            s.privacyOptionsSprite, new Vector2(0.5f, 0f), new Vector2(150f, 180f), 70f);
        s.consent_Btn = b;
    }

    /// <summary>
    /// Chooses between two layouts: two buttons at -90 and 90, or three at -150, 0 and 150 when
    /// consent is required. Call it again whenever the answer may have changed, as OpenSettings
    /// does.
    /// </summary>
    public void UpdateSettingsPrivacyButtons()
    {
        Settings_Gui s = settings_Gui;
        // With no delegate set the answer is false, which gives the two-button layout.
        bool consent = shouldShowPrivacyOptions?.Invoke() ?? false;
        s.consent_Btn?.Entity.SetActive(consent);
        SetButtonX(s.terms_Btn, consent ? -150f : -90f);
        SetButtonX(s.policy_Btn, consent ? 0f : 90f);
        // Placed even while hidden, so it already sits in the right spot when it is switched on.
        // It is null until CreateConsentButton has run.
        if (s.consent_Btn != null) SetButtonX(s.consent_Btn, 150f);
    }

    /// <summary>
    /// Moves a button sideways only; its height on the screen is read back and kept.
    /// </summary>
    private static void SetButtonX(Button b, float x)
    {
        RectTransform rt = b.GetComponent<RectTransform>()!;
        rt.AnchoredPosition = new Vector2(x, rt.AnchoredPosition.Y);
    }

    // Message panel, notice panel, toast.

    public void OpenMessage(string text)
    {
        whichGuiIsOpen = WhichGuiIsOpen.Message_Gui;
        message_Gui.Show();
        message_Gui.Message_Txt.Value = text;
    }

    /// <summary>
    /// No earlier state was remembered, so the one to return to is worked out from the screen still
    /// shown beneath the message, with the army set-up checked first.
    /// </summary>
    public void CloseMessage()
    {
        if (setUpArmy_Gui.IsShown) whichGuiIsOpen = WhichGuiIsOpen.SetUpArmy_Gui;
        else if (multiplayerConnect_Gui.IsShown) whichGuiIsOpen = WhichGuiIsOpen.MultiplayerConnect_Gui;
        message_Gui.Hide();
    }

    /// <summary>
    /// One panel serves every notice and the rate question, so a new call replaces the text on
    /// show. whichGuiIsOpen is left alone, and closing therefore has no state to restore.
    /// </summary>
    public void OpenRateInfoPanel(string title, string text)
    {
        rateInfo_Gui.title_Txt.Value = title;
        rateInfo_Gui.description_Txt.Value = text;
        rateInfo_Gui.Show();
    }

    public void CloseRateInfoPanel() => rateInfo_Gui.Hide();

    public void UpdateRequiredPopUp() => OpenRateInfoPanel("Update found!", "You need to update the app first!");

    public void ServerDownPopUp() => OpenRateInfoPanel("Server is down", "The server is down for maintenance.\nPlease try again later.");

    public void UnknownErrorPopUp() => OpenRateInfoPanel("Unknown error", "Please check your internet connection or try again later.");

    public void WrongDataPopUp() => OpenRateInfoPanel("Username already exists", "Username already exists, please try another one.");

    public void AccountDeletedPopUp() => OpenRateInfoPanel("Account Deleted", "Your account has been deleted. All the data has been deleted.");

    /// <summary>
    /// For the player the outcome is the same as a fresh deletion, so the same notice is used.
    /// </summary>
    public void AccountAlreadyDeletedPopUp() => AccountDeletedPopUp();

    public void LogInInfoPopUp() => OpenRateInfoPanel("Log in", "After logging in, you won't be able to use a different account.");

    public void MessagePopUp() => OpenRateInfoPanel("Not Available !", "Coming Soon !");

    /// <summary>
    /// The text is in place before the toast shows. Restarting the coroutine gives a second toast
    /// its own fade and full display time instead of the remainder of the first.
    /// </summary>
    public void OpenToast(string text)
    {
        toastCustom_Gui.toastMessage_Txt.Value = text;
        toastCustom_Gui.Show();
        RestartCoroutine("Toast_CR", Toast());
    }

    /// <summary>
    /// Stays up for about 2.3 s in all: 0.4 s in, 1.5 s at full alpha and 0.4 s out.
    /// </summary>
    private IEnumerator Toast()
    {
        CanvasGroup g = toastCustom_Gui.thisCanvasGroup;
        yield return Fade(g, 0f, 1f, 0.4f, Ease.OutCirc);
        float wait = 0f;
        while (wait < 1.5f)
        {
            yield return null;
            wait += Time.DeltaTime;
        }
        // Fades only to half alpha; Hide then removes the toast at once, so it ends with a quick
        // cut.
        yield return Fade(g, 1f, 0.5f, 0.4f, Ease.InCirc);
        toastCustom_Gui.Hide();
    }

    /// <summary>
    /// The invariant culture keeps numbers alike on every device: 1500 gives "1500" without
    /// separators, and -12 gives "-12" with a plain minus.
    /// </summary>
    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
