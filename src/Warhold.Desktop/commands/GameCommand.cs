using Warhold.Boot;
using Warhold.Platform;
using Warhold.Platform.Raylib;
using Warhold.Platform.Storage;

namespace Warhold.Desktop.Commands;

/// <summary>
/// The game in its window, started as the game starts: the first scene, the loading scene with the terms panel,
/// the persistent services and the main menu. "--headless" runs without a window (tools, tests, machines without a
/// display) until the main menu is ready or the terms panel waits for the player, or for "--frames N".
/// "--dev profile|balance|create-levels" starts a developer mode over the deployment's settings.
/// </summary>
[Command("game", "Runs the game (the default): [--headless] [--data-dir DIR] [--dev profile|balance|create-levels] [--size WxH] [--frames N] [--screenshot PATH].")]
public sealed class GameCommand : ICommand
{
    /// <summary>The longest a headless boot runs without --frames (the terms panel or the menu stops it sooner).</summary>
    public const float HEADLESS_LIMIT_SECONDS = 20f;

    public int Run(string[] args)
    {
        var options = new Options(args, [.. WindowRun.ValueOptions, "--data-dir", "--dev"], ["--headless"]);
        var run = new WindowRun(options);
        string? dataDir = options.Get("--data-dir");
        string? dev = options.Get("--dev");
        if (dev is not (null or "profile" or "balance" or "create-levels"))
            throw new UsageException($"--dev needs profile, balance or create-levels, not '{dev}'.");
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
                MainSceneBoot? boot = null;
                Install(host.Runtime, dataDir, dev, headless: true, p => boot = p.Boot);
                GameBoot.Start(host.Runtime);
                if (run.Frames > 0) host.Step(run.Frames);
                else host.StepUntil(() => boot?.isLoaded == true || TermsWaiting(host.Runtime), (int)(HEADLESS_LIMIT_SECONDS / host.Runtime.FrameDelta));
                string where = boot?.isLoaded == true ? "the main menu" : TermsWaiting(host.Runtime) ? "the terms panel" : $"scene {host.Runtime.Scenes.ActiveSceneName}";
                Console.WriteLine($"Warhold ran {host.Time.FrameCount} frames ({host.Time.FixedStepCount} physics steps) headless, ending on {where}.");
                return 0;
            }
            return run.Run(BootScenes.BOOT_SCENE, s => { s.CreateEntity("ATTPopUp").AddComponent<ATTPopUp>(); },
                runtime => Install(runtime, dataDir, dev, headless: false, null));
        }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>Opens the saved data and registers every scene of the game with the desktop's local services.</summary>
    public static BootServices Install(Runtime runtime, string? dataDir, string? dev, bool headless, Action<BootMainScene.Parts>? mainBuilt)
    {
        OpenStorage(runtime, dataDir);
        BootSettings settings = BootSettings.LoadOrDefault(runtime.Log);
        settings.developer.IsProfile |= dev == "profile";
        settings.developer.IsBalance |= dev == "balance";
        settings.developer.CreateLevels |= dev == "create-levels";
        IBrowser browser = headless ? new RecordingBrowser() : new SystemBrowser(runtime.Log);
        BootServices services = GameBoot.LocalServices(runtime, settings, browser);
        GameBoot.Register(runtime, services, mainBuilt);
        return services;
    }

    private static bool TermsWaiting(Runtime runtime)
        => runtime.Scenes.ActiveSceneName == BootScenes.LOADING_SCENE && runtime.Scenes.ActiveScene?.Find("Canvas/TermsPanel") is { ActiveSelf: true };

    /// <summary>The game's log goes beside its saved data, so a player's report can carry it; it opens before the saved data is read.</summary>
    private static void OpenStorage(Runtime runtime, string? dataDir)
    {
        DeviceStorage storage = DeviceStorage.Install(runtime, dataDir, LogFileName);
        runtime.Log.Info($"Warhold started; saved data in {storage.Folder}.");
    }

    public const string LogFileName = "warhold.log";
}
