namespace Warhold.Server.Grains.Contracts;

/// <summary>The cluster's one line of waiting players (key 0).</summary>
public interface IMatchmakerGrain : IGrainWithIntegerKey
{
    /// <summary>Puts a player in line; a ticket already in line keeps its place and its waiting time.</summary>
    Task Enqueue(MatchTicket ticket);

    /// <summary>The player's connection ended or was matched elsewhere: out of the line.</summary>
    Task Leave(Guid ticket);

    Task<int> WaitingCount();
}
