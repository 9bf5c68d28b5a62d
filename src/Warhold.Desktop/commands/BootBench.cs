/*
 * Times the game's start up to a loaded main menu, in a temporary data folder that Run creates and
 * deletes again. Both modes go through Install, which hands back the MainSceneBoot by callback,
 * then start GameBoot and step frames until isLoaded or a cap of 1800 frames. Headless adds up
 * what those frames would take at 60 FPS. Window times a real window, then boots a second runtime
 * in a second window to measure the menu's frame rate. Figures are set only once the menu was
 * reached, and a failed start returns 1.
 */
using System.Diagnostics;
using Warhold.Boot;
using Warhold.Platform;
using Warhold.Platform.Raylib;
using Warhold.Platform.Storage;
using Warhold.Screens;
using Warhold.Settings;
using Warhold.Web;

namespace Warhold.Desktop.Commands;

/// <summary>
/// The start of the game to its main menu, on a data folder whose terms are accepted: headless (every frame paced
/// to at least 1/60 s, as the window would show it, so the warm-up's game-time wait counts in full), or in the
/// window (--window), where the main menu's frame rate is measured too.
/// </summary>
[Bench("boot", "Boot to the main menu: seconds from process start and from the first scene (--window: in the window, with the menu's FPS over --frames N).")]
public sealed class BootBench : ICommand, IBenchWithFigures
{
    public BenchFigures Figures { get; set; } = new();

