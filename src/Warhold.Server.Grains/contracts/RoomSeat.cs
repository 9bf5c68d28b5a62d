namespace Warhold.Server.Grains.Contracts;

/// <summary>
/// One side of a match as it is seated: the account and its standing at the start, the user id its client got at
/// login ("PLAYER_ID"), and its connection (none for the bot).
/// </summary>
[GenerateSerializer, Immutable]
public sealed record RoomSeat
{
    [Id(0)] public required long AccountId { get; init; }

    [Id(1)] public required string UserName { get; init; }

    [Id(2)] public required string Name { get; init; }

    [Id(3)] public required int Trophies { get; init; }

    [Id(4)] public required int Games { get; init; }

    [Id(5)] public required int UserId { get; init; }

    [Id(6)] public IMatchObserver? Observer { get; init; }

    /// <summary>The silo of the server holding the connection (its parsable address), so a room can tell when it was lost.</summary>
    [Id(7)] public string Server { get; init; } = "";

    public bool IsBot => Observer is null;
}
