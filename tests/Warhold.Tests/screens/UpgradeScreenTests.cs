/*
 * Builds the upgrade screen on a set-up field and checks its grid, its texts and the buying of a
 * level. Gems and levels live in the runtime's key-value store: a test writes them there, acts on
 * a panel's button, then reads back both the store and the texts of the panel. Clicks travel as
 * pointer events through the field kit, except where a panel may be scrolled out of view and its
 * button is pressed directly. The last test skips the game's own catalogue and fills a panel from
 * a hand-made entry, so that the rounding and the gains can be checked against fixed numbers.
 */
using System.Numerics;
using Warhold.Armies;
using Warhold.Catalogue;
using Warhold.Platform;
using Warhold.Platform.Storage;
using Warhold.Platform.UI;
using Warhold.Screens;
using Warhold.Shared;
using Warhold.Tests.Placement;

namespace Warhold.Tests.Screens;

/// <summary>The upgrade screen as the game builds it: the grid of panels, their texts, and a level bought or refused by a click.</summary>
public sealed class UpgradeScreenTests
{
    private sealed class Kit
    {
        public readonly SetupFieldKit Field = new();
        public readonly UpgradeStatsValues_Gui Gui = new();
        public readonly UpgradeScreen Screen;

        /// <summary>
        /// The gui has to be built before the screen that is given it, and the screen built before
        /// it is opened. One host step then runs, so tests start from a screen that has lived
        /// through a frame.
        /// </summary>
        public Kit()
        {
            Canvas canvas = UiFactory.CreateCanvas(Field.Scene, "Canvas");
            Gui.Build(new ScreenTheme(), canvas.RectTransform);
            Screen = new UpgradeScreen(Field.Lm, Gui);
            Screen.Build();
            Screen.Open();
            Field.Host.Step();
        }

        /// <summary>
        /// The same store the screen buys from, so a value set here takes effect on the next click
        /// without reopening the screen.
        /// </summary>
        public KeyValueStore Store => Field.Host.Runtime.Services.Get<KeyValueStore>()!;

        /// <summary>
        /// Presses and releases at the centre of the button's world rectangle, with no frame
        /// stepped in between. The button must lie inside the visible part of the scroll view for
        /// the pointer to reach it.
        /// </summary>
        public void Click(Button b)
        {
            Rect r = b.GetComponent<RectTransform>()!.WorldRect;
            Vector2 at = new(r.X + r.Width / 2f, r.Y + r.Height / 2f);
            Field.Down(7, at);
            Field.Up(7, at);
        }
    }

    [Fact]
    public void TheGridListsTheRegularKindsCheapestFirstThreeToARowUnderTheTemplates()
    {
        var kit = new Kit();
        List<ArmyInspector> list = kit.Field.Lm.ArmyInspectorTroops;
        Assert.Equal(23, list.Count);
        // Pairs each entry with its follower; equal prices are allowed, so the order among them is
        // left open.
        Assert.True(list.Zip(list.Skip(1)).All(p => p.First.price <= p.Second.price));
        Assert.All(kit.Gui.defaultItems, e => Assert.False(e.ActiveSelf));
        UpgradeStatsValues_Gui g = kit.Gui;
        for (int i = 0; i < list.Count; i++)
        {
            // Column is i % 3 and row is i / 3. Entry 4 thus sits in the second column at panelY -
            // DiffY, and the 23 entries fill seven rows and put two in an eighth, which leaves
            // seven gaps of DiffY.
            Entity panel = kit.Screen.Panel(list[i].army).upgrade_Panel!;
            Assert.Equal("Panel " + list[i].army, panel.Name);
            Vector2 at = panel.GetComponent<RectTransform>()!.AnchoredPosition;
            Assert.Equal(new[] { g.panel1PosX, g.panel2PosX, g.panel3PosX }[i % 3], at.X);
            Assert.Equal(g.panelY - g.DiffY * (i / 3), at.Y, 3);
        }
        // Eight rows: the content holds them with the first row's margin above and below.
        Assert.Equal(2f * MathF.Abs(g.panelY) + g.DiffY * 7, g.scrollView.Content!.SizeDelta.Y, 3);
        // A kind outside the regular list still has a panel object, but no entity was made for it.
        Assert.Null(kit.Screen.Panel(Army.Dominator).upgrade_Panel);
    }

