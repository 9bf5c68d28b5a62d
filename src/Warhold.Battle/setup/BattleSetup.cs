using Warhold.Shared;

namespace Warhold.Setup;

/// <summary>One troop of a battle's set-up: its side, kind, upgrade level and ground position on its half.</summary>
public readonly record struct SetupTroop(bool blue, Army kind, int level, float x, float z);

/// <summary>
/// Everything that decides a battle: the troops of both sides, the seed and the environment. The same set-up
/// gives the same battle, whoever builds it (the game's battle start, the tools, the server's re-simulation).
/// </summary>
public sealed record BattleSetup
{
    public const string DEFAULT_ENVIRONMENT = "Battlefield";

    public int seed { get; init; } = 1;

    public string environment { get; init; } = DEFAULT_ENVIRONMENT;

    public IReadOnlyList<SetupTroop> troops { get; init; } = Array.Empty<SetupTroop>();

    /// <summary>A set-up of two recorded armies, blue's troops first.</summary>
    public static BattleSetup FromArmies(IEnumerable<RecordedBotTroop> blue, IEnumerable<RecordedBotTroop> red, int seed,
        string environment = DEFAULT_ENVIRONMENT)
    {
        var troops = new List<SetupTroop>();
        foreach (RecordedBotTroop t in blue) troops.Add(new SetupTroop(true, t.army, t.level, t.xPosition, t.zPosition));
        foreach (RecordedBotTroop t in red) troops.Add(new SetupTroop(false, t.army, t.level, t.xPosition, t.zPosition));
        return new BattleSetup { seed = seed, environment = environment, troops = troops };
    }

    /// <summary>The troops of one side as a recorded army.</summary>
    public List<RecordedBotTroop> Army(bool blue)
        => troops.Where(t => t.blue == blue).Select(t => new RecordedBotTroop(t.kind, t.level, t.x, t.z)).ToList();
}
