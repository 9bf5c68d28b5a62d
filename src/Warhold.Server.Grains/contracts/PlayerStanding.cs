namespace Warhold.Server.Grains.Contracts;

/// <summary>An account's standing, without its password hash: what the grains pass between servers.</summary>
[GenerateSerializer, Immutable]
public sealed record PlayerStanding([property: Id(0)] long AccountId, [property: Id(1)] string UserName, [property: Id(2)] string Nickname,
    [property: Id(3)] int Trophies, [property: Id(4)] int GamesPlayed, [property: Id(5)] int Victories, [property: Id(6)] int Defeats);
