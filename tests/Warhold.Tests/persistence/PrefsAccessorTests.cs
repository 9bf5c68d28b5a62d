/*
 * Checks the typed accessors over the key-value store: flags, the consumables balance, values that
 * only rise, dates and the terms entry. The tests save through an accessor and compare what it
 * loads, often reading or planting the raw store value to tell the accessor's own rule from the
 * store's behaviour. Tests that depend on a reopen flush first, since the accessors leave writing
 * to their caller.
 */
using Warhold.Persistence;

namespace Warhold.Tests.Persistence;

public sealed class PrefsAccessorTests
{
    /// <summary>
    /// Ten keys with four values each make 40 rows. The values 2 and -1 are there to catch a reader
    /// that takes any non-zero number for true.
    /// </summary>
    public static TheoryData<string, int, bool> Flags()
    {
        var data = new TheoryData<string, int, bool>();
        string[] keys = ["SoundSetUp", "MusicSetUp", "TutorialCanShow", "CanShowRatePopUp", "LockedTopPanel", "AccountCreated",
            "RunOnlyOnce", "FacebookReward", "TwitterReward", "TermsAccepted"];
        foreach (string key in keys)
            foreach ((int value, bool expected) in new[] { (1, true), (0, false), (2, false), (-1, false) })
                data.Add(key, value, expected);
        return data;
    }

    /// <summary>
    /// Finds the accessor pair by the key in the test row, so the rows hold just plain values. A
    /// key added to Flags but not here fails with a KeyNotFoundException.
    /// </summary>
    private static readonly Dictionary<string, (Action<int> Save, Func<bool> Load)> FlagAccessors = new()
    {
        ["SoundSetUp"] = (Prefs_Settings.SaveSoundSetUp, Prefs_Settings.LoadSoundSetUp),
        ["MusicSetUp"] = (Prefs_Settings.SaveMusicSetUp, Prefs_Settings.LoadMusicSetUp),
        ["TutorialCanShow"] = (Prefs_Settings.SaveTutorialCanShow, Prefs_Settings.LoadTutorialCanShow),
        ["CanShowRatePopUp"] = (Prefs_Settings.SaveCanShowRatePopUp, Prefs_Settings.LoadShowRatePopUp),
        ["LockedTopPanel"] = (Prefs_Settings.SaveLockedTopPanel, Prefs_Settings.LoadLockedTopPanel),
        ["AccountCreated"] = (Prefs_Account.SaveAccountCreated, Prefs_Account.LoadAccountCreated),
        ["RunOnlyOnce"] = (Prefs_Saves.SaveRunOnlyOnce, Prefs_Saves.LoadRunOnlyOnce),
        ["FacebookReward"] = (Prefs_Saves.SaveFacebookReward, Prefs_Saves.LoadFacebookReward),
        ["TwitterReward"] = (Prefs_Saves.SaveTwitterReward, Prefs_Saves.LoadTwitterReward),
        ["TermsAccepted"] = (Prefs_Saves.SaveTermsAccepted, Prefs_Saves.LoadTermsAccepted),
    };

    [Theory]
    [MemberData(nameof(Flags))]
    public void FlagsReadTrueOnlyForOneAndAreWrittenUnderTheirKey(string key, int value, bool expected)
    {
        using var data = new SavedDataFixture();
        data.Start();
        FlagAccessors[key].Save(value);
        Assert.Equal(value, data.Store.GetInt(key));
        Assert.Equal(expected, FlagAccessors[key].Load());
        Assert.Equal(0, data.Store.WriteCount); // accessors never flush
    }

    [Fact]
    public void SaveConsumablesAddsAndSurvivesAReopen()
    {
        using var data = new SavedDataFixture();
        data.Start(firstSave: true);
        // The argument is a change, not a new balance: 300 - 250 leaves 50, and 200 more gives
        // 250.
        Prefs_Saves.SaveConsumables(300);
        Prefs_Saves.SaveConsumables(-250);
        Assert.Equal(50, Prefs_Saves.LoadConsumables());
        Prefs_Saves.SaveConsumables(200);
        Assert.Equal(250, Prefs_Saves.LoadConsumables());
        data.Store.Flush();

        data.Start(firstSave: true);
        Assert.Equal(250, Prefs_Saves.LoadConsumables());
    }

