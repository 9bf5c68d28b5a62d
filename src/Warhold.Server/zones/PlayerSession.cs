using Warhold.Server.Grains.Contracts;
using Warhold.Server.Storage;

namespace Warhold.Server.Zones;

/// <summary>
/// What the "Warhold" zone knows about one validated connection. Its match is set from the grains' side while the
/// connection's own loop reads it, so the match state is kept under the session's lock.
/// </summary>
public sealed class PlayerSession
{
    private readonly object _gate = new();
    private (IRoomGrain room, bool blue)? _match;
    private bool _queued;
    private bool _resultTold;

    public PlayerSession(Account account, bool supportsBotMatch, string assignedRoom)
    {
        Account = account;
        SupportsBotMatch = supportsBotMatch;
        AssignedRoom = assignedRoom;
    }

    /// <summary>The account as validated (its standing then; the player grain holds the current one).</summary>
    public Account Account { get; }

    public bool SupportsBotMatch { get; }

    /// <summary>The room named in the acceptance; the test room is allowed besides.</summary>
    public string AssignedRoom { get; }

    /// <summary>The room joined (its id and name), or null.</summary>
    public (int id, string name)? Room { get; set; }

    /// <summary>This connection's place in the matchmaker's line.</summary>
    public Guid Ticket { get; } = Guid.NewGuid();

    /// <summary>How the grains reach this connection, once it has queued.</summary>
    public SessionRelay? Relay { get; set; }

    /// <summary>The match this connection plays once announced: its room and side.</summary>
    public (IRoomGrain room, bool blue)? Match
    {
        get
        {
            lock (_gate) return _match;
        }
    }

    /// <summary>The match's result was told to the client (set from the grains' side).</summary>
    public bool ResultTold
    {
        get => Volatile.Read(ref _resultTold);
        set => Volatile.Write(ref _resultTold, value);
    }

    /// <summary>The client has reported its result and waits for the stored one.</summary>
    public bool Reported { get; set; }

    /// <summary>Waiting for an opponent.</summary>
    public bool Queued
    {
        get
        {
            lock (_gate) return _queued;
        }
    }

    /// <summary>Joins the line unless already in it or matched; false when nothing changed.</summary>
    public bool TryQueue()
    {
        lock (_gate)
        {
            if (_queued || _match is not null) return false;
            _queued = true;
            return true;
        }
    }

    /// <summary>The match is announced: out of the line, into the room (the first announcement counts).</summary>
    public bool TrySeat(IRoomGrain room, bool blue)
    {
        lock (_gate)
        {
            if (_match is not null) return false;
            _match = (room, blue);
            _queued = false;
            return true;
        }
    }
}