    public int Run(string[] args)
    {
        var options = new Options(args, new[] { "--frames", "--size" }, new[] { "--window" });
        // Fewer than 10 frames are raised to 10, so the mean and the percentile have something to
        // work on.
        int frames = Math.Max(10, options.GetInt("--frames", 300));
        (int w, int h) = options.GetSize("--size", WindowHost.MaxWindowSide) ?? (1280, 720);
        // The process id keeps benches running at the same time out of each other's folder.
        string folder = Path.Combine(Path.GetTempPath(), "warhold-boot-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        try
        {
            var store = new KeyValueStore(folder);
            store.SetInt(Persistence.SavedKeys.TermsAccepted, 1);
            // Written out before the boot opens storage on the same folder; Window also copies
            // this store's file later.
            store.Flush();
            return options.Has("--window") ? Window(folder, frames, w, h) : Headless(folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The caller's variable stays null until the boot scene is built and the callback runs, which
    /// is why the frame loops test boot?.isLoaded against true.
    /// </summary>
    private static void Install(Runtime runtime, string folder, bool visuals, Action<MainSceneBoot> built)
    {
        DeviceStorage storage = DeviceStorage.Install(runtime, folder);
        var scene = new MainScene.Options { settings = GameSettings.LoadOrDefault(storage.Folder, runtime.Log), browser = new RecordingBrowserLauncher(), visuals = visuals };
        GameCommand.InstallBoot(runtime, scene, null, (b, _) => built(b));
    }

    /// <summary>
    /// Both times are local wall-clock times; the result covers what ran before the bench, such as
    /// runtime start-up.
    /// </summary>
    private static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;

    private int Headless(string folder)
    {
        // Read just before the stopwatch starts, so the two spans can be added without counting
        // any time twice.
        double atStart = SinceProcessStart();
        var watch = Stopwatch.StartNew();
        var host = new HeadlessHost(new RuntimeOptions { Log = new Log { WriteToConsole = false } });
        MainSceneBoot? boot = null;
        Install(host.Runtime, folder, visuals: false, b => boot = b);
        GameBoot.Start(host.Runtime);
        double paced = 0, worst = 0;
        int n = 0;
        var frame = new Stopwatch();
        // 60 * 30 frames are 30 s of game time at 60 FPS; the cap ends a boot that never loads.
        while (boot?.isLoaded != true && n < 60 * 30)
        {
            frame.Restart();
            host.Step();
            double ms = frame.Elapsed.TotalMilliseconds;
            worst = Math.Max(worst, ms);
            // A frame that took 4 ms counts as 16.67 ms, one that took 40 ms counts as 40 ms.
            paced += Math.Max(ms, 1000.0 / 60.0);
            n++;
        }
        if (boot?.isLoaded != true)
        {
            Console.Error.WriteLine("boot: the main menu was not reached in 30 s of game time.");
            return 1;
        }
        // Work is real time since the watch started, set-up included and without pacing; paced
        // covers the stepped frames only.
        double work = watch.Elapsed.TotalSeconds;
        Console.WriteLine($"boot (headless): main menu after {n} frames; work {work:0.000} s, paced at 60 FPS {paced / 1000:0.000} s, " +
            $"{atStart + paced / 1000:0.000} s from process start; slowest frame {worst:0.0} ms");
        Figures.Set("frames", n);
        Figures.Set("workSeconds", work);
        Figures.Set("pacedSeconds", paced / 1000);
        Figures.Set("fromProcessStartSeconds", atStart + paced / 1000);
        Figures.Set("worstFrameMs", worst);
        return 0;
    }

    private int Window(string folder, int frames, int w, int h)
    {
        // Checked before anything is built, so a machine without a usable display gets a message
        // and exit code 1.
        if (WindowHost.DisplayProblem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        double atStart = SinceProcessStart();
        var watch = Stopwatch.StartNew();
        var runtime = new Runtime(new RuntimeOptions { Log = new Log { WriteToConsole = false } });
        MainSceneBoot? boot = null;
        Install(runtime, folder, visuals: true, b => boot = b);
        GameBoot.Start(runtime);
        using var host = new WindowHost(new WindowOptions { Width = w, Height = h, TargetFps = 60, Title = "Warhold boot bench" }, runtime);
        host.Open();
        int n = 0;
        while (boot?.isLoaded != true && n < 60 * 30)
        {
            host.Frame();
            n++;
        }
        if (boot?.isLoaded != true)
        {
            Console.Error.WriteLine("boot: the main menu was not reached in the window.");
            return 1;
        }
        double toMenu = watch.Elapsed.TotalSeconds;
        // Closed here because the using declaration would keep this window open until the method
        // returns, alongside the second one.
        host.Dispose();

        // The menu's frame rate: a second start, drawn uncapped, one logic frame per drawn frame.
        string second = folder + "-menu";
        Directory.CreateDirectory(second);
        // Brings the accepted terms along, so the second start also reaches the menu, in a folder
        // of its own.
        File.Copy(Path.Combine(folder, KeyValueStore.DefaultFileName), Path.Combine(second, KeyValueStore.DefaultFileName));
        var times = new double[frames];
        try
        {
            var menuRuntime = new Runtime(new RuntimeOptions { Log = new Log { WriteToConsole = false } });
            MainSceneBoot? menu = null;
            Install(menuRuntime, second, visuals: true, b => menu = b);
            GameBoot.Start(menuRuntime);
            using var uncapped = new WindowHost(new WindowOptions { Width = w, Height = h, TargetFps = 0, LockStep = true, Title = "Warhold menu bench" }, menuRuntime);
            uncapped.Open();
            for (int i = 0; i < 60 * 30 && menu?.isLoaded != true; i++) uncapped.Frame();
            // Thirty frames are drawn untimed after loading, so the first menu frames do not weigh
            // on the figures.
            for (int i = 0; i < 30; i++) uncapped.Frame();
            var sw = new Stopwatch();
            for (int i = 0; i < frames; i++)
            {
                sw.Restart();
                uncapped.Frame();
                times[i] = sw.Elapsed.TotalMilliseconds;
            }
        }
        finally
        {
            // Run deletes only the first folder, so this one is removed here, also when the boot
            // throws. The window is already disposed by then.
            Directory.Delete(second, recursive: true);
        }
        // Sorted ascending, 300 frames give index 285 and 10 frames give index 9; Math.Min keeps
        // the index inside the array.
        double mean = times.Average(), p95 = times.OrderBy(t => t).ElementAt(Math.Min(frames - 1, (int)(frames * 0.95)));
        Console.WriteLine($"boot (window {w}x{h}): main menu after {n} frames, {toMenu:0.000} s from the first scene, {atStart + toMenu:0.000} s from process start");
        Console.WriteLine($"menu: {1000.0 / mean:0.0} FPS uncapped over {frames} frames, p95 {p95:0.00} ms");
        Figures.Set("frames", n);
        Figures.Set("toMenuSeconds", toMenu);
        Figures.Set("fromProcessStartSeconds", atStart + toMenu);
        // Taken from the mean frame time, not as a mean of per-frame rates: 4 ms on average gives
        // 250 FPS.
        Figures.Set("menuFps", 1000.0 / mean);
        Figures.Set("menuP95Ms", p95);
        return 0;
    }
}
