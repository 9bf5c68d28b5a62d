/*
 * Creates the screen manager in two stages. Create hands it the scene's parts, draws the screens
 * and panels, and links the level manager and battle controller back to it. Start later runs
 * CanvasInitialize, which attaches the listeners, loads the saved state the screens display and
 * opens the main menu. Between the stages the scene builder can still replace hooks such as the
 * clock, so nothing in Create should depend on them.
 */
using Warhold.Armies;
using Warhold.Cameras;
using Warhold.Music;
using Warhold.Platform;
using Warhold.Platform.UI;
using Warhold.Portraits;
using Warhold.Settings;
using Warhold.Shared;
using Warhold.Web;

namespace Warhold.Screens;

/// <summary>Making the screens (drawn in code by the theme) and wiring every control once.</summary>
public sealed partial class Ui_Manager
{
    /// <summary>What the screen manager is made with; the scene builder supplies each part.</summary>
    public sealed record Parts(Canvas canvas, Level_Manager levelManager, BattleCameras cameras, MainBattle battle,
        Audio_Manager? audio, GameSettings settings, IBrowserLauncher browser, TroopPortraits? portraits);

    public ScreenTheme theme = null!;

    /// <summary>The root under which every screen is drawn, above the camera controls.</summary>
    public RectTransform screensRoot = null!;

    public static Ui_Manager Create(Scene scene, Parts parts)
    {
        Entity e = scene.CreateEntity(TAG);
        e.Tag = TAG;
        Ui_Manager m = e.AddComponent<Ui_Manager>();
        // The fields are filled before BuildScreens because it reads the theme, the level manager
        // and the cameras from them.
        m.level_Manager = parts.levelManager;
        m.cameras = parts.cameras;
        m.gc = parts.battle;
        m.audio_Manager = parts.audio;
        m.settings = parts.settings;
        m.browser = parts.browser;
        m.theme = new ScreenTheme();
        m.BuildScreens(parts.canvas, parts.portraits);
        m.BuildPanels();
        // The links back are made last, so the level manager and the controller receive a manager
        // whose screens already exist.
        parts.levelManager.ui_Manager = m;
        parts.battle.Controller.ui_Manager = m;
        return m;
    }

    /// <summary>
    /// Keeps a second Start from adding each listener again, which would run every action twice per
    /// tap. The guard is here and not in CanvasInitialize, so call that method only through Start.
    /// </summary>
    private bool _initialized;

    protected override void Start()
    {
        if (_initialized) return;
        _initialized = true;
        CanvasInitialize();
    }

    private void BuildScreens(Canvas canvas, TroopPortraits? portraits)
    {
        screensRoot = UiFactory.CreateRect(canvas, "Screens");
        screensRoot.FillParent();
        ScreenTheme t = theme;
        // The callback supplies picture, name and price for each kind. Without a portrait it uses
        // the general troops icon; without an entry, or with an empty name, it shows the enum
        // name, so a Drone lacking an entry reads "Drone" at price 0.
        setUpArmy_Gui.Build(t, screensRoot, KindTabs.All, kind =>
        {
            var entry = level_Manager.Entry(kind);
            Sprite pic = portraits?.Get(kind) ?? t.Icons.Troops;
            return (pic, entry?.name is { Length: > 0 } n ? n : kind.ToString(), entry?.price ?? 0);
        });
        game_Gui.Build(t, screensRoot);
        main_Gui.Build(t, screensRoot);
        settings_Gui.Build(t, screensRoot);
        shop_Gui.Build(t, screensRoot);
        upgradeStatsValues_Gui.Build(t, screensRoot);
        multiplayerConnect_Gui.Build(t, screensRoot, 5);
        leaderBoard_Gui.Build(t, screensRoot);
        gameOver_Gui.Build(t, screensRoot);
        pause_Gui.Build(t, screensRoot);
        message_Gui.Build(t, screensRoot);
        rateInfo_Gui.Build(t, screensRoot);
        toastCustom_Gui.Build(t, screensRoot);
        loading_Gui.Build(t, screensRoot);
        animation_Gui.Build(t, screensRoot);
        // The battle screen gets a reference to the cameras' own control panel, the same object
        // that Pause, Resume and ChangeCamera switch on and off.
        game_Gui.cameraBestPanel = cameras.BattleControls;
    }

