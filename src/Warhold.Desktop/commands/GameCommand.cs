using Warhold.Boot;
using Warhold.DevTools;
using Warhold.Online;
using Warhold.Persistence;
using Warhold.Platform;
using Warhold.Platform.Raylib;
using Warhold.Platform.Storage;
using Warhold.Screens;
using Warhold.Scripting;
using Warhold.Settings;
using Warhold.Watch;
using Warhold.Web;

namespace Warhold.Desktop.Commands;

/// <summary>
/// The game, started as the game starts: the first scene, the loading scene with its terms panel, the persistent
/// services, then the main scene with its screens; in the window or "--headless" (which runs until the main menu is
/// ready or the terms panel waits, unless "--frames N"). "--script FILE" feeds it a script lock-step (exit 2: unknown
/// command or target, 3: a failed expect or wait-for); "--start main" starts straight at the main menu on saved data
/// seeded with first-run values and the terms accepted; "--dev profile|balance|create-levels" starts a developer mode.
/// Finished battles are kept as replays in the data folder, except in scripted and captured (--frames) runs unless
/// "--keep-replays" asks.
/// </summary>
[Command("game", "Runs the game (the default): [--headless] [--script FILE] [--start main] [--dev profile|balance|create-levels] [--data-dir DIR] [--size WxH] [--frames N] [--screenshot PATH] [--keep-replays].")]
public sealed class GameCommand : ICommand
{
    public int Run(string[] args)
    {
        var options = new Options(args, [.. WindowRun.ValueOptions, "--data-dir", "--script", "--start", "--dev"], ["--headless", "--keep-replays"]);
        if (options.Positional.Count > 0) throw new UsageException($"Unexpected argument '{options.Positional[0]}'.");
        var run = new WindowRun(options);
        string? dataDir = options.Get("--data-dir");
        bool headless = options.Has("--headless");
        string? start = options.Get("--start");
        if (start != null && start != "main") throw new UsageException($"--start: '{start}' is not a start this game has (main).");
        string? dev = options.Get("--dev");
        if (dev is not (null or "profile" or "balance" or "create-levels"))
            throw new UsageException($"--dev needs profile, balance or create-levels, not '{dev}'.");
        List<ScriptLine>? script = null;
        string? scriptPath = options.Get("--script");
        if (scriptPath != null)
        {
            string[] lines;
            try { lines = File.ReadAllLines(scriptPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"--script: {scriptPath} cannot be read: {e.Message}");
                return ScriptDriver.EXIT_UNKNOWN;
            }
            script = ScriptLine.Parse(lines, out string? error);
            if (error != null)
            {
                Console.Error.WriteLine($"{scriptPath}: {error}");
                return ScriptDriver.EXIT_UNKNOWN;
            }
        }
        if (!headless && WindowHost.DisplayProblem() is { } problem)
        {
            if (run.Screenshot != null || script != null)
            {
                Console.Error.WriteLine(problem);
                return 1;
            }
            Console.Error.WriteLine(problem + " Running headless.");
            headless = true;
        }
        try
        {
            var runtime = new Runtime(new RuntimeOptions { Seed = run.Seed });
            DeviceStorage storage = OpenStorage(runtime, dataDir);
            if (start == "main") SeedFirstRun(runtime);
            // Scripts and headless runs never reach a real browser; they record what they would open.
            IBrowserLauncher browser = script != null || headless ? new RecordingBrowserLauncher() : new XdgBrowserLauncher(runtime.Log);
            GameSettings settings = GameSettings.LoadOrDefault(storage.Folder, runtime.Log);
            OnlineSettings online = OnlineSettings.FromExtra(settings.extra, runtime.Log.Error);
            OnlineFeature? feature = null;
            var scene = new MainScene.Options
            {
                settings = settings,
                browser = browser,
                visuals = !headless,
                replays = options.Has("--keep-replays") || (script == null && run.Frames <= 0) ? new ReplayLibrary(storage.Folder) : null,
                replayPlayer = script != null || headless ? new RecordingReplayPlayer() : new ReplayProcessPlayer(),
                addOns = (s, ui) => feature = OnlineFeature.Attach(s, ui, online),
            };
            EffectScales effects = EffectScales.From(scene.settings, runtime.Log);
            effects.Apply(runtime);
            MainSceneBoot? boot = null;
            if (start == "main")
            {
                MainScene.Register(runtime, scene);
                runtime.Scenes.LoadScene(MainScene.Name);
            }
            else
            {
                InstallBoot(runtime, scene, dev, (b, _) => boot = b);
                GameBoot.Start(runtime);
            }
            // An explicit --shadow-map wins over the installation's shadow scale.
            int exit = headless
                ? RunHeadless(runtime, run, script, start == "main" ? null : () => boot)
                : RunWindow(runtime, run, script, options.Has("--shadow-map") ? run.ShadowMap : effects.ShadowMapSize(run.ShadowMap));
            // The app quits: an online connection still open ends now, not when the process dies.
            feature?.Quit();
            return exit;
        }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>The start-up scenes and the tutorial around the main scene, with the deployment's start-up settings.</summary>
    public static BootServices InstallBoot(Runtime runtime, MainScene.Options scene, string? dev, Action<MainSceneBoot, Ui_Manager>? mainBuilt)
    {
        BootSettings settings = BootSettings.LoadOrDefault(runtime.Log);
        settings.developer.IsProfile |= dev == "profile";
        settings.developer.IsBalance |= dev == "balance";
        settings.developer.CreateLevels |= dev == "create-levels";
        BootServices services = GameBoot.LocalServices(runtime, settings, scene.settings, scene.browser);
        GameBoot.Register(runtime, services, scene, mainBuilt);
        return services;
    }

    /// <summary>The longest a headless start runs without --frames (the terms panel or the main menu stops it sooner).</summary>
    public const float HEADLESS_LIMIT_SECONDS = 20f;

    private static bool TermsWaiting(Runtime runtime)
        => runtime.Scenes.ActiveSceneName == BootScenes.LOADING_SCENE && runtime.Scenes.ActiveScene?.Find("Canvas/TermsPanel") is { ActiveSelf: true };

    private static int RunHeadless(Runtime runtime, WindowRun run, List<ScriptLine>? script, Func<MainSceneBoot?>? boot)
    {
        var host = new HeadlessHost(runtime);
        if (script != null)
        {
            var driver = new ScriptDriver(runtime, script, Console.Out);
            int code = driver.RunHeadless(host);
            Console.WriteLine($"Script ended after {runtime.Time.FrameCount} frames with exit code {code}.");
            return code;
        }
        if (run.Frames > 0) host.Step(run.Frames);
        else if (boot == null) host.StepSeconds(1f);
        else host.StepUntil(() => boot()?.isLoaded == true || TermsWaiting(runtime), (int)(HEADLESS_LIMIT_SECONDS / runtime.FrameDelta));
        string where = boot?.Invoke()?.isLoaded == true ? "the main menu" : TermsWaiting(runtime) ? "the terms panel" : $"scene {runtime.Scenes.ActiveSceneName}";
        Console.WriteLine($"Warhold ran {host.Time.FrameCount} frames ({host.Time.FixedStepCount} physics steps) headless, ending on {where}.");
        return 0;
    }

    private static int RunWindow(Runtime runtime, WindowRun run, List<ScriptLine>? script, int shadowMap)
    {
        var options = new WindowOptions { Width = run.Width, Height = run.Height, LockStep = script != null || run.Frames > 0, ShadowMapSize = shadowMap };
        using var host = new WindowHost(options, runtime) { Speed = script != null ? 1f : run.Speed };
        try
        {
            host.Open();
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        if (script != null)
        {
            var pending = new List<string>();
            var driver = new ScriptDriver(runtime, script, Console.Out, path =>
            {
                if (WindowRun.ScreenshotProblem(path) is { } why)
                {
                    Console.Error.WriteLine($"screenshot {path}: {why}");
                    return false;
                }
                host.RequestScreenshot(path);
                pending.Add(path);
                return true;
            });
            while (driver.BeforeFrame() && !runtime.QuitRequested) host.Frame();
            Console.WriteLine($"Script ended after {runtime.Time.FrameCount} frames with exit code {driver.ExitCode}.");
            return driver.ExitCode;
        }
        if (run.Frames > 0)
        {
            if (run.Frames > 1) host.Run(run.Frames - 1);
            if (run.Screenshot != null) host.RequestScreenshot(run.Screenshot);
            if (!runtime.QuitRequested) host.Frame();
            if (run.Screenshot != null && host.ScreenshotSaved != true)
            {
                Console.Error.WriteLine($"The screenshot {run.Screenshot} was not written.");
                return 1;
            }
            Console.WriteLine($"Ran {host.DisplayedFrames} frames in the window{(run.Screenshot != null ? $", saved {run.Screenshot}" : "")}.");
        }
        else host.Run();
        return 0;
    }

    /// <summary>First-run values for every saved key and the terms accepted, so the run starts at the main menu.</summary>
    private static void SeedFirstRun(Runtime runtime)
    {
        Prefs_Settings.Settings_Creation();
        Prefs_Account.Account_Creation();
        Prefs_Saves.Saves_Creation();
        Prefs_Saves.SaveTermsAccepted(1);
        runtime.Services.Get<KeyValueStore>()?.Flush();
    }

    /// <summary>The game's log goes beside its saved data, so a player's report can carry it; it opens before the saved data is read.</summary>
    private static DeviceStorage OpenStorage(Runtime runtime, string? dataDir)
    {
        DeviceStorage storage = DeviceStorage.Install(runtime, dataDir, LogFileName);
        runtime.Log.Info($"Warhold started; saved data in {storage.Folder}.");
        return storage;
    }

    public const string LogFileName = "warhold.log";
}
