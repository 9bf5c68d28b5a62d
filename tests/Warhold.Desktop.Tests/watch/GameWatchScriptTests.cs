using System.Text.Json;

namespace Warhold.Desktop.Tests.Watch;

/// <summary>The game's own battle, watched: played at 8x, its statistics opened on the game-over screen and its replay kept and listed.</summary>
public sealed class GameWatchScriptTests
{
    private static (int Exit, string Out, string Err, string Data) RunScript(string script, params string[] extra)
    {
        string dir = Path.Combine(Path.GetTempPath(), "warhold-watch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "run.script");
        File.WriteAllText(file, script);
        string data = Path.Combine(dir, "data");
        var (exit, output, error) = DesktopProcess.Run(["game", "--headless", "--start", "main", "--data-dir", data, "--script", file, .. extra]);
        return (exit, output, error, data);
    }

    // Level 1 with its proof army: two trucks and a drone win it.
    private const string Level1 = """
        wait-for Main_Gui
        click Main_Gui.playLevels_Btn
        wait-for SetUpArmy_Gui
        click SetUpArmy_Gui.Special_Toggle
        click Truck_Toggle
        click-field -11 0
        click-field -11 4.5
        click SetUpArmy_Gui.Air_Toggle
        click Drone_Toggle
        click-field -11 -4.5
        click SetUpArmy_Gui.startGame_Btn
        wait-for Game_Gui

        """;

    /// <summary>
    /// Level 1 lasts 13 s of battle and its game-over screen 2.6 s more, so it shows within 6 s of script time only
    /// when the battle ran 8 logic frames a frame. The kept replay re-fights to the game's own result, so watching
    /// fast with the bars on changed nothing; a scripted run without the option keeps nothing. A click on the
    /// statistics closes them and never presses the button under them.
    /// </summary>
    [Fact]
    public void A_battle_at_8x_shows_its_statistics_and_is_kept_as_a_listed_replay()
    {
        var fast = RunScript(Level1 + """
            click Game_Gui.speed8x_Btn
            key H
            wait-for GameOver_Gui 6
            expect "Level 1 Passed!"
            expect "Statistics"
            click GameOver_Gui.statistics_Btn
            expect "Hide statistics"
            click GameOver_Gui.menu_Btn
            expect GameOver_Gui
            expect "Statistics"
            click GameOver_Gui.replays_Btn
            expect GameOver_Gui.replaysPanel
            expect "Battle of"
            click GameOver_Gui.replay1_Btn
            expect "The replay opens in its own window."
            quit
            """, "--keep-replays");
        Assert.True(fast.Exit == 0, fast.Out + fast.Err);

        string[] kept = Directory.GetFiles(Path.Combine(fast.Data, "replays"), "battle-*.json");
        Assert.Single(kept);
        var (exit, json, error) = DesktopProcess.Run(["replay", kept[0], "--headless", "--json"]);
        Assert.True(exit == 0, error);
        using JsonDocument doc = JsonDocument.Parse(json);
        JsonElement r = doc.RootElement;
        Assert.Equal("Win", r.GetProperty("result").GetString());
        // The game's account of its battle: the same survivors, the same length to within the few frames the game's
        // clock and the replay's start apart (a different battle ends seconds away, not frames).
        var over = System.Text.RegularExpressions.Regex.Match(fast.Out, @"Battle over after ([0-9.]+) s: Win, blue (\d+) standing, red (\d+) standing\.");
        Assert.True(over.Success, fast.Out);
        Assert.Equal(r.GetProperty("blue").GetProperty("survivors").GetInt32(), int.Parse(over.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(r.GetProperty("red").GetProperty("survivors").GetInt32(), int.Parse(over.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture));
        Assert.InRange(double.Parse(over.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) - r.GetProperty("seconds").GetDouble(), -0.05, 0.05);

        var unkept = RunScript(Level1 + """
            wait-for GameOver_Gui 30
            click GameOver_Gui.statistics_Btn
            expect "Hide statistics"
            quit
            """);
        Assert.True(unkept.Exit == 0, unkept.Out + unkept.Err);
        Assert.False(Directory.Exists(Path.Combine(unkept.Data, "replays")), "a scripted run keeps no replay unless asked");
    }
}
