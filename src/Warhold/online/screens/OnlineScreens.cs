using Warhold.Screens;
using Warhold.Shared;

namespace Warhold.Online;

/// <summary>
/// The screen manager's side of online play: what the connection, the match controller and the leaderboard ask
/// of the screens, done with the screen manager's own operations and the online form and table.
/// </summary>
public sealed class OnlineScreens : IOnlineScreens
{
    public const int SETUP_SECONDS = 80;

    private readonly Ui_Manager _ui;
    private readonly OnlineConnectForm _form;
    private readonly LeaderboardRows _rows;
    private readonly ConnectionScreen _connection;

    public OnlineScreens(Ui_Manager ui, OnlineConnectForm form, LeaderboardRows rows, ConnectionScreen connection)
    {
        _ui = ui;
        _form = form;
        _rows = rows;
        _connection = connection;
    }

    public bool multiplayerStarted => _ui.multiplayerStarted;

    public void StopConnecting() => _form.StopConnecting();

    public void CloseConnectScreen() => _form.CloseConnectScreen();

    public void OpenInfoPanel(OnlinePopup popup, string title, string body)
    {
        _form.CloseConnectScreen();
        _ui.OpenRateInfoPanel(title, body);
    }

    public void OpenToast(string text) => _ui.OpenToast(text);

    public void AccountCreated() => _form.AccountCreated();

    public void AccountWrongData() => _form.AccountWrongData();

    public void AccountRemoved() => _form.AccountRemoved();

    /// <summary>The connection ended outside a battle: back to the main menu with the set-up and the searching view closed.</summary>
    public void Disconnected(int code)
    {
        // Ids from 20 up tell a loss reported here from the connection's own ends.
        _connection.Disconnect(code + 20);
        _ui.level_Manager.ResetPlayerArmy();
        _ui.level_Manager.ResetEnemyArmy();
        _ui.level_Manager.ResetMultiplayer();
        _ui.Disconnected(code);
        _form.CloseConnectScreen();
    }

    public void OpenMultiplayerSetupArmy(string playerLabel, string enemyLabel, bool isPlayer, LevelDesign environment)
    {
        _ui.MultiplayerSetTime(SETUP_SECONDS);
        _form.CloseConnectScreen();
        var lm = _ui.level_Manager;
        lm.multiplayerDesign = environment;
        lm.isPlayer = isPlayer;
        _ui.playerName = playerLabel;
        _ui.enemyName = enemyLabel;
        var s = _ui.setUpArmy_Gui;
        // The user's label on the user's side of the screen.
        s.multiPlayerName_Txt.Value = isPlayer ? playerLabel : enemyLabel;
        s.multiEnemyName_Txt.Value = isPlayer ? enemyLabel : playerLabel;
        lm.SetLevelDesignMultiplayer();
        _ui.OpenSetUpArmy();
    }

    public void MultiplayerSetTime(int time) => _ui.MultiplayerSetTime(time);

    public void MultiplayerEnemyReady() => _ui.MultiplayerEnemyReady();

    public void MultiplayerEnemyClearAmy() => _ui.MultiplayerEnemyClearAmy();

    public void OpenTrophies(int trophies) => _ui.OpenTrophies(trophies);

    public void SyncLeaderboard(IReadOnlyList<string> names, IReadOnlyList<int> trophies, IReadOnlyList<int> victories, IReadOnlyList<int> defeats,
        string user_name, int user_trophies, int user_victories, int user_defeats, long position)
        => _rows.SyncLeaderboard(names, trophies, victories, defeats, user_name, user_trophies, user_victories, user_defeats, position);

    public void CloseLeaderBoard() => _ui.CloseLeaderBoard();
}
