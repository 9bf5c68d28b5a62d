using Warhold.Catalogue;
using Warhold.Harness;
using Warhold.Kinds;
using Warhold.Platform;
using Warhold.Platform.Raylib;
using Warhold.Setup;
using Warhold.Shared;
using Warhold.Watch;

namespace Warhold.Desktop.Commands;

/// <summary>
/// Plays a kept battle again: in the window (from its start, or from a second it seeks to by re-fighting the
/// battle up to there without drawing), or headless, printing what `simulate` printed for it.
/// </summary>
[Command("replay", "Plays a kept battle: replay FILE [--seek S] [--speed X] [--size WxH] [--frames N] [--screenshot PATH], or replay FILE --headless [--json]; replay --list lists the battles kept on this device.")]
public sealed class ReplayCommand : ICommand
{
    public int Run(string[] args)
    {
        var options = new Options(args, WindowRun.ValueOptions.Concat(new[] { "--seek" }), new[] { "--headless", "--json", "--list" });
        if (options.Has("--list"))
        {
            if (options.Positional.Count > 0) throw new UsageException("Option --list takes no file.");
            return List();
        }
        if (options.Positional.Count != 1) throw new UsageException("Name one replay file: replay FILE.");
        string file = options.Positional[0];
        int seek = options.GetInt("--seek", 0);
        if (seek < 0 || seek > SimulateCommand.MAX_SECONDS) throw new UsageException($"Option --seek needs a second from 0 to {SimulateCommand.MAX_SECONDS}.");

        if (!Read(file, out BattleReplay replay)) return 2;
        KindDescriptions kinds = KindDescriptions.Load();
        TroopCatalogue catalogue = kinds.Catalogue;
        if (!replay.TryToSetup(k => catalogue.TryGet(k, out ArmyInspector e) ? e.price : 0, out BattleSetup setup, out string bad))
        {
            Console.Error.WriteLine($"{file}: {bad}");
            return 2;
        }
        if (options.Has("--headless"))
        {
            SimulationResult r = SimulateCommand.Simulate(setup.Army(true), setup.Army(false), setup.seed, catalogue, kinds.Traits, replay.maxSeconds);
            Console.WriteLine(options.Has("--json") ? SimulateCommand.ToJson(r) : SimulateCommand.ToText(r));
            return 0;
        }
        var run = new WindowRun(options, seedOverride: setup.seed);
        var timeline = new ReplayTimeline();
        // The timeline's length: the same battle fought headless beside the window (a world of its own).
        _ = Task.Run(() => timeline.Length = SimulateCommand.Simulate(setup.Army(true), setup.Army(false), setup.seed, catalogue, kinds.Traits, replay.maxSeconds).Seconds);
        BattleCommand.Watch current = null!;
        Action<Scene> Build(BattleCommand.Watch watch) => scene => BattleCommand.Build(scene, catalogue, kinds.Traits, setup.Army(true), setup.Army(false), watch);
        BattleCommand.Watch Make(float speed) => new() { speed = speed, timeline = timeline, rewind = Rewind };

        // Seeking re-fights the battle from its start up to that second: it is deterministic, so this is the state
        // playing to there would reach, and nothing is drawn on the way.
        long SeekFromStart(Runtime runtime, float seconds)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            int frames = (int)MathF.Round(seconds / runtime.FrameDelta);
            for (int i = 0; i < frames + 1; i++) runtime.StepFrame();
            return clock.ElapsedMilliseconds;
        }

        // Going back: a fresh runtime fights the battle again up to that second, then the window shows it.
        void Rewind(WindowHost host, float seconds)
        {
            BattleCommand.Watch next = Make(current.view?.Speed ?? run.Speed);
            bool bars = current.view?.HealthBars ?? false;
            next.configure = v => v.HealthBars = bars;
            var runtime = new Runtime(new RuntimeOptions { Seed = setup.seed, Log = host.Runtime.Log });
            runtime.Scenes.Register(BattleCommand.SceneName, Build(next));
            runtime.Scenes.LoadScene(BattleCommand.SceneName);
            long ms = SeekFromStart(runtime, seconds);
            host.Replace(runtime);
            host.Runtime.Log.Info($"Went back to {seconds:0.#} s by re-fighting from the start in {ms} ms.");
            current = next;
        }

        current = Make(run.Speed);
        return run.Run(BattleCommand.SceneName, Build(current),
            warmUp: runtime =>
            {
                long ms = SeekFromStart(runtime, seek);
                if (seek > 0) Console.WriteLine($"Sought to {seek} s by re-fighting from the start in {ms} ms.");
            },
            eachFrame: host => current.EachFrame(host, keep: null));
    }

    /// <summary>Prints the replays kept on this device, newest first, with what each one fought.</summary>
    private static int List()
    {
        ReplayLibrary library = ReplayLibrary.OfDevice();
        IReadOnlyList<KeptReplay> kept = library.List();
        if (kept.Count == 0)
        {
            Console.WriteLine($"No battles kept in {library.Folder} yet.");
            return 0;
        }
        string version = BattleVersion.Of();
        foreach (KeptReplay k in kept)
        {
            if (k.Replay is not { } r)
            {
                Console.WriteLine($"{k.Path}  unreadable: {k.Problem}");
                continue;
            }
            string other = r.version == version ? "" : "  (another battle version: will not play)";
            Console.WriteLine($"{k.Path}  {k.Fought:yyyy-MM-dd HH:mm} UTC  seed {r.seed}  blue {Count(r.blue)} v red {Count(r.red)}{other}");
        }
        return 0;
    }

    private static int Count(string army) => army.Length == 0 ? 0 : army.Split('|').Length;

    /// <summary>Reads a replay and checks it was fought by this version of the battle; says why not on the error stream.</summary>
    public static bool Read(string file, out BattleReplay replay)
    {
        replay = new BattleReplay();
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot read the replay {file}: {e.Message}");
            return false;
        }
        if (!BattleReplay.TryRead(text, out replay, out string error))
        {
            Console.Error.WriteLine($"{file}: {error}.");
            return false;
        }
        string version = BattleVersion.Of();
        if (replay.version != version)
        {
            Console.Error.WriteLine($"{file} was fought by battle version {replay.version}; this build is {version} and would fight a different battle, so it is not played.");
            return false;
        }
        return true;
    }

    /// <summary>Writes a replay file; says why on the error stream when it cannot.</summary>
    public static bool Write(string file, BattleReplay replay)
    {
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(file));
            if (folder != null) Directory.CreateDirectory(folder);
            File.WriteAllText(file, replay.ToJson());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Cannot write the replay {file}: {e.Message}");
            return false;
        }
    }
}
