/*
 * Drives a leaderboard request as a chain of client events and keeps the last good answer in
 * fields. Connect either replays those fields through Show or has Init build a client, whose
 * events Update then pumps frame by frame: OnConnection logs in, OnLogin sends the request,
 * OnExtensionResponse reads the answer. Cache checks and stores that answer before Show passes it
 * to the screen manager, while errors go through Fail. The handlers share serverClient, which is
 * null when no request is open, and the abort flag. ApplySettings has to run before Connect for
 * its region, version and store to count in that request.
 */
using Warhold.Persistence;
using Warhold.Platform;
using Warhold.Shared;
using Warhold.Wire;

namespace Warhold.Online;

/// <summary>
/// The leaderboard: a short connection of its own (connect, anonymous login to the leaderboard zone, one
/// "SHOW_TOP_TEN", one answer, disconnect), cached for 10 s after a successful answer. Every failure shows a popup
/// and closes the leaderboard screen; a failure never touches the cache, so the next opening tries again.
/// </summary>
public sealed class LeadeboardConnection : Component
{
    public ServerRegion region = ServerRegion.EU;
    public string version = "";
    public bool isTestServer, isLocal;
    public string zoneName = DataTypes.ZONE_LEADERBOARD;
    public GameServerClient? serverClient;
    public IOnlineScreens? uimanager;
    public string store = OnlineSettings.STORE_GOOGLE;
    public bool abort;
    /// <summary>
    /// Starts far enough back that the first Connect dials: at time 0 the difference is 100, well
    /// over the 10 s limit.
    /// </summary>
    public float lastTime_SyncLeaderboard = -100f;
    public float timeBetween_SyncLeaderboard = 10f;
    /// <summary>
    /// Parallel lists: index i in all four arrays describes the same player, which Cache ensures by
    /// comparing their lengths.
    /// </summary>
    public string[] top_ten_usernames = [];
    public int[] top_ten_trophies = [], top_ten_victories = [], top_ten_defeats = [];
    /// <summary>
    /// -1 means the answer gave the user no position; the user fields below are then blank and
    /// zero.
    /// </summary>
    public long user_position = -1;
    public string user_nickname = "";
    public int user_trophies, user_victories, user_defeats;

    public OnlineSettings settings = new();

    /// <summary>Connections made so far (the cache is seen working by this staying put).</summary>
    public int Fetches { get; private set; }

    private NetworkUtils Net => NetworkUtils.For(Runtime);

    /// <summary>
    /// Connect reads the copied fields as well as the settings object, so a field changed after
    /// this call wins over the value in settings. An open client and the cached answer are left as
    /// they are.
    /// </summary>
    public void ApplySettings(OnlineSettings s)
    {
        settings = s;
        region = s.region;
        version = s.version;
        isTestServer = s.isTestServer;
        isLocal = s.isLocal;
        store = s.store;
    }

    /// <summary>
    /// A screen manager assigned beforehand is kept. If none is found it stays null, and the calls
    /// to it are skipped.
    /// </summary>
    protected override void Start() => uimanager ??= Runtime.FindWithTag(ConnectionScreen.UI_MANAGER_TAG)?.GetComponent<IOnlineScreens>();

    protected override void Update() => serverClient?.ProcessEvents();

    /// <summary>Fetches the leaderboard, or shows the cached one within 10 s of the last success.</summary>
    public void Connect()
    {
        // With a success at 42 s, a call at 51.9 s shows the cache and one at 52 s dials again.
        if (Time.UnscaledTime - lastTime_SyncLeaderboard < timeBetween_SyncLeaderboard)
        {
            Show();
            return;
        }
        abort = false;
        if (!ServerInfo.TryResolve(settings, isLocal, isTestServer, region, out IReadOnlyList<ServerInfo.Server> choice, out ServerTrust trust, out string error))
        {
            Runtime.Log.Error($"Online: {error}");
            Fail(OnlinePopup.UnknownError);
            return;
        }
        // Init sets serverClient, which the Connect call below relies on. An endpoint that cannot
        // be resolved has already returned, so it does not count as a fetch.
        Init(trust);
        Fetches++;
        serverClient!.Connect(choice[0].Host_TCP, choice[0].Port_TCP);
    }

    /// <summary>A new client in queued mode, in this component and in the shared slot.</summary>
    public void Init(ServerTrust trust)
    {
        // Drops a request still open before its client is replaced; otherwise the old one would no
        // longer be reachable from here to be closed.
        Disconnect();
        Log log = Runtime.Log;
        var client = new GameServerClient(new ClientOptions { Trust = trust, Log = line => log.Warning($"Online: {line}") });
        serverClient = client;
        Net.connection = client;
        client.AddEventListener(ClientEventType.Connection, OnConnection);
        client.AddEventListener(ClientEventType.Login, OnLogin);
        client.AddEventListener(ClientEventType.LoginError, OnFailure);
        client.AddEventListener(ClientEventType.ExtensionResponse, OnExtensionResponse);
        client.AddEventListener(ClientEventType.ConnectionLost, OnFailure);
    }

    public void Abort()
    {
        // Set before the client goes, so that a connection or login event still delivered ends in
        // a disconnect instead of the next step. The next Connect that dials clears it.
        abort = true;
        Disconnect();
    }

    public void Disconnect()
    {
        NetworkUtils net = Net;
        // Hands over only this component's own client. With none open nothing is called, so
        // repeated calls do no harm and a connection held by someone else in the shared slot is
        // not touched.
        if (serverClient != null) net.Disconnect(serverClient);
        serverClient = null;
    }

