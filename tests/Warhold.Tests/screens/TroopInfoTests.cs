/*
 * Tests the side panels of the army set-up screen on a field kit, without loading the main scene.
 * The nested Kit builds the screen on a canvas and adds the information panel, the top panel and
 * the hover component to its panel, all working on the same GUI object. Tests press buttons, move
 * the mouse or call the components, then use Settle so that slides have ended before positions are
 * compared. The pin travels through the store under the key "LockedTopPanel".
 */
using System.Numerics;
using Warhold.Catalogue;
using Warhold.Platform;
using Warhold.Platform.Storage;
using Warhold.Platform.UI;
using Warhold.Screens;
using Warhold.Shared;
using Warhold.Tests.Placement;

namespace Warhold.Tests.Screens;

/// <summary>The setup screen's information panel, its top panel with the pin, and hover over kinds and placed troops.</summary>
public sealed class TroopInfoTests
{
    private sealed class Kit
    {
        public readonly SetupFieldKit Field = new();
        public readonly SetUpArmy_Gui Gui = new();
        public readonly InfoPanel_Manager Info;
        public readonly TopPanel_Manager Top;
        public readonly TroopHover Hover;
        public readonly ScreenTheme Theme = new();

        public Kit(bool pinned = false, bool hidden = false)
        {
            // The pin is stored before the top panel is bound, so that the component meets it at
            // its start. Field already exists here, as field initialisers run before the
            // constructor body, and Store reads from its host.
            Store.SetInt("LockedTopPanel", pinned ? 1 : 0);
            Canvas canvas = UiFactory.CreateCanvas(Field.Scene, "Canvas");
            var tabs = new[]
            {
                new KindTab("Soldiers", new[] { Army.AK47, Army.M16, Army.Sniper }), new KindTab("Tanks", new[] { Army.TankMedium }),
                new KindTab("Air", new[] { Army.Drone }), new KindTab("Heavy", new[] { Army.Artillery }),
                new KindTab("Special", new[] { Army.Truck }), new KindTab("Epic", new[] { Army.Dominator }),
            };
            Gui.Build(Theme, canvas.RectTransform, tabs, k => (Theme.Icons.Troops, k.ToString(), SetupFieldKit.Catalogue[k].price));
            // Hiding has to come before the components are added and the frame is stepped;
            // otherwise the hidden case would not differ from a screen that was open all along.
            Gui.SetShown(!hidden);
            // The kind bar and panels cover the screen's edges; the field's touch panel stays underneath.
            Info = Gui.Panel.AddComponent<InfoPanel_Manager>();
            Info.Bind(Gui, Theme);
            Top = Gui.Panel.AddComponent<TopPanel_Manager>();
            Top.Bind(Gui);
            Hover = Gui.Panel.AddComponent<TroopHover>();
            (Hover.setUpArmy_Gui, Hover.infoPanel, Hover.level_Manager) = (Gui, Info, Field.Lm);
            Field.Host.Step();
            Info.SetTroopValues(Field.Lm.AK47);
        }

        public KeyValueStore Store => Field.Host.Runtime.Services.Get<KeyValueStore>()!;

        /// <summary>
        /// Forty frames, about two thirds of a second, outlast a panel's slide, so positions read
        /// afterwards are final.
        /// </summary>
        public void Settle()
        {
            for (int i = 0; i < 40; i++) Field.Host.Step();
        }

        /// <summary>
        /// Gives the middle of a control in the screen coordinates that the mouse uses, so that a
        /// test can point at it.
        /// </summary>
        public Vector2 Centre(Component c)
        {
            Rect r = c.GetComponent<RectTransform>()!.WorldRect;
            return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        }
    }

