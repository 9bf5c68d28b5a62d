namespace Warhold.Server.Grains.Contracts;

/// <summary>A player waiting for a match: who, at what standing, in which room of the lobby, and how to reach the connection.</summary>
[GenerateSerializer, Immutable]
public sealed record MatchTicket
{
    /// <summary>How often the player's server renews a waiting ticket, so a line that was lost with its server fills again.</summary>
    public static readonly TimeSpan RenewEvery = TimeSpan.FromSeconds(2);

    /// <summary>A ticket not renewed for this long is dropped: the player's server was lost.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(10);

    [Id(0)] public required Guid Id { get; init; }

    [Id(1)] public required string Pool { get; init; }

    [Id(2)] public required RoomSeat Seat { get; init; }

    [Id(3)] public required bool SupportsBotMatch { get; init; }
}
