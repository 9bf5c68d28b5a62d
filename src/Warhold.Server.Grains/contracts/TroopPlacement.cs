namespace Warhold.Server.Grains.Contracts;

/// <summary>A placement the room accepted, as it is relayed to the other side.</summary>
[GenerateSerializer, Immutable]
public sealed record TroopPlacement([property: Id(0)] int Kind, [property: Id(1)] int Id, [property: Id(2)] int Level,
    [property: Id(3)] float X, [property: Id(4)] float Z);