    [Fact]
    public void TheInformationPanelShowsTheKindAtItsLevelWithItsCanHitIcons()
    {
        var kit = new Kit();
        ArmyInspector e = new()
        {
            army = Army.Sniper,
            name = "Marksman",
            health = 100f,
            damage = 20f,
            attackSpeed = 0.5f,
            movementSpeed = 3f,
            hitDistance = 12.5f,
            penetration = 3,
            canHitGround = true,
            canHitAir = false,
            StatsValuesLvL = new[] { new StatsValues { healthPercent = 150.456f }, new StatsValues(), new StatsValues() },
        };
        kit.Info.SetTroopValues(e);
        Assert.Equal("Marksman - LVL 1", kit.Gui.troopInfo_Txt.Value);
        // Health 100 with the first level's healthPercent of 150.456 is shown as 150.46, rounded
        // to two decimals; a whole number such as the damage of 20 gets no decimals.
        Assert.Equal("150.46", kit.Gui.troopHealth_Txt.Value);
        Assert.Equal("20", kit.Gui.troopDamage_Txt.Value);
        Assert.Equal("0.5", kit.Gui.troopAttackSpeed_Txt.Value);
        Assert.Equal("12.5", kit.Gui.troopHitDistance_Txt.Value);
        Assert.Equal("3", kit.Gui.troopPenetration_Txt.Value);
        Assert.Same(kit.Info.canHitGround, kit.Gui.canHitGround_Img.Sprite);
        Assert.Same(kit.Info.canNotHitAir, kit.Gui.canHitAir_Img.Sprite);
        // Were both sprites the same object, the check above would pass whichever icon was chosen.
        Assert.NotSame(kit.Info.canHitAir, kit.Info.canNotHitAir);
    }

    [Fact]
    public void TheTabSlidesThePanelOffTheLeftEdgeHidingTheIconsAndPlacingClosesIt()
    {
        var kit = new Kit();
        Vector2 shown = kit.Gui.Info_Rect.AnchoredPosition;
        kit.Gui.info_Btn.Press();
        kit.Settle();
        Assert.False(kit.Info.infoState);
        // X plus Width is the right edge; at zero or below, no part of the panel is left on the
        // screen.
        Assert.True(kit.Gui.Info_Rect.WorldRect.X + kit.Gui.Info_Rect.WorldRect.Width <= 0f, "hidden past the left edge");
        Assert.False(kit.Gui.canHitGround_Img.Entity.ActiveSelf);
        Assert.False(kit.Gui.canHitAir_Img.Entity.ActiveSelf);
        kit.Gui.info_Btn.Press();
        kit.Settle();
        Assert.Equal(shown, kit.Gui.Info_Rect.AnchoredPosition);
        Assert.True(kit.Gui.canHitGround_Img.Entity.ActiveSelf);

        kit.Info.InfoPanelClose();
        kit.Settle();
        Assert.False(kit.Info.infoState);
        // No Settle follows: the reset must put the panel back at once instead of sliding it, and
        // bring the icons back with it.
        kit.Info.ResetInfoPanel();
        Assert.Equal(shown, kit.Gui.Info_Rect.AnchoredPosition);
        Assert.True(kit.Gui.canHitAir_Img.Entity.ActiveSelf);
    }

    [Fact]
    public void PinningTheTopPanelHidesItsTabKeepsItInPlaceAndIsSaved()
    {
        var kit = new Kit();
        Vector2 shown = kit.Gui.TopPanel_Rect.AnchoredPosition;
        kit.Gui.lockPanel_Btn.Press();
        Assert.True(kit.Top.isLocked);
        Assert.Equal(1, kit.Store.GetInt("LockedTopPanel"));
        Assert.False(kit.Gui.topPanel_Btn.Entity.ActiveSelf);
        // Closing a pinned panel must do nothing, so after the time of a full slide it is still at
        // its first position.
        kit.Top.TopPanelClose();
        kit.Settle();
        Assert.Equal(shown, kit.Gui.TopPanel_Rect.AnchoredPosition);

        kit.Gui.lockPanel_Btn.Press();
        Assert.False(kit.Top.isLocked);
        Assert.True(kit.Gui.topPanel_Btn.Entity.ActiveSelf);
        kit.Top.TopPanelClose();
        kit.Settle();
        Rect r = kit.Gui.TopPanel_Rect.WorldRect;
        // Y is the bottom edge and grows upwards, so a bottom at the screen's height means fully
        // hidden; half a unit allows for rounding.
        Assert.True(r.Y >= kit.Field.Host.Runtime.Screen.Height - 0.5f, $"hidden above the screen, bottom at {r.Y}");
        // A hidden panel cannot be pinned out of reach.
        kit.Gui.lockPanel_Btn.Press();
        kit.Top.SetStateLock();
        Assert.False(kit.Top.isLocked);
        Assert.Equal(0, kit.Store.GetInt("LockedTopPanel"));
    }

