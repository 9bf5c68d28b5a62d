using Warhold.Armies;
using Warhold.Platform;
using Warhold.Setup;
using Warhold.Shared;
using Warhold.Wire;

namespace Warhold.Online;

/// <summary>
/// The online match: the announcement opens the set-up, the opponent's placements, removals and resets arrive and
/// are placed on the other half, the user's go out, the countdown and ready pass through, the result goes out and
/// the trophies come back. Match messages go to the joined room and only while connected; otherwise they are
/// dropped silently. Opponent messages after the battle's start are ignored.
/// </summary>
public sealed partial class MultiplayerController : Component, IArmyMatch
{
    public const string TAG = "MultiplayerController";
    public const string UI_MANAGER_TAG = "Ui_Manager";

    public IOnlineScreens? uimanager;
    public Level_Manager? levelManager;
    public ConnectionScreen? connectionScreen;
    public bool isBotMatch;
    public bool botReadySent;
    public Coroutine? botSetupRoutine;
    public int botArmyID = -1;

    /// <summary>The battle's seed from the announcement ("SEED", or the default when it has none).</summary>
    public int matchSeed = DataTypes.DEFAULT_SEED;

    /// <summary>Told of every message sent to the room (the swarm times the relay with it).</summary>
    public event Action<string>? sent;

    private NetworkUtils Net => NetworkUtils.For(Runtime);

    private bool BattleStarted => uimanager?.multiplayerStarted == true;

    protected override void Start()
    {
        uimanager ??= Runtime.FindWithTag(UI_MANAGER_TAG)?.GetComponent<IOnlineScreens>();
        levelManager ??= Runtime.FindWithTag(Level_Manager.TAG)?.GetComponent<Level_Manager>();
    }

    /// <summary>The match is made. <paramref name="enemyID"/> is not used.</summary>
    public void Receive_AddEnemie(int enemyID, string enemyName, string playerName, int enemyElo, int playerElo, bool isPlayer, bool isBot,
        string botArmy, LevelDesign environment, int seed = DataTypes.DEFAULT_SEED)
    {
        StopBotRoutine();
        isBotMatch = isBot;
        botReadySent = false;
        botArmyID = -1;
        matchSeed = seed;
        Net.localPlayerName = playerName;
        if (levelManager != null)
        {
            levelManager.isPlayer = isPlayer;
            levelManager.multiplayerDesign = environment;
            levelManager.battleSeed = seed;
        }
        uimanager?.OpenMultiplayerSetupArmy($"{playerName} ({playerElo})", $"{enemyName} ({enemyElo})", isPlayer, environment);
        connectionScreen?.DoneConnecting();
        if (isBot) botSetupRoutine = StartCoroutine(SetupBotArmy(botArmy));
    }

    /// <summary>An opponent's troop, placed without limits once it is a known kind at a level 0–2 on the opponent's half of the field.</summary>
    public void Receive_AddArmy(int armyID, int id, int level, float xPos, float zPos)
    {
        if (BattleStarted || levelManager is not { } lm) return;
        var kind = (Army)armyID;
        string? refusal = lm.GetArmyPrice(kind) <= 0 ? $"kind {armyID} is no troop kind"
            : level is < 0 or > 2 ? $"level {level} is outside 0..2"
            : !FieldBounds.Default.Contains(xPos, zPos) ? $"({xPos}, {zPos}) is off the battlefield"
            : lm.isPlayer ? (xPos < 0f ? $"x = {xPos} is on the user's half" : null)
            : (xPos >= 0f ? $"x = {xPos} is on the user's half" : null);
        if (refusal == null && lm.OpponentBotValues.Exists(b => b.receiveID == id)) refusal = $"troop {id} is placed already";
        if (refusal != null)
        {
            Runtime.Log.Warning($"Online: \"{DataTypes.SERVER_ADD_ARMY}\" dropped: {refusal}.");
            return;
        }
        lm.AddEnemyValuesMultiPlayer(kind, id, level, xPos, zPos);
    }

    public void Receive_RemoveArmy(int id)
    {
        if (BattleStarted) return;
        levelManager?.RemoveEnemyValuesMultiPlayer(id);
    }

    public void Receive_ClearArmy()
    {
        if (BattleStarted) return;
        uimanager?.MultiplayerEnemyClearAmy();
    }

    public void Receive_Time(int time)
    {
        uimanager?.MultiplayerSetTime(time);
        if (time == 0 && isBotMatch) FinishBotSetup();
    }

    public void Receive_Ready() => uimanager?.MultiplayerEnemyReady();

    public void Receive_EloResult(int trophies) => uimanager?.OpenTrophies(trophies);

    public void Send_UserJoined(string name) => Send(DataTypes.CLIENT_JOINED, new WireObject().PutText(DataTypes.Params.NAME, name));

    public void Send_AddArmy(Army armyID, int id, int level, float xPos, float zPos) => Send(DataTypes.CLIENT_ADD_ARMY, Troop(armyID, id, level, xPos, zPos));

    public void Send_RemoveArmy(Army armyID, int id) =>
        Send(DataTypes.CLIENT_REMOVE_ARMY, new WireObject().PutInt(DataTypes.Params.ARMY_ID, (int)armyID).PutInt(DataTypes.Params.ID, id));

    public void Send_Ready() => Send(DataTypes.CLIENT_READY);

    public void Send_ClearArmy() => Send(DataTypes.CLIENT_CLEAR_ARMY);

    public void Send_Won() => Send(DataTypes.CLIENT_WON);

    public void Send_Lost() => Send(DataTypes.CLIENT_LOST);

    public void Send_Draw() => Send(DataTypes.CLIENT_DRAW);

    /// <summary>The local battle's result, from the user's side.</summary>
    public void Send_Result(BattleResult result)
    {
        switch (result)
        {
            case BattleResult.Win: Send_Won(); break;
            case BattleResult.Defeat: Send_Lost(); break;
            default: Send_Draw(); break;
        }
    }

    /// <summary>The bot has finished placing: sent once a match, only in a bot match and while connected.</summary>
    public void Send_BotReady()
    {
        if (!isBotMatch || botReadySent || !Net.IsConnected()) return;
        botReadySent = true;
        Send(DataTypes.CLIENT_BOT_READY);
    }

    /// <summary>A bot troop the client placed, so the server fights the same bot army.</summary>
    public void Send_BotAddArmy(Army armyID, int id, int level, float xPos, float zPos) => Send(DataTypes.CLIENT_BOT_ADD_ARMY, Troop(armyID, id, level, xPos, zPos));

    private static WireObject Troop(Army armyID, int id, int level, float xPos, float zPos) => new WireObject()
        .PutInt(DataTypes.Params.ARMY_ID, (int)armyID).PutInt(DataTypes.Params.ID, id).PutInt(DataTypes.Params.LEVEL, level)
        .PutFloat(DataTypes.Params.X_POS, xPos).PutFloat(DataTypes.Params.Z_POS, zPos);

    private void Send(string command, WireObject? p = null)
    {
        NetworkUtils net = Net;
        if (!net.IsConnected()) return;
        if (net.connection!.SendRoomExtension(command, p ?? new WireObject())) sent?.Invoke(command);
    }
}
