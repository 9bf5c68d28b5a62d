/*
 * Assembles online play once and connects its parts to the screen manager. Attach creates the
 * components on one entity, builds the form, the table and the screens adapter, then links them by
 * assigning fields and delegates. Afterwards control runs both ways: the screen manager calls its
 * hooks to reach the match, form and leaderboard, and those reach the screens through
 * OnlineScreens. The returned object keeps the parts together, and Quit ends both connections.
 */
using Warhold.Platform;
using Warhold.Screens;

namespace Warhold.Online;

/// <summary>
/// Online play in the main scene: the connection, the message handler, the match controller and the leaderboard
/// connection beside the screen manager, the connect form and the leaderboard table on its screens, and the
/// screen manager's online hooks pointed at them.
/// </summary>
public sealed class OnlineFeature
{
    /// <summary>
    /// Private, so an instance comes from Attach with its parts already linked.
    /// </summary>
    private OnlineFeature(ConnectionScreen connection, MultiplayerController match, LeadeboardConnection leaderboard, OnlineConnectForm form,
        LeaderboardRows rows, OnlineScreens screens)
    {
        Connection = connection;
        Match = match;
        Leaderboard = leaderboard;
        Form = form;
        Rows = rows;
        Screens = screens;
    }

    public ConnectionScreen Connection { get; }

    public MultiplayerController Match { get; }

    public LeadeboardConnection Leaderboard { get; }

    public OnlineConnectForm Form { get; }

    public LeaderboardRows Rows { get; }

    public OnlineScreens Screens { get; }

    /// <summary>The app quits: both connections end.</summary>
    public void Quit()
    {
        Connection.OnApplicationQuit();
        Leaderboard.OnApplicationQuit();
    }

    /// <summary>
    /// Needs the screen manager's theme, screens and level_Manager in place, and the device storage
    /// installed, because InitLogin reads the saved account and the store accessor throws without
    /// it.
    /// </summary>
    public static OnlineFeature Attach(Scene scene, Ui_Manager ui, OnlineSettings settings)
    {
        Entity entity = scene.CreateEntity("Online");
        ConnectionScreen connection = entity.AddComponent<ConnectionScreen>();
        MessageHandler handler = entity.AddComponent<MessageHandler>();
        MultiplayerController match = entity.AddComponent<MultiplayerController>();
        LeadeboardConnection leaderboard = entity.AddComponent<LeadeboardConnection>();
        connection.ApplySettings(settings);
        leaderboard.ApplySettings(settings);
        var form = new OnlineConnectForm(ui, connection);
        var rows = new LeaderboardRows(ui.theme, ui.leaderBoard_Gui);
        // Takes the form, the rows and the connection, so it comes after all three and before the
        // uimanager assignments that hand it out.
        var screens = new OnlineScreens(ui, form, rows, connection);
        connection.messageHandler = handler;
        connection.uimanager = screens;
        connection.multiplayerController = match;
        handler.multiplayerController = match;
        handler.connectionScreen = connection;
        match.connectionScreen = connection;
        match.levelManager = ui.level_Manager;
        match.uimanager = screens;
        leaderboard.uimanager = screens;
        // The reverse of match.levelManager: the level manager and the match controller hold each
        // other.
        ui.level_Manager.multiplayerController = match;

        ui.sendReady = match.Send_Ready;
        ui.sendClearArmy = match.Send_ClearArmy;
        ui.sendWon = match.Send_Won;
        ui.sendLost = match.Send_Lost;
        ui.sendDraw = match.Send_Draw;
        ui.searchAgain = form.ReadyPressed;
        ui.leaderboardConnect = leaderboard.Connect;
        ui.leaderboardAbort = leaderboard.Abort;
        // The three reset hooks bind to the level manager present now; replacing ui.level_Manager
        // later would leave them calling the old one.
        ui.resetMultiplayer = ui.level_Manager.ResetMultiplayer;
        ui.resetPlayerMultiplayer = ui.level_Manager.ResetPlayerMultiplayer;
        ui.resetEnemyMultiplayer = ui.level_Manager.ResetEnemyMultiplayer;
        ui.multiplayerConnectOpening = form.Prepare;
        // Fills the form once at start; Prepare, run at an opening, does not reload the stored
        // texts.
        form.InitLogin();
        return new OnlineFeature(connection, match, leaderboard, form, rows, screens);
    }
}
