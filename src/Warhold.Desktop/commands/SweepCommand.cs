using System.Diagnostics;
using System.Globalization;
using Warhold.Catalogue;
using Warhold.Kinds;
using Warhold.Setup;
using Warhold.Shared;

namespace Warhold.Desktop.Commands;

/// <summary>
/// Every kind against every kind (itself included), one against one and three against three, each battle run until
/// it has a result or --max-seconds pass: a battle still going at the limit is a pair that cannot end, which the
/// game must never ship. Prints the tally per size and the simulate line of every unfinished battle; exits 1 when
/// there is one. Battles run on --threads threads in this process; the figures do not depend on the thread count.
/// </summary>
[Command("sweep", "Every kind pair 1 v 1 and 3 v 3 to a result: sweep [--sizes 1,3] [--max-seconds S] [--seed N] [--threads T].")]
public sealed class SweepCommand : ICommand
{
    public const int EXIT_UNFINISHED = 1;

    public int Run(string[] args)
    {
        var options = new Options(args, new[] { "--sizes", "--max-seconds", "--seed", "--threads" });
        if (options.Positional.Count > 0) throw new UsageException($"Unexpected argument '{options.Positional[0]}'.");
        int maxSeconds = options.GetInt("--max-seconds", 600);
        int seed = options.GetInt("--seed", 1);
        int threads = options.GetInt("--threads", Environment.ProcessorCount);
        if (maxSeconds < 1 || threads < 1) throw new UsageException("Options --max-seconds and --threads need positive numbers.");
        int[] sizes;
        try
        {
            sizes = (options.Get("--sizes") ?? "1,3").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                .Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        }
        catch (FormatException)
        {
            throw new UsageException("Option --sizes takes troop counts separated by commas (\"1,3\").");
        }
        if (sizes.Length == 0 || sizes.Any(n => n is < 1 or > 20)) throw new UsageException("Option --sizes takes troop counts from 1 to 20.");

        KindDescriptions kinds = KindDescriptions.Load();
        TroopCatalogue catalogue = kinds.Catalogue;
        KindTraitsTable traits = kinds.Traits;
        var jobs = new List<(int size, Army blue, Army red)>();
        foreach (int n in sizes)
            foreach (Army a in TroopCatalogue.AllKinds)
                foreach (Army b in TroopCatalogue.AllKinds) jobs.Add((n, a, b));

        var watch = Stopwatch.StartNew();
        SimulationResult[] results = SimulateCommand.RunAll(jobs.Count, threads, i =>
        {
            (int n, Army a, Army b) = jobs[i];
            return SimulateCommand.Simulate(Line(a, n, catalogue, traits), Line(b, n, catalogue, traits), seed, catalogue, traits, maxSeconds);
        });

        int unfinished = 0;
        foreach (int n in sizes)
        {
            var tally = new Dictionary<string, int> { ["Win"] = 0, ["Draw"] = 0, ["Defeat"] = 0, [SimulateCommand.UNFINISHED] = 0 };
            int longest = -1;
            for (int i = 0; i < jobs.Count; i++)
            {
                if (jobs[i].size != n) continue;
                tally[results[i].Outcome]++;
                if (results[i].Result != null && (longest < 0 || results[i].Seconds > results[longest].Seconds)) longest = i;
            }
            unfinished += tally[SimulateCommand.UNFINISHED];
            string slowest = longest < 0 ? "none finished"
                : $"the longest finished battle, {jobs[longest].blue} v {jobs[longest].red}, took {results[longest].Seconds.ToString("0.0", CultureInfo.InvariantCulture)} s";
            Console.WriteLine($"{n} v {n}: {tally.Values.Sum()} battles: {tally["Win"]} blue wins, {tally["Draw"]} draws, {tally["Defeat"]} red wins, "
                + $"{tally[SimulateCommand.UNFINISHED]} unfinished; {slowest}");
        }
        for (int i = 0; i < jobs.Count; i++)
        {
            if (results[i].Result != null) continue;
            (int n, Army a, Army b) = jobs[i];
            Console.WriteLine($"unfinished: {a} v {b}, {n} a side: simulate --blue \"{Record(Line(a, n, catalogue, traits))}\" --red \"{Record(Line(b, n, catalogue, traits))}\" --seed {seed} --max-seconds {maxSeconds}");
        }
        Console.WriteLine($"{unfinished} unfinished of {jobs.Count} battles ({watch.Elapsed.TotalSeconds:0} s, {threads} threads).");
        return unfinished == 0 ? 0 : EXIT_UNFINISHED;
    }

    /// <summary><paramref name="n"/> troops of a kind in a line across its half, 14 units from the middle, spaced by their size.</summary>
    public static List<RecordedBotTroop> Line(Army kind, int n, TroopCatalogue catalogue, KindTraitsTable traits)
    {
        float spacing = 2f;
        if (KindModels.Data(kind) is { } look)
            spacing = MathF.Max(look.BoxSize.X, look.BoxSize.Z) * traits[kind].scale * 0.8f + 0.5f;
        var army = new List<RecordedBotTroop>(n);
        for (int i = 0; i < n; i++) army.Add(new RecordedBotTroop(kind, 0, 14f, (i - (n - 1) / 2f) * spacing));
        return army;
    }

    private static string Record(IEnumerable<RecordedBotTroop> army)
        => string.Join("|", army.Select(t => string.Create(CultureInfo.InvariantCulture, $"{(int)t.army},{t.level},{t.xPosition},{t.zPosition}")));
}
