/*
 * Finds, stores and checks a winning army for each campaign level. Run loads the levels, lets
 * Search try numbered candidates from CampaignSolver for the levels that need a proof, and writes
 * each winner both to the loaded level and to its file. It then either surveys random armies and
 * stops, or replays the proofs and prints a table or JSON. The replay reads the loaded levels, so
 * the search must come first for new proofs to be checked in the same run.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Warhold.Campaign;
using Warhold.Catalogue;
using Warhold.Kinds;
using Warhold.Setup;
using Warhold.Shared;

namespace Warhold.Desktop.Commands;

/// <summary>
/// The campaign's proofs: for every level without one (or every level with --resolve, or one with --level) it
/// searches on all cores for a winning army within the level's budget and stores it in the level file as "proof";
/// then it replays every stored proof at seed 1 and lists the levels (with --json as one object). --survey N fights
/// N random armies of each level's budget and prints the share that wins, the campaign's difficulty curve.
/// </summary>
[Command("campaign", "Campaign proofs: campaign [--json] [--resolve] [--level N] [--attempts K] [--survey N] [--threads T] [--content DIR].")]
public sealed class CampaignCommand : ICommand
{
    /// <summary>
    /// Returned when a level has no proof, when a replayed proof does not win, or when loading the
    /// levels reported errors.
    /// </summary>
    public const int EXIT_UNPROVEN = 3;

    public int Run(string[] args)
    {
        var options = new Options(args, new[] { "--level", "--attempts", "--threads", "--content", "--survey" }, new[] { "--json", "--resolve" });
        if (options.Positional.Count > 0) throw new UsageException($"Unexpected argument '{options.Positional[0]}'.");
        int threads = options.GetInt("--threads", Environment.ProcessorCount);
        int attempts = options.GetInt("--attempts", 450);
        int survey = options.GetInt("--survey", 0);
        if (threads < 1 || attempts < 1 || survey < 0) throw new UsageException("Options --threads and --attempts need positive numbers, --survey a count.");
        // Without --content, a content folder in the working directory is preferred if it holds
        // the campaign levels. The choice matters because proofs are written back below this root.
        string root = options.Get("--content") ?? (Directory.Exists(Path.Combine("content", CampaignLevels.FOLDER)) ? "content" : ContentLoader.DefaultRoot);
        bool json = options.Has("--json");

        TroopCatalogue catalogue = KindDescriptions.Load().Catalogue;
        KindTraitsTable traits = KindTraitsTable.Load();
        var errors = new List<string>();
        List<LevelValues> levels = CampaignLevels.Load(catalogue, errors, root);
        // Load errors do not stop the run, but they make the final exit code EXIT_UNPROVEN.
        foreach (string e in errors) Console.Error.WriteLine(e);
        // Levels are numbered from 1 on the command line and from 0 in the list: --level 3 gives
        // index 2.
        int? only = options.Has("--level") ? options.GetInt("--level", 0) - 1 : null;
        if (only is { } o && (o < 0 || o >= levels.Count)) throw new UsageException($"Option --level needs a level from 1 to {levels.Count}.");

        // One solver serves all worker threads; it keeps a separate set-up field for each of them.
        var solver = new CampaignSolver(catalogue, traits, levels);
        for (int i = 0; i < levels.Count; i++)
        {
            // With --level only that level is searched, even if it already has a proof. Otherwise
            // --resolve takes all levels, and the default takes those without a proof.
            bool wanted = only == null ? options.Has("--resolve") || levels[i].proof == null : only == i;
            if (!wanted) continue;
            List<RecordedBotTroop>? proof = Search(solver, levels[i], i, attempts, threads, out int tried);
            // A failed search leaves an older proof in place, and the replay below still fights
            // it.
            if (proof == null)
            {
                Console.Error.WriteLine($"{LevelValues.Name(i, levels[i].isBossLevel)} ({levels[i].file}): no winning army in {tried} tries.");
                continue;
            }
            levels[i].proof = BotArmyRecording.Format(proof);
            WriteProof(Path.Combine(root, levels[i].file), levels[i].proof!);
            if (!json) Console.WriteLine($"{LevelValues.Name(i, levels[i].isBossLevel)}: proof found after {tried} tries, stored in {levels[i].file}.");
        }

        if (survey > 0)
        {
            // Level and candidate are packed into one job number: with --survey 100, job 250 is
            // level index 2, candidate 1,000,050. Chunk cuts the results back into levels, so it
            // relies on their being in job order. Candidates from 1,000,000 up are far from those
            // the search counts from 0.
            double[] share = SimulateCommand.RunAll(levels.Count * survey, threads, j =>
                solver.Fight(levels[j / survey], solver.Candidate(j / survey, 1_000_000 + j % survey)) == BattleResult.Win ? 1.0 : 0.0)
                .Chunk(survey).Select(c => c.Average()).ToArray();
            for (int i = 0; i < levels.Count; i++)
                Console.WriteLine($"{LevelValues.Name(i, levels[i].isBossLevel),-17} random armies that win: {share[i] * 100:0}%");
            // A survey ends here with 0, without replaying the proofs.
            return 0;
        }

        // A level without a proof yields null, which is not a Win and so fails the check at the
        // end. A kind missing from the catalogue is priced 0 for the parser.
        BattleResult?[] results = SimulateCommand.RunAll(levels.Count, threads, i => levels[i].proof is { } p
            ? CampaignSolver.Fight(levels[i], BotArmyRecording.Parse(p, k => catalogue.TryGet(k, out ArmyInspector e) ? e.price : 0), catalogue, traits)
            : (BattleResult?)null);
        if (json) Console.WriteLine(Json(levels, results, catalogue));
        else
            for (int i = 0; i < levels.Count; i++)
            {
                LevelValues l = levels[i];
                int price = ProofPrice(l, catalogue);
                Console.WriteLine($"{i + 1,2} {LevelValues.Name(i, l.isBossLevel),-17} {l.design,-17} gold {l.AvailableGold(true),5} troops {l.AvailableArmy(true),3}  " +
                    $"enemy {CampaignLevels.Enemy(l).Sum(t => catalogue[t.army].price),5}  proof {price,5} (spare {l.AvailableGold(true) - price,4})  {results[i]?.ToString() ?? "no proof"}");
            }
        return results.All(r => r == BattleResult.Win) && errors.Count == 0 ? 0 : EXIT_UNPROVEN;
    }

    /// <summary>Batches of candidates on all threads; the first winner by candidate number, so the thread count never changes the proof.</summary>
    private static List<RecordedBotTroop>? Search(CampaignSolver solver, LevelValues level, int index, int attempts, int threads, out int tried)
    {
        // At least 16 candidates, or two per thread: 4 threads give 16, 12 threads give 24. The
        // search can stop only between batches.
        int batch = Math.Max(threads * 2, 16);
        for (int start = 0; start < attempts; start += batch)
        {
            // The last batch is cut to what is left: 450 attempts in batches of 16 end with 2 from
            // candidate 448.
            int n = Math.Min(batch, attempts - start);
            (List<RecordedBotTroop> army, BattleResult result)[] found = SimulateCommand.RunAll(n, threads, j =>
            {
                List<RecordedBotTroop> army = solver.Candidate(index, start + j);
                // An empty army counts as lost without a fight.
                return (army, army.Count == 0 ? BattleResult.Defeat : solver.Fight(level, army));
            });
            // Scanned by candidate number, not by which fight finished first. With start 32 and j
            // 4 the result is 37 tries; later candidates of the batch were fought but are not
            // counted.
            for (int j = 0; j < n; j++)
                if (found[j].result == BattleResult.Win)
                {
                    tried = start + j + 1;
                    return found[j].army;
                }
        }
        tried = attempts;
        return null;
    }

    private static int ProofPrice(LevelValues l, TroopCatalogue catalogue)
        => l.proof == null ? 0 : BotArmyRecording.Parse(l.proof, k => catalogue.TryGet(k, out ArmyInspector e) ? e.price : 0).Sum(t => catalogue[t.army].price);

    /// <summary>Stores the proof in the level file, keeping every other field as it is.</summary>
    private static void WriteProof(string path, string proof)
    {
        // Comments and trailing commas are accepted on reading but do not survive the rewrite,
        // since only the parsed nodes are written back.
        JsonNode node = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        node["proof"] = proof;
        File.WriteAllText(path, node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    /// <summary>
    /// Both lists must run in the same level order, as results are matched by index. The index
    /// written is counted from 0, unlike the table's numbers, and a level without a proof has null
    /// for proof and result.
    /// </summary>
    public static string Json(IReadOnlyList<LevelValues> levels, IReadOnlyList<BattleResult?> results, TroopCatalogue catalogue)
    {
        var list = new List<Dictionary<string, object?>>();
        for (int i = 0; i < levels.Count; i++)
        {
            LevelValues l = levels[i];
            list.Add(new Dictionary<string, object?>
            {
                ["index"] = i,
                ["name"] = LevelValues.Name(i, l.isBossLevel),
                ["environment"] = l.design.ToString(),
                ["boss"] = l.isBossLevel,
                ["gold"] = l.AvailableGold(true),
                ["troops"] = l.AvailableArmy(true),
                ["enemy"] = BotArmyRecording.Format(CampaignLevels.Enemy(l)),
                ["proof"] = l.proof,
                ["proofPrice"] = ProofPrice(l, catalogue),
                ["result"] = results[i]?.ToString(),
            });
        }
        return JsonSerializer.Serialize(new Dictionary<string, object> { ["levels"] = list });
    }

}
