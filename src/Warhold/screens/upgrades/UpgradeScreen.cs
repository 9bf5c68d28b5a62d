using System.Globalization;
using System.Numerics;
using Warhold.Armies;
using Warhold.Catalogue;
using Warhold.Kinds;
using Warhold.Models;
using Warhold.Music;
using Warhold.Persistence;
using Warhold.Platform;
using Warhold.Platform.UI;
using Warhold.Portraits;
using Warhold.Shared;

namespace Warhold.Screens;

/// <summary>
/// The troop upgrade screen and the catalogue's interface half: each entry's toggle price and upgrade panel, laid
/// out three per row from the cheapest kind to the dearest. The screen manager builds it once, opens and closes
/// it; a click on a panel buys the next level with gems and reports to <see cref="IUpgradeOutcome"/>.
/// </summary>
public sealed class UpgradeScreen : IUpgradeOutcome
{
    private readonly Dictionary<Army, ArmyInspectorPanel> _panels = new();

    public UpgradeScreen(Level_Manager level_Manager, UpgradeStatsValues_Gui gui)
    {
        this.level_Manager = level_Manager;
        upgradeStatsValues_Gui = gui;
        foreach (ArmyInspector e in level_Manager.RegularEntries.Concat(level_Manager.EpicEntries))
            _panels[e.army] = new ArmyInspectorPanel(e) { ui_Manager = this };
    }

    public readonly Level_Manager level_Manager;
    public readonly UpgradeStatsValues_Gui upgradeStatsValues_Gui;

    /// <summary>Interface sounds of a bought or refused upgrade; none when absent.</summary>
    public Audio_Manager? audio_Manager;

    /// <summary>Where a success or failure goes instead of this screen's own sound and flash (the screen manager).</summary>
    public IUpgradeOutcome? outcome;

    /// <summary>Runs after a bought upgrade, so every gem count on screen follows.</summary>
    public Action? consumablesChanged;

    public ArmyInspectorPanel Panel(Army kind) => _panels[kind];

    public IEnumerable<ArmyInspectorPanel> RegularPanels => level_Manager.RegularEntries.Select(e => _panels[e.army]);

    /// <summary>
    /// Everything the screen needs at start: the grid made from its templates, every panel bound to its kind with
    /// the kind's portrait, and the toggles' prices on the setup screen when their toggles are given.
    /// </summary>
    public void Build(IReadOnlyDictionary<Army, Toggle>? toggles = null)
    {
        Runtime runtime = level_Manager.Runtime;
        TroopPortraits portraits = TroopPortraits.For(runtime);
        foreach (ArmyInspectorPanel p in _panels.Values) p.SP = portraits.Get(p.entry.army);
        if (toggles != null) InitTogglesValues(toggles);
        InitUpgradeStatsValues();
        SetUpgradeStatsValues();
        InitUpgradePanelsValues();
        foreach (ArmyInspectorPanel p in RegularPanels)
            if (p.upgrade_Panel != null) upgradeStatsValues_Gui.Named["Upgrade_" + p.entry.army] = p.upgrade_Btn!;
        Refresh();
    }

    public void Open()
    {
        Refresh();
        upgradeStatsValues_Gui.Show();
    }

    public void Close() => upgradeStatsValues_Gui.Hide();

    /// <summary>The texts of every panel and the gem count, from the store as it is now.</summary>
    public void Refresh()
    {
        RefreshPictures();
        RefreshUpgrades();
        upgradeStatsValues_Gui.consumables_Txt.Value = Prefs_Saves.LoadConsumables().ToString(CultureInfo.InvariantCulture);
    }

    private bool _drawnFromModels;

    // The screens are made before a window can draw; the first refresh with a renderer draws each kind itself.
    private void RefreshPictures()
    {
        Runtime runtime = level_Manager.Runtime;
        if (_drawnFromModels || runtime.Services.Get<IOffscreenRenderer>() == null) return;
        _drawnFromModels = true;
        var portraits = new TroopPortraits(runtime, kinds: level_Manager.kinds);
        foreach (ArmyInspectorPanel p in RegularPanels)
        {
            p.SP = portraits.Get(p.entry.army);
            if (p.upgrade_Panel?.Transform.GetChild(0).Entity.GetComponent<Image>() is { } picture) picture.Sprite = p.SP;
        }
    }

