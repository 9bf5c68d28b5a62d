namespace Warhold.Server.Grains.Contracts;

/// <summary>
/// A room command as the client sent it: the command and those of its parameters the room reads, each null when
/// absent or of another type, so the room refuses what the client got wrong.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record RoomRequest
{
    [Id(0)] public required string Command { get; init; }

    [Id(1)] public int? Kind { get; init; }

    [Id(2)] public int? Id { get; init; }

    [Id(3)] public int? Level { get; init; }

    [Id(4)] public float? X { get; init; }

    [Id(5)] public float? Z { get; init; }
}
