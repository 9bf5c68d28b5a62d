using Warhold.Catalogue;
using Warhold.Kinds;
using Warhold.Setup;

namespace Warhold.Desktop.Commands;

/// <summary>
/// The random army profile: pairs of random kinds in rows either side of the middle line, set up by the army
/// manager's profile operation and fought headless; prints both armies and the result (--json as one object).
/// </summary>
[Command("random-profile", "Random army profile: random-profile --kinds K1,K2,... [--count N] [--level L] [--seed S] [--json] [--max-seconds S].")]
public sealed class RandomProfileCommand : ICommand
{
    public int Run(string[] args)
    {
        var options = new Options(args, new[] { "--kinds", "--count", "--level", "--seed", "--max-seconds" }, new[] { "--json" });
        if (options.Positional.Count > 0) throw new UsageException($"Unexpected argument '{options.Positional[0]}'.");
        int count = options.GetInt("--count", 10);
        int level = options.GetInt("--level", 0);
        int seed = options.GetInt("--seed", 1);
        int maxSeconds = options.GetInt("--max-seconds", 180);
        if (count < 1 || level is < 0 or > 2 || maxSeconds < 1) throw new UsageException("Options --count and --max-seconds need positive numbers, --level 0, 1 or 2.");
        TroopCatalogue catalogue = KindDescriptions.Load().Catalogue;
        var field = new ToolField(seed, catalogue, KindTraitsTable.Load());
        field.Manager.IsProfileMode = true;
        field.Manager.armyCount = count;
        field.Manager.profileStatsLvL = level;
        field.Manager.Troops = ToolField.Kinds(options.Get("--kinds"), catalogue, "--kinds");
        BattleSetup setup = field.Manager.ProfileArmy() with { seed = seed };
        SimulationResult r = field.Fight(setup, maxSeconds);
        BattleMatchOutput.Print(setup, r, options.Has("--json"));
        return 0;
    }
}
