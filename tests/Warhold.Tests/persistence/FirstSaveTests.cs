/*
 * Checks what a first start writes into the saved data and what later starts leave alone. The
 * fixture's Start runs the game's creation of missing keys on a store in a folder of its own; the
 * tests then look at the live store, its write count, the log lines or a second store opened on
 * the same folder. Two further tests cover the naming and creation of upgrade keys and the
 * references of the game assembly.
 */
using Warhold.Persistence;
using Warhold.Platform.Storage;
using Warhold.Shared;

namespace Warhold.Tests.Persistence;

public sealed class FirstSaveTests
{
    /// <summary>
    /// Flags are stored as integers, 1 for true and 0 for false. Each row becomes one test case, so
    /// a new integer key is checked for its value only when it gets a row here.
    /// </summary>
    public static TheoryData<string, int> FirstRunInts => new()
    {
        { "SoundSetUp", 1 }, { "MusicSetUp", 1 }, { "TutorialCanShow", 1 }, { "CanShowRatePopUp", 1 }, { "LockedTopPanel", 0 },
        { "AccountCreated", 0 }, { "Ranking", 1000 },
        { "Consumables", 0 }, { "BestScore", 0 }, { "LevelsCompleted", 0 }, { "RunOnlyOnce", 1 },
        { "FacebookReward", 1 }, { "TwitterReward", 1 }, { "DailyWinsMultiplayer", 0 },
    };

    /// <summary>
    /// Several of the expected texts are empty, so the test must tell an empty value from a missing
    /// key; it does so with HasKey and a visible default.
    /// </summary>
    public static TheoryData<string, string> FirstRunTexts => new()
    {
        { "NickName", "" }, { "UserName", "" }, { "Password", "" },
        { "DailyReferenceTime", "01/01/2000 00:00:00" },
        { "Dominator", "locked" }, { "Zeppelin", "locked" }, { "MegaRobot", "locked" }, { "BM30", "locked" }, { "Stealth", "locked" },
    };

    [Theory]
    [MemberData(nameof(FirstRunInts))]
    public void AFreshStoreGetsEachIntegerKeyWithItsFirstRunValue(string key, int expected)
    {
        using var data = new SavedDataFixture();
        data.Start(firstSave: true);
        // A second store on the same folder sees only what reached the disk, so values held just
        // in memory would fail.
        var reopened = new KeyValueStore(data.Folder);
        Assert.True(reopened.HasKey(key));
        // The default of -99 is not among the expected values, so a missing key cannot pass for a
        // stored one.
        Assert.Equal(expected, reopened.GetInt(key, -99));
    }

    [Theory]
    [MemberData(nameof(FirstRunTexts))]
    public void AFreshStoreGetsEachTextKeyWithItsFirstRunValue(string key, string expected)
    {
        using var data = new SavedDataFixture();
        data.Start(firstSave: true);
        var reopened = new KeyValueStore(data.Folder);
        Assert.True(reopened.HasKey(key));
        Assert.Equal(expected, reopened.GetString(key, "<missing>"));
    }

    [Fact]
    public void EachGroupIsCreatedAndFlushedOnceAndASecondStartWritesNothing()
    {
        using var data = new SavedDataFixture();
        // The second of slack on each side allows for a date stored without fractions: a start at
        // 12:00:05.7 may read back as 12:00:05.
        DateTime before = DateTime.Now.AddSeconds(-1);
        data.Start(firstSave: true);
        DateTime after = DateTime.Now.AddSeconds(1);

        // One write for each of the four groups named below, however many keys a group has.
        Assert.Equal(4, data.Store.WriteCount);
        foreach (string group in new[] { "settings", "account", "progress", "boss" })
            Assert.Single(data.InfoLines, l => l.Contains($"the {group} saved data was created", StringComparison.Ordinal));
        Assert.False(data.Store.HasKey("TermsAccepted"));
        Assert.True(SavedDates.TryParse(Prefs_Saves.LoadDateInstallation(), out DateTime installed));
        Assert.InRange(installed, before, after);
        // The total must equal the four key lists together, so a key written outside them fails
        // here even if no row names it.
        Assert.Equal(SavedKeys.Settings.Count + SavedKeys.Account.Count + SavedKeys.Progress.Count + SavedKeys.Bosses.Count, data.Store.Count);

        byte[] file = File.ReadAllBytes(data.StoreFile);
        // The count is 0 and no longer 4, so it is taken anew for each start. The unchanged bytes
        // confirm that the file was not touched.
        data.Start(firstSave: true);
        Assert.Equal(0, data.Store.WriteCount);
        Assert.False(data.Store.HasUnsavedChanges);
        Assert.DoesNotContain(data.InfoLines, l => l.Contains("saved data was created", StringComparison.Ordinal));
        Assert.Equal(file, File.ReadAllBytes(data.StoreFile));
    }

    [Fact]
    public void APartlyMissingGroupGetsOnlyItsMissingKeysWithoutAFlush()
    {
        using var data = new SavedDataFixture();
        data.Start(firstSave: true);
        Prefs_Saves.SaveConsumables(40);
        // One key is removed from the settings and one from the bosses, leaving both groups partly
        // filled. The flush puts the removal on disk before the next start.
        data.Store.DeleteKey("MusicSetUp");
        data.Store.DeleteKey("Stealth");
        data.Store.Flush();

        data.Start(firstSave: true);
        // The missing keys are filled in memory only: nothing is written, yet the store reports
        // unsaved changes until a later flush. The 40 consumables must survive and not return to
        // the first-run 0.
        Assert.Equal(0, data.Store.WriteCount);
        Assert.True(data.Store.HasUnsavedChanges);
        Assert.True(Prefs_Settings.LoadMusicSetUp());
        Assert.Equal("locked", data.Store.GetString("Stealth"));
        Assert.Equal(40, Prefs_Saves.LoadConsumables());
        Assert.DoesNotContain(data.InfoLines, l => l.Contains("saved data was created", StringComparison.Ordinal));
    }

    [Fact]
    public void UpgradeKeysFollowTheKindNamesWithBossForEpicKinds()
    {
        Assert.Equal("BM30Boss", SavedKeys.UpgradeKey(Army.BM30));
        Assert.Equal("TankT71", SavedKeys.UpgradeKey(Army.TankT71));
        Assert.Equal(28, SavedKeys.UpgradeKinds.Count);
        // Kinds numbered 1000 and up are the epic ones that take the "Boss" ending; the list also
        // fixes their order.
        Assert.Equal(["DominatorBoss", "ZeppelinBoss", "MegaRobotBoss", "BM30Boss", "StealthBoss"],
            SavedKeys.UpgradeKinds.Where(k => (int)k >= 1000).Select(SavedKeys.UpgradeKey));

        using var data = new SavedDataFixture();
        data.Start();
        UpgradeLevels.Save("TankT71", 2);
        // One of the 28 kinds already has a level, so 27 are created and the saved 2 is kept,
        // again without a write.
        Assert.Equal(27, UpgradeLevels.CreateMissing(SavedKeys.UpgradeKinds));
        Assert.Equal(2, UpgradeLevels.Load("TankT71"));
        Assert.Equal(0, data.Store.WriteCount);
    }

    [Fact]
    public void TheGameAssemblyDoesNotReferenceRaylib()
    {
        // Looks only at the direct references of the assembly that holds Prefs_Saves; a reference
        // made through another assembly would not show up.
        Assert.DoesNotContain(typeof(Prefs_Saves).Assembly.GetReferencedAssemblies(),
            a => a.Name!.Contains("Raylib", StringComparison.OrdinalIgnoreCase));
    }
}
