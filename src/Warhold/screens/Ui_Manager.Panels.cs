using System.Numerics;
using Warhold.Persistence;
using Warhold.Platform;
using Warhold.Platform.UI;
using Warhold.Shared;

namespace Warhold.Screens;

/// <summary>
/// The troop panels the manager opens: the upgrade screen, the boss shop with its information card, the setup
/// screen's information and top panels with hover, and the boss list behind the epic toggles.
/// </summary>
public sealed partial class Ui_Manager : IUpgradeOutcome
{
    public UpgradeScreen upgradeScreen = null!;
    public Shop_Manager shop_Manager = null!;
    public Prefs_Players prefsPlayers = null!;
    public InfoPanel_Manager infoPanel_Manager = null!;
    public TopPanel_Manager topPanel_Manager = null!;
    public TroopHover troopHover = null!;

    private void BuildPanels()
    {
        upgradeScreen = new UpgradeScreen(level_Manager, upgradeStatsValues_Gui) { audio_Manager = audio_Manager, outcome = this };
        upgradeScreen.Build(setUpArmy_Gui.army_Toggles);

        Entity shop = Scene.CreateEntity("Shop_Manager");
        prefsPlayers = shop.AddComponent<Prefs_Players>();
        foreach (PlayersSetUp r in prefsPlayers.Players_SetUp)
            if (Enum.TryParse(r.columnName, out Army kind) && setUpArmy_Gui.army_Toggles.TryGetValue(kind, out Toggle? t))
            {
                r.bossToggle = t;
                LockCover(t);
            }
        prefsPlayers.PlayersSave_Creation();
        prefsPlayers.PlayersLoad_Status();
        shop_Manager = shop.AddComponent<Shop_Manager>();
        shop_Manager.level_Manager = level_Manager;
        shop_Manager.prefsPlayers = prefsPlayers;
        shop_Manager.audio_Manager = audio_Manager;
        shop_Manager.shop_Gui = shop_Gui;
        // Every mode that lets the user choose troops offers the bosses.
        shop_Manager.UnlockAll();

        Entity setup = setUpArmy_Gui.Panel;
        infoPanel_Manager = setup.AddComponent<InfoPanel_Manager>();
        infoPanel_Manager.Bind(setUpArmy_Gui, theme);
        infoPanel_Manager.audio_Manager = audio_Manager;
        topPanel_Manager = setup.AddComponent<TopPanel_Manager>();
        topPanel_Manager.Bind(setUpArmy_Gui);
        topPanel_Manager.audio_Manager = audio_Manager;
        troopHover = setup.AddComponent<TroopHover>();
        (troopHover.setUpArmy_Gui, troopHover.infoPanel, troopHover.level_Manager) = (setUpArmy_Gui, infoPanel_Manager, level_Manager);
        if (level_Manager.Entry(level_Manager.armyValue) is { } selected) infoPanel_Manager.SetTroopValues(selected);
    }

    // A locked boss's toggle is covered by a "Lock_Panel" with its "LockClick_Btn", as the boss list expects.
    private void LockCover(Toggle t)
    {
        if (t.Entity.FindChild("Lock_Panel") != null) return;
        Image cover = UiFactory.CreatePanel(t, "Lock_Panel", ScreenTheme.Shade);
        Button click = UiFactory.CreateButton(cover, "LockClick_Btn", "", new Vector2(10f, 10f), Color.Clear);
        click.GetComponent<RectTransform>()!.FillParent();
        Image icon = UiFactory.CreateImage(cover, "Icon", new Vector2(56f, 56f), theme.Icons.Lock);
        icon.RaycastTarget = false;
        click.OnClick.AddListener(() =>
        {
            OpenToast("Unlock this boss in the shop first");
            audio_Manager?.UpgradeFailed();
        });
    }

    private void WirePanels()
    {
        shop_Manager.Wire(OpenInfoBossPanel, CloseInfoBossPanel);
        troopSelected = entry =>
        {
            infoPanel_Manager.SetTroopValues(entry);
            infoPanel_Manager.InfoPanelOpen();
        };
        infoPanelsReset = () =>
        {
            topPanel_Manager.ResetTopPanelPanel();
            infoPanel_Manager.ResetInfoPanel();
        };
    }

    /// <summary>Placing a troop slides both panels away so the field is free; a pinned top panel stays.</summary>
    private void CloseTroopInfoPanels()
    {
        topPanel_Manager.TopPanelClose();
        infoPanel_Manager.InfoPanelClose();
    }

    /// <summary>A bought upgrade refreshes every gem count and sounds; a refused one flashes the panel and sounds.</summary>
    public void CheckUpgradeDone(bool upgradeDone, Image image)
    {
        if (upgradeDone)
        {
            SetConsumablesTexts();
            audio_Manager?.UpgradeSucceed();
            return;
        }
        ColorFlash.Run(image, upgradeStatsValues_Gui.failBuyStart, upgradeStatsValues_Gui.failBuyTarget);
        audio_Manager?.UpgradeFailed();
    }

    /// <summary>The shop's refusal flash: white to red and back, 0.15 s each way.</summary>
    public void FailBuyShop(Image image) => ColorFlash.Run(image, Color.White, new Color(1f, 0f, 0f, 1f));
}
