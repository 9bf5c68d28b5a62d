namespace Warhold.Server.Grains.Contracts;

/// <summary>One match from its announcement to the start of its battle and the reports after it.</summary>
public interface IRoomGrain : IGrainWithGuidKey
{
    /// <summary>Seats both sides, announces the match to the humans and starts the countdown; a second call changes nothing.</summary>
    Task Open(RoomSetup setup);

    /// <summary>A room command from one side's client; false when this room is not open (it was lost with its server).</summary>
    Task<bool> Handle(bool blue, RoomRequest request);

    /// <summary>A side's connection ended.</summary>
    Task Leave(bool blue);

    /// <summary>False when this room is not open (it was lost with its server, or never opened).</summary>
    Task<bool> IsOpen();
}
