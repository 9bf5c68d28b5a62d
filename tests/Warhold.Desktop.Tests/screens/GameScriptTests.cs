using Warhold.Platform.Storage;

namespace Warhold.Desktop.Tests.Screens;

/// <summary>
/// The whole game driven headless through <c>game --script</c>, from the main menu, on first-run saved data:
/// a campaign level won and paid, a level lost, a sandbox battle restarted with the same armies, and the back key,
/// pause and surrender on every screen. Each script ends on a line that fails unless the run ended before it.
/// </summary>
public sealed class GameScriptTests
{
    private static (int Exit, string Out, string Err, string Data) RunScript(string script)
    {
        string dir = Path.Combine(Path.GetTempPath(), "warhold-script-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "run.script");
        File.WriteAllText(file, script);
        string data = Path.Combine(dir, "data");
        var (exit, output, error) = DesktopProcess.Run(["game", "--headless", "--start", "main", "--data-dir", data, "--script", file]);
        return (exit, output, error, data);
    }

    /// <summary>Level 1 with its proof army (two trucks, a drone) is won; the first win pays twice the one-off reward.</summary>
    [Fact]
    public void A_campaign_level_placed_started_won_and_paid()
    {
        var r = RunScript("""
            wait-for Main_Gui
            expect-store LevelsCompleted 0
            click Main_Gui.playLevels_Btn
            wait-for SetUpArmy_Gui
            expect "Level 1"
            click SetUpArmy_Gui.Special_Toggle
            click Truck_Toggle
            click-field -11 0
            click-field -11 4.5
            click SetUpArmy_Gui.Air_Toggle
            click Drone_Toggle
            click-field -11 -4.5
            expect "3/10"
            click SetUpArmy_Gui.startGame_Btn
            wait-for Game_Gui
            wait-for GameOver_Gui 180
            expect "Level 1 Passed!"
            expect "Next Level"
            expect-store LevelsCompleted 1
            expect-store Consumables 100
            click GameOver_Gui.restart_Btn
            wait-for SetUpArmy_Gui
            expect "Level 2"
            click SetUpArmy_Gui.previousLevel_Btn
            expect "Level 1"
            quit
            """);
        Assert.True(r.Exit == 0, r.Out + r.Err);
    }

    /// <summary>A lone rifleman against level 1 loses: nothing paid, no progress, the bonus offer is +200; the menu button goes home.</summary>
    [Fact]
    public void A_campaign_level_lost_pays_nothing_and_keeps_the_level()
    {
        var r = RunScript("""
            wait-for Main_Gui
            click "Campaign"
            wait-for SetUpArmy_Gui
            click AK47_Toggle
            click-field -12 2
            key Space
            wait-for Game_Gui
            wait-for GameOver_Gui 180
            expect "Level 1 Failed!"
            expect "+200"
            expect "Play Again"
            expect-store LevelsCompleted 0
            expect-store Consumables 0
            click GameOver_Gui.consumables_Btn
            expect-store Consumables 200
            click GameOver_Gui.consumables_Btn
            expect-store Consumables 200
            click GameOver_Gui.menu_Btn
            wait-for Main_Gui
            quit
            """);
        Assert.True(r.Exit == 0, r.Out + r.Err);
    }

    /// <summary>
    /// Sandbox: the start refuses a side without troops, Escape closes the message first, a surrendered battle is a
    /// draw, and restart brings both armies back (the start goes through, which needs troops on both sides).
    /// </summary>
    [Fact]
    public void A_sandbox_battle_restarted_with_the_same_armies()
    {
        var r = RunScript("""
            wait-for Main_Gui
            click Main_Gui.playCustom_Btn
            wait-for SetUpArmy_Gui
            click AK47_Toggle
            click-field -10 0
            click SetUpArmy_Gui.startGame_Btn
            wait-for Message_Gui
            expect "Red Team Has No Troops!"
            key Escape
            click-field 10 0
            click-field 12 4
            key Space
            wait-for Game_Gui
            key Escape
            wait-for Pause_Gui
            click Pause_Gui.surrender_Btn
            wait-for GameOver_Gui 10
            expect "The Battle Was A Draw!"
            expect-store Consumables 0
            click GameOver_Gui.restart_Btn
            wait-for SetUpArmy_Gui
            expect "2/"
            click SetUpArmy_Gui.startGame_Btn
            wait-for Game_Gui
            quit
            """);
        Assert.True(r.Exit == 0, r.Out + r.Err);
    }

    /// <summary>
    /// The back key per screen: each menu screen closes to the main menu, the tutorial offer closes, the set-up
    /// screen closes, the battle pauses and resumes, Space pauses, the pause menu leads home, and on the main menu
    /// Escape quits (so the last line, which would fail, is never reached).
    /// </summary>
    [Fact]
    public void The_back_key_acts_on_every_screen_by_the_table()
    {
        var r = RunScript("""
            wait-for Main_Gui
            click Main_Gui.settings_Btn
            wait-for Settings_Gui
            key Escape
            wait-for Main_Gui
            click Main_Gui.upgradeStatsValues_Btn
            wait-for UpgradeStatsValues_Gui
            key Escape
            wait-for Main_Gui
            click Main_Gui.shop_Btn
            wait-for Shop_Gui
            key Escape
            wait-for Main_Gui
            click Main_Gui.leaderboard_Btn
            wait-for LeaderBoard_Gui
            key Escape
            wait-for Main_Gui
            click Main_Gui.playMultiplayer_Btn
            wait-for MultiplayerConnect_Gui
            key Escape
            wait-for Main_Gui
            click Main_Gui.openTutorialPanel_Btn
            expect Main_Gui.closeTutorialPanel_Btn
            key Escape
            click Main_Gui.playCustom_Btn
            wait-for SetUpArmy_Gui
            key Escape
            wait-for Main_Gui
            click Main_Gui.playCustom_Btn
            wait-for SetUpArmy_Gui
            click AK47_Toggle
            click-field -10 0
            click-field 10 0
            key Space
            wait-for Game_Gui
            key Escape
            wait-for Pause_Gui
            wait 1
            key Escape
            wait-for Game_Gui
            key Space
            wait-for Pause_Gui
            click Pause_Gui.menu_Btn
            wait-for Main_Gui
            key Escape
            wait 1
            expect "This line is reached only when Escape did not quit"
            """);
        Assert.True(r.Exit == 0, r.Out + r.Err);
        Assert.DoesNotContain("This line", r.Out, StringComparison.Ordinal);
    }

    /// <summary>A drag across the field paints a line of troops; a press dragged off a button does not press it.</summary>
    [Fact]
    public void Drags_paint_the_field_and_leave_buttons_unpressed()
    {
        var r = RunScript("""
            wait-for Main_Gui
            click Main_Gui.playCustom_Btn
            wait-for SetUpArmy_Gui
            click AK47_Toggle
            drag-field -20 -10 to -20 10
            expect "4/60"
            drag SetUpArmy_Gui.startGame_Btn to 100,100
            click SetUpArmy_Gui.resetArmy_Btn
            expect "0/60"
            quit
            """);
        // Had the drag pressed start, its refusal would cover the screen and the clear button would not be reached.
        Assert.True(r.Exit == 0, r.Out + r.Err);
    }

    /// <summary>A failed check exits 3 showing what is on screen; an unknown command or target exits 2 naming its line.</summary>
    [Theory]
    [InlineData("wait-for Main_Gui\nexpect \"No such words\"\n", 3, "line 2: \"No such words\" is not shown")]
    [InlineData("wait-for Main_Gui\nwait-for Pause_Gui 0.5\n", 3, "screens shown: Main_Gui")]
    [InlineData("wait-for Main_Gui\npress Main_Gui.playLevels_Btn\n", 2, "line 2: unknown command 'press'")]
    [InlineData("wait-for Main_Gui\nclick Main_Gui.noSuch_Btn\n", 2, "line 2: unknown target 'Main_Gui.noSuch_Btn'")]
    [InlineData("wait-for Main_Gui\nkey Hyper\n", 2, "line 2: unknown key 'Hyper'")]
    [InlineData("wait-for Main_Gui\nexpect-store Consumables 5\n", 3, "saved Consumables is '0', not '5'")]
    public void Failures_exit_with_their_code_and_say_why(string script, int code, string says)
    {
        var r = RunScript(script);
        Assert.True(r.Exit == code, $"exit {r.Exit}\n{r.Out}\n{r.Err}");
        Assert.Contains(says, r.Out + r.Err, StringComparison.Ordinal);
    }

    /// <summary>The mouse resting over a kind on the bar, then over a placed troop, shows that kind; off them, the selected one again.</summary>
    [Fact]
    public void Hovering_a_kind_and_a_placed_troop_shows_them_in_the_information_panel()
    {
        var r = RunScript("""
            wait-for Main_Gui
            click "Campaign"
            wait-for SetUpArmy_Gui
            click Sniper_Toggle
            click-field -11 0
            click AK47_Toggle
            expect "AK-47 Rifleman - LVL 1"
            hover Sniper_Toggle
            expect "Sniper - LVL 1"
            hover 5,5
            expect "AK-47 Rifleman - LVL 1"
            hover-field -11 0
            expect "Sniper - LVL 1"
            hover-field -11 6
            expect "AK-47 Rifleman - LVL 1"
            quit
            """);
        Assert.True(r.Exit == 0, r.Out + r.Err);
    }
}
