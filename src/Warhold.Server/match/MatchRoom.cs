using Warhold.Wire;

namespace Warhold.Server.Match;

/// <summary>
/// One match from the announcement to the start of its battle: the relay of placements, removals, resets and
/// ready between the two seats after checking them, the countdown, and the hand-over to the results once both
/// are ready or the countdown ends. Every change happens under the room's lock, so two seats never race.
/// </summary>
public sealed class MatchRoom
{
    public enum Phase { Setup, Battle, Cancelled }

    private readonly object _gate = new();
    private readonly Action<MatchRoom> _battleBegins;
    private readonly Action<string> _log;
    private readonly CancellationTokenSource _countdown = new();

    public MatchRoom(long id, int seed, int environment, bool isBot, Action<MatchRoom> battleBegins, Action<string> log)
    {
        Id = id;
        Seed = seed;
        Environment = environment;
        IsBot = isBot;
        _battleBegins = battleBegins;
        _log = log;
    }

    /// <summary>The room's number while the server runs (the stored match gets its own id at the battle's start).</summary>
    public long Id { get; }

    public int Seed { get; }

    public int Environment { get; }

    public bool IsBot { get; }

    public Seat Blue { get; private set; } = null!;

    public Seat Red { get; private set; } = null!;

    public string BotArmy { get; private set; } = "";

    public Phase State { get; private set; } = Phase.Setup;

    public IEnumerable<Seat> Humans => new[] { Blue, Red }.Where(s => !s.IsBot);

    public void Seat(Seat blue, Seat red, string botArmy = "")
    {
        Blue = blue;
        Red = red;
        BotArmy = botArmy;
    }

    public Seat Other(Seat seat) => seat == Blue ? Red : Blue;

    public override string ToString() => $"match {Id}";

    /// <summary>Tells both seats who they play, then runs the countdown.</summary>
    public void Announce(int countdownSeconds, TimeSpan tick)
    {
        foreach (var seat in Humans)
        {
            var other = Other(seat);
            var p = new WireObject()
                .PutInt(DataTypes.Params.PLAYER_ID, other.UserId)
                .PutText(DataTypes.Params.ENEMY_NAME, other.Name)
                .PutText(DataTypes.Params.NAME, seat.Name)
                .PutInt(DataTypes.Params.ENEMY_ELO, other.Trophies)
                .PutInt(DataTypes.Params.PLAYER_ELO, seat.Trophies)
                .PutBool(DataTypes.Params.IS_PLAYER, seat.Blue)
                .PutBool(DataTypes.Params.IS_BOT, IsBot);
            if (IsBot) p.PutText(DataTypes.Params.BOT_ARMY, BotArmy);
            p.PutInt(DataTypes.Params.ENVIRONMENT, Environment).PutInt(DataTypes.Params.SEED, Seed);
            seat.Send(DataTypes.SERVER_USER_JOINED, p);
        }
        _ = Task.Run(() => CountdownAsync(countdownSeconds, tick));
    }

