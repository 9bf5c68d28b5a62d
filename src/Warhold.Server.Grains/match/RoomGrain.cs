/*
 * Runs a match as a state machine keyed on its phase. Open must come first: it seats both sides,
 * announces the match and starts the countdown, and until then Handle and Leave do nothing. Handle
 * checks each command against the phase and the side's ledger, then passes accepted changes to the
 * other side through Send. BeginBattle is reached from Handle when both sides are ready or from
 * TickAsync at zero, and turns the two ledgers into a RoomBattle for the referee. From then on
 * Handle and Leave only feed that battle, while a second timer looks for lost servers.
 */
using Orleans.Placement;
using Orleans.Runtime;
using Warhold.Server.Grains.Contracts;
using Warhold.Server.Grains.Services;
using Warhold.Wire;

namespace Warhold.Server.Grains.Match;

/// <summary>
/// One match from the announcement to the start of its battle: the relay of placements, removals, resets and ready
/// between the two sides after checking them, the countdown, and the hand-over to the referee once both are ready
/// or the countdown ends; after that, the reports. It is placed on the server that opens it (a player's own), and
/// each side's messages go out in order through its own queue, so a slow or lost connection never holds the room.
/// </summary>
[PreferLocalPlacement]
public sealed class RoomGrain : Grain, IRoomGrain
{
    /// <summary>
    /// Moves one way: Closed to Setup in Open, then Setup to either Battle (BeginBattle) or
    /// Cancelled (Leave). Nothing leads back, so an activation plays a single match.
    /// </summary>
    private enum Phase { Closed, Setup, Battle, Cancelled }

    private static readonly TimeSpan LostServerCheck = TimeSpan.FromSeconds(1);
    private readonly GrainHost _host;
    private readonly IClusterMembershipService _membership;
    private GrainServices _services = null!;
    private IGrainTimer? _watch;
    private RoomSetup _setup = null!;
    private Side _blue = null!, _red = null!;
    private Phase _phase = Phase.Closed;
    private IGrainTimer? _countdown;
    /// <summary>
    /// The number the next tick will send, not the one sent last.
    /// </summary>
    private int _left;
    private RoomBattle? _battle;
    private string _name = "";

    private sealed class Side
    {
        public required RoomSeat Seat;
        public required ArmyLedger Army;
        public required bool Blue;
        /// <summary>
        /// Once set, the side's army is frozen: adding, removing and clearing are refused.
        /// </summary>
        public bool Ready;
        public bool Gone;
        /// <summary>
        /// Tail of the side's message chain: it completes when the last message queued so far was
        /// delivered, dropped or failed.
        /// </summary>
        public Task Outbox = Task.CompletedTask;

        public string Colour => Blue ? "blue" : "red";
    }

