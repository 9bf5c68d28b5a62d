namespace Warhold.Server.Grains.Contracts;

/// <summary>What "SERVER_USER_JOINED" tells one side, with the room its further commands go to.</summary>
[GenerateSerializer, Immutable]
public sealed record MatchAnnouncement
{
    [Id(0)] public required Guid RoomId { get; init; }

    /// <summary>This side is blue: the player half, "IS_PLAYER".</summary>
    [Id(1)] public required bool Blue { get; init; }

    [Id(2)] public required int EnemyUserId { get; init; }

    [Id(3)] public required string EnemyName { get; init; }

    [Id(4)] public required string Name { get; init; }

    [Id(5)] public required int EnemyTrophies { get; init; }

    [Id(6)] public required int Trophies { get; init; }

    [Id(7)] public required bool IsBot { get; init; }

    [Id(8)] public required string BotArmy { get; init; }

    [Id(9)] public required int Environment { get; init; }

    [Id(10)] public required int Seed { get; init; }
}
