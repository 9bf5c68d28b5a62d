using Warhold.Persistence;
using Warhold.Platform;
using Warhold.Platform.UI;
using Warhold.Shared;
using Warhold.Wire;

namespace Warhold.Online;

/// <summary>
/// The match connection: connect, log in anonymously to the zone, validate (creating the account on first use) or
/// delete the account, join the room the server names and announce the user; every error ends in a disconnect and
/// a popup. Its client delivers events once a frame, in <see cref="Update"/>, so nothing here runs off the game's
/// thread and nothing blocks a frame. The client never retries by itself; the user's next attempt tries the next
/// endpoint of the list after a failure.
/// </summary>
public sealed class ConnectionScreen : Component
{
    public const string TAG = "ConnectionScreen";
    public const string UI_MANAGER_TAG = "Ui_Manager";

    public ServerRegion region = ServerRegion.EU;
    public string version = "";
    public MessageHandler? messageHandler;
    public InputField? nickname_input, username_input, password_input;
    public bool isTestServer;
    public bool isTestRoom;
    public bool isLocal;
    public string zoneName = DataTypes.ZONE;
    public GameServerClient? serverClient;
    public ClientEvent? baseEvent;
    public IOnlineScreens? uimanager;

    /// <summary>The store the build is for ("amazon", "apple", "google"), as the store settings tell it.</summary>
    public string store = OnlineSettings.STORE_GOOGLE;

    public bool abort;

    /// <summary>How the last connection was lost, kept for whoever reacts to <see cref="IOnlineScreens.Disconnected"/>.</summary>
    public ClientEvent? lostEvent;
    public bool isConnecting;
    public bool isDeleteAccount;

    /// <summary>The online settings: endpoints and trust (the fields above are filled from them by <see cref="ApplySettings"/>).</summary>
    public OnlineSettings settings = new();

    /// <summary>The match controller whose bot set-up a disconnect cancels.</summary>
    public MultiplayerController? multiplayerController;

    /// <summary>Extra client settings (timeouts) for tests and tools; the trust always comes from <see cref="settings"/>.</summary>
    public ClientOptions? clientOptions;

    private int _endpointIndex;
    private bool _lastAttemptFailed;

    public NetworkUtils Net => NetworkUtils.For(Runtime);

    /// <summary>The endpoint the last attempt dialled (empty before one).</summary>
    public string LastEndpoint { get; private set; } = "";

    public void ApplySettings(OnlineSettings s)
    {
        settings = s;
        region = s.region;
        version = s.version;
        isTestServer = s.isTestServer;
        isTestRoom = s.isTestRoom;
        isLocal = s.isLocal;
        store = s.store;
    }

    // The app's background event reaches the attempt however the screen was built.
    protected override void Awake() => Runtime.ApplicationPauseChanged += OnApplicationPause;

    protected override void Start()
    {
        uimanager ??= Runtime.FindWithTag(UI_MANAGER_TAG)?.GetComponent<IOnlineScreens>();
        multiplayerController ??= messageHandler?.multiplayerController;
    }

    protected override void Update() => serverClient?.ProcessEvents();

    /// <summary>Starts an attempt: validation (and then the match), or with <paramref name="deleteAccount"/> the account's deletion.</summary>
    public void Connect(bool deleteAccount)
    {
        abort = false;
        lostEvent = null;
        isConnecting = true;
        isDeleteAccount = deleteAccount;
        EndClient();
        NetworkUtils net = Net;
        net.localPlayerName = username_input?.Value ?? "";

        if (!ServerInfo.TryResolve(settings, isLocal, isTestServer, region, out IReadOnlyList<ServerInfo.Server> choice, out ServerTrust trust, out string error))
        {
            Runtime.Log.Error($"Online: {error}");
            Fail(OnlinePopup.UnknownError);
            return;
        }
        if (_lastAttemptFailed) _endpointIndex++;
        _lastAttemptFailed = false;
        ServerInfo.Server server = choice[(int)((uint)_endpointIndex % (uint)choice.Count)];
        LastEndpoint = server.ToString();

        Log log = Runtime.Log;
        var options = new ClientOptions
        {
            Trust = trust,
            Log = line => log.Warning($"Online: {line}"),
            ConnectTimeout = clientOptions?.ConnectTimeout ?? new ClientOptions().ConnectTimeout,
            KeepAliveInterval = clientOptions?.KeepAliveInterval ?? new ClientOptions().KeepAliveInterval,
            ReceiveTimeout = clientOptions?.ReceiveTimeout ?? new ClientOptions().ReceiveTimeout,
        };
        var client = new GameServerClient(options);
        serverClient = client;
        net.connection = client;
        client.AddEventListener(ClientEventType.Connection, OnConnection);
        client.AddEventListener(ClientEventType.Login, OnLogin);
        client.AddEventListener(ClientEventType.LoginError, OnLoginError);
        client.AddEventListener(ClientEventType.RoomJoin, OnRoomJoin);
        client.AddEventListener(ClientEventType.RoomJoinError, OnRoomJoinError);
        client.AddEventListener(ClientEventType.ExtensionResponse, OnExtensionResponse);
        client.AddEventListener(ClientEventType.ConnectionLost, OnConnectionLost);
        client.Connect(server.Host_TCP, server.Port_TCP);
    }

