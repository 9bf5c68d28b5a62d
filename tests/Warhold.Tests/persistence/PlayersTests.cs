/*
 * Checks how saved boss statuses reach the shop's toggles, lock panels and buttons. The first
 * start writes three statuses and flushes them; the second runs without the first save, so that
 * the test can build the managers and their controls by hand before the loading component is
 * added.
 */
using Warhold.Persistence;
using Warhold.Platform;
using Warhold.Platform.UI;

namespace Warhold.Tests.Persistence;

public sealed class PlayersTests
{
    [Fact]
    public void BossStatusIsLoadedAndOnlyExactlyUnlockedCountsAsUnlocked()
    {
        using var data = new SavedDataFixture();
        data.Start(firstSave: true);
        Prefs_Players.UnLockPlayer("BM30");
        data.Store.SetString("Zeppelin", "Unlocked");
        // A different case and a trailing space must both count as locked, so the comparison may
        // neither ignore case nor trim.
        data.Store.SetString("Stealth", "UNLOCKED ");
        data.Store.Flush();

        data.Start();
        Entity managers = data.Host.Runtime.CreateEntity("Managers");
        var players = managers.AddComponent<Prefs_Players>();
        foreach (PlayersSetUp entry in players.Players_SetUp)
        {
            Entity toggle = data.Host.Runtime.CreateEntity(entry.columnName + "_Toggle");
            entry.bossToggle = toggle.AddComponent<Toggle>();
            toggle.AddComponent<Image>();
            Entity lockPanel = data.Host.Runtime.CreateEntity("Lock_Panel", toggle.Transform);
            data.Host.Runtime.CreateEntity("LockClick_Btn", lockPanel.Transform).AddComponent<Button>();
            entry.shop_Btn = data.Host.Runtime.CreateEntity(entry.columnName + "_Shop").AddComponent<Button>();
        }
        // Added last, because the checks follow with no frame stepped between and expect the
        // toggles and buttons set above to be updated already.
        managers.AddComponent(new FirstSave_SetUp { prefsPlayers = players });

        Assert.Equal(0, data.Store.WriteCount);
        foreach (PlayersSetUp entry in players.Players_SetUp)
        {
            bool unlocked = entry.columnName == "BM30";
            Assert.Equal(unlocked, entry.IsUnlocked);
            Assert.Equal(unlocked, entry.bossToggle!.Interactable);
            Assert.NotNull(entry.lock_Panel);
            Assert.Equal("LockClick_Btn", entry.lockClick_Btn?.Name);
            Assert.Same(entry.bossToggle.GetComponent<Image>(), entry.toggle_Img);
            Assert.Equal(!unlocked, entry.lock_Panel!.ActiveSelf);
            Assert.Equal(!unlocked, entry.shop_Btn!.Entity.ActiveSelf);
            Assert.Equal(Array.IndexOf(players.Players_SetUp, entry), entry.index);
        }
        // The status keeps the text as stored, even though this spelling leaves the boss locked.
        Assert.Equal("Unlocked", players.Players_SetUp[1].status);
    }
}
