using System.Diagnostics;
using System.Globalization;
using System.Text;
using Warhold.Catalogue;
using Warhold.Kinds;
using Warhold.Setup;
using Warhold.Shared;

namespace Warhold.Desktop.Commands;

/// <summary>
/// The cost-normalised matchup matrix: every kind against every other, each side buying as many troops of its kind
/// as the same gold pays for, over several seeds, written as a markdown report. Every battle is a world of its own,
/// fought on --threads threads in this process; the matrix does not depend on the thread count.
/// </summary>
[Command("balance", "Matchup matrix of every kind against every other at equal gold: balance [--gold G] [--seeds S] [--threads T] [--out PATH].")]
public sealed class BalanceCommand : ICommand
{
    public int Run(string[] args)
    {
        var options = new Options(args, new[] { "--gold", "--seeds", "--out", "--row", "--max-seconds", "--threads" });
        int gold = options.GetInt("--gold", 1500);
        int seeds = options.GetInt("--seeds", 3);
        int maxSeconds = options.GetInt("--max-seconds", 120);
        int threads = options.GetInt("--threads", Environment.ProcessorCount);
        if (gold < 1 || seeds < 1 || maxSeconds < 1 || threads < 1) throw new UsageException("Options --gold, --seeds, --max-seconds and --threads need positive numbers.");
        KindDescriptions kinds = KindDescriptions.Load();
        TroopCatalogue catalogue = kinds.Catalogue;
        KindTraitsTable traits = kinds.Traits;
        if (options.Get("--row") is { } row)
        {
            if (!Enum.TryParse(row, out Army kind) || !catalogue.TryGet(kind, out _)) throw new UsageException($"'{row}' is not a kind.");
            foreach (((Army a, Army b), double v) in Score(new[] { kind }, gold, seeds, maxSeconds, threads, catalogue, traits))
                Console.WriteLine($"{a} {b} {v.ToString("0.###", CultureInfo.InvariantCulture)}");
            return 0;
        }
        string output = options.Get("--out") ?? "docs/balance.md";
        // The report is written after minutes of battles: find out first whether it can be.
        if (CannotWrite(output) is { } why)
        {
            Console.Error.WriteLine($"Cannot write the report to '{output}': {why}");
            return 2;
        }
        var watch = Stopwatch.StartNew();
        Dictionary<(Army, Army), double> score = Score(TroopCatalogue.AllKinds, gold, seeds, maxSeconds, threads, catalogue, traits);
        string report = Report(score, catalogue, gold, seeds, watch.Elapsed);
        File.WriteAllText(output, report);
        Console.WriteLine(report);
        Console.WriteLine($"Wrote {output} ({watch.Elapsed.TotalSeconds:0} s).");
        return 0;
    }

    /// <summary>Why a report cannot be written at <paramref name="path"/>, or null when a trial file there can be.</summary>
    private static string? CannotWrite(string path)
    {
        try
        {
            if (path.Length == 0 || Directory.Exists(path)) return "it is empty or names a folder";
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            string trial = full + ".writing";
            File.WriteAllText(trial, "");
            File.Delete(trial);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>Troops of a kind that <paramref name="gold"/> buys (at least one), in a block on its half.</summary>
    public static List<RecordedBotTroop> Army(Army kind, int gold, TroopCatalogue catalogue, KindTraitsTable traits)
    {
        int n = Math.Max(1, gold / Math.Max(1, catalogue[kind].price));
        float spacing = 2f;
        if (KindModels.Data(kind) is { } look)
            spacing = MathF.Max(look.BoxSize.X, look.BoxSize.Z) * traits[kind].scale * 0.8f + 0.5f;
        int columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n)));
        var army = new List<RecordedBotTroop>(n);
        for (int i = 0; i < n; i++)
            army.Add(new RecordedBotTroop(kind, 0, 14f + (i / columns) * spacing, (i % columns - (columns - 1) / 2f) * spacing));
        return army;
    }

