namespace Warhold.Server.Grains.Contracts;

/// <summary>A match as the matchmaker made it: its room, seed, environment and both seats (red is the bot in a bot match).</summary>
[GenerateSerializer, Immutable]
public sealed record RoomSetup
{
    [Id(0)] public required Guid RoomId { get; init; }

    [Id(1)] public required int Seed { get; init; }

    [Id(2)] public required int Environment { get; init; }

    [Id(3)] public required bool IsBot { get; init; }

    [Id(4)] public required RoomSeat Blue { get; init; }

    [Id(5)] public required RoomSeat Red { get; init; }

    /// <summary>The bot's army as recording text (empty: the client builds one).</summary>
    [Id(6)] public string BotArmy { get; init; } = "";
}