    private async Task CountdownAsync(int from, TimeSpan tick)
    {
        try
        {
            for (int left = from; left >= 0; left--)
            {
                lock (_gate)
                {
                    if (State != Phase.Setup) return;
                    foreach (var seat in Humans) seat.Send(DataTypes.SERVER_TIME, new WireObject().PutInt(DataTypes.Params.TIME, left));
                    if (left == 0)
                    {
                        // Time is up: both sides count as ready, as the clients declare them.
                        Blue.Ready = Red.Ready = true;
                        BeginBattleLocked();
                        return;
                    }
                }
                await Task.Delay(tick, _countdown.Token);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>A room command from a seat's client. Refused commands are logged and not relayed.</summary>
    public void Handle(Seat seat, string command, WireObject p)
    {
        lock (_gate)
        {
            if (State != Phase.Setup)
            {
                // Results come after the start; anything else then is late and changes nothing.
                if (command is DataTypes.CLIENT_WON or DataTypes.CLIENT_LOST or DataTypes.CLIENT_DRAW) Report(seat, command);
                else Refuse(seat, command, "the battle has begun");
                return;
            }
            switch (command)
            {
                case DataTypes.CLIENT_ADD_ARMY: Add(seat, seat, DataTypes.CLIENT_ADD_ARMY, p, relay: true); break;
                case DataTypes.CLIENT_BOT_ADD_ARMY:
                    if (!IsBot) Refuse(seat, command, "not a bot match");
                    else Add(seat, Red, command, p, relay: false);
                    break;
                case DataTypes.CLIENT_REMOVE_ARMY:
                    if (seat.Ready) Refuse(seat, command, "the side is ready");
                    else if (!p.TryGetInt(DataTypes.Params.ID, out int id)) Refuse(seat, command, "no int \"ID\"");
                    else if (!seat.Army.Remove(id)) Refuse(seat, command, $"no troop {id}");
                    else Relay(seat, DataTypes.SERVER_REMOVE_ARMY, new WireObject().PutInt(DataTypes.Params.ID, id));
                    break;
                case DataTypes.CLIENT_CLEAR_ARMY:
                    if (seat.Ready) Refuse(seat, command, "the side is ready");
                    else
                    {
                        seat.Army.Clear();
                        Relay(seat, DataTypes.SERVER_CLEAR_ARMY, new WireObject());
                    }
                    break;
                case DataTypes.CLIENT_READY:
                    if (seat.Ready) break;
                    seat.Ready = true;
                    Relay(seat, DataTypes.SERVER_READY, new WireObject());
                    break;
                case DataTypes.CLIENT_BOT_READY:
                    if (!IsBot) Refuse(seat, command, "not a bot match");
                    else if (!Red.Ready)
                    {
                        Red.Ready = true;
                        seat.Send(DataTypes.SERVER_READY);
                    }
                    break;
                case DataTypes.CLIENT_WON or DataTypes.CLIENT_LOST or DataTypes.CLIENT_DRAW:
                    Refuse(seat, command, "no battle has begun");
                    return;
                case DataTypes.CLIENT_JOINED:
                    break;
                default:
                    Refuse(seat, command, "not a match command");
                    return;
            }
            if (Blue.Ready && Red.Ready) BeginBattleLocked();
        }
    }

    private void Add(Seat from, Seat side, string command, WireObject p, bool relay)
    {
        if (side.Ready)
        {
            Refuse(from, command, "the side is ready");
            return;
        }
        if (!p.TryGetInt(DataTypes.Params.ARMY_ID, out int kind) || !p.TryGetInt(DataTypes.Params.ID, out int id)
            || !p.TryGetInt(DataTypes.Params.LEVEL, out int level) || !p.TryGetFloat(DataTypes.Params.X_POS, out float x)
            || !p.TryGetFloat(DataTypes.Params.Z_POS, out float z))
        {
            Refuse(from, command, "\"ARMY_ID\", \"ID\", \"LEVEL\" (int) and \"X_POS\", \"Z_POS\" (float) are needed");
            return;
        }
        if (side.Army.TryAdd(kind, id, level, x, z) is { } why)
        {
            Refuse(from, command, why);
            return;
        }
        if (relay)
        {
            Relay(from, DataTypes.SERVER_ADD_ARMY, new WireObject().PutInt(DataTypes.Params.ARMY_ID, kind).PutInt(DataTypes.Params.ID, id)
                .PutInt(DataTypes.Params.LEVEL, level).PutFloat(DataTypes.Params.X_POS, x).PutFloat(DataTypes.Params.Z_POS, z));
        }
    }

    private void Report(Seat seat, string command)
    {
        if (seat.Report is not null) return;
        seat.Report = command switch
        {
            DataTypes.CLIENT_WON => 0,
            DataTypes.CLIENT_DRAW => 1,
            _ => 2,
        };
        ReportArrived?.Invoke(this);
    }

    /// <summary>Raised (under no lock of the caller's) when a seat's report has arrived.</summary>
    public event Action<MatchRoom>? ReportArrived;

    /// <summary>A seat's connection ended. Before the battle the match is off and the other player is told; after, no report will come.</summary>
    public void Leave(Seat seat)
    {
        lock (_gate)
        {
            seat.Gone = true;
            if (State != Phase.Setup)
            {
                ReportArrived?.Invoke(this);
                return;
            }
            State = Phase.Cancelled;
            _countdown.Cancel();
            // Said once per match, so a load run can tell matches called off from connections the server dropped.
            _log($"{this}: {(seat.Blue ? "blue" : "red")} left before the battle; the match is off");
            foreach (var other in Humans.Where(s => s != seat && !s.Gone))
                other.Connection?.Close(WireErrorCode.Kicked, "the opponent left");
        }
    }

    /// <summary>Each side's report (null when none came) and whether one may still come.</summary>
    public (int? blue, int? red, bool waiting) Reports()
    {
        lock (_gate)
        {
            bool waiting = Humans.Any(s => s.Report is null && !s.Gone);
            return (Blue.Report, Red.Report, waiting);
        }
    }

    private void Relay(Seat from, string command, WireObject p) => Other(from).Send(command, p);

    private void Refuse(Seat seat, string command, string why) => _log($"{this}: \"{command}\" from {(seat.Blue ? "blue" : "red")} refused: {why}");

    private void BeginBattleLocked()
    {
        if (State != Phase.Setup) return;
        State = Phase.Battle;
        _countdown.Cancel();
        _battleBegins(this);
    }
}