    /// <summary>
    /// 10 - 11 would be -1 and is held at 0. int.MaxValue - 5 + 10 would wrap to a negative number
    /// and is held at int.MaxValue. Either case must log exactly one warning.
    /// </summary>
    [Theory]
    [InlineData(10, -11, 0)]
    [InlineData(int.MaxValue - 5, 10, int.MaxValue)]
    public void SaveConsumablesNeverWrapsNorGoesBelowZero(int start, int delta, int expected)
    {
        using var data = new SavedDataFixture();
        data.Start();
        data.Store.SetInt("Consumables", start);
        Prefs_Saves.SaveConsumables(delta);
        Assert.Equal(expected, Prefs_Saves.LoadConsumables());
        Assert.Single(data.Lines, l => l.Level == Platform.LogLevel.Warning);
    }

    [Fact]
    public void LevelsCompletedAndBestScoreNeverGoDown()
    {
        using var data = new SavedDataFixture();
        data.Start(firstSave: true);
        Prefs_Saves.SaveLevelsCompleted(5);
        Prefs_Saves.SaveLevelsCompleted(3);
        Assert.Equal(5, Prefs_Saves.LoadLevelsCompleted());
        // Lowering the value behind the accessor's back shows that the comparison is with the
        // stored number, not with a maximum remembered from before: 3 was refused against 5 but is
        // accepted against 2.
        data.Store.SetInt("LevelsCompleted", 2);
        Prefs_Saves.SaveLevelsCompleted(3);
        Assert.Equal(3, Prefs_Saves.LoadLevelsCompleted());

        // The result tells whether the score is a new best, and equalling the old one does not
        // count.
        Assert.True(Prefs_Saves.SaveBestScore(70));
        Assert.False(Prefs_Saves.SaveBestScore(70));
        Assert.False(Prefs_Saves.SaveBestScore(10));
        Assert.Equal(70, Prefs_Saves.LoadBestScore());
    }

    [Fact]
    public void DatesReadBackToTheSecondAndABadTextFallsBackToTheYear2000()
    {
        using var data = new SavedDataFixture();
        data.Start(firstSave: true);
        // The 765 milliseconds are there to be lost: both dates must read back as 23:59:58
        // exactly.
        var when = new DateTime(2026, 12, 22, 23, 59, 58, 765);
        Prefs_Saves.SaveDailyReferenceTime(when);
        Prefs_Saves.SaveDateInstallation(when);
        Assert.Equal(when.AddMilliseconds(-765), Prefs_Saves.LoadDailyReferenceDate());
        // The installation date loads as text, so it is parsed here. The fallback is the year 1,
        // which could not pass for the saved date.
        Assert.Equal(when.AddMilliseconds(-765), SavedDates.ParseOr(Prefs_Saves.LoadDateInstallation(), default));

        // An empty text, a word, an impossible date and a date with the wrong separators all have
        // to give the fallback instead of an exception.
        foreach (string bad in new[] { "", "yesterday", "31/31/2026 25:00:00", "22.12.2026 23:59:58" })
        {
            data.Store.SetString("DailyReferenceTime", bad);
            Assert.Equal(new DateTime(2000, 1, 1), Prefs_Saves.LoadDailyReferenceDate());
        }
    }

    [Fact]
    public void TermsAcceptedIsCreatedOnlyWhenMissing()
    {
        using var data = new SavedDataFixture();
        data.Start();
        Prefs_Saves.CreateTermsAccepted();
        Assert.True(data.Store.HasKey("TermsAccepted"));
        Assert.False(Prefs_Saves.LoadTermsAccepted());
        Prefs_Saves.SaveTermsAccepted(1);
        // The second call finds the key present and must leave the player's acceptance alone;
        // overwriting it would turn the flag back to false.
        Prefs_Saves.CreateTermsAccepted();
        Assert.True(Prefs_Saves.LoadTermsAccepted());
    }
}