    /// <summary>Each row kind's score as blue against every other kind (win 1, draw ½), averaged over the seeds.</summary>
    public static Dictionary<(Army, Army), double> Score(IReadOnlyList<Army> rows, int gold, int seeds, int maxSeconds, int threads,
        TroopCatalogue catalogue, KindTraitsTable traits)
    {
        var pairs = new List<(Army blue, Army red)>();
        foreach (Army kind in rows)
            foreach (Army other in TroopCatalogue.AllKinds)
                if (other != kind) pairs.Add((kind, other));
        var armies = TroopCatalogue.AllKinds.ToDictionary(k => k, k => Army(k, gold, catalogue, traits));
        BattleResult?[] results = SimulateCommand.RunAll(pairs.Count * seeds, threads, i =>
        {
            (Army blue, Army red) = pairs[i / seeds];
            return SimulateCommand.Simulate(armies[blue], armies[red], 1 + i % seeds, catalogue, traits, maxSeconds).Result;
        });
        var score = new Dictionary<(Army, Army), double>();
        for (int p = 0; p < pairs.Count; p++)
        {
            double points = 0;
            for (int s = 0; s < seeds; s++)
            {
                // An unfinished battle scores as a draw: neither side could finish the other.
                BattleResult? r = results[p * seeds + s];
                points += r == BattleResult.Win ? 1 : r == BattleResult.Defeat ? 0 : 0.5;
            }
            score[pairs[p]] = points / seeds;
        }
        return score;
    }

    private static string Report(Dictionary<(Army, Army), double> score, TroopCatalogue catalogue, int gold, int seeds, TimeSpan took)
    {
        IReadOnlyList<Army> kinds = TroopCatalogue.AllKinds;
        var sb = new StringBuilder();
        sb.AppendLine("# Balance: cost-normalised matchup matrix");
        sb.AppendLine();
        sb.AppendLine("Generated by `Warhold.Desktop balance` — do not edit by hand.");
        sb.AppendLine($"Each side spends {gold} gold on one kind (at least one troop), level 0, blue at x < 0 against red at x > 0; " +
                      $"{seeds} seeds per pair. A cell is the row kind's score against the column kind (win 1, draw ½), in percent. " +
                      "Score is computed from both sides: the mean of row-as-blue and 100 − column-as-blue.");
        sb.AppendLine();
        sb.Append("| kind (price × count) |");
        for (int i = 0; i < kinds.Count; i++) sb.Append($" {i + 1} |");
        sb.AppendLine(" mean |");
        sb.Append("|---|");
        for (int i = 0; i <= kinds.Count; i++) sb.Append("---:|");
        sb.AppendLine();
        var mean = new Dictionary<Army, double>();
        for (int r = 0; r < kinds.Count; r++)
        {
            Army a = kinds[r];
            int price = catalogue[a].price;
            sb.Append($"| {r + 1}. {a} ({price} × {Math.Max(1, gold / Math.Max(1, price))}) |");
            double sum = 0;
            for (int c = 0; c < kinds.Count; c++)
            {
                Army b = kinds[c];
                if (a == b)
                {
                    sb.Append(" – |");
                    continue;
                }
                double v = Pair(score, a, b);
                sum += v;
                sb.Append($" {v * 100:0} |");
            }
            mean[a] = sum / (kinds.Count - 1);
            sb.AppendLine($" **{mean[a] * 100:0}** |");
        }
        sb.AppendLine();
        sb.AppendLine("## Jobs and counters");
        sb.AppendLine();
        sb.AppendLine("Beats: the kinds it scores at least 75 against. Countered by: the kinds that score at least 75 against it.");
        sb.AppendLine();
        sb.AppendLine("| kind | mean | beats | countered by |");
        sb.AppendLine("|---|---:|---|---|");
        foreach (Army a in kinds)
        {
            string beats = string.Join(", ", kinds.Where(b => b != a && Pair(score, a, b) >= 0.75));
            string counters = string.Join(", ", kinds.Where(b => b != a && Pair(score, b, a) >= 0.75));
            sb.AppendLine($"| {a} | {mean[a] * 100:0} | {beats} | {(counters.Length == 0 ? "**none**" : counters)} |");
        }
        sb.AppendLine();
        sb.AppendLine($"{score.Count} ordered pairs, {score.Count * seeds} battles, {took.TotalSeconds:0} s.");
        return sb.ToString();
    }

    /// <summary>The row kind's score against the column kind, from both orientations.</summary>
    private static double Pair(Dictionary<(Army, Army), double> score, Army a, Army b)
    {
        double asBlue = score.GetValueOrDefault((a, b), 0.5);
        double asRed = 1 - score.GetValueOrDefault((b, a), 0.5);
        return (asBlue + asRed) / 2;
    }
}
