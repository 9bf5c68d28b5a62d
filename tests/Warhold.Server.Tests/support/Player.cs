/*
 * Drives a GameServerClient for a test and keeps its recorded events, so that a test can await the
 * answers in turn. ClientPump fills _events, the waiting methods pump the client, and _seen marks
 * how far the awaited events have been read. The steps build on one another: LoginAsync connects
 * and logs in, ValidateAsync does that and sends the validation, and EnterAsync does both and
 * joins the room named in the answer.
 */
using Warhold.TestSupport;
using Warhold.Wire;

namespace Warhold.Server.Tests.Support;

/// <summary>One game client of a test: the real client library, driven the way the game's connection screen drives it.</summary>
public sealed class Player : IDisposable
{
    private readonly List<ClientEvent> _events;
    /// <summary>
    /// Index of the first event that no NextAsync has passed yet; it only moves forward.
    /// </summary>
    private int _seen;

    public Player(TestServer server)
        : this(server.ClientOptions(), server.Port)
    {
    }

    /// <summary>A player of a server in another process, on <paramref name="port"/> of loopback.</summary>
    public Player(ClientOptions options, int port)
    {
        Port = port;
        Client = new GameServerClient(options);
        _events = ClientPump.Record(Client);
    }

    public int Port { get; }

    public GameServerClient Client { get; }

    public IReadOnlyList<ClientEvent> Events => _events;

    /// <summary>
    /// Searches the whole record whatever _seen is, so responses already awaited are given again.
    /// </summary>
    public IEnumerable<ClientEvent> Responses(string command) => _events.Where(e => e.Type == ClientEventType.ExtensionResponse && e.Command == command);

    /// <summary>
    /// Takes the first match from _seen on and moves _seen past it. Events skipped on the way
    /// cannot be awaited later: with A, B and C recorded, awaiting B puts A out of reach and leaves
    /// C next. A null command accepts any event of the type, and a wait that times out fails the
    /// test.
    /// </summary>
    public async Task<ClientEvent> NextAsync(ClientEventType type, string? command = null, double seconds = 15)
    {
        ClientEvent? found = null;
        bool ok = await ClientPump.UntilAsync(Client, () =>
        {
            // Starts at _seen and not at the end of the list, so an answer recorded before the
            // call is found too.
            for (int i = _seen; i < _events.Count; i++)
            {
                if (_events[i].Type != type || (command is not null && _events[i].Command != command)) continue;
                found = _events[i];
                _seen = i + 1;
                return true;
            }
            return false;
        }, TimeSpan.FromSeconds(seconds));
        Assert.True(ok, $"no {type} {command} within {seconds} s; got: {string.Join(", ", _events.Select(e => e.ToString()))}");
        return found!;
    }

    /// <summary>The next response of <paramref name="command"/> after the last one awaited.</summary>
    public async Task<WireObject> ResponseAsync(string command, double seconds = 15) =>
        (await NextAsync(ClientEventType.ExtensionResponse, command, seconds)).Params!;

    /// <summary>Pumps for a while and gives every response of <paramref name="command"/> that came.</summary>
    public async Task<List<WireObject>> CollectAsync(string command, double seconds)
    {
        // The condition is never true, so this pumps for the whole time, which lets a test show
        // that nothing more came. The result also holds responses from before the call, and _seen
        // does not move.
        await ClientPump.UntilAsync(Client, () => false, TimeSpan.FromSeconds(seconds));
        return Responses(command).Select(e => e.Params!).ToList();
    }

    public async Task LoginAsync(string zone = DataTypes.ZONE)
    {
        Assert.True(Client.Connect("127.0.0.1", Port));
        var connected = await NextAsync(ClientEventType.Connection);
        // A Connection event can also report a failure, so its arrival alone proves nothing.
        Assert.True(connected.Success, connected.Message);
        Client.Login(zone, "", "");
        await NextAsync(ClientEventType.Login);
    }

    public static WireObject Validation(string user, string password, string nickname = "Nick", string version = "1.0", bool supportsBots = true,
        bool delete = false)
    {
        var p = new WireObject().PutText(DataTypes.Params.STORE, "google").PutText(DataTypes.Params.VERSION, version)
            .PutText(DataTypes.Params.USERNAME, user).PutText(DataTypes.Params.PASSWORD, password);
        // A deletion request ends here, and the nickname and supportsBots arguments are ignored.
        if (delete) return p.PutBool(DataTypes.Params.DELETE_DATA, true);
        return p.PutText(DataTypes.Params.NICKNAME, nickname).PutBool(DataTypes.Params.SUPPORTS_BOT_MATCH, supportsBots);
    }

    /// <summary>Logs in, validates and returns the answer's "ERROR.CODE".</summary>
    public async Task<int> ValidateAsync(WireObject validation)
    {
        await LoginAsync();
        Client.SendExtension(DataTypes.CLIENT_VALIDATE, validation);
        // The request decides which command answers it; waiting for the other one would run into
        // the timeout.
        bool delete = validation.GetBool(DataTypes.Params.DELETE_DATA);
        var answer = await ResponseAsync(delete ? DataTypes.SERVER_CLIENT_DELETE : DataTypes.SERVER_ALLOW_CONNECTION);
        // An answer without a code gives int.MinValue, which cannot be mistaken for the -1 of an
        // accepted player.
        return answer.GetInt(DataTypes.Params.ERROR_CODE, int.MinValue);
    }

    /// <summary>Validates (creating the account when new), joins the room named and announces itself, as the game does.</summary>
    public async Task EnterAsync(string user, string nickname = "Nick", bool supportsBots = true)
    {
        // The password is derived from the user name, so a second player entering with the same
        // name passes validation for the same account.
        Assert.Equal(-1, await ValidateAsync(Validation(user, "secret-" + user, nickname, supportsBots: supportsBots)));
        // ValidateAsync has already awaited this answer, so it is read from the record; Last picks
        // the newest if the player validated before.
        var allow = Responses(DataTypes.SERVER_ALLOW_CONNECTION).Last().Params!;
        Client.JoinRoom(allow.GetText(DataTypes.Params.ROOM));
        await NextAsync(ClientEventType.RoomJoin);
        Client.SendRoomExtension(DataTypes.CLIENT_JOINED, new WireObject().PutText(DataTypes.Params.NAME, user));
    }

    /// <summary>
    /// True only says that the client took the message for sending; the server's reply has to be
    /// awaited separately.
    /// </summary>
    public void Room(string command, WireObject? p = null) => Assert.True(Client.SendRoomExtension(command, p ?? new WireObject()));

    public static WireObject Troop(int kind, int id, int level, float x, float z) => new WireObject().PutInt(DataTypes.Params.ARMY_ID, kind)
        .PutInt(DataTypes.Params.ID, id).PutInt(DataTypes.Params.LEVEL, level).PutFloat(DataTypes.Params.X_POS, x).PutFloat(DataTypes.Params.Z_POS, z);

    public void Dispose() => Client.Dispose();
}
