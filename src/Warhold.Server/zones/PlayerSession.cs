using Warhold.Server.Match;
using Warhold.Server.Storage;

namespace Warhold.Server.Zones;

/// <summary>What the "Warhold" zone knows about one validated connection.</summary>
public sealed class PlayerSession
{
    public PlayerSession(Account account, bool supportsBotMatch, string assignedRoom)
    {
        Account = account;
        SupportsBotMatch = supportsBotMatch;
        AssignedRoom = assignedRoom;
    }

    public Account Account { get; }

    public bool SupportsBotMatch { get; }

    /// <summary>The room named in the acceptance; the test room is allowed besides.</summary>
    public string AssignedRoom { get; }

    /// <summary>The room joined (its id and name), or null.</summary>
    public (int id, string name)? Room { get; set; }

    /// <summary>The seat of the match this connection plays, once matched.</summary>
    public Seat? Seat { get; set; }

    /// <summary>Waiting for an opponent.</summary>
    public bool Queued { get; set; }
}
