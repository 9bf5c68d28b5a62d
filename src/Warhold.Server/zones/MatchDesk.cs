using Orleans;
using Orleans.Runtime;
using Warhold.Server.Grains.Contracts;
using Warhold.Server.Net;
using Warhold.Wire;

namespace Warhold.Server.Zones;

/// <summary>
/// The connection's side of matchmaking: it puts the player in the cluster's line at the standing its player
/// grain holds, passes room commands to the match's room wherever it lives, and takes the player out when the
/// connection ends. A grain whose server was just lost is asked again until it is back elsewhere.
/// </summary>
public sealed class MatchDesk
{
    private static readonly TimeSpan ResultWatch = TimeSpan.FromSeconds(3);
    private readonly IGrainFactory _grains;
    private readonly Action<string> _log;
    private readonly string _server;

    /// <param name="server">This server's silo as a parsable address (empty when it has none).</param>
    public MatchDesk(IGrainFactory grains, Action<string> log, string server = "")
    {
        _server = server;
        _grains = grains;
        _log = log;
    }

    private IMatchmakerGrain Matchmaker => _grains.GetGrain<IMatchmakerGrain>(0);

    public Task<int> WaitingCountAsync() => Matchmaker.WaitingCount();

    /// <summary>Puts a player who joined a room in line; a second call for the same connection changes nothing.</summary>
    public async Task EnqueueAsync(ClientConnection connection, PlayerSession session, string pool)
    {
        if (!session.TryQueue()) return;
        var relay = session.Relay ??= new SessionRelay(connection, session, _grains, _log);
        var account = session.Account;
        var standing = await GrainCalls.RetryAsync(() => _grains.GetGrain<IPlayerGrain>(account.UserName).Get(), () => !connection.IsClosed);
        if (standing is null)
        {
            connection.Close(WireErrorCode.Kicked, "the account is gone");
            return;
        }
        var ticket = new MatchTicket
        {
            Id = session.Ticket,
            Pool = pool,
            SupportsBotMatch = session.SupportsBotMatch,
            Seat = new RoomSeat
            {
                AccountId = standing.AccountId,
                UserName = standing.UserName,
                Name = standing.Nickname,
                Trophies = standing.Trophies,
                Games = standing.GamesPlayed,
                UserId = connection.UserId,
                Observer = relay.Reference,
                Server = _server,
            },
        };
        await GrainCalls.RetryAsync(() => Matchmaker.Enqueue(ticket), () => !connection.IsClosed);
        // Gone while it was being queued: out of the line again.
        if (connection.IsClosed) await Matchmaker.Leave(session.Ticket);
        else _ = RenewAsync(connection, session, ticket);
    }

    private async Task RenewAsync(ClientConnection connection, PlayerSession session, MatchTicket ticket)
    {
        while (true)
        {
            await Task.Delay(MatchTicket.RenewEvery);
            if (!session.Queued || connection.IsClosed) return;
            try
            {
                await Matchmaker.Enqueue(ticket);
            }
            catch (Exception e) when (e is OrleansException or TimeoutException)
            {
                // The line's server was just lost: the next renewal finds it again elsewhere.
            }
        }
    }

    /// <summary>A room command from the connection's client, for its match's room.</summary>
    public async Task HandleAsync(ClientConnection connection, PlayerSession session, string command, WireObject p)
    {
        if (session.Match is not { } match)
        {
            _log($"{connection}: \"{command}\" before a match was made; ignored");
            return;
        }
        var request = new RoomRequest
        {
            Command = command,
            Kind = p.TryGetInt(DataTypes.Params.ARMY_ID, out int kind) ? kind : null,
            Id = p.TryGetInt(DataTypes.Params.ID, out int id) ? id : null,
            Level = p.TryGetInt(DataTypes.Params.LEVEL, out int level) ? level : null,
            X = p.TryGetFloat(DataTypes.Params.X_POS, out float x) ? x : null,
            Z = p.TryGetFloat(DataTypes.Params.Z_POS, out float z) ? z : null,
        };
        bool known;
        try
        {
            known = await GrainCalls.RetryAsync(() => match.room.Handle(match.blue, request), () => !connection.IsClosed);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            _log($"{connection}: the match's room cannot be reached ({e.GetType().Name}: {e.Message})");
            known = false;
        }
        // The room was lost with its server: the client is told, and comes back for a new match.
        if (!known) connection.Close(WireErrorCode.Kicked, "the match was lost with its server");
        else if (command is DataTypes.CLIENT_WON or DataTypes.CLIENT_LOST or DataTypes.CLIENT_DRAW && !session.Reported)
        {
            session.Reported = true;
            _ = WatchForResultAsync(connection, session, match.room);
        }
    }

    /// <summary>
    /// After its report the client sends nothing more: should the room's server be lost before the result is told,
    /// the client would wait in vain. Its battle is decided by the server that takes it over; the client is told
    /// to come back, and sees its stored trophies at the next sign-in.
    /// </summary>
    private async Task WatchForResultAsync(ClientConnection connection, PlayerSession session, IRoomGrain room)
    {
        while (true)
        {
            await Task.Delay(ResultWatch);
            if (connection.IsClosed || session.ResultTold) return;
            try
            {
                if (await room.IsOpen()) continue;
            }
            catch (Exception e) when (e is OrleansException or TimeoutException)
            {
                continue;
            }
            if (session.ResultTold) return;
            _log($"{connection}: the match's room was lost with its server before the result was told");
            connection.Close(WireErrorCode.Kicked, "the match was lost with its server");
            return;
        }
    }

    /// <summary>The connection ended: out of the line, or out of its match.</summary>
    public void Leave(ClientConnection connection, PlayerSession session) => _ = LeaveAsync(connection, session);

    private async Task LeaveAsync(ClientConnection connection, PlayerSession session)
    {
        try
        {
            if (session.Match is { } match) await match.room.Leave(match.blue);
            else if (session.Relay is not null) await Matchmaker.Leave(session.Ticket);
        }
        catch (Exception e)
        {
            // A line or room on a lost server: it forgets the player with its server.
            _log($"{connection}: leaving its match or line failed ({e.GetType().Name}: {e.Message})");
        }
        finally
        {
            session.Relay?.Release();
        }
    }
}