    /// <summary>Wires every control once, in the order the screens depend on; the main menu shows first.</summary>
    public void CanvasInitialize()
    {
        InitToggles();
        var mg = main_Gui;
        Wire(mg.playLevels_Btn, PlayLevels);
        Wire(mg.playCustom_Btn, PlayCustom);
        Wire(mg.playMultiplayer_Btn, PlayMultiplayer);
        Wire(mg.openTutorialPanel_Btn, OpenTutorialPanel);
        Wire(mg.closeTutorialPanel_Btn, CloseTutorialPanel);
        Wire(mg.startTutorialPanel_Btn, StartTutorial);
        Wire(mg.settings_Btn, OpenSettings);
        Wire(mg.leaderboard_Btn, OpenLeaderBoard);
        Wire(mg.shop_Btn, OpenShop);
        Wire(mg.upgradeStatsValues_Btn, OpenUpgradeStatsValues);

        var sg = settings_Gui;
        sg.settingsContent.Entity.SetActive(true);
        Wire(sg.facebook_Btn, () => OpenPage(settings.facebookUrl));
        Wire(sg.twitter_Btn, () => OpenPage(settings.twitterUrl));
        Wire(sg.back_Btn, CloseSettings, UiSound.Back);
        sg.music_Toggle.OnValueChanged.AddListener(v => { HandleMusic(v); audio_Manager?.MenuClick(); });
        sg.sound_Toggle.OnValueChanged.AddListener(v => { HandleSound(v); audio_Manager?.MenuClick(); });
        Wire(sg.terms_Btn, () => OpenPage(settings.termsUrl));
        Wire(sg.policy_Btn, () => OpenPage(settings.privacyUrl));
        // The consent button is created here, so it must come before the wiring below, which
        // relies on it being non-null. The hook it calls is looked up at each tap and may be set
        // later.
        CreateConsentButton(theme);
        Wire(sg.consent_Btn!, () => showPrivacyOptions?.Invoke());
        UpdateSettingsPrivacyButtons();

        ResetPlaceRemoveBtn();
        InitArmiesUIs();
        SetLevelButtons();
        SetAvailableTexts();
        var su = setUpArmy_Gui;
        su.setEnemyArmy_Btn.OnClick.AddListener(() => level_Manager.CreateLevel());
        Wire(su.startGame_Btn, CheckCanStartGame);
        Wire(su.placeRemoveArmy_Btn, PlaceRemoveArmy);
        Wire(su.playFirstIncomplete_Btn, PlayFirstIncompleteLevel);
        Wire(su.resetArmy_Btn, ResetArmies);
        // The design changes first; in Custom mode ResetArmies then clears both sides and applies
        // the custom design again.
        Wire(su.changeLevelDesign_Btn, () => { level_Manager.ChangeLevelDesignCustom(); ResetArmies(); });
        Wire(su.infoReward_Btn, OpenInfoReward, UiSound.Back);
        Wire(su.back_Btn, CloseSetUpArmy, UiSound.Back);
        // Same order as KindTabs.All: the handler at index 0 serves Soldiers, the one at index 5
        // Epic.
        Action<bool>[] tabs = { SoldiersArmyUIs, TanksArmyUIs, AirArmyUIs, HeavyArmyUIs, SpecialArmyUIs, EpicArmyUIs };
        for (int i = 0; i < su.Tabs.Length && i < tabs.Length; i++)
        {
            // Taken out of the array now, because a listener that captured i would see its final
            // value: after six tabs that is 6, past the end of the array.
            Action<bool> handler = tabs[i];
            su.Tabs[i].tab.OnValueChanged.AddListener(v => { handler(v); audio_Manager?.MenuClick(); });
        }
        // The saved state is set silently and applied once by the direct AutoAction call below, so
        // opening the game plays no click.
        su.autoAction_Toggle.SetIsOnWithoutNotify(level_Manager.AutoAction_Toggle);
        su.autoAction_Toggle.OnValueChanged.AddListener(v => { AutoAction(v); audio_Manager?.MenuClick(); });
        AutoAction(level_Manager.AutoAction_Toggle);
        foreach ((Army kind, Toggle toggle) in su.army_Toggles)
        {
            Army k = kind;
            toggle.OnValueChanged.AddListener(v =>
            {
                // A toggle also reports being switched off. Only the one switched on selects a
                // kind, so moving from one kind to another changes the selection and clicks once.
                if (!v || level_Manager.Entry(k) is not { } entry) return;
                level_Manager.SetValuesArmyInspector(entry);
                audio_Manager?.MenuClick();
            });
        }
        // The level buttons get a LevelButton instead of a click listener, because they act at the
        // press and repeat while held.
        LevelButton.Attach(su.nextLevel_Btn, this, isNext: true);
        LevelButton.Attach(su.previousLevel_Btn, this, isNext: false);

        var gg = game_Gui;
        Wire(gg.pause_Btn, Pause);
        Wire(gg.surrender_Btn, OpenSurrenderPanel);
        Wire(gg.confirm_surrender_Btn, () => { CloseSurrenderPanel(); Surrender(); });
        Wire(gg.refuse_surrender_Btn, CloseSurrenderPanel);

        Wire(shop_Gui.back_Btn, CloseShop, UiSound.Back);
        Wire(upgradeStatsValues_Gui.back_Btn, CloseUpgradeStatsValues, UiSound.Back);
        WirePanels();
        Wire(shop_Gui.facebookReward_Btn, LinkFacebookReward);
        Wire(shop_Gui.twitterReward_Btn, LinkTwitterReward);
        SetSocialRewardButtons();

        var mc = multiplayerConnect_Gui;
        Wire(mc.back_Btn, CloseMultiplayerConnect, UiSound.Back);
        Wire(mc.dailyReward_Btn, GetDailyReward, UiSound.Reward);
        // The reference date must be loaded before DailyTimer starts. With the default date in
        // year 1, its first pass would find more than 24 hours gone and could show the reward as
        // available.
        SetDateTimeVariables();
        SetStarImages();
        RestartCoroutine("DailyTimer", DailyTimer());
        RestartCoroutine("ShakeBonusButton", ShakeBonusButton());

        var go = gameOver_Gui;
        Wire(go.restart_Btn, Restart);
        Wire(go.menu_Btn, MainMenu);
        Wire(go.rate_Btn, Rate);
        Wire(go.facebook_Btn, () => OpenPage(settings.facebookUrl));
        Wire(go.twitter_Btn, () => OpenPage(settings.twitterUrl));
        Wire(go.consumables_Btn, EarnConsumableGameOver);
        var pg = pause_Gui;
        Wire(pg.resume_Btn, Resume);
        Wire(pg.menu_Btn, MainMenu);
        // Surrender closes the pause screen and restores the time scale itself, so it can be wired
        // here directly.
        Wire(pg.surrender_Btn, Surrender);

        Wire(leaderBoard_Gui.back_Btn, CloseLeaderBoard, UiSound.Back);
        Wire(rateInfo_Gui.ok_Btn, NoticeOk, UiSound.Back);
        Wire(rateInfo_Gui.close_Btn, NoticeClose, UiSound.Back);
        Wire(message_Gui.ok_Btn, CloseMessage);

        SetConsumablesTexts();
        main_Gui.Show();
        whichGuiIsOpen = WhichGuiIsOpen.CanQuit;
        ChangeCamera(CameraType.Nothing);
    }
}
