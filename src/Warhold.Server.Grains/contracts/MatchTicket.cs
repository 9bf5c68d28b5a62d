namespace Warhold.Server.Grains.Contracts;

/// <summary>A player waiting for a match: who, at what standing, in which room of the lobby, and how to reach the connection.</summary>
[GenerateSerializer, Immutable]
public sealed record MatchTicket
{
    [Id(0)] public required Guid Id { get; init; }

    [Id(1)] public required string Pool { get; init; }

    [Id(2)] public required RoomSeat Seat { get; init; }

    [Id(3)] public required bool SupportsBotMatch { get; init; }
}
