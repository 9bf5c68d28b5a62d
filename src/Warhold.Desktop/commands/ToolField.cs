using Warhold.Armies;
using Warhold.Catalogue;
using Warhold.Harness;
using Warhold.Kinds;
using Warhold.Placement;
using Warhold.Platform;
using Warhold.Setup;
using Warhold.Shared;

namespace Warhold.Desktop.Commands;

/// <summary>
/// A headless set-up field for the tools that fill the battlefield through the army manager's own operations
/// (profile, balance match, level authoring), and the fight of the set-up it hands over.
/// </summary>
internal sealed class ToolField
{
    public ToolField(int seed, TroopCatalogue catalogue, KindTraitsTable traits)
    {
        Catalogue = catalogue;
        Traits = traits;
        Host = new HeadlessHost(new RuntimeOptions { Seed = seed, Log = new Log { WriteToConsole = false } });
        Host.Runtime.MakeCurrent();
        Field = SetupField.Create(Host.CreateScene(Level_Manager.MAIN_SCENE), new SetupField.Options
        {
            catalogue = catalogue,
            traits = traits,
            visuals = false,
            troopsNumber = 1,
        });
        Host.Step();
    }

    public TroopCatalogue Catalogue { get; }

    public KindTraitsTable Traits { get; }

    public HeadlessHost Host { get; }

    public SetupField Field { get; }

    public Level_Manager Manager => Field.Manager;

    public SimulationResult Fight(BattleSetup setup, float maxSeconds)
    {
        BattleWorld world = BattleWorld.Create(setup, Catalogue, Traits);
        world.Begin();
        BattleResult result = world.RunToResult(maxSeconds) ?? BattleResult.Draw;
        return new SimulationResult(result, world.Seconds, world.Outcome(true), world.Outcome(false), setup.seed);
    }

    /// <summary>Kinds by name or number, separated by commas ("AK47,TankMedium" or "10,4").</summary>
    public static Army[] Kinds(string? text, TroopCatalogue catalogue, string option)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new UsageException($"Option {option} needs kinds, for example AK47,TankMedium.");
        return text.Split(',').Select(k => Kind(k.Trim(), catalogue, option)).ToArray();
    }

    public static Army Kind(string text, TroopCatalogue catalogue, string option)
    {
        if (Enum.TryParse(text, ignoreCase: true, out Army kind) && catalogue.TryGet(kind, out _)) return kind;
        throw new UsageException($"{option}: '{text}' is not a troop kind.");
    }
}
