/*
 * Fights one army against itself over several seeds and reduces the results to wins per side and
 * an average survivor difference. The options are clamped into their ranges, the army is built
 * once, and the same list goes in as both sides, so only the seed differs between runs. The totals
 * are printed and also put in Figures, where they can still be read after Run returns.
 */
using Warhold.Harness;
using Warhold.Kinds;
using Warhold.Setup;
using Warhold.Shared;

namespace Warhold.Desktop.Commands;

/// <summary>
/// The same mixed army on both halves of the field over several seeds: a fair battle favours neither side, so
/// the wins per side and the mean survivor gap show any bias in the order the battle does its work.
/// </summary>
[Bench("mirror", "The same mixed army on both sides over seeds 1…K: wins per side and the mean survivor gap (--size N, default 100; --runs K, default 10; --max-seconds S; --kind K, an army of that one kind, to find which kind is unfair).")]
public sealed class MirrorBench : ICommand, IBenchWithFigures
{
    public BenchFigures Figures { get; set; } = new();

    public int Run(string[] args)
    {
        var options = new Options(args, new[] { "--size", "--runs", "--max-seconds", "--kind" });
        int perSide = Math.Clamp(options.GetInt("--size", 100), 1, 2000);
        int runs = Math.Clamp(options.GetInt("--runs", 10), 1, 1000);
        int maxSeconds = Math.Clamp(options.GetInt("--max-seconds", 300), 1, SimulateCommand.MAX_SECONDS);
        KindDescriptions kinds = KindDescriptions.Load();
        string? only = options.Get("--kind");
        Army kind = Army.None;
        // Parsing alone is not enough: Enum.TryParse also accepts a plain number such as "999"
        // when no member has that value, so the catalogue has the last word.
        if (only != null && (!Enum.TryParse(only, ignoreCase: false, out kind) || !kinds.Catalogue.TryGet(kind, out _)))
            throw new UsageException($"Option --kind needs a kind of the catalogue, not '{only}'.");
        List<RecordedBotTroop> army = kind == Army.None ? MixedArmy.Of(perSide) : MixedArmy.Of(perSide, kind);
        SimulationResult[] results = SimulateCommand.RunAll(runs, Environment.ProcessorCount / 2 + 1,
            i => SimulateCommand.Simulate(army, army, i + 1, kinds.Catalogue, kinds.Traits, maxSeconds));
        int blueWins = 0, redWins = 0, others = 0;
        double gap = 0;
        foreach (SimulationResult r in results)
        {
            // Results are read from blue's side, so a Defeat is a win for red; whatever is neither
            // counts for no side.
            if (r.Result == BattleResult.Win) blueWins++;
            else if (r.Result == BattleResult.Defeat) redWins++;
            else others++;
            gap += r.Blue.survivors - r.Red.survivors;
            Console.WriteLine($"  seed {r.Seed}: {r.Outcome} after {r.Seconds:0.0} s, blue {r.Blue.survivors} standing, red {r.Red.survivors}");
        }
        // A summed gap of 35 over 10 runs becomes 3.5, printed as 3.5 % when perSide is 100; a
        // positive figure favours blue.
        gap /= runs;
        Console.WriteLine($"mirror: {perSide} against {perSide} over {runs} seeds: blue won {blueWins}, red won {redWins}, {others} neither; " +
                          $"mean survivors blue minus red {gap:0.0} ({100 * gap / perSide:0.0} % of the army)");
        Figures.Set("perSide", perSide);
        Figures.Set("runs", runs);
        Figures.Set("blueWins", blueWins);
        Figures.Set("redWins", redWins);
        Figures.Set("meanSurvivorGap", gap);
        return 0;
    }
}