    /// <summary>Every entry's toggle shows its price; an entry without a template borrows the fallback one.</summary>
    public void InitTogglesValues(IReadOnlyDictionary<Army, Toggle> toggles)
    {
        TroopTemplates templates = KindModels.For(level_Manager.Runtime);
        foreach (ArmyInspectorPanel p in _panels.Values)
        {
            p.army_Toggle = toggles.GetValueOrDefault(p.entry.army);
            p.entry.GO ??= TemplateOf(p.entry.army);
            p.InitToggleValues(templates);
        }
    }

    // The kind's own template from the army manager's kinds; a kind that cannot be built has none.
    private Entity? TemplateOf(Army kind)
    {
        KindRegistry? kinds = level_Manager.kinds;
        if (kinds == null || !kinds.Catalogue.TryGet(kind, out _)) return null;
        try
        {
            return kinds.Template(kind);
        }
        catch (ContentException ex)
        {
            level_Manager.Runtime.Log.Warning($"{kind}: no template ({ex.Message}); the fallback template stands in.");
            return null;
        }
    }

    /// <summary>Main scene only: binds the upgrade panel of each regular kind.</summary>
    public void InitUpgradePanelsValues()
    {
        if (!level_Manager.isMainScene) return;
        foreach (ArmyInspectorPanel p in RegularPanels) p.InitUpgradePanelValues();
    }

    public void RefreshUpgrades()
    {
        foreach (ArmyInspectorPanel p in RegularPanels) p.SetUpgradeStatsTexts();
    }

    /// <summary>Reads the grid's measures, hides the templates and lists the regular kinds by price.</summary>
    public void InitUpgradeStatsValues()
    {
        // A manager already told it runs in the main scene keeps that, whatever its scene is called.
        level_Manager.isMainScene |= level_Manager.Runtime.Scenes.ActiveSceneName == Level_Manager.MAIN_SCENE
            || level_Manager.Scene.Name == Level_Manager.MAIN_SCENE;
        upgradeStatsValues_Gui.InitializeButtonsValues();
        upgradeStatsValues_Gui.CloseDefault_Items();
        level_Manager.InitArmyInspectorTroopsList();
    }

    /// <summary>One panel per listed kind, copied from the first template, three per row, each row <c>DiffY</c> lower.</summary>
    public void SetUpgradeStatsValues()
    {
        UpgradeStatsValues_Gui g = upgradeStatsValues_Gui;
        List<ArmyInspector> list = level_Manager.ArmyInspectorTroops;
        int n = list.Count;
        RectTransform content = g.scrollView.Content!;
        int rows = (n + 2) / 3;
        content.SizeDelta = new Vector2(content.SizeDelta.X, 2f * MathF.Abs(g.panelY) + g.DiffY * Math.Max(0, rows - 1));
        float[] columns = { g.panel1PosX, g.panel2PosX, g.panel3PosX };
        for (int i = 0; i < n; i++)
        {
            ArmyInspectorPanel p = _panels[list[i].army];
            Entity clone = level_Manager.Runtime.Instantiate(g.panel1_Row1.Entity, content.Transform, content.Scene);
            clone.Name = "Panel " + list[i].army;
            clone.SetActive(true);
            p.ui_Manager = this;
            p.upgrade_Panel = clone;
            RectTransform rt = clone.GetComponent<RectTransform>()!;
            rt.SizeDelta = g.Size;
            rt.AnchoredPosition = new Vector2(columns[i % 3], g.panelY - g.DiffY * (i / 3));
        }
    }

    /// <summary>Removes every kind's upgrade panel (at the end of the frame when one is running).</summary>
    public void DestroyUpgradeStatsValuesPanels()
    {
        foreach (ArmyInspector e in level_Manager.ArmyInspectorTroops)
        {
            ArmyInspectorPanel p = _panels[e.army];
            if (p.upgrade_Panel == null) continue;
            p.upgrade_Panel.Runtime.Destroy(p.upgrade_Panel);
            p.upgrade_Panel = null;
        }
    }

    /// <summary>A bought level refreshes the gem counts and sounds; a refused one flashes the panel and sounds.</summary>
    public void CheckUpgradeDone(bool upgradeDone, Image image)
    {
        if (outcome != null)
        {
            outcome.CheckUpgradeDone(upgradeDone, image);
            return;
        }
        if (upgradeDone)
        {
            upgradeStatsValues_Gui.consumables_Txt.Value = Prefs_Saves.LoadConsumables().ToString(CultureInfo.InvariantCulture);
            consumablesChanged?.Invoke();
            audio_Manager?.UpgradeSucceed();
        }
        else
        {
            ColorFlash.Run(image, upgradeStatsValues_Gui.failBuyStart, upgradeStatsValues_Gui.failBuyTarget);
            audio_Manager?.UpgradeFailed();
        }
    }
}
