using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.UI;

namespace Warhold.Screens;

/// <summary>
/// The troop upgrade screen: a scrolling grid of one panel per regular kind, three to a row, cheapest first, each
/// with the kind's picture, name, level, four stats and its upgrade button. The four template panels laid out here
/// give the grid its measures (panel size, column positions, row spacing) and are hidden once the real panels exist.
/// </summary>
public sealed class UpgradeStatsValues_Gui : ScreenRecord
{
    public const float PANEL_W = 470f, PANEL_H = 300f, COLUMN = 490f, FIRST_ROW_Y = -170f, ROW_STEP = 330f;

    public ScrollRect scrollView = null!;
    public RectTransform maskScroll = null!;
    public RectTransform panel1_Row1 = null!, panel2_Row1 = null!, panel3_Row1 = null!, panel1_Row2 = null!;
    public Entity[] defaultItems = Array.Empty<Entity>();
    public Button back_Btn = null!;
    public Text consumables_Txt = null!;

    /// <summary>The failed-upgrade flash runs from the panel's own colour towards red and back.</summary>
    public Color failBuyStart = ScreenTheme.Steel, failBuyTarget = Color.FromBytes(170, 40, 34, 245);

    public Vector2 Size;
    public float DiffY, panel1PosX, panel2PosX, panel3PosX, panelY;

    public void Build(ScreenTheme theme, RectTransform parent)
    {
        MakeRoot(parent, "UpgradeStatsValues_Gui");
        Image back = UiFactory.CreatePanel(thisPanel, "Backdrop", Color.FromBytes(18, 24, 32, 255));
        back.RaycastTarget = false;
        theme.Label(thisPanel, "Title", "Upgrades", 72f, new Vector2(0.5f, 1f), new Vector2(0f, -75f), new Vector2(800f, 100f), ScreenTheme.Brass);
        back_Btn = theme.Button(thisPanel, "back_Btn", "Back", new Vector2(0f, 1f), new Vector2(110f, -75f), new Vector2(180f, 90f), ScreenTheme.Danger);
        consumables_Txt = theme.Counter(thisPanel, "Gems", theme.Icons.Gem, "0", new Vector2(1f, 1f), new Vector2(-170f, -75f));

        scrollView = UiFactory.CreateScrollView(thisPanel, "scrollView", new Vector2(1540f, 900f), 2f * MathF.Abs(FIRST_ROW_Y) + ROW_STEP);
        scrollView.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(1540f, 900f), new Vector2(0.5f, 0f));
        ((Image)scrollView.GetComponent<Image>()!).Color = Color.FromBytes(0, 0, 0, 60);
        maskScroll = scrollView.Viewport!;
        RectTransform content = scrollView.Content!;
        panel1_Row1 = Template(theme, content, "panel1_Row1", new Vector2(-COLUMN, FIRST_ROW_Y));
        panel2_Row1 = Template(theme, content, "panel2_Row1", new Vector2(0f, FIRST_ROW_Y));
        panel3_Row1 = Template(theme, content, "panel3_Row1", new Vector2(COLUMN, FIRST_ROW_Y));
        panel1_Row2 = Template(theme, content, "panel1_Row2", new Vector2(-COLUMN, FIRST_ROW_Y - ROW_STEP));
        defaultItems = new[] { panel1_Row1.Entity, panel2_Row1.Entity, panel3_Row1.Entity, panel1_Row2.Entity };
    }

    /// <summary>The grid's measures, read from the template panels.</summary>
    public void InitializeButtonsValues()
    {
        Size = panel1_Row1.SizeDelta;
        DiffY = MathF.Abs(panel1_Row2.AnchoredPosition.Y - panel1_Row1.AnchoredPosition.Y);
        panel1PosX = panel1_Row1.AnchoredPosition.X;
        panel2PosX = panel2_Row1.AnchoredPosition.X;
        panel3PosX = panel3_Row1.AnchoredPosition.X;
        panelY = panel1_Row1.AnchoredPosition.Y;
    }

    public void CloseDefault_Items()
    {
        foreach (Entity e in defaultItems) e.SetActive(false);
    }

    /// <summary>
    /// One kind's panel; its children by position are what a kind binds: 0 picture, 1 name, 2 level, 3–6 the
    /// health, damage, attack speed and movement speed rows (value text first), 7 the upgrade button (price first).
    /// </summary>
    private static RectTransform Template(ScreenTheme theme, RectTransform content, string name, Vector2 at)
    {
        Image panel = theme.Panel(content, name, new Vector2(0.5f, 1f), at, new Vector2(PANEL_W, PANEL_H));
        // Rows are measured between panel centres, as the grid's height assumes.
        panel.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        Image pic = UiFactory.CreateImage(panel, "Picture", new Vector2(150f, 150f), null, Color.White);
        pic.PreserveAspect = true;
        pic.RaycastTarget = false;
        pic.RectTransform.Place(new Vector2(0f, 1f), new Vector2(20f, -20f), new Vector2(150f, 150f), new Vector2(0f, 1f));
        Text n = theme.Label(panel, "Name", "", 34f, new Vector2(0f, 1f), new Vector2(190f, -20f), new Vector2(260f, 50f), ScreenTheme.Ink, TextAnchor.MiddleLeft);
        n.RectTransform.Pivot = new Vector2(0f, 1f);
        n.Wrap = false;
        Text lvl = theme.Label(panel, "Level", "", 28f, new Vector2(0f, 1f), new Vector2(190f, -70f), new Vector2(260f, 40f), ScreenTheme.Brass, TextAnchor.MiddleLeft);
        lvl.RectTransform.Pivot = new Vector2(0f, 1f);
        string[] rows = { "Health", "Damage", "Attack speed", "Speed" };
        for (int i = 0; i < rows.Length; i++)
        {
            float y = -186f - i * 28f;
            RectTransform row = UiFactory.CreateRect(panel, rows[i]);
            // The rows end well short of the buy button beside them.
            row.Place(new Vector2(0f, 1f), new Vector2(20f, y), new Vector2(270f, 28f), new Vector2(0f, 0.5f));
            Text value = theme.Label(row, "Value", "", 24f, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(160f, 28f), ScreenTheme.Ink, TextAnchor.MiddleRight);
            value.RectTransform.Pivot = new Vector2(1f, 0.5f);
            value.Wrap = false;
            Text label = theme.Label(row, "Label", rows[i], 22f, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(130f, 28f), ScreenTheme.Muted, TextAnchor.MiddleLeft);
            label.RectTransform.Pivot = new Vector2(0f, 0.5f);
        }
        Button buy = theme.Button(panel, "Upgrade_Btn", "", new Vector2(1f, 0f), new Vector2(-20f, 20f), new Vector2(140f, 90f), ScreenTheme.Go);
        buy.GetComponent<RectTransform>()!.Pivot = new Vector2(1f, 0f);
        // The price goes first among the button's children, as the kind binds it by position.
        Text price = buy.GetComponentInChildren<Text>(includeInactive: true)!;
        price.FontSize = 32f;
        price.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(16f, 0f), new Vector2(100f, 60f));
        price.Entity.Transform.SetAsFirstSibling();
        Image gem = UiFactory.CreateImage(buy, "Gem", new Vector2(34f, 34f), theme.Icons.Gem);
        gem.RaycastTarget = false;
        gem.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(34f, 34f));
        return panel.RectTransform;
    }
}
