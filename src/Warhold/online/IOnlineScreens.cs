using Warhold.Shared;

namespace Warhold.Online;

/// <summary>
/// What the server connection, the match controller and the leaderboard ask of the screen manager. Every call
/// comes on the game's thread, from a connection's per-frame event delivery or a routine.
/// </summary>
public interface IOnlineScreens
{
    /// <summary>The online battle has started: from then on a lost connection is ignored.</summary>
    bool multiplayerStarted { get; }

    /// <summary>Leaves the connecting view for the form (an attempt ended without a match).</summary>
    void StopConnecting();

    void CloseConnectScreen();

    /// <summary>The information panel with a title and a body; it closes the connecting view.</summary>
    void OpenInfoPanel(OnlinePopup popup, string title, string body);

    void OpenToast(string text);

    /// <summary>The login or creation was accepted: remember the account from the three inputs, lock two of them.</summary>
    void AccountCreated();

    /// <summary>The credentials were refused: forget the stored account, unlock the inputs.</summary>
    void AccountWrongData();

    /// <summary>The account is gone: as <see cref="AccountWrongData"/>, and the inputs are emptied.</summary>
    void AccountRemoved();

    /// <summary>The connection ended outside a battle: disconnect, reset the battle, close the setup and connecting screens.</summary>
    void Disconnected(int code);

    /// <summary>The match is made: the online setup opens with both labels, the user's half and the environment.</summary>
    void OpenMultiplayerSetupArmy(string playerLabel, string enemyLabel, bool isPlayer, LevelDesign environment);

    void MultiplayerSetTime(int time);

    void MultiplayerEnemyReady();

    /// <summary>The opponent reset the army: switch off and clear the opponent's side, then its gold.</summary>
    void MultiplayerEnemyClearAmy();

    /// <summary>The trophy change of the finished match, to show and add to the stored ranking.</summary>
    void OpenTrophies(int trophies);

    /// <summary>The leaderboard answer (or the cached one) for the leaderboard screen.</summary>
    void SyncLeaderboard(IReadOnlyList<string> names, IReadOnlyList<int> trophies, IReadOnlyList<int> victories, IReadOnlyList<int> defeats,
        string user_name, int user_trophies, int user_victories, int user_defeats, long position);

    void CloseLeaderBoard();
}