    public void OnApplicationQuit() => Disconnect();

    protected override void OnDestroy() => Disconnect();

    private void OnConnection(ClientEvent e)
    {
        if (abort)
        {
            Disconnect();
            return;
        }
        if (e.Success) serverClient?.Login(zoneName, "", "");
        else Fail(OnlinePopup.UnknownError);
    }

    private void OnLogin(ClientEvent e)
    {
        if (abort)
        {
            Disconnect();
            return;
        }
        // The stored name is sent only once an account has been created; otherwise the request
        // goes out with an empty one.
        string user = Prefs_Account.LoadAccountCreated() ? Prefs_Account.LoadUsername() : "";
        serverClient?.SendExtension(DataTypes.SHOW_TOP_TEN, new WireObject()
            .PutText(DataTypes.Params.STORE, store)
            .PutText(DataTypes.Params.VERSION, version)
            .PutText(DataTypes.Params.USERNAME, user));
    }

    private void OnFailure(ClientEvent e) => Fail(OnlinePopup.UnknownError);

    private void OnExtensionResponse(ClientEvent e)
    {
        // Other commands are ignored and leave the connection open for the awaited answer.
        if (e.Command != DataTypes.SERVER_SHOW_TOP_TEN) return;
        WireObject p = e.Params ?? new WireObject();
        // A missing code reads as -2, which matches no case and ends as the unknown error.
        int code = p.GetInt(DataTypes.Params.ERROR_CODE, -2);
        // One answer is all that is needed, so the client is closed before the outcome is handled;
        // the Disconnect inside Fail then finds nothing to do.
        Disconnect();
        switch (code)
        {
            case -1:
                if (!Cache(p))
                {
                    Fail(OnlinePopup.UnknownError);
                    return;
                }
                Show();
                break;
            case 0: Fail(OnlinePopup.ServerDown); break;
            case 1: Fail(OnlinePopup.UpdateRequired); break;
            default: Fail(OnlinePopup.UnknownError); break;
        }
    }

    /// <summary>Keeps a good answer; an answer whose lists are missing or disagree in length is refused whole.</summary>
    private bool Cache(WireObject p)
    {
        // Both checks come before the first assignment, so a refused answer leaves the earlier
        // cache whole, its time included.
        if (!p.TryGetTextArray(DataTypes.Params.LEADERBOARD_NICKNAMES, out IReadOnlyList<string> names)
            || !p.TryGetIntArray(DataTypes.Params.LEADERBOARD_TROPHIES, out IReadOnlyList<int> trophies)
            || !p.TryGetIntArray(DataTypes.Params.LEADERBOARD_VICTORIES, out IReadOnlyList<int> victories)
            || !p.TryGetIntArray(DataTypes.Params.LEADERBOARD_DEFEATS, out IReadOnlyList<int> defeats)
            || !p.TryGetLong(DataTypes.Params.LEADERBOARD_USER_POSITION, out long position))
        {
            Runtime.Log.Warning($"Online: \"{DataTypes.SERVER_SHOW_TOP_TEN}\" lacks one of its lists or the user's position; nothing is shown.");
            return false;
        }
        // Ten names with nine trophy counts are refused, since the rows could no longer be matched
        // by index.
        if (trophies.Count != names.Count || victories.Count != names.Count || defeats.Count != names.Count)
        {
            Runtime.Log.Warning($"Online: \"{DataTypes.SERVER_SHOW_TOP_TEN}\" lists {names.Count} names but {trophies.Count}/{victories.Count}/{defeats.Count} values; nothing is shown.");
            return false;
        }
        // The only place the time is renewed, so the waiting period runs from the last stored
        // answer, not from the last attempt.
        lastTime_SyncLeaderboard = Time.UnscaledTime;
        top_ten_usernames = names.ToArray();
        top_ten_trophies = trophies.ToArray();
        top_ten_victories = victories.ToArray();
        top_ten_defeats = defeats.ToArray();
        // Any negative position becomes -1, so -5 is stored as -1 while 0 is kept.
        user_position = position < 0 ? -1 : position;
        if (user_position == -1)
        {
            // Clears what an earlier answer stored, or the old user row would be shown beside the
            // new list.
            user_nickname = "";
            user_trophies = user_victories = user_defeats = 0;
        }
        else
        {
            user_nickname = p.GetText(DataTypes.Params.LEADERBOARD_USER_NICKANAME);
            user_trophies = p.GetInt(DataTypes.Params.LEADERBOARD_USER_TROPHIES);
            user_victories = p.GetInt(DataTypes.Params.LEADERBOARD_USER_VICTORIES);
            user_defeats = p.GetInt(DataTypes.Params.LEADERBOARD_USER_DEFEATS);
        }
        return true;
    }

    /// <summary>
    /// Passes the cached arrays themselves. Cache replaces them with new ones and does not write
    /// into them, so lists handed out earlier keep their contents.
    /// </summary>
    private void Show() => uimanager?.SyncLeaderboard(top_ten_usernames, top_ten_trophies, top_ten_victories, top_ten_defeats, user_nickname,
        user_trophies, user_victories, user_defeats, user_position);

    /// <summary>
    /// Also serves failures before a client exists, such as an unresolved endpoint.
    /// </summary>
    private void Fail(OnlinePopup popup)
    {
        Disconnect();
        (string title, string body) = OnlinePopups.Text(popup);
        uimanager?.OpenInfoPanel(popup, title, body);
        uimanager?.CloseLeaderBoard();
    }
}
