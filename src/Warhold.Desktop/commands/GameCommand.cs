using Warhold.Desktop.Demo;
using Warhold.Platform;
using Warhold.Platform.Raylib;
using Warhold.Platform.Storage;

namespace Warhold.Desktop.Commands;

/// <summary>
/// The game in its window. Until the game's own screens exist it shows the demo battlefield. "--headless" runs one
/// second of logic without a window (tools, tests, machines without a display).
/// </summary>
[Command("game", "Runs the game (the default): [--headless] [--data-dir DIR] [--size WxH] [--frames N] [--screenshot PATH].")]
public sealed class GameCommand : ICommand
{
    public int Run(string[] args)
    {
        var options = new Options(args, [.. WindowRun.ValueOptions, "--data-dir"], ["--headless"]);
        var run = new WindowRun(options);
        string? dataDir = options.Get("--data-dir");
        bool headless = options.Has("--headless");
        if (!headless && WindowHost.DisplayProblem() is { } problem)
        {
            if (run.Screenshot != null)
            {
                Console.Error.WriteLine(problem);
                return 1;
            }
            Console.Error.WriteLine(problem + " Running headless.");
            headless = true;
        }
        try
        {
            if (headless)
            {
                var host = new HeadlessHost(new RuntimeOptions { Seed = run.Seed });
                OpenStorage(host.Runtime, dataDir);
                host.Runtime.Scenes.Register(DemoScene.Name, s => DemoScene.Build(s, orbit: false));
                host.Runtime.Scenes.LoadScene(DemoScene.Name);
                if (run.Frames > 0) host.Step(run.Frames);
                else host.StepSeconds(1f);
                Console.WriteLine($"Warhold ran {host.Time.FrameCount} frames ({host.Time.FixedStepCount} physics steps) headless.");
                return 0;
            }
            return run.Run(DemoScene.Name, s => DemoScene.Build(s, orbit: false), runtime => OpenStorage(runtime, dataDir));
        }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>The game's log goes beside its saved data, so a player's report can carry it; it opens before the saved data is read.</summary>
    private static void OpenStorage(Runtime runtime, string? dataDir)
    {
        DeviceStorage storage = DeviceStorage.Install(runtime, dataDir, LogFileName);
        runtime.Log.Info($"Warhold started; saved data in {storage.Folder}.");
    }

    public const string LogFileName = "warhold.log";
}
