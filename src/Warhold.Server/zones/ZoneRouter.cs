/*
 * Steers each client message through stages kept on the connection itself: Zone is empty until a
 * login succeeds, State holds a PlayerSession before a room can be joined, and the session's Room
 * must be set before room commands count. HandleAsync picks the handler by message type; zone
 * requests then go to AccountZone or LeaderboardZone, and room requests to MatchDesk. MatchDesk
 * first puts the player in line and, once a match exists, forwards commands to it. When the
 * connection ends, Closed hands the session back to MatchDesk so that the line or match lets go of
 * it.
 */
using Warhold.Server.Accounts;
using Warhold.Server.Hosting;
using Warhold.Server.Net;
using Warhold.Wire;

namespace Warhold.Server.Zones;

/// <summary>
/// Puts every message in its place: logins to our two zones (anonymous; the account is checked by the
/// validation), room joins after an accepted validation, zone requests to their zone and room requests to the
/// player's match. Anything out of order or unknown ends the connection with the matching error code.
/// </summary>
public sealed class ZoneRouter : IConnectionHandler
{
    /// <summary>
    /// Neither id may be 0, which Join uses for a room name it does not know.
    /// </summary>
    public const int LOBBY_ID = 1, TEST_ROOM_ID = 2;

    /// <summary>
    /// Matched by exact ordinal comparison. A command missing here is refused in RequestAsync
    /// before MatchDesk sees it, so a new room command must be added to this set too.
    /// </summary>
    private static readonly HashSet<string> RoomCommands = new(StringComparer.Ordinal)
    {
        DataTypes.CLIENT_JOINED, DataTypes.CLIENT_ADD_ARMY, DataTypes.CLIENT_REMOVE_ARMY, DataTypes.CLIENT_CLEAR_ARMY, DataTypes.CLIENT_READY,
        DataTypes.CLIENT_BOT_READY, DataTypes.CLIENT_WON, DataTypes.CLIENT_LOST, DataTypes.CLIENT_DRAW, DataTypes.CLIENT_BOT_ADD_ARMY,
    };

    private readonly ServerSettings _settings;
    private readonly AccountZone _accounts;
    private readonly LeaderboardZone _leaderboard;
    private readonly MatchDesk _matches;
    private readonly RateLimiter _logins;
    private readonly Action<string> _log;

    public ZoneRouter(ServerSettings settings, AccountZone accounts, LeaderboardZone leaderboard, MatchDesk matches, Action<string> log)
    {
        _settings = settings;
        _accounts = accounts;
        _leaderboard = leaderboard;
        _matches = matches;
        _log = log;
        _logins = new RateLimiter(settings.RateWindow);
    }

    public async ValueTask HandleAsync(ClientConnection connection, WireMessage message)
    {
        switch (message)
        {
            case LoginMessage login: Login(connection, login); break;
            case JoinRoomMessage join: Join(connection, join); break;
            case ExtensionRequestMessage request: await RequestAsync(connection, request); break;
            default: connection.Refuse(WireErrorCode.OutOfOrder, $"a {message.Kind} message is not for a server"); break;
        }
    }

    public void Closed(ClientConnection connection)
    {
        // Without a PlayerSession the connection never reached the line or a match, so there is
        // nothing to leave.
        if (connection.State is PlayerSession session) _matches.Leave(connection, session);
    }

    private void Login(ClientConnection connection, LoginMessage login)
    {
        // Zone is set only at the end of this method, so a login turned down below for its rate or
        // zone name does not make the next one a second login.
        if (connection.Zone.Length > 0)
        {
            connection.Refuse(WireErrorCode.OutOfOrder, "a second login on one connection");
            return;
        }
        // An exempt loopback connection skips TryAcquire and uses up no attempt. For others the
        // attempt is taken before the zone name is checked, so logins to unknown zones count as
        // well.
        if (!(_settings.ExemptLoopback && connection.IsLoopback) && !_logins.TryAcquire(connection.Address.ToString(), _settings.LoginsPerAddress))
        {
            connection.Send(new LoginErrorMessage(WireErrorCode.RateLimited, "too many logins from this address; try again later"));
            return;
        }
        if (login.Zone is not (DataTypes.ZONE or DataTypes.ZONE_LEADERBOARD))
        {
            connection.Send(new LoginErrorMessage(WireErrorCode.UnknownZone, "no such zone"));
            return;
        }
        connection.Zone = login.Zone;
        connection.Send(new LoginOkMessage(connection.UserId, $"guest#{connection.UserId}", login.Zone));
    }

