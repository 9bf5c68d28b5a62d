namespace Warhold.Server.Grains.Contracts;

/// <summary>
/// A waiting or seated player's connection, as the grains reach it: the server holding the connection answers
/// each call by sending the matching message to its client, whichever server the calling grain lives on.
/// </summary>
public interface IMatchObserver : IGrainObserver
{
    /// <summary>The matchmaker paired this player: open the room on the player's own server. False when the connection is gone.</summary>
    Task<bool> OpenRoom(RoomSetup setup);

    /// <summary>The match is announced: "SERVER_USER_JOINED".</summary>
    Task Joined(MatchAnnouncement announcement);

    /// <summary>The other side placed a troop: "SERVER_ADD_ARMY".</summary>
    Task Placed(TroopPlacement troop);

    /// <summary>The other side removed a troop: "SERVER_REMOVE_ARMY".</summary>
    Task Removed(int id);

    /// <summary>The other side cleared its army: "SERVER_CLEAR_ARMY".</summary>
    Task Cleared();

    /// <summary>The other side (or, in a bot match, the bot) is ready: "SERVER_READY".</summary>
    Task Ready();

    /// <summary>Seconds left of the countdown: "SERVER_TIME".</summary>
    Task Time(int left);

    /// <summary>The stored result's trophy change: "SERVER_ELO_RESULT".</summary>
    Task Result(int trophies);

    /// <summary>The match is off (the opponent left, the room was lost): the connection is closed with the reason.</summary>
    Task Kicked(string why);
}