    [Fact]
    public void AClickBuysTheNextLevelWithTheExactGemsAndOneGemLessIsRefusedWithAFlash()
    {
        var kit = new Kit();
        // The list runs from cheap to dear, so the first entry at level 0 is the cheapest one that
        // can still be bought from its first level.
        ArmyInspector cheapest = kit.Field.Lm.ArmyInspectorTroops.First(e => e.LoadStatsLvL() == 0);
        ArmyInspectorPanel p = kit.Screen.Panel(cheapest.army);
        // StatsValuesLvL is indexed by the stored level: entry 0 holds the price of going from
        // level 0 to 1, while the label shows the stored level plus one.
        int cost = cheapest.StatsValuesLvL[0].price;
        Assert.Equal(cost.ToString(), p.priceUpgrade_Txt!.Value);
        Assert.Equal("LVL 1", p.troopLevel_Txt!.Value);

        kit.Store.SetInt("Consumables", cost - 1);
        kit.Click(p.upgrade_Btn!);
        Assert.Equal(0, kit.Store.GetInt(cheapest.saveColumn!));
        Assert.Equal(cost - 1, kit.Store.GetInt("Consumables"));
        Image panelImage = p.upgrade_Panel!.GetComponent<Image>()!;
        // The flash colour is set by the click itself, before any frame runs. One step later the
        // colour has moved away, and after 30 more it is back where it began.
        Assert.Equal(kit.Gui.failBuyStart, panelImage.Color);
        kit.Field.Host.Step();
        Assert.NotEqual(kit.Gui.failBuyStart, panelImage.Color);
        for (int i = 0; i < 30; i++) kit.Field.Host.Step();
        Assert.Equal(kit.Gui.failBuyStart, panelImage.Color);

        kit.Store.SetInt("Consumables", cost);
        kit.Click(p.upgrade_Btn!);
        Assert.Equal(1, kit.Store.GetInt(cheapest.saveColumn!));
        Assert.Equal(0, kit.Store.GetInt("Consumables"));
        Assert.Equal("LVL 2", p.troopLevel_Txt.Value);
        Assert.Equal("0", kit.Gui.consumables_Txt.Value);
        Assert.Equal(cheapest.StatsValuesLvL[1].price.ToString(), p.priceUpgrade_Txt.Value);
    }

    [Theory]
    [InlineData(Army.TankGrille)]
    [InlineData(Army.HelicopterBomber)]
    [InlineData(Army.WarplaneSpitfire)]
    public void KindsSoldAtTheirTopLevelShowMaxAndAClickLeavesTheirKeyAndGems(Army kind)
    {
        var kit = new Kit();
        ArmyInspectorPanel p = kit.Screen.Panel(kind);
        // Far more gems than a level costs, so a refusal can't come from a lack of them.
        kit.Store.SetInt("Consumables", 100000);
        Assert.Equal("LVL 3", p.troopLevel_Txt!.Value);
        Assert.Equal("MAX", p.priceUpgrade_Txt!.Value);
        Assert.EndsWith(" (MAX)", p.health_Txt!.Value);
        // The panel may sit below the scrolled view; the button's own click is the same handler.
        p.upgrade_Btn!.Press();
        // The key reads 0 although the panel says LVL 3, so the level shown for these kinds
        // doesn't come from a stored purchase.
        Assert.Equal(0, kit.Store.GetInt(kind.ToString()));
        Assert.Equal(100000, kit.Store.GetInt("Consumables"));
    }

    // Stored level and the texts shown for a table whose health goes 100.456, 150.456, 200 and whose damage never grows.
    [Theory]
    [InlineData(0, "100.46 (+50)", "10 (+0)", "40")]
    [InlineData(1, "150.46 (+49.54)", "10 (+0)", "60")]
    [InlineData(2, "200 (MAX)", "10 (MAX)", "MAX")]
    public void TheTextsShowEachStatWithItsGainOrMaxRoundedToTwoDecimals(int level, string health, string damage, string price)
    {
        var kit = new Kit();
        // Damage percentages are left unset, which keeps damage at its base of 10. From level 1
        // the health gain is 200 - 150.456 = 49.544, shown as +49.54; the last entry has no
        // follower, hence MAX.
        var e = new ArmyInspector
        {
            army = Army.AK47,
            name = "Rifleman",
            health = 100f,
            damage = 10f,
            attackSpeed = 1.5f,
            movementSpeed = 4f,
            saveColumn = "TestKind",
            StatsValuesLvL = new[]
            {
                new StatsValues { healthPercent = 100.456f, price = 40 },
                new StatsValues { healthPercent = 150.456f, price = 60 },
                new StatsValues { healthPercent = 200f },
            },
        };
        // The level must be stored before InitUpgradePanelValues, which picks the table entry by
        // it.
        kit.Store.SetInt("TestKind", level);
        // Borrows the entity of an existing panel for its text elements, but wraps it in a new
        // inspector panel around the hand-made entry.
        var p = new ArmyInspectorPanel(e) { upgrade_Panel = kit.Screen.Panel(Army.AK47).upgrade_Panel };
        p.InitUpgradePanelValues();
        Assert.Equal("Rifleman", p.troopName_Txt!.Value);
        Assert.Equal("LVL " + (level + 1), p.troopLevel_Txt!.Value);
        Assert.Equal(health, p.health_Txt!.Value);
        Assert.Equal(damage, p.damage_Txt!.Value);
        Assert.Equal(price, p.priceUpgrade_Txt!.Value);
    }
}