    private static void Join(ClientConnection connection, JoinRoomMessage join)
    {
        if (connection.Zone.Length == 0)
        {
            connection.Send(new RoomJoinErrorMessage(WireErrorCode.OutOfOrder, "log in before joining a room"));
            return;
        }
        // One pattern covers two cases: no session yet, or a room already joined. Room is not
        // cleared here, so a connection cannot switch rooms.
        if (connection.State is not PlayerSession session || session.Room is not null)
        {
            connection.Send(new RoomJoinErrorMessage(WireErrorCode.RoomRefused, "rooms open after an accepted validation, one a connection"));
            return;
        }
        // The assigned name is compared first: it gives 1, the test room's name gives 2, and any
        // other name gives 0 and is refused below.
        int id = join.RoomName == session.AssignedRoom ? LOBBY_ID : join.RoomName == DataTypes.TEST_ROOM ? TEST_ROOM_ID : 0;
        if (id == 0)
        {
            connection.Send(new RoomJoinErrorMessage(WireErrorCode.RoomRefused, "no such room"));
            return;
        }
        session.Room = (id, join.RoomName);
        connection.Send(new RoomJoinedMessage(id, join.RoomName));
    }

    private async Task RequestAsync(ClientConnection connection, ExtensionRequestMessage request)
    {
        if (connection.Zone.Length == 0)
        {
            connection.Refuse(WireErrorCode.OutOfOrder, "a request before the login");
            return;
        }
        if (request.ToZone)
        {
            // The answer's command name doubles as the check: null means the command does not
            // belong to the zone logged in to. It is worked out before the call so that the catch
            // below can reply under the name the client waits for, for example
            // SERVER_CLIENT_DELETE when a validation with DELETE_DATA set fails.
            string? answer = connection.Zone == DataTypes.ZONE && request.Command == DataTypes.CLIENT_VALIDATE
                ? (request.Params.GetBool(DataTypes.Params.DELETE_DATA) ? DataTypes.SERVER_CLIENT_DELETE : DataTypes.SERVER_ALLOW_CONNECTION)
                : connection.Zone == DataTypes.ZONE_LEADERBOARD && request.Command == DataTypes.SHOW_TOP_TEN ? DataTypes.SERVER_SHOW_TOP_TEN
                : null;
            if (answer is null)
            {
                connection.Refuse(WireErrorCode.UnknownCommand, $"no zone command \"{Printable(request.Command)}\" in {connection.Zone}");
                return;
            }
            try
            {
                if (answer == DataTypes.SERVER_SHOW_TOP_TEN) await _leaderboard.ShowTopTenAsync(connection, request.Params);
                else await _accounts.ValidateAsync(connection, request.Params);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The store failed (a full disk, a lost database): the client hears "unknown error", never a success.
                _log($"{connection}: \"{request.Command}\" failed: {e.GetType().Name}: {e.Message}");
                connection.Send(new ExtensionResponseMessage(answer, new WireObject().PutInt(DataTypes.Params.ERROR_CODE, AccountZone.UNKNOWN_ERROR)));
            }
            return;
        }
        if (!RoomCommands.Contains(request.Command))
        {
            connection.Refuse(WireErrorCode.UnknownCommand, $"no room command \"{Printable(request.Command)}\"");
            return;
        }
        // A room command must name the id handed out by Join: after joining room 1, a request for
        // room 2 is logged and dropped, without the refusal an unknown command gets.
        if (connection.State is not PlayerSession { Room: { } room } session || room.id != request.RoomId)
        {
            _log($"{connection}: \"{request.Command}\" to room {request.RoomId}, which it has not joined; ignored");
            return;
        }
        // Before a match, CLIENT_JOINED means "find me an opponent", with the room's name as the
        // matchmaking pool; repeats while queued change nothing, as TryQueue returns false. Once
        // matched, the same command falls through to the match's room.
        if (request.Command == DataTypes.CLIENT_JOINED && session.Match is null)
        {
            await _matches.EnqueueAsync(connection, session, room.name);
            return;
        }
        // Other commands that arrive before a match is made also come here; MatchDesk logs and
        // ignores them.
        await _matches.HandleAsync(connection, session, request.Command, request.Params);
    }

    /// <summary>A client's text as a log line may carry it: short, with control characters escaped.</summary>
    private static string Printable(string text) => Warhold.Setup.BotArmyRecording.Excerpt(text);
}
