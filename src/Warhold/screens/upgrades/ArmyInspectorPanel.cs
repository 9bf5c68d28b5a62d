using System.Globalization;
using Warhold.Armies;
using Warhold.Catalogue;
using Warhold.Models;
using Warhold.Platform;
using Warhold.Platform.UI;
using Warhold.Shared;

namespace Warhold.Screens;

/// <summary>What an upgrade click reports to: the screen manager shows success or failure.</summary>
public interface IUpgradeOutcome
{
    void CheckUpgradeDone(bool upgradeDone, Image image);
}

/// <summary>
/// The interface half of one catalogue entry: its toggle's price on the setup screen and its panel on the upgrade
/// screen, with the texts that panel shows. The entry itself (price, stats, upgrade table, stored level) stays
/// the battle's record; this holds only what the screens bind to it.
/// </summary>
public sealed class ArmyInspectorPanel
{
    public ArmyInspectorPanel(ArmyInspector entry) => this.entry = entry;

    public readonly ArmyInspector entry;

    /// <summary>Picture shown in the upgrade panel.</summary>
    public Sprite? SP;

    public IUpgradeOutcome? ui_Manager;
    public Entity? upgrade_Panel;
    public Toggle? army_Toggle;
    public Text? price_Txt;
    public Text? troopName_Txt, troopLevel_Txt, health_Txt, damage_Txt, attackSpeed_Txt, movementSpeed_Txt, priceUpgrade_Txt;
    public Button? upgrade_Btn;

    /// <summary>
    /// With a template: the toggle's "Price_Bg" child shows the price. Without one the entry borrows the
    /// "TankTutorial" template, so a kind whose template is missing still places something.
    /// </summary>
    public void InitToggleValues(TroopTemplates templates)
    {
        if (entry.GO != null)
        {
            Entity? priceBg = army_Toggle?.Entity.FindChild("Price_Bg");
            if (priceBg != null && priceBg.Transform.ChildCount > 0) price_Txt = priceBg.Transform.GetChild(0).Entity.GetComponent<Text>();
            if (price_Txt != null) price_Txt.Value = entry.price.ToString(CultureInfo.InvariantCulture);
            return;
        }
        entry.GO = templates.GetOrFallback(TroopTemplates.FALLBACK);
    }

    /// <summary>Binds the upgrade panel's children by position and wires its button; a kind without a panel is skipped.</summary>
    public void InitUpgradePanelValues()
    {
        if (upgrade_Panel == null) return;
        Transform p = upgrade_Panel.Transform;
        if (p.ChildCount < 8)
        {
            upgrade_Panel.Runtime.Log.Warning($"{upgrade_Panel.Name}: an upgrade panel needs 8 children, it has {p.ChildCount}; {entry.army} shows none.");
            return;
        }
        if (p.GetChild(0).Entity.GetComponent<Image>() is { } picture) picture.Sprite = SP;
        troopName_Txt = p.GetChild(1).Entity.GetComponent<Text>();
        troopLevel_Txt = p.GetChild(2).Entity.GetComponent<Text>();
        health_Txt = FirstChildText(p.GetChild(3));
        damage_Txt = FirstChildText(p.GetChild(4));
        attackSpeed_Txt = FirstChildText(p.GetChild(5));
        movementSpeed_Txt = FirstChildText(p.GetChild(6));
        priceUpgrade_Txt = FirstChildText(p.GetChild(7));
        upgrade_Btn = p.GetChild(7).Entity.GetComponent<Button>();
        SetUpgradeStatsTexts();
        Image? panelImage = upgrade_Panel.GetComponent<Image>();
        upgrade_Btn?.OnClick.AddListener(() =>
        {
            bool done = entry.UpgradeStats();
            SetUpgradeStatsTexts();
            if (panelImage != null) ui_Manager?.CheckUpgradeDone(done, panelImage);
        });
    }

    /// <summary>Name, level, each stat with its gain to the next level (or "(MAX)"), and the gems the next level costs.</summary>
    public void SetUpgradeStatsTexts()
    {
        int level = entry.LoadStatsLvL();
        if (troopName_Txt != null) troopName_Txt.Value = entry.name;
        if (troopLevel_Txt != null) troopLevel_Txt.Value = entry.ReturnLevelInfo();
        if ((uint)level >= (uint)entry.StatsValuesLvL.Length) return;
        StatsFinal cur = entry.ReturnFinalStats(level);
        if (level < entry.StatsValuesLvL.Length - 1)
        {
            StatsFinal next = entry.ReturnFinalStats(level + 1);
            Set(health_Txt, WithGain(cur.healthFinal, next.healthFinal));
            Set(damage_Txt, WithGain(cur.damageFinal, next.damageFinal));
            Set(attackSpeed_Txt, WithGain(cur.attackSpeedFinal, next.attackSpeedFinal));
            Set(movementSpeed_Txt, WithGain(cur.movementSpeedFinal, next.movementSpeedFinal));
            Set(priceUpgrade_Txt, entry.StatsValuesLvL[level].price.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            Set(health_Txt, StatText.Format(cur.healthFinal) + " (MAX)");
            Set(damage_Txt, StatText.Format(cur.damageFinal) + " (MAX)");
            Set(attackSpeed_Txt, StatText.Format(cur.attackSpeedFinal) + " (MAX)");
            Set(movementSpeed_Txt, StatText.Format(cur.movementSpeedFinal) + " (MAX)");
            Set(priceUpgrade_Txt, "MAX");
        }
    }

    private static string WithGain(float cur, float next) => StatText.Format(cur) + " (+" + StatText.Format(next - cur) + ")";

    private static void Set(Text? t, string value)
    {
        if (t != null) t.Value = value;
    }

    private static Text? FirstChildText(Transform t) => t.ChildCount > 0 ? t.GetChild(0).Entity.GetComponent<Text>() : null;
}
