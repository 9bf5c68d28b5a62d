namespace Warhold.Server.Grains.Contracts;

[GenerateSerializer, Immutable]
public sealed record LeaderboardEntry([property: Id(0)] string Nickname, [property: Id(1)] int Trophies, [property: Id(2)] int Victories,
    [property: Id(3)] int Defeats);

/// <summary>The ten best and the asker's place (0-based; -1 when not ranked, and then <see cref="User"/> is null).</summary>
[GenerateSerializer, Immutable]
public sealed record LeaderboardView([property: Id(0)] IReadOnlyList<LeaderboardEntry> Top, [property: Id(1)] long UserPosition,
    [property: Id(2)] LeaderboardEntry? User);