    [Fact]
    public void PanelsResetWhileTheScreenWasStillHiddenKeepTheirLaidOutPlaces()
    {
        var layout = new Kit();
        // A kit shown from the start supplies the expected places, which the kit that starts
        // hidden must match after its resets.
        Vector2 info = layout.Gui.Info_Rect.AnchoredPosition, top = layout.Gui.TopPanel_Rect.AnchoredPosition;
        var kit = new Kit(hidden: true);
        // The screen opens: the manager resets both panels before their components ever had a frame.
        kit.Gui.Show();
        kit.Top.ResetTopPanelPanel();
        kit.Info.ResetInfoPanel();
        kit.Settle();
        Assert.Equal(info, kit.Gui.Info_Rect.AnchoredPosition);
        Assert.Equal(top, kit.Gui.TopPanel_Rect.AnchoredPosition);
    }

    [Fact]
    public void AStoredPinHoldsFromTheStart()
    {
        var kit = new Kit(pinned: true);
        Assert.True(kit.Top.isLocked);
        // Nothing is pressed in this test: the hidden tab and the label must follow from the
        // stored value alone.
        Assert.False(kit.Gui.topPanel_Btn.Entity.ActiveSelf);
        Assert.Equal("Pinned", kit.Top.lockPanel_Txt!.Value);
    }

    [Fact]
    public void HoveringAKindOrAPlacedTroopShowsItAndMovingOffShowsTheSelectedKindAgain()
    {
        var kit = new Kit();
        kit.Field.Lm.gameMode = GameMode.Custom;
        kit.Field.Lm.availableArmy = 10;
        Assert.True(kit.Field.Place(Army.TankMedium, 14f, 2f));
        kit.Field.Select(Army.AK47);
        kit.Info.SetTroopValues(kit.Field.Lm.AK47);
        // This is the text the panel has to return to when the mouse points at nothing, so it is
        // read after the kind is selected and before any hovering.
        string ak = kit.Gui.troopInfo_Txt.Value;

        kit.Gui.soldiersPanel.Transform.SetAsLastSibling(); // the Soldiers tab in front, as the screen opens
        // The first move of the mouse tells the game it has one; hover follows from the next frame.
        kit.Field.Mouse(new Vector2(5f, 5f));
        kit.Field.Mouse(new Vector2(6f, 5f));
        kit.Field.Mouse(kit.Centre(kit.Gui.army_Toggles[Army.Sniper]));
        Assert.StartsWith(SetupFieldKit.Catalogue[Army.Sniper].name + " - ", kit.Gui.troopInfo_Txt.Value);

        // Field.Screen turns a point of the field into a screen position; this one lies on the
        // tank placed above.
        kit.Field.Mouse(kit.Field.Screen(14f, 2f));
        Assert.StartsWith(SetupFieldKit.Catalogue[Army.TankMedium].name + " - ", kit.Gui.troopInfo_Txt.Value);

        // Bare ground, away from the tank and the kind buttons, so the hover ends and the selected
        // kind returns.
        kit.Field.Mouse(kit.Field.Screen(-30f, -8f));
        Assert.Equal(ak, kit.Gui.troopInfo_Txt.Value);
        Assert.Null(kit.Hover.Hovered);
    }
}
