namespace Warhold.Desktop.Tests.Screens;

/// <summary>
/// A script's hover in the window: the device's own mouse is read every drawn frame, so the scripted resting point
/// must win over it or the panel would show the selected kind again.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HoverWindowTests
{
    [WindowFact]
    public void A_scripted_hover_rests_over_a_kind_and_a_placed_troop_in_the_window()
    {
        UI.XServerHold.Keep();
        string dir = Window.TempDir();
        string file = Path.Combine(dir, "run.script");
        File.WriteAllText(file, """
            wait-for Main_Gui
            click "Campaign"
            wait-for SetUpArmy_Gui
            click Sniper_Toggle
            click-field -11 0
            click AK47_Toggle
            hover Sniper_Toggle
            wait 0.3
            expect "Sniper - LVL 1"
            hover-field -11 0
            wait 0.3
            expect "Sniper - LVL 1"
            hover-field -11 6
            wait 0.3
            expect "AK-47 Rifleman - LVL 1"
            quit
            """);
        var (exit, output, error) = DesktopProcess.Run(["game", "--start", "main", "--data-dir", Path.Combine(dir, "data"), "--script", file]);
        Assert.True(exit == 0, output + error);
    }
}
