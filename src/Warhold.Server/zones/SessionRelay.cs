using Orleans;
using Warhold.Server.Grains.Contracts;
using Warhold.Server.Net;
using Warhold.Wire;

namespace Warhold.Server.Zones;

/// <summary>
/// One connection as the grains reach it, wherever they live: each call becomes the message its client expects,
/// and the matchmaker's pairing opens the room here, on the player's own server.
/// </summary>
public sealed class SessionRelay : IMatchObserver
{
    private readonly ClientConnection _connection;
    private readonly PlayerSession _session;
    private readonly IGrainFactory _grains;
    private readonly Action<string> _log;

    public SessionRelay(ClientConnection connection, PlayerSession session, IGrainFactory grains, Action<string> log)
    {
        _connection = connection;
        _session = session;
        _grains = grains;
        _log = log;
        Reference = grains.CreateObjectReference<IMatchObserver>(this);
    }

    /// <summary>What grains are given to call this relay; valid until <see cref="Release"/>.</summary>
    public IMatchObserver Reference { get; }

    public void Release() => _grains.DeleteObjectReference<IMatchObserver>(Reference);

    public Task<bool> OpenRoom(RoomSetup setup)
    {
        if (_connection.IsClosed || !_session.Queued) return Task.FromResult(false);
        // Not awaited: the room announces the match to this relay, which answers one call at a time.
        _ = OpenAsync(setup);
        return Task.FromResult(true);
    }

    private async Task OpenAsync(RoomSetup setup)
    {
        try
        {
            await _grains.GetGrain<IRoomGrain>(setup.RoomId).Open(setup);
        }
        catch (Exception e)
        {
            _log($"{_connection}: the match could not be opened ({e.GetType().Name}: {e.Message})");
            _connection.Close(WireErrorCode.Kicked, "the match could not be opened");
        }
    }

    public Task Joined(MatchAnnouncement a)
    {
        var room = _grains.GetGrain<IRoomGrain>(a.RoomId);
        // Seated in another match already (a stale ticket was paired): this room must not wait for this side.
        if (!_session.TrySeat(room, a.Blue)) return room.Leave(a.Blue);
        // Gone while it was paired: the match is off at once, and the other is told.
        if (_connection.IsClosed) return room.Leave(a.Blue);
        var p = new WireObject()
            .PutInt(DataTypes.Params.PLAYER_ID, a.EnemyUserId)
            .PutText(DataTypes.Params.ENEMY_NAME, a.EnemyName)
            .PutText(DataTypes.Params.NAME, a.Name)
            .PutInt(DataTypes.Params.ENEMY_ELO, a.EnemyTrophies)
            .PutInt(DataTypes.Params.PLAYER_ELO, a.Trophies)
            .PutBool(DataTypes.Params.IS_PLAYER, a.Blue)
            .PutBool(DataTypes.Params.IS_BOT, a.IsBot);
        if (a.IsBot) p.PutText(DataTypes.Params.BOT_ARMY, a.BotArmy);
        p.PutInt(DataTypes.Params.ENVIRONMENT, a.Environment).PutInt(DataTypes.Params.SEED, a.Seed);
        Send(DataTypes.SERVER_USER_JOINED, p);
        return Task.CompletedTask;
    }

    public Task Placed(TroopPlacement t) => Send(DataTypes.SERVER_ADD_ARMY, new WireObject().PutInt(DataTypes.Params.ARMY_ID, t.Kind)
        .PutInt(DataTypes.Params.ID, t.Id).PutInt(DataTypes.Params.LEVEL, t.Level).PutFloat(DataTypes.Params.X_POS, t.X).PutFloat(DataTypes.Params.Z_POS, t.Z));

    public Task Removed(int id) => Send(DataTypes.SERVER_REMOVE_ARMY, new WireObject().PutInt(DataTypes.Params.ID, id));

    public Task Cleared() => Send(DataTypes.SERVER_CLEAR_ARMY, new WireObject());

    public Task Ready() => Send(DataTypes.SERVER_READY, new WireObject());

    public Task Time(int left) => Send(DataTypes.SERVER_TIME, new WireObject().PutInt(DataTypes.Params.TIME, left));

    public Task Result(int trophies)
    {
        _session.ResultTold = true;
        return Send(DataTypes.SERVER_ELO_RESULT, new WireObject().PutInt(DataTypes.Params.TROPHIES, trophies));
    }

    public Task Kicked(string why)
    {
        _connection.Close(WireErrorCode.Kicked, why);
        return Task.CompletedTask;
    }

    private Task Send(string command, WireObject p)
    {
        _connection.Send(new ExtensionResponseMessage(command, p));
        return Task.CompletedTask;
    }
}
