using System.Numerics;
using System.Security.Cryptography;
using Warhold.Armies;
using Warhold.Online;
using Warhold.Placement;
using Warhold.Platform;
using Warhold.Platform.UI;
using Warhold.Shared;
using Warhold.Tests.Placement;
using Warhold.TestSupport;
using Warhold.Wire;

namespace Warhold.Tests.Online;

/// <summary>
/// One headless game's online parts against a stand-in server: the connection screen, the message handler and the
/// match controller on a set-up field's army manager, with a screen manager that records what it is asked.
/// </summary>
internal sealed class OnlineKit : IAsyncDisposable
{
    public OnlineKit(StandInServer? server = null, string? endpoints = null, List<string>? log = null)
    {
        Log = log ?? new List<string>();
        Field = new SetupFieldKit(log: Log);
        Lm.gameMode = GameMode.Multiplayer;
        Lm.ResetMultiplayer();
        Server = server;
        Entity online = Field.Scene.CreateEntity("Online");
        Cs = online.AddComponent<ConnectionScreen>();
        Mh = online.AddComponent<MessageHandler>();
        Mc = online.AddComponent<MultiplayerController>();
        string pin = server == null ? "" : "sha256:" + Convert.ToHexString(SHA256.HashData(server.Certificate.RawData));
        Cs.ApplySettings(new OnlineSettings { local = endpoints ?? (server == null ? "" : $"{server.Host}:{server.Port}"), isLocal = true, certificate = pin, version = "1.0" });
        // Long enough for a TLS handshake on a machine busy with the rest of the suite (3 s was not, under load).
        Cs.clientOptions = new ClientOptions { ConnectTimeout = TimeSpan.FromSeconds(25) };
        Cs.messageHandler = Mh;
        Cs.uimanager = Screens;
        Cs.multiplayerController = Mc;
        Cs.nickname_input = Input("nick", "Nick");
        Cs.username_input = Input("user", "user1");
        Cs.password_input = Input("pass", "secret");
        Mh.multiplayerController = Mc;
        Mh.connectionScreen = Cs;
        Mc.connectionScreen = Cs;
        Mc.levelManager = Lm;
        Mc.uimanager = Screens;
        Lm.multiplayerController = Mc;
        Screens.Lm = Lm;
        Host.Step();
    }

    public List<string> Log { get; }

    public SetupFieldKit Field { get; }

    public HeadlessHost Host => Field.Host;

    public Level_Manager Lm => Field.Lm;

    public StandInServer? Server { get; }

    public ConnectionScreen Cs { get; }

    public MessageHandler Mh { get; }

    public MultiplayerController Mc { get; }

    public RecordingScreens Screens { get; } = new();

    public NetworkUtils Net => NetworkUtils.For(Host.Runtime);

    private InputField Input(string name, string value)
    {
        InputField f = UiFactory.CreateInputField(Field.Field.Canvas, name, new Vector2(300f, 40f));
        f.SetTextWithoutNotify(value);
        return f;
    }

