using Warhold.Platform;
using Warhold.Wire;

namespace Warhold.Online;

/// <summary>
/// The game's one connection slot: the client in use, the joined room, the user's id and name for the match. The
/// match connection and the leaderboard connection share it, so starting one replaces the other's client. One per
/// game (a service of its runtime), so a swarm of headless players in one process keeps one each.
/// </summary>
public sealed class NetworkUtils
{
    public const string DEFAULT_PLAYER_NAME = "Player";

    public GameServerClient? connection;
    public ServerRoom? connectedRoom;
    public int localPlayerID = -1;
    public string localPlayerName = DEFAULT_PLAYER_NAME;

    /// <summary>The slot of a game, made on first use.</summary>
    public static NetworkUtils For(Runtime runtime)
    {
        NetworkUtils? found = runtime.Services.Get<NetworkUtils>();
        if (found != null) return found;
        found = new NetworkUtils();
        runtime.Services.Set(found);
        return found;
    }

    public bool IsConnected() => connection?.IsConnected == true;

    /// <summary>Ends the client in the slot (no event follows) and empties the slot.</summary>
    public void Disconnect()
    {
        if (connection != null)
        {
            connection.RemoveAllEventListeners();
            connection.Disconnect();
        }
        connection = null;
        connectedRoom = null;
        localPlayerID = -1;
        localPlayerName = DEFAULT_PLAYER_NAME;
    }

    /// <summary>Ends <paramref name="client"/>, and empties the slot when it held that client (not another's).</summary>
    public void Disconnect(GameServerClient? client)
    {
        if (client == null) return;
        if (client == connection)
        {
            Disconnect();
            return;
        }
        client.RemoveAllEventListeners();
        client.Disconnect();
    }
}