    public RoomGrain(GrainHost host, IClusterMembershipService membership)
    {
        _host = host;
        _membership = membership;
    }

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        _services = await _host.ServicesAsync();
        // The first eight hex digits of the room's key are enough to tell matches apart in the
        // log.
        _name = $"match {this.GetPrimaryKey().ToString("N")[..8]}";
    }

    public override string ToString() => _name;

    public Task Open(RoomSetup setup)
    {
        // A repeated Open is ignored, so it can't replace armies already placed or start a second
        // countdown.
        if (_phase != Phase.Closed) return Task.CompletedTask;
        _setup = setup;
        _blue = new Side { Seat = setup.Blue, Army = new ArmyLedger(_services.Rules, blue: true), Blue = true };
        _red = new Side { Seat = setup.Red, Army = new ArmyLedger(_services.Rules, blue: false), Blue = false };
        _phase = Phase.Setup;
        foreach (var side in Humans())
        {
            // The announcement is written from the receiver's view, so each human gets the names
            // and trophies swapped. The bot gets none, since Humans leaves it out.
            var other = Other(side);
            var announcement = new MatchAnnouncement
            {
                RoomId = setup.RoomId,
                Blue = side.Blue,
                EnemyUserId = other.Seat.UserId,
                EnemyName = other.Seat.Name,
                Name = side.Seat.Name,
                EnemyTrophies = other.Seat.Trophies,
                Trophies = side.Seat.Trophies,
                IsBot = setup.IsBot,
                BotArmy = setup.BotArmy,
                Environment = setup.Environment,
                Seed = setup.Seed,
            };
            Send(side, o => o.Joined(announcement));
        }
        _left = _services.Matchmaking.CountdownSeconds;
        // The zero due time sends the full count at once rather than after one tick.
        _countdown = this.RegisterGrainTimer(_ => TickAsync(), new GrainTimerCreationOptions(TimeSpan.Zero, _services.Matchmaking.CountdownTick));
        return Task.CompletedTask;
    }

    private Task TickAsync()
    {
        if (_phase != Phase.Setup) return Task.CompletedTask;
        // Sends the value before lowering it: a count of 3 gives 3, 2, 1, 0 over four ticks, and
        // the battle begins on the one that sent 0.
        int left = _left--;
        foreach (var side in Humans()) Send(side, o => o.Time(left));
        if (left == 0)
        {
            // Time is up: both sides count as ready, as the clients declare them.
            _blue.Ready = _red.Ready = true;
            BeginBattle();
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// False means only that the room was not opened. A refused command still returns true, as the
    /// room did take it; the reason goes to the log and not to the client.
    /// </summary>
    public Task<bool> Handle(bool blue, RoomRequest request)
    {
        if (_phase == Phase.Closed) return Task.FromResult(false);
        var side = blue ? _blue : _red;
        string command = request.Command;
        if (_phase != Phase.Setup)
        {
            // Results come after the start; anything else then is late and changes nothing.
            if (_phase == Phase.Battle && command is DataTypes.CLIENT_WON or DataTypes.CLIENT_LOST or DataTypes.CLIENT_DRAW)
                _battle!.Report(blue, command switch { DataTypes.CLIENT_WON => 0, DataTypes.CLIENT_DRAW => 1, _ => 2 });
            else Refuse(side, command, _phase == Phase.Battle ? "the battle has begun" : "the match is off");
            return Task.FromResult(true);
        }
        switch (command)
        {
            case DataTypes.CLIENT_ADD_ARMY: Add(side, side, command, request, relay: true); break;
            case DataTypes.CLIENT_BOT_ADD_ARMY:
                // The human's client places the bot's troops, so they are checked against and paid
                // from red's ledger, while refusals name the sender. There is no relay, as the
                // only client already has the troop.
                if (!_setup.IsBot) Refuse(side, command, "not a bot match");
                else Add(side, _red, command, request, relay: false);
                break;
            case DataTypes.CLIENT_REMOVE_ARMY:
                if (side.Ready) Refuse(side, command, "the side is ready");
                else if (request.Id is not { } id) Refuse(side, command, "no int \"ID\"");
                else if (!side.Army.Remove(id)) Refuse(side, command, $"no troop {id}");
                else Send(Other(side), o => o.Removed(id));
                break;
            case DataTypes.CLIENT_CLEAR_ARMY:
                if (side.Ready) Refuse(side, command, "the side is ready");
                else
                {
                    side.Army.Clear();
                    Send(Other(side), o => o.Cleared());
                }
                break;
            case DataTypes.CLIENT_READY:
                if (side.Ready) break;
                side.Ready = true;
                Send(Other(side), o => o.Ready());
                break;
            case DataTypes.CLIENT_BOT_READY:
                if (!_setup.IsBot) Refuse(side, command, "not a bot match");
                else if (!_red.Ready)
                {
                    _red.Ready = true;
                    // The answer goes back to the sender, because its client is the one that plays
                    // against the bot.
                    Send(side, o => o.Ready());
                }
                break;
            case DataTypes.CLIENT_WON or DataTypes.CLIENT_LOST or DataTypes.CLIENT_DRAW:
                Refuse(side, command, "no battle has begun");
                return Task.FromResult(true);
            case DataTypes.CLIENT_JOINED:
                break;
            default:
                Refuse(side, command, "not a match command");
                return Task.FromResult(true);
        }
        // Commands that end in break come through here, even refused ones; the check is harmless
        // then, as it only reads the two flags.
        if (_blue.Ready && _red.Ready) BeginBattle();
        return Task.FromResult(true);
    }

    private void Add(Side from, Side side, string command, RoomRequest r, bool relay)
    {
        if (side.Ready)
        {
            Refuse(from, command, "the side is ready");
            return;
        }
        // Only a null, meaning absent or of the wrong type, is stopped here. Zero and negative
        // numbers pass on to the ledger, which judges the values.
        if (r.Kind is not { } kind || r.Id is not { } id || r.Level is not { } level || r.X is not { } x || r.Z is not { } z)
        {
            Refuse(from, command, "\"ARMY_ID\", \"ID\", \"LEVEL\" (int) and \"X_POS\", \"Z_POS\" (float) are needed");
            return;
        }
        // The ledger changes nothing when it gives a reason, so a refused troop costs no gold and
        // is not relayed.
        if (side.Army.TryAdd(kind, id, level, x, z) is { } why)
        {
            Refuse(from, command, why);
            return;
        }
        if (relay)
        {
            var troop = new TroopPlacement(kind, id, level, x, z);
            Send(Other(from), o => o.Placed(troop));
        }
    }

    /// <summary>
    /// Called for a closed connection, a failed delivery and a lost server alike, possibly more
    /// than once for a side; Gone lets only the first count. Before the battle it calls the match
    /// off, during it the battle goes on without that side's report.
    /// </summary>
    public Task Leave(bool blue)
    {
        if (_phase == Phase.Closed) return Task.CompletedTask;
        var side = blue ? _blue : _red;
        if (side.Gone) return Task.CompletedTask;
        side.Gone = true;
        if (_phase == Phase.Battle)
        {
            _battle!.Leave(blue);
            return Task.CompletedTask;
        }
        if (_phase != Phase.Setup) return Task.CompletedTask;
        _phase = Phase.Cancelled;
        _countdown?.Dispose();
        // Said once per match, so a load run can tell matches called off from connections the server dropped.
        _services.Log($"{this}: {side.Colour} left before the battle; the match is off");
        var other = Other(side);
        if (!other.Seat.IsBot && !other.Gone) Send(other, o => o.Kicked("the opponent left"));
        // Must follow the Send above, so that the outbox awaited already holds the Kicked message.
        // With a bot opposite, the outbox is complete and the grain is released at once.
        _ = DeactivateAfterAsync(other.Outbox);
        return Task.CompletedTask;
    }

    /// <summary>A match called off is not needed once the other side has heard it.</summary>
    private async Task DeactivateAfterAsync(Task told)
    {
        await told;
        DeactivateOnIdle();
    }

    public Task<bool> IsOpen() => Task.FromResult(_phase != Phase.Closed);

    private IEnumerable<Side> Humans() => new[] { _blue, _red }.Where(s => !s.Seat.IsBot);

    private Side Other(Side side) => side == _blue ? _red : _blue;

    private void Refuse(Side side, string command, string why) =>
        _services.Log($"{this}: \"{command}\" from {side.Colour} refused: {why}");

    /// <summary>
    /// Formatting the ledgers here fixes both armies as text. The phase is set first, so later
    /// commands can't change the armies and a second call returns at the guard.
    /// </summary>
    private void BeginBattle()
    {
        if (_phase != Phase.Setup) return;
        _phase = Phase.Battle;
        _countdown?.Dispose();
        _battle = new RoomBattle(_setup, _blue.Army.Format(), _red.Army.Format(), _blue.Gone, _red.Gone, GrainFactory, _services.Log, _name);
        _services.Referee.BattleBegins(_battle);
        // Nothing is sent to the players during the battle: a side whose server is lost would only be noticed when
        // the report wait runs out, so the cluster's view of their servers is watched instead.
        _watch = this.RegisterGrainTimer(_ => WatchServersAsync(), new GrainTimerCreationOptions(LostServerCheck, LostServerCheck));
    }

    private async Task WatchServersAsync()
    {
        var members = _membership.CurrentSnapshot;
        // Seats without a server address are skipped, as there is nothing to look up.
        foreach (var side in Humans().Where(s => !s.Gone && s.Seat.Server.Length > 0).ToList())
        {
            // Only Dead counts as lost; a silo in another state, such as shutting down, may still
            // deliver a report.
            if (members.GetSiloStatus(SiloAddress.FromParsableString(side.Seat.Server)) != SiloStatus.Dead) continue;
            _services.Log($"{this}: {side.Colour}'s server was lost; no report will come from it");
            await Leave(side.Blue);
        }
        // With no human left to watch, the timer has no more work.
        if (Humans().All(s => s.Gone)) _watch?.Dispose();
    }

    /// <summary>Queues a message for a side's connection behind the ones before it; a side whose connection cannot be reached has left.</summary>
    private void Send(Side side, Func<IMatchObserver, Task> message)
    {
        if (side.Seat.Observer is not { } observer || side.Gone) return;
        // Returns without waiting for delivery. Each call chains onto the task before it, so
        // messages A, B, C arrive in that order even when A is slow.
        side.Outbox = DeliverAsync(side.Outbox, side, observer, message);
    }

    private async Task DeliverAsync(Task before, Side side, IMatchObserver observer, Func<IMatchObserver, Task> message)
    {
        // A message that fails is caught in its own call, so it does not break the chain for those
        // queued behind it.
        await before;
        // Checked again because the side may have left while this message waited: after one
        // failure, the rest of the queue is dropped instead of being tried in turn.
        if (side.Gone) return;
        try
        {
            await message(observer);
        }
        catch (Exception e)
        {
            _services.Log($"{this}: {side.Colour}'s connection cannot be reached ({e.GetType().Name}); it has left");
            await Leave(side.Blue);
        }
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        _countdown?.Dispose();
        _watch?.Dispose();
        return Task.CompletedTask;
    }
}
