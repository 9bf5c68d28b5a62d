/*
 * Each test writes a script into its own temporary folder, plays it through the game command and
 * judges the run mainly by its exit code. xUnit builds a new instance for each test, so the
 * constructor and Dispose frame one test, while several runs inside a test share the same data
 * folder and see what the earlier run saved.
 */
namespace Warhold.Desktop.Tests.Boot;

/// <summary>
/// The game started as a player starts it, from its first scene, driven headless through <c>game --script</c> on a
/// real data folder: the terms panel on a fresh folder, the first-start gift paid once, and the tutorial played
/// from the menu's offer back to the main menu.
/// </summary>
public sealed class BootScriptTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "warhold-boot-script-" + Guid.NewGuid().ToString("N"));

    public BootScriptTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Nothing here creates this folder, so the first run of a test starts without one.
    /// </summary>
    private string Data => Path.Combine(_dir, "data");

    private (int Exit, string Out, string Err) Run(string script)
    {
        string file = Path.Combine(_dir, "run.script");
        File.WriteAllText(file, script);
        return DesktopProcess.Run(["game", "--headless", "--data-dir", Data, "--script", file]);
    }

    [Fact]
    public void A_fresh_folder_goes_through_the_terms_to_the_menu_with_the_gift_and_a_second_start_pays_nothing()
    {
        // The expect after terms_Btn checks that this click alone does not leave the loading
        // scene; accept_Btn does, and TermsAccepted turns from 0 to 1.
        var first = Run("""
            wait-for LoadingScene
            wait-for Terms_Gui
            expect-store TermsAccepted 0
            click Terms_Gui.terms_Btn
            expect LoadingScene
            click Terms_Gui.accept_Btn
            wait-for Main_Gui 20
            expect-store TermsAccepted 1
            expect-store Consumables 250
            expect-store RunOnlyOnce 0
            expect-store SoundSetUp 1
            expect-store Dominator locked
            quit
            """);
        Assert.True(first.Exit == 0, first.Out + first.Err);

        // Same data folder as the first run, so a gift paid twice would move Consumables away from
        // 250.
        var second = Run("""
            wait-for Main_Gui 20
            expect-store Consumables 250
            expect-store RunOnlyOnce 0
            quit
            """);
        Assert.True(second.Exit == 0, second.Out + second.Err);
        // The second script never names Terms_Gui, so the name could not get into the output as an
        // echo of the script.
        Assert.DoesNotContain("Terms_Gui", second.Out, StringComparison.Ordinal);
    }

    [Fact]
    public void The_tutorial_is_played_from_the_menu_offer_through_every_step_back_to_the_main_menu()
    {
        // startGame_Btn is clicked twice: the first click comes too early and must leave
        // JoystickPanel up, the second comes once StartBattlePanel shows.
        var r = Run("""
            wait-for Terms_Gui
            click Terms_Gui.accept_Btn
            wait-for Main_Gui 20
            click Main_Gui.openTutorialPanel_Btn
            click Main_Gui.startTutorialPanel_Btn
            wait-for TutorialScene 20
            wait-for JoystickPanel
            click TutorialSetUpArmy_Gui.startGame_Btn
            expect JoystickPanel
            key W
            wait-for ZoomPanel
            key LeftShift
            wait-for PutArmyPanel
            click-field -12 0
            wait-for StartBattlePanel
            click TutorialSetUpArmy_Gui.startGame_Btn
            wait-for CompletedPanel 180
            wait-for MainScene 20
            wait-for Main_Gui 20
            expect-store Consumables 250
            quit
            """);
        Assert.True(r.Exit == 0, r.Out + r.Err);
    }
}
