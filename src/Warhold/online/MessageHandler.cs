/*
 * Routes each incoming command through one switch in HandleMessage, which reads the parameters
 * with Int, Float, Bool and Text and calls the controller's Receive_ method once the required ones
 * are read. The reads are chained with && or ||, so the first bad parameter ends the chain and is
 * the one logged. UserJoined is separate because it also skips the user's own announcement and
 * takes optional parameters. The controller must be set beforehand: without it, messages vanish
 * with no log line.
 */
using Warhold.Platform;
using Warhold.Shared;
using Warhold.Wire;

namespace Warhold.Online;

/// <summary>
/// Hands the server's match messages to the match controller, reading their parameters by type. Everything from
/// the server is outside input: an unknown command is ignored, and a message missing a parameter or carrying one
/// of the wrong type is dropped with one log line.
/// </summary>
public sealed class MessageHandler : Component
{
    public MultiplayerController? multiplayerController;
    public ConnectionScreen? connectionScreen;

    /// <summary>The room is joined: announce the user.</summary>
    public void Begin() => multiplayerController?.Send_UserJoined(NetworkUtils.For(Runtime).localPlayerName);

    public void HandleMessage(string cmd, WireObject p)
    {
        MultiplayerController? mc = multiplayerController;
        if (mc == null) return;
        switch (cmd)
        {
            case DataTypes.SERVER_USER_JOINED: UserJoined(mc, p); break;
            case DataTypes.SERVER_ADD_ARMY:
                // Only presence and type are checked here; Receive_AddArmy checks kind, level and
                // position. If ID arrives as text, ARMY_ID is read, ID logs one warning, LEVEL is
                // not read and no troop is placed.
                if (Int(cmd, p, DataTypes.Params.ARMY_ID, out int kind) && Int(cmd, p, DataTypes.Params.ID, out int id)
                    && Int(cmd, p, DataTypes.Params.LEVEL, out int level) && Float(cmd, p, DataTypes.Params.X_POS, out float x)
                    && Float(cmd, p, DataTypes.Params.Z_POS, out float z))
                    mc.Receive_AddArmy(kind, id, level, x, z);
                break;
            case DataTypes.SERVER_REMOVE_ARMY:
                if (Int(cmd, p, DataTypes.Params.ID, out int removed)) mc.Receive_RemoveArmy(removed);
                break;
            case DataTypes.SERVER_TIME:
                // Zero is passed on too: in a bot match it makes Receive_Time finish the bot's
                // set-up.
                if (Int(cmd, p, DataTypes.Params.TIME, out int time)) mc.Receive_Time(time);
                break;
            case DataTypes.SERVER_READY: mc.Receive_Ready(); break;
            case DataTypes.SERVER_CLEAR_ARMY: mc.Receive_ClearArmy(); break;
            case DataTypes.SERVER_ELO_RESULT:
                if (Int(cmd, p, DataTypes.Params.TROPHIES, out int trophies))
                {
                    mc.Receive_EloResult(trophies);
                    // Reached only when the trophies were readable, and after they went to the
                    // controller.
                    connectionScreen?.Disconnect(20);
                }
                break;
        }
    }

    private void UserJoined(MultiplayerController mc, WireObject p)
    {
        const string cmd = DataTypes.SERVER_USER_JOINED;
        if (!Int(cmd, p, DataTypes.Params.PLAYER_ID, out int playerId)) return;
        // Compared before the other parameters are read, so the user's own announcement ends here
        // without a warning.
        if (playerId == NetworkUtils.For(Runtime).localPlayerID) return;
        if (!Text(cmd, p, DataTypes.Params.ENEMY_NAME, out string enemyName) || !Text(cmd, p, DataTypes.Params.NAME, out string name)
            || !Int(cmd, p, DataTypes.Params.ENEMY_ELO, out int enemyElo) || !Int(cmd, p, DataTypes.Params.PLAYER_ELO, out int playerElo)
            || !Bool(cmd, p, DataTypes.Params.IS_PLAYER, out bool isPlayer) || !Int(cmd, p, DataTypes.Params.ENVIRONMENT, out int environment))
            return;
        // These three bypass Dropped, so the announcement goes on without them; a missing seed
        // becomes DEFAULT_SEED.
        bool isBot = p.GetBool(DataTypes.Params.IS_BOT);
        string botArmy = p.GetText(DataTypes.Params.BOT_ARMY);
        int seed = p.GetInt(DataTypes.Params.SEED, DataTypes.DEFAULT_SEED);
        var design = (LevelDesign)environment;
        // The cast accepts any int, so unlisted values are caught here and replaced instead of
        // dropping the match.
        if (design is not (LevelDesign.Battlefield or LevelDesign.Icy or LevelDesign.DesertBattlefield))
        {
            Runtime.Log.Warning($"Online: \"{cmd}\" names environment {environment}; the match is played on the Battlefield.");
            design = LevelDesign.Battlefield;
        }
        // The opponent's name and rating precede the user's; swapping them would still compile.
        mc.Receive_AddEnemie(playerId, enemyName, name, enemyElo, playerElo, isPlayer, isBot, botArmy, design, seed);
    }

    private bool Int(string cmd, WireObject p, string key, out int value) => p.TryGetInt(key, out value) || Dropped(cmd, key, "int");

    private bool Float(string cmd, WireObject p, string key, out float value) => p.TryGetFloat(key, out value) || Dropped(cmd, key, "float");

    private bool Bool(string cmd, WireObject p, string key, out bool value) => p.TryGetBool(key, out value) || Dropped(cmd, key, "bool");

    private bool Text(string cmd, WireObject p, string key, out string value) => p.TryGetText(key, out value) || Dropped(cmd, key, "text");

    /// <summary>
    /// Returning false lets the helpers log and fail in one expression.
    /// </summary>
    private bool Dropped(string cmd, string key, string type)
    {
        Runtime.Log.Warning($"Online: \"{cmd}\" without a {type} \"{key}\" was dropped.");
        return false;
    }
}
