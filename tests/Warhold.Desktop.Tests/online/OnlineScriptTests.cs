namespace Warhold.Desktop.Tests.Online;

/// <summary>
/// The online screens driven headless through <c>game --script</c> with the server endpoint set in settings.json to a
/// port nobody listens on: the account rules stop a search before anything is sent, and a leaderboard that cannot
/// be fetched ends with the unknown-error notice and the menu again.
/// </summary>
public sealed class OnlineScriptTests
{
    [Fact]
    public void The_connect_form_refuses_short_fields_and_an_unreachable_leaderboard_shows_the_unknown_error()
    {
        string dir = Path.Combine(Path.GetTempPath(), "warhold-online-script-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), """{ "extra": { "onlineLocal": "127.0.0.1:1" } }""");
        string file = Path.Combine(dir, "run.script");
        File.WriteAllText(file, """
            wait-for Main_Gui
            click Main_Gui.playMultiplayer_Btn
            wait-for MultiplayerConnect_Gui
            expect "Find Match"
            click MultiplayerConnect_Gui.ready_Btn
            wait 0.5
            expect "Nickname must be more than 3 characters"
            click Message_Gui.ok_Btn
            type MultiplayerConnect_Gui.nickNameInput "Duelist"
            type MultiplayerConnect_Gui.userNameInput "duelist1"
            click MultiplayerConnect_Gui.ready_Btn
            wait 0.5
            expect "Password must be more than 4 characters"
            click Message_Gui.ok_Btn
            click MultiplayerConnect_Gui.back_Btn
            wait-for Main_Gui
            click Main_Gui.leaderboard_Btn
            wait-for RateInfo_Gui 60
            expect "Unknown error"
            expect "Please check your internet connection or try again later."
            quit
            """);
        var (exit, output, error) = DesktopProcess.Run(["game", "--headless", "--start", "main", "--data-dir", data, "--script", file]);
        Assert.True(exit == 0, output + error);
        Directory.Delete(dir, true);
    }
}
