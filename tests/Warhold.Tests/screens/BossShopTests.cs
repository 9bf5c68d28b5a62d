/*
 * The boss shop is wired to a real set-up field, interface and key-value store, then stepped
 * through with its buttons and methods. Kit does the wiring: saved values go into the store first,
 * the player records are created and loaded from it, and only then is the shop connected and
 * opened. The tests compare what the interface shows with the army manager's own entries and with
 * the lock texts in the store.
 */
using Warhold.Catalogue;
using Warhold.Persistence;
using Warhold.Platform;
using Warhold.Platform.Storage;
using Warhold.Platform.UI;
using Warhold.Screens;
using Warhold.Shared;
using Warhold.Tests.Placement;

namespace Warhold.Tests.Screens;

/// <summary>The boss gallery: its stops at either end, its stats at the stored level, and the lock cover.</summary>
public sealed class BossShopTests
{
    private sealed class Kit
    {
        public readonly SetupFieldKit Field = new();
        public readonly Shop_Gui Gui = new();
        public readonly Prefs_Players Players;
        public readonly Shop_Manager Shop;

        public Kit(Action<KeyValueStore>? before = null)
        {
            // Runs before the records are loaded below, so a test can set levels and locks as if
            // they came from an earlier game. Field already exists here, since field initializers
            // run before the constructor body.
            before?.Invoke(Store);
            Canvas canvas = UiFactory.CreateCanvas(Field.Scene, "Canvas");
            Gui.Build(new ScreenTheme(), canvas.RectTransform);
            Entity services = Field.Scene.CreateEntity("Shop");
            Players = services.AddComponent<Prefs_Players>();
            Players.PlayersSave_Creation();
            Players.PlayersLoad_Status();
            Shop = services.AddComponent<Shop_Manager>();
            Shop.level_Manager = Field.Lm;
            Shop.prefsPlayers = Players;
            Shop.shop_Gui = Gui;
            // Wire comes after the three references are set, and one host step passes before the
            // shop opens.
            Shop.Wire();
            Field.Host.Step();
            Shop.Open();
        }

        public KeyValueStore Store => Field.Host.Runtime.Services.Get<KeyValueStore>()!;
    }

    [Fact]
    public void TheGalleryStopsAtEitherEndAndShowsOneShowcaseAtATime()
    {
        var kit = new Kit();
        Shop_Manager s = kit.Shop;
        Assert.Equal(5, s.Players.Length);
        Assert.All(s.Players, Assert.NotNull);
        var seen = new List<string>();
        // Six rounds for five bosses: the index goes 0, 1, 2, 3, 4, 4, so the last round shows
        // what a press at the end leaves on screen.
        for (int i = 0; i < 6; i++)
        {
            seen.Add(kit.Gui.troopBossInfo_Txt.Value);
            Assert.Equal(s.currentIndex > 0, kit.Gui.previous_Btn.Interactable);
            Assert.Equal(s.currentIndex < 4, kit.Gui.next_Btn.Interactable);
            // Lists every active showcase, so a second one left on would fail as surely as a
            // missing one.
            Assert.Equal(new[] { s.currentIndex }, Enumerable.Range(0, 5).Where(k => s.Players[k].ActiveSelf));
            kit.Gui.next_Btn.Press();
        }
        // Next on the last boss keeps it; the five names came in record order.
        Assert.Equal(4, s.currentIndex);
        // Calls the step directly, without the button, to show that the upper stop is kept by the
        // shop itself and not only by a disabled button.
        s.ChooseNext();
        Assert.Equal(4, s.currentIndex);
        Assert.True(s.Players[4].ActiveSelf);
        // The expected names are read from the manager's entries, so the test fixes the order of
        // bosses and not the wording of their names.
        Assert.Equal(new[] { "Dominator", "Zeppelin", "MegaRobot", "BM30", "Stealth" }.Select(k => kit.Field.Lm.Entry(Enum.Parse<Army>(k))!.name),
            seen.Take(5));
        Assert.Equal(seen[4], seen[5]);
        Assert.Equal(3, s.Choose_Handler(ChooseOption.Previous));
        // Setting the index by hand puts the gallery at its first boss, where Previous has to
        // answer 0 and not -1.
        s.currentIndex = 0;
        Assert.Equal(0, s.Choose_Handler(ChooseOption.Previous));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void TheStatsShownAreTheFinalStatsAtTheBossesStoredLevel(int level)
    {
        var kit = new Kit(store => store.SetInt("ZeppelinBoss", level));
        // The gallery opens on the Dominator, index 0, so one step reaches the Zeppelin, whose
        // level was stored above.
        kit.Shop.ChooseNext();
        ArmyInspector z = kit.Field.Lm.Zeppelin;
        // The expected figures come from the same entry at the stored level and go through the
        // same formatter, so rounding can't cause a difference.
        StatsFinal f = z.ReturnFinalStats(level);
        Assert.Equal(z.name, kit.Gui.troopBossInfo_Txt.Value);
        Assert.Equal(StatText.Format(f.healthFinal), kit.Gui.troopBossHealth_Txt.Value);
        Assert.Equal(StatText.Format(f.damageFinal), kit.Gui.troopBossDamage_Txt.Value);
        Assert.Equal(StatText.Format(f.attackSpeedFinal), kit.Gui.troopBossAttackSpeed_Txt.Value);
        Assert.Equal(StatText.Format(f.movementSpeedFinal), kit.Gui.troopBossMovementSpeed_Txt.Value);
        Assert.Equal(z.penetration.ToString(), kit.Gui.troopBossPenetration_Txt.Value);
    }

    [Fact]
    public void ALockedBossIsCoveredAndItsToggleRefusedUntilItIsUnlocked()
    {
        var kit = new Kit(store =>
        {
            store.SetString("Dominator", "locked");
            store.SetString("Zeppelin", "unlocked");
            store.SetString("MegaRobot", "Unlocked"); // only the exact text unlocks
        });
        Assert.True(kit.Gui.buyPanel.Entity.ActiveSelf);
        kit.Shop.ChooseNext();
        Assert.False(kit.Gui.buyPanel.Entity.ActiveSelf);
        kit.Shop.ChooseNext();
        Assert.True(kit.Gui.buyPanel.Entity.ActiveSelf);

        kit.Store.SetString("MegaRobot", "unlocked");
        // The store was changed after loading, so the records are read again first and the cover
        // is then updated from them. The gallery still stands on the MegaRobot, index 2.
        kit.Shop.RefreshBosses();
        kit.Shop.CheckIfBossIsLocked();
        Assert.False(kit.Gui.buyPanel.Entity.ActiveSelf);
        // Unlocking one boss must leave the others alone: the Dominator's own key still says
        // locked.
        Assert.False(kit.Players.Players_SetUp[0].IsUnlocked);

        kit.Shop.UnlockAll();
        Assert.All(kit.Players.Players_SetUp, r => Assert.True(r.IsUnlocked));
        // Two steps back from index 2 return to the Dominator, which was covered at the start and
        // must now be open.
        kit.Shop.ChoosePrevious();
        kit.Shop.ChoosePrevious();
        Assert.Equal(0, kit.Shop.currentIndex);
        Assert.False(kit.Gui.buyPanel.Entity.ActiveSelf);
    }
}
