using Warhold.Catalogue;
using Warhold.Harness;
using Warhold.Kinds;
using Warhold.Platform;
using Warhold.Setup;
using Warhold.Shared;

namespace Warhold.Desktop.Commands;

/// <summary>
/// Plays a kept battle again: in the window (from its start, or from a second it seeks to by re-fighting the
/// battle up to there without drawing), or headless, printing what `simulate` printed for it.
/// </summary>
[Command("replay", "Plays a kept battle: replay FILE [--seek S] [--speed X] [--size WxH] [--frames N] [--screenshot PATH], or replay FILE --headless [--json].")]
public sealed class ReplayCommand : ICommand
{
    public int Run(string[] args)
    {
        var options = new Options(args, WindowRun.ValueOptions.Concat(new[] { "--seek" }), new[] { "--headless", "--json" });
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
        int seekFrames = (int)MathF.Round(seek / (1f / 60f));
        return run.Run(BattleCommand.SceneName, scene => BattleCommand.Build(scene, catalogue, kinds.Traits, setup.Army(true), setup.Army(false)),
            warmUp: runtime =>
            {
                // Seeking re-fights the battle from its start up to that second: it is deterministic, so this is
                // the state playing to there would reach, and nothing is drawn on the way.
                for (int i = 0; i < seekFrames + 1; i++) runtime.StepFrame();
            });
    }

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
