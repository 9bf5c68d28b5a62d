using Warhold.Battle;
using Warhold.Persistence;
using Warhold.Platform;
using Warhold.Platform.UI;
using Warhold.Screens;
using Warhold.Showcase;

namespace Warhold.Boot;

/// <summary>
/// Joins the start-up to the main scene the screens build: the boss list whose epic troops it unlocks, the showcase
/// troops behind the menu, and <see cref="MainSceneBoot"/> with the screen manager's panels, camera, music and
/// the consent button's two questions.
/// </summary>
public static class MainSceneHook
{
    public static MainSceneBoot Attach(Scene scene, Ui_Manager ui, BootSettings settings)
    {
        // The screens' boss list creates and shows the boss keys; without one, first-run creation makes them.
        Prefs_Players? players = ui.prefsPlayers;
        if (players == null)
        {
            var saves = new List<FirstSave_SetUp>();
            scene.FindComponents(saves, includeInactive: true);
            players = scene.CreateEntity("Prefs_Players").AddComponent<Prefs_Players>();
            foreach (FirstSave_SetUp s in saves) s.prefsPlayers ??= players;
        }

        Entity showcase = MenuShowcase.Build(scene, MenuShowcaseContent.LoadOrEmpty(scene.Runtime.Log));
        ui.level_Manager.MenuGOs ??= showcase;
        ui.level_Manager.MenuTroops ??= showcase;
        MenuCamera.Create(scene, ui.main_Gui.Panel, () => ui.cameras.Live, () =>
        {
            // The set-up shows its placement areas again when it opens.
            ui.level_Manager.SetPlayerQuad(false);
            ui.level_Manager.SetEnemyQuad(false);
        });
        // The show stands behind the menu: its backdrop lets the battlefield through.
        SeeThrough(ui.main_Gui.Panel.FindChild("Backdrop"), 0.25f);
        SeeThrough(ui.main_Gui.Panel.FindChild("Band"), 0.55f);

        MainSceneBoot boot = scene.CreateEntity("MainSceneBoot").AddComponent<MainSceneBoot>();
        boot.level_Manager = ui.level_Manager;
        boot.prefsPlayers = players;
        boot.audio_Manager = ui.audio_Manager as IBattleMusic;
        boot.developer = settings.developer;
        boot.Loading_Delay = settings.Loading_Delay;
        ui.loading_Gui.Loading_Delay = settings.Loading_Delay;
        boot.mainPanel = ui.main_Gui.Panel;
        boot.loadingCover = ui.loading_Gui.Panel;
        foreach (ScreenRecord r in ui.Records)
            if (r != ui.main_Gui) boot.otherPanels.Add(r.Panel);
        boot.battlePanel = ui.game_Gui.Panel;
        boot.setupPanel = ui.setUpArmy_Gui.Panel;
        boot.setEnemyArmy_Btn = ui.setUpArmy_Gui.setEnemyArmy_Btn.Entity;
        boot.modeGroups.Add(ui.setUpArmy_Gui.PlayLevels_UIs.Entity);
        boot.modeGroups.Add(ui.setUpArmy_Gui.PlayCustom_UIs.Entity);
        boot.modeGroups.Add(ui.setUpArmy_Gui.PlayMultiplayer_UIs.Entity);
        boot.modeGroups.Add(ui.setUpArmy_Gui.LevelsBudget_UIs.Entity);
        boot.modeGroups.Add(ui.setUpArmy_Gui.CustomBudget_UIs.Entity);
        boot.modeGroups.Add(ui.setUpArmy_Gui.MultiplayerBudget_UIs.Entity);
        boot.openTutorialPanel_Btn = ui.main_Gui.openTutorialPanel_Btn.Entity;
        boot.changeCamera = ui.ChangeCamera;
        ui.shouldShowPrivacyOptions = () => boot.adsConsentManager?.ShouldShowPrivacyOptions() == true;
        ui.showPrivacyOptions = () => boot.adsConsentManager?.ShowPrivacyOptions();
        return boot;
    }

    private static void SeeThrough(Entity? e, float alpha)
    {
        if (e?.GetComponent<Image>() is { } img) img.Color = new Color(img.Color.R, img.Color.G, img.Color.B, alpha);
    }
}
