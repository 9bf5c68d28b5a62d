/*
 * Covers three places where outside data comes in: the settings file, addresses meant for the
 * browser, and the stored date of the daily reward. The settings cases write a real file into a
 * temporary directory and listen to the log, and the address cases need just a recording launcher.
 * The daily reward cases run the whole main scene through Daily, which seeds the date and the win
 * count and supplies a fixed clock.
 */
using Warhold.Persistence;
using Warhold.Platform;
using Warhold.Screens;
using Warhold.Settings;
using Warhold.Web;

namespace Warhold.Tests.Screens;

/// <summary>settings.json beside the saved data, the launcher's address check, and the daily reward's stored dates.</summary>
public sealed class SettingsAndDatesTests
{
    /// <summary>
    /// One bad entry rejects the whole file: the "colour" case also holds a good termsUrl, yet the
    /// default is expected, with a log line naming the culprit. A missing file (null) gives the
    /// defaults silently.
    /// </summary>
    [Theory]
    [InlineData(null, true, "")]
    [InlineData("{ \"termsUrl\": \"https://example.org/t\" }", false, "")]
    [InlineData("{ \"termsUrl\": \"https://example.org/t\", \"colour\": 3 }", true, "colour")]
    [InlineData("{ \"privacyUrl\": \"file:///etc/passwd\" }", true, "privacyUrl must be an http or https address")]
    [InlineData("{ \"whichStore\": \"Steam\" }", true, "whichStore")]
    [InlineData("{ not json", true, "invalid")]
    public void Settings_come_from_the_file_or_are_all_defaults(string? json, bool defaults, string logged)
    {
        string dir = Path.Combine(Path.GetTempPath(), "warhold-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (json != null) File.WriteAllText(Path.Combine(dir, GameSettings.FileName), json);
        var lines = new List<string>();
        var log = new Log { WriteToConsole = false };
        log.AddListener((_, text) => lines.Add(text));
        GameSettings s = GameSettings.LoadOrDefault(dir, log);
        Assert.Equal(defaults ? new GameSettings().termsUrl : "https://example.org/t", s.termsUrl);
        if (logged.Length > 0) Assert.Contains(lines, l => l.Contains(logged, StringComparison.Ordinal));
        else Assert.Empty(lines);
    }

    [Theory]
    [InlineData("https://example.org/page", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///home/user/.ssh/id_rsa", false)]
    [InlineData("--help", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void Only_web_addresses_reach_the_browser(string address, bool opened)
    {
        var browser = new RecordingBrowserLauncher();
        Assert.Equal(opened, browser.Open(address));
        // A refused address must not be recorded either, so the list stays empty for it.
        Assert.Equal(opened ? 1 : 0, browser.Opened.Count);
    }

    private static MainSceneKit Daily(string stored, int wins, DateTime now)
    {
        var clock = new DateTime[] { now };
        var kit = new MainSceneKit(clock: () => clock[0], seed: s =>
        {
            s.SetString(SavedKeys.DailyReferenceTime, stored);
            s.SetInt(SavedKeys.DailyWinsMultiplayer, wins);
        });
        // Seventy frames are a little over a second at sixty a second, enough for the panel to
        // reflect the seeded values; the clock stays at now meanwhile.
        kit.Host.Step(70);
        return kit;
    }

    [Fact]
    public void Collecting_at_half_past_six_counts_down_to_midnight_and_pays_once()
    {
        var now = new DateTime(2026, 3, 10, 18, 30, 0);
        MainSceneKit kit = Daily(SavedDates.Format(new DateTime(2026, 3, 1)), 5, now);
        Ui_Manager ui = kit.Ui;
        // The panel is active while the reward can be had and inactive while the countdown runs.
        Assert.True(ui.multiplayerConnect_Gui.infoPanel.Entity.ActiveSelf);
        ui.SetDailyReward_Btn();
        Assert.True(ui.multiplayerConnect_Gui.dailyReward_Btn.Interactable);
        ui.GetDailyReward();
        Assert.Equal(ui.multiplayerConnect_Gui.dailyReward, kit.Gems);
        // From 18:30 to 24:00 is 5 h 30 min: the wait ends with the calendar day, not 24 hours
        // after collecting.
        Assert.Equal("Next In:\n05:30:00", ui.multiplayerConnect_Gui.dailyRewardWait_Txt.Value);
        ui.GetDailyReward();
        Assert.Equal(ui.multiplayerConnect_Gui.dailyReward, kit.Gems);
        // A win during the countdown is not counted.
        ui.CheckAddDailyWinMultiplayer();
        Assert.Equal(0, kit.Store.GetInt(SavedKeys.DailyWinsMultiplayer));
    }

    [Fact]
    public void Four_wins_are_not_enough()
    {
        // Same stored date as in the test above, which passes with five wins; four is one short.
        MainSceneKit kit = Daily(SavedDates.Format(new DateTime(2026, 3, 1)), 4, new DateTime(2026, 3, 10, 9, 0, 0));
        kit.Ui.SetDailyReward_Btn();
        Assert.False(kit.Ui.multiplayerConnect_Gui.dailyReward_Btn.Interactable);
    }

    [Theory]
    [InlineData("not a date", true)]
    [InlineData("", true)]
    public void An_unreadable_date_leaves_the_reward_available(string stored, bool available)
    {
        MainSceneKit kit = Daily(stored, 5, new DateTime(2026, 3, 10, 9, 0, 0));
        Assert.Equal(available, kit.Ui.multiplayerConnect_Gui.infoPanel.Entity.ActiveSelf);
    }

    [Fact]
    public void A_date_in_the_future_counts_as_today_so_the_wait_ends_at_midnight()
    {
        // The clock was set back: the stored collection is a week ahead of "now".
        var now = new DateTime(2026, 3, 10, 22, 0, 0);
        // Taken literally, 17 March would mean a wait of over a week. Treated as today, it leaves
        // 22:00 to 24:00, two hours.
        MainSceneKit kit = Daily(SavedDates.Format(new DateTime(2026, 3, 17)), 5, now);
        Ui_Manager ui = kit.Ui;
        Assert.False(ui.multiplayerConnect_Gui.infoPanel.Entity.ActiveSelf);
        Assert.Equal("Next In:\n02:00:00", ui.multiplayerConnect_Gui.dailyRewardWait_Txt.Value);
        // The new clock reads 00:30 on 11 March, just past midnight; the manager notices it once
        // frames run.
        ui.now = () => now.AddHours(2.5);
        kit.Host.Step(70);
        Assert.True(ui.multiplayerConnect_Gui.infoPanel.Entity.ActiveSelf);
    }
}