    /// <summary>Steps frames (real time passing for the sockets) until the condition holds; false after the limit.</summary>
    public async Task<bool> Until(Func<bool> done, double seconds = 30)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(seconds);
        Host.Runtime.MakeCurrent();
        while (!done())
        {
            if (DateTime.UtcNow > deadline) return false;
            Host.Step();
            await Task.Delay(2);
            // The wait may resume on a pool thread another test's game last ran on: the game code the test calls
            // next (the saved data among it) must reach this kit's runtime, not that one.
            Host.Runtime.MakeCurrent();
        }
        return true;
    }

    /// <summary>Steps frames for a while of real time (to see that nothing more happens).</summary>
    public async Task Settle(double seconds = 0.3)
    {
        DateTime end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            Host.Step();
            await Task.Delay(2);
            Host.Runtime.MakeCurrent();
        }
    }

    /// <summary>The first request of a command, stepping frames until it came; null after the limit.</summary>
    public async Task<ReceivedRequest?> Request(string command, double seconds = 10)
    {
        await Until(() => Server!.Requests.Any(r => r.Request.Command == command), seconds);
        return Server!.Requests.FirstOrDefault(r => r.Request.Command == command);
    }

    /// <summary>Connects, validates and joins the room the stand-in names; the stand-in then has the session.</summary>
    public async Task<StandInSession> JoinRoom(string room = "Lobby")
    {
        Server!.On(DataTypes.CLIENT_VALIDATE, (s, _) =>
            s.Reply(DataTypes.SERVER_ALLOW_CONNECTION, new WireObject().PutInt(DataTypes.Params.ERROR_CODE, -1).PutText(DataTypes.Params.ROOM, room)));
        Cs.Connect(false);
        // Several kits may share a stand-in: this one's session is the one of its own user.
        bool Mine(ReceivedRequest r) => r.Request.Command == DataTypes.CLIENT_JOINED && r.Session.User?.Id == Net.localPlayerID;
        if (!await Until(() => Server.Requests.Any(Mine)))
            throw new TimeoutException("the client never announced itself in the room");
        return Server.Requests.First(Mine).Session;
    }

    /// <summary>A match announcement as our server sends it.</summary>
    public static WireObject Announcement(int playerId = 99, bool isPlayer = true, bool isBot = false, string? botArmy = null, int? seed = 7)
    {
        var p = new WireObject().PutInt(DataTypes.Params.PLAYER_ID, playerId).PutText(DataTypes.Params.ENEMY_NAME, "Rival")
            .PutText(DataTypes.Params.NAME, "Nick").PutInt(DataTypes.Params.ENEMY_ELO, 120).PutInt(DataTypes.Params.PLAYER_ELO, 100)
            .PutBool(DataTypes.Params.IS_PLAYER, isPlayer).PutBool(DataTypes.Params.IS_BOT, isBot);
        if (botArmy != null) p.PutText(DataTypes.Params.BOT_ARMY, botArmy);
        p.PutInt(DataTypes.Params.ENVIRONMENT, (int)LevelDesign.Icy);
        if (seed is { } s) p.PutInt(DataTypes.Params.SEED, s);
        return p;
    }

    public IEnumerable<string> SentCommands() => Server!.Requests.Select(r => r.Request.Command);

    public async ValueTask DisposeAsync()
    {
        Cs.Disconnect(0);
        if (Server != null) await Server.DisposeAsync();
    }
}

/// <summary>The screen manager's side, recorded: every call as a line, the popups, and the online set-up's state.</summary>
internal sealed class RecordingScreens : IOnlineScreens
{
    public readonly List<string> Calls = new();
    public readonly List<OnlinePopup> Popups = new();
    public readonly List<string> Toasts = new();
    public Level_Manager? Lm;

    public bool multiplayerStarted { get; set; }

    public int Count(string call) => Calls.Count(c => c == call || c.StartsWith(call + "(", StringComparison.Ordinal));

    public void StopConnecting() => Calls.Add("StopConnecting");

    public void CloseConnectScreen() => Calls.Add("CloseConnectScreen");

    public void OpenInfoPanel(OnlinePopup popup, string title, string body)
    {
        Popups.Add(popup);
        Calls.Add($"OpenInfoPanel({title})");
    }

    public void OpenToast(string text)
    {
        Toasts.Add(text);
        Calls.Add($"OpenToast({text})");
    }

    public void AccountCreated() => Calls.Add("AccountCreated");

    public void AccountWrongData() => Calls.Add("AccountWrongData");

    public void AccountRemoved() => Calls.Add("AccountRemoved");

    public void Disconnected(int code) => Calls.Add($"Disconnected({code})");

    public void OpenMultiplayerSetupArmy(string playerLabel, string enemyLabel, bool isPlayer, LevelDesign environment)
        => Calls.Add($"OpenMultiplayerSetupArmy({playerLabel}|{enemyLabel}|{isPlayer}|{environment})");

    public void MultiplayerSetTime(int time) => Calls.Add($"MultiplayerSetTime({time})");

    public void MultiplayerEnemyReady() => Calls.Add("MultiplayerEnemyReady");

    public void MultiplayerEnemyClearAmy()
    {
        Calls.Add("MultiplayerEnemyClearAmy");
        if (Lm == null) return;
        if (Lm.isPlayer) Lm.ResetEnemyArmy();
        else Lm.ResetPlayerArmy();
        Lm.ResetEnemyMultiplayer();
    }

    public void OpenTrophies(int trophies) => Calls.Add($"OpenTrophies({trophies})");

    public List<(string[] names, long position, string user)> Boards = new();

    public void SyncLeaderboard(IReadOnlyList<string> names, IReadOnlyList<int> trophies, IReadOnlyList<int> victories, IReadOnlyList<int> defeats,
        string user_name, int user_trophies, int user_victories, int user_defeats, long position)
    {
        Boards.Add((names.ToArray(), position, user_name));
        Calls.Add("SyncLeaderboard");
    }

    public void CloseLeaderBoard() => Calls.Add("CloseLeaderBoard");
}