    /// <summary>The user cancelled: every later event of this attempt disconnects.</summary>
    public void Abort()
    {
        abort = true;
        Disconnect(0);
    }

    /// <summary>Ends everything: the attempt, the bot set-up of the match, the connection. <paramref name="id"/> is only a caller's number.</summary>
    public void Disconnect(int id)
    {
        isConnecting = false;
        multiplayerController?.CancelBotMatch();
        EndClient();
    }

    public void DoneConnecting() => isConnecting = false;

    /// <summary>The app went to the background: an attempt in progress is given up.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (!paused || !isConnecting) return;
        uimanager?.StopConnecting();
        abort = true;
        Disconnect(1);
    }

    public void OnApplicationQuit() => Disconnect(2);

    protected override void OnDestroy()
    {
        Runtime.ApplicationPauseChanged -= OnApplicationPause;
        EndClient();
    }

    private void EndClient()
    {
        NetworkUtils net = Net;
        if (serverClient != null) net.Disconnect(serverClient);
        else if (net.connection == null) net.Disconnect();
        serverClient = null;
    }

    private void OnConnection(ClientEvent e)
    {
        if (abort)
        {
            Disconnect(3);
            return;
        }
        if (e.Success)
        {
            serverClient?.Login(zoneName, "", "");
            return;
        }
        _lastAttemptFailed = true;
        Fail(OnlinePopup.UnknownError);
        Runtime.Log.Info("OnConnection FAIL");
    }

    private void OnLogin(ClientEvent e)
    {
        if (abort)
        {
            Disconnect(4);
            return;
        }
        baseEvent = e;
        var p = new WireObject()
            .PutText(DataTypes.Params.STORE, store)
            .PutText(DataTypes.Params.VERSION, version)
            .PutText(DataTypes.Params.USERNAME, Net.localPlayerName)
            .PutText(DataTypes.Params.PASSWORD, password_input?.Value ?? "");
        if (isDeleteAccount) p.PutBool(DataTypes.Params.DELETE_DATA, true);
        else
        {
            p.PutText(DataTypes.Params.NICKNAME, nickname_input?.Value ?? "");
            p.PutBool(DataTypes.Params.SUPPORTS_BOT_MATCH, true);
        }
        serverClient?.SendExtension(DataTypes.CLIENT_VALIDATE, p);
    }

    private void OnLoginError(ClientEvent e)
    {
        Runtime.Log.Warning($"Online: the login was refused ({e.ErrorCode}): {e.Message}");
        Fail(OnlinePopup.UnknownError);
    }

    private void OnRoomJoinError(ClientEvent e)
    {
        Runtime.Log.Warning($"Online: the room join was refused ({e.ErrorCode}): {e.Message}");
        Fail(OnlinePopup.UnknownError);
    }

    private void OnExtensionResponse(ClientEvent e)
    {
        string cmd = e.Command;
        bool account = cmd is DataTypes.SERVER_CLIENT_VERIFIED or DataTypes.SERVER_ALLOW_CONNECTION or DataTypes.SERVER_CLIENT_DELETE;
        if (!account)
        {
            messageHandler?.HandleMessage(cmd, e.Params ?? new WireObject());
            return;
        }
        if (e.Params is not { } p)
        {
            Runtime.Log.Warning($"Online: \"{cmd}\" came without \"params\"; the attempt ends.");
            Fail(OnlinePopup.UnknownError);
            return;
        }
        switch (cmd)
        {
            case DataTypes.SERVER_CLIENT_VERIFIED: Verified(p); break;
            case DataTypes.SERVER_ALLOW_CONNECTION: AllowConnection(p); break;
            default: Deleted(p); break;
        }
    }

    private void Verified(WireObject p)
    {
        if (p.TryGetInt(DataTypes.Params.TROPHIES, out int trophies))
        {
            Prefs_Account.SaveRanking(trophies);
            PrefsStore.Store.Flush();
        }
        else Runtime.Log.Warning($"Online: \"{DataTypes.SERVER_CLIENT_VERIFIED}\" without an int \"{DataTypes.Params.TROPHIES}\"; the stored ranking is kept.");
        uimanager?.AccountCreated();
    }

    private void AllowConnection(WireObject p)
    {
        int code = ErrorCode(p);
        switch (code)
        {
            case -1: JoinRoom(p); break;
            case 0: Fail(OnlinePopup.ServerDown); break;
            case 1: Fail(OnlinePopup.UpdateRequired); break;
            case 3:
                uimanager?.AccountWrongData();
                Fail(OnlinePopup.UserNameTaken);
                break;
            default: Fail(OnlinePopup.UnknownError); break;
        }
    }

    private void Deleted(WireObject p)
    {
        int code = ErrorCode(p);
        switch (code)
        {
            case -1:
                uimanager?.AccountRemoved();
                Fail(OnlinePopup.AccountDeleted);
                break;
            case 3:
                uimanager?.AccountRemoved();
                Fail(OnlinePopup.AccountAlreadyDeleted);
                break;
            case 0: Fail(OnlinePopup.ServerDown); break;
            case 1: Fail(OnlinePopup.UpdateRequired); break;
            case 2: break;
            default: Fail(OnlinePopup.UnknownError); break;
        }
    }

    // A missing or wrong-typed code is no success: it reads as the unknown error.
    private int ErrorCode(WireObject p)
    {
        if (p.TryGetInt(DataTypes.Params.ERROR_CODE, out int code)) return code;
        Runtime.Log.Warning($"Online: an account answer without an int \"{DataTypes.Params.ERROR_CODE}\".");
        return -2;
    }

    private void JoinRoom(WireObject p)
    {
        if (abort)
        {
            Disconnect(5);
            return;
        }
        string room = isTestRoom ? DataTypes.TEST_ROOM : p.GetText(DataTypes.Params.ROOM);
        if (room.Length == 0)
        {
            Runtime.Log.Warning($"Online: an accepted validation named no \"{DataTypes.Params.ROOM}\".");
            Fail(OnlinePopup.UnknownError);
            return;
        }
        Net.localPlayerID = baseEvent?.User?.Id ?? -1;
        serverClient?.JoinRoom(room);
    }

    private void OnRoomJoin(ClientEvent e)
    {
        if (abort)
        {
            Disconnect(6);
            return;
        }
        baseEvent = e;
        Net.connectedRoom = e.Room;
        messageHandler?.Begin();
    }

    private void OnConnectionLost(ClientEvent e)
    {
        lostEvent = e;
        GameServerClient? lost = serverClient;
        NetworkUtils net = Net;
        if (lost != null && net.connection == lost)
        {
            // The battle plays on without the server; only its result will not be heard.
            if (uimanager?.multiplayerStarted == true) return;
            Disconnect(7);
            uimanager?.Disconnected(OnlinePopups.DISCONNECTED_LOST);
            uimanager?.OpenToast(e.Reason == DisconnectReason.Kick ? OnlinePopups.TOAST_OPPONENT_DISCONNECTED : OnlinePopups.TOAST_CONNECTION_LOST);
            return;
        }
        Disconnect(8);
        uimanager?.Disconnected(OnlinePopups.DISCONNECTED_GONE);
        uimanager?.OpenToast(OnlinePopups.TOAST_CONNECTION_LOST);
    }

    /// <summary>Ends the attempt with a popup (which also closes the connecting view).</summary>
    private void Fail(OnlinePopup popup)
    {
        Disconnect(9);
        uimanager?.StopConnecting();
        (string title, string body) = OnlinePopups.Text(popup);
        uimanager?.OpenInfoPanel(popup, title, body);
    }
}
