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
/// time, survivors and losses per kind; with --runs, the tally over seeds N…N+K−1, fought on --threads threads in
/// this process (the results do not depend on the thread count); with --json, one JSON object.
/// </summary>
[Command("simulate", "Headless battle of two armies (at most 2000 records a side): simulate --blue ARMY --red ARMY [--seed N] [--runs K ≤ 100000] [--threads T ≤ 256] [--json] [--max-seconds S ≤ 3600] [--record FILE].")]
public sealed class SimulateCommand : ICommand
{
    public const int EXIT_BAD_ARMY = 2;

    public const string UNFINISHED = "Unfinished";

    // Bounds on the options: a battle of an hour is far past any real one, and every run's result is kept.
    public const int MAX_SECONDS = 3600;
    public const int MAX_RUNS = 100_000;
    public const int MAX_THREADS = 256;

    public int Run(string[] args)
    {
        var options = new Options(args, new[] { "--blue", "--red", "--seed", "--runs", "--threads", "--max-seconds", "--record" }, new[] { "--json" });
        if (options.Positional.Count > 0) throw new UsageException($"Unexpected argument '{options.Positional[0]}'.");
        if (!options.Has("--blue") || !options.Has("--red")) throw new UsageException("Give both armies: --blue ARMY --red ARMY (an army may be empty: \"\").");
        int seed = options.GetInt("--seed", 1);
        int runs = options.GetInt("--runs", 1);
        if (runs < 1 || runs > MAX_RUNS) throw new UsageException($"Option --runs needs a number from 1 to {MAX_RUNS}.");
        int threads = options.GetInt("--threads", Environment.ProcessorCount);
        if (threads < 1 || threads > MAX_THREADS) throw new UsageException($"Option --threads needs a number from 1 to {MAX_THREADS}.");
        int maxSeconds = options.GetInt("--max-seconds", 180);
        if (maxSeconds < 1 || maxSeconds > MAX_SECONDS) throw new UsageException($"Option --max-seconds needs a number from 1 to {MAX_SECONDS}.");
        bool json = options.Has("--json");

        KindDescriptions kinds = KindDescriptions.Load();
        TroopCatalogue catalogue = kinds.Catalogue;
        KindTraitsTable traits = kinds.Traits;
        if (!ReadArmy(options.Get("--blue"), "--blue", catalogue, out List<RecordedBotTroop> blue)) return EXIT_BAD_ARMY;
        if (!ReadArmy(options.Get("--red"), "--red", catalogue, out List<RecordedBotTroop> red)) return EXIT_BAD_ARMY;

        string? record = options.Get("--record");
        if (record != null && options.Has("--runs")) throw new UsageException("Option --record keeps one battle: leave out --runs.");
        if (!options.Has("--runs"))
        {
            SimulationResult r = Simulate(blue, red, seed, catalogue, traits, maxSeconds);
            if (record != null && !ReplayCommand.Write(record, BattleReplay.Of(BattleSetup.FromArmies(blue, red, seed), maxSeconds, BattleVersion.Of()))) return 1;
            Console.WriteLine(json ? ToJson(r) : ToText(r));
            return 0;
        }
        var tally = new Dictionary<string, int> { ["Win"] = 0, ["Draw"] = 0, ["Defeat"] = 0, [UNFINISHED] = 0 };
        SimulationResult[] results = RunAll(runs, threads, i => Simulate(blue, red, seed + i, catalogue, traits, maxSeconds));
        foreach (SimulationResult r in results)
        {
            tally[r.Outcome]++;
            if (!json) Console.WriteLine($"seed {r.Seed}: {r.Outcome} after {Seconds(r.Seconds)} s, blue {r.Blue.survivors}/{r.Blue.troops} standing, red {r.Red.survivors}/{r.Red.troops}");
        }
        if (json)
        {
            Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["runs"] = runs,
                ["wins"] = tally["Win"],
                ["draws"] = tally["Draw"],
                ["defeats"] = tally["Defeat"],
                ["unfinished"] = tally[UNFINISHED],
                ["seed"] = seed,
                ["battles"] = results.Select(Summary).ToList(),
            }));
        }
        else Console.WriteLine($"{runs} runs: {tally["Win"]} wins, {tally["Draw"]} draws, {tally["Defeat"]} defeats, {tally[UNFINISHED]} unfinished");
        return 0;
    }

    /// <summary>Reads one army strictly; on a bad record prints which one and why.</summary>
    public static bool ReadArmy(string? text, string option, TroopCatalogue catalogue, out List<RecordedBotTroop> army)
    {
        if (BotArmyRecording.TryParseStrict(text, k => catalogue.TryGet(k, out ArmyInspector e) ? e.price : 0, out army, out string error))
            return true;
        Console.Error.WriteLine($"{option}: {error}");
        return false;
    }

    public static SimulationResult Simulate(IReadOnlyList<RecordedBotTroop> blue, IReadOnlyList<RecordedBotTroop> red, int seed,
        TroopCatalogue catalogue, KindTraitsTable traits, float maxSeconds = 180f)
    {
        BattleWorld world = BattleWorld.Create(BattleSetup.FromArmies(blue, red, seed), catalogue, traits);
        world.Begin();
        // A battle still undecided at the time limit is reported as unfinished, never as a draw.
        BattleResult? result = world.RunToResult(maxSeconds);
        return new SimulationResult(result, world.Seconds, world.Outcome(true), world.Outcome(false), seed);
    }

    /// <summary>
    /// Runs <paramref name="count"/> independent jobs on <paramref name="threads"/> threads, each battle in a world of
    /// its own; results come back in job order, so the output is the same for every thread count.
    /// </summary>
    public static T[] RunAll<T>(int count, int threads, Func<int, T> job)
    {
        var results = new T[count];
        int next = -1;
        Exception? failure = null;
        var workers = new Thread[Math.Min(threads, count)];
        for (int w = 0; w < workers.Length; w++)
        {
            workers[w] = new Thread(() =>
            {
                int i;
                while (Volatile.Read(ref failure) == null && (i = Interlocked.Increment(ref next)) < count)
                {
                    try { results[i] = job(i); }
                    catch (Exception e) { Interlocked.CompareExchange(ref failure, e, null); }
                }
            })
            { IsBackground = true, Name = $"battle worker {w}" };
            workers[w].Start();
        }
        foreach (Thread t in workers) t.Join();
        // The first failure as it was thrown, so a content error still reads as one (file and field, exit 2).
        if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
        return results;
    }

    private static string Seconds(float s) => s.ToString("0.0", CultureInfo.InvariantCulture);

    public static string ToText(SimulationResult r)
    {
        var sb = new StringBuilder();
        sb.AppendLine(r.Result == null
            ? $"Unfinished after {Seconds(r.Seconds)} simulated seconds (seed {r.Seed})"
            : $"Result for blue: {r.Result} after {Seconds(r.Seconds)} simulated seconds (seed {r.Seed})");
        foreach ((string name, SideOutcome side) in new[] { ("blue", r.Blue), ("red", r.Red) })
        {
            sb.AppendLine($"{name}: {side.survivors} of {side.troops} standing");
            foreach (var (kind, c) in side.byKind)
                sb.AppendLine($"  {kind,-22} placed {c.placed,4}  survivors {c.placed - c.lost,4}  lost {c.lost,4}");
        }
        return sb.ToString().TrimEnd();
    }

    public static string ToJson(SimulationResult r) => JsonSerializer.Serialize(Summary(r));

    private static Dictionary<string, object> Summary(SimulationResult r) => new()
    {
        ["result"] = r.Outcome,
        ["seconds"] = MathF.Round(r.Seconds, 2),
        ["seed"] = r.Seed,
        ["blue"] = Side(r.Blue),
        ["red"] = Side(r.Red),
    };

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

/// <summary>One simulated battle; <see cref="Result"/> is null when the time limit came first.</summary>
public sealed record SimulationResult(BattleResult? Result, float Seconds, SideOutcome Blue, SideOutcome Red, int Seed)
{
    /// <summary>"Win", "Draw", "Defeat" (from blue's side) or "Unfinished".</summary>
    public string Outcome => Result?.ToString() ?? SimulateCommand.UNFINISHED;
}
