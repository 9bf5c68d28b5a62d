/*
 * Checks the options, reads both armies against the loaded catalogue, then fights one battle or a
 * series on consecutive seeds and prints text or JSON. Simulate builds a fresh KindBattle for each
 * battle, and the SimulationResult it returns goes to ToText or, for JSON, through Summary and
 * Side. Bad options leave as a UsageException, which CommandLine turns into exit code 2; a bad
 * army prints its error and returns EXIT_BAD_ARMY before any battle starts.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Warhold.Catalogue;
using Warhold.Harness;
using Warhold.Kinds;
using Warhold.Setup;
using Warhold.Shared;

namespace Warhold.Desktop.Commands;

/// <summary>
/// Runs headless battles of two recorded armies ("kind,level,x,z|…"): the result from blue's side, the simulated
/// time, survivors and losses per kind; with --runs, the tally over seeds N…N+K−1; with --json, one JSON object.
/// </summary>
[Command("simulate", "Headless battle of two armies: simulate --blue ARMY --red ARMY [--seed N] [--runs K] [--json] [--max-seconds S].")]
public sealed class SimulateCommand : ICommand
{
    public const int EXIT_BAD_ARMY = 2;

    public int Run(string[] args)
    {
        var options = new Options(args, new[] { "--blue", "--red", "--seed", "--runs", "--max-seconds" }, new[] { "--json" });
        if (options.Positional.Count > 0) throw new UsageException($"Unexpected argument '{options.Positional[0]}'.");
        // Tests for presence, not content, so an explicitly empty army gets past this check and
        // goes on to ReadArmy.
        if (!options.Has("--blue") || !options.Has("--red")) throw new UsageException("Give both armies: --blue ARMY --red ARMY (an army may be empty: \"\").");
        int seed = options.GetInt("--seed", 1);
        int runs = options.GetInt("--runs", 1);
        if (runs < 1) throw new UsageException("Option --runs needs a positive number.");
        int maxSeconds = options.GetInt("--max-seconds", 180);
        if (maxSeconds < 1) throw new UsageException("Option --max-seconds needs a positive number.");
        bool json = options.Has("--json");

        KindDescriptions kinds = KindDescriptions.Load();
        TroopCatalogue catalogue = kinds.Catalogue;
        KindTraitsTable traits = kinds.Traits;
        if (!ReadArmy(options.Get("--blue"), "--blue", catalogue, out List<RecordedBotTroop> blue)) return EXIT_BAD_ARMY;
        if (!ReadArmy(options.Get("--red"), "--red", catalogue, out List<RecordedBotTroop> red)) return EXIT_BAD_ARMY;

        // The presence of --runs decides the output shape, not its value: --runs 1 still prints a
        // seed line and a tally, without the per-kind table of ToText.
        if (!options.Has("--runs"))
        {
            SimulationResult r = Simulate(blue, red, seed, catalogue, traits, maxSeconds);
            Console.WriteLine(json ? ToJson(r) : ToText(r));
            return 0;
        }
        // Slots are indexed by the numeric value of BattleResult. The JSON below reads them
        // through the enum and the text line by 0, 1 and 2, so renumbering the enum means changing
        // the text line too.
        var tally = new int[3];
        var results = new List<SimulationResult>(runs);
        for (int i = 0; i < runs; i++)
        {
            // With --seed 5 --runs 3 the battles use seeds 5, 6 and 7; each seed is reported, so
            // one battle can be repeated alone with --seed.
            SimulationResult r = Simulate(blue, red, seed + i, catalogue, traits, maxSeconds);
            tally[(int)r.Result]++;
            results.Add(r);
            if (!json) Console.WriteLine($"seed {seed + i}: {r.Result} after {Seconds(r.Seconds)} s, blue {r.Blue.survivors}/{r.Blue.troops} standing, red {r.Red.survivors}/{r.Red.troops}");
        }
        if (json)
        {
            Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["runs"] = runs,
                ["wins"] = tally[(int)BattleResult.Win],
                ["draws"] = tally[(int)BattleResult.Draw],
                ["defeats"] = tally[(int)BattleResult.Defeat],
                ["seed"] = seed,
                ["battles"] = results.Select(Summary).ToList(),
            }));
        }
        else Console.WriteLine($"{runs} runs: {tally[0]} wins, {tally[1]} draws, {tally[2]} defeats");
        return 0;
    }

    /// <summary>Reads one army strictly; on a bad record prints which one and why.</summary>
    public static bool ReadArmy(string? text, string option, TroopCatalogue catalogue, out List<RecordedBotTroop> army)
    {
        // The callback gives the parser each kind's price, and 0 for a kind the catalogue lacks;
        // accepting or rejecting the record is left to TryParseStrict.
        if (BotArmyRecording.TryParseStrict(text, k => catalogue.TryGet(k, out ArmyInspector e) ? e.price : 0, out army, out string error))
            return true;
        Console.Error.WriteLine($"{option}: {error}");
        return false;
    }

    /// <summary>
    /// Both armies are placed before Begin, and the outcomes are read after Run has returned. The
    /// lists, catalogue and traits are handed to every battle of a series, so a battle that changed
    /// them would affect the next.
    /// </summary>
    public static SimulationResult Simulate(IReadOnlyList<RecordedBotTroop> blue, IReadOnlyList<RecordedBotTroop> red, int seed,
        TroopCatalogue catalogue, KindTraitsTable traits, float maxSeconds = 180f)
    {
        var battle = new KindBattle(seed, catalogue, traits);
        battle.PlaceArmy(blue, blue: true);
        battle.PlaceArmy(red, blue: false);
        battle.Begin();
        BattleResult result = battle.Run(maxSeconds);
        return new SimulationResult(result, battle.Seconds, battle.Outcome(true), battle.Outcome(false), seed);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point on every machine: 12.34 prints as 12.3, not
    /// 12,3.
    /// </summary>
    private static string Seconds(float s) => s.ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Survivors per kind are derived: 10 placed and 4 lost print as 6. The last line break is
    /// trimmed because the caller's WriteLine adds one.
    /// </summary>
    public static string ToText(SimulationResult r)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"Result for blue: {r.Result} after {Seconds(r.Seconds)} simulated seconds (seed {r.Seed})");
        foreach ((string name, SideOutcome side) in new[] { ("blue", r.Blue), ("red", r.Red) })
        {
            sb.AppendLine($"{name}: {side.survivors} of {side.troops} standing");
            foreach (var (kind, c) in side.byKind)
                sb.AppendLine($"  {kind,-22} placed {c.placed,4}  survivors {c.placed - c.lost,4}  lost {c.lost,4}");
        }
        return sb.ToString().TrimEnd();
    }

    public static string ToJson(SimulationResult r) => JsonSerializer.Serialize(Summary(r));

    /// <summary>
    /// Shared by ToJson and the "battles" list of a series, so a battle has the same fields in
    /// both. The result is written by name, not by number.
    /// </summary>
    private static Dictionary<string, object> Summary(SimulationResult r) => new()
    {
        ["result"] = r.Result.ToString(),
        ["seconds"] = MathF.Round(r.Seconds, 2),
        ["seed"] = r.Seed,
        ["blue"] = Side(r.Blue),
        ["red"] = Side(r.Red),
    };

    /// <summary>
    /// Side totals come from the outcome's own counters, while the figures per kind come from
    /// placed and lost. Kinds become strings to serve as JSON property names.
    /// </summary>
    private static Dictionary<string, object> Side(SideOutcome s) => new()
    {
        ["troops"] = s.troops,
        ["survivors"] = s.survivors,
        ["losses"] = s.troops - s.survivors,
        ["kinds"] = s.byKind.ToDictionary(k => k.Key.ToString(), k => (object)new Dictionary<string, int>
        {
            ["placed"] = k.Value.placed,
            ["survivors"] = k.Value.placed - k.Value.lost,
            ["losses"] = k.Value.lost,
        }),
    };
}

public sealed record SimulationResult(BattleResult Result, float Seconds, SideOutcome Blue, SideOutcome Red, int Seed);
