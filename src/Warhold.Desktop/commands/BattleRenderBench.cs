/*
 * Times the windowed battle frame by frame and reports the spread, the split between logic,
 * sending and swap, and the load behind it. Run checks its options, builds the same scene the
 * battle command shows, draws the warm-up frames, then records one sample per drawn frame.
 * Counters such as processor time, allocated bytes and shadow passes are read before and after the
 * measured loop and divided by the frame count. The results go to the console and, under fixed
 * names, into Figures.
 */
using System.Diagnostics;
using Warhold.Battle;
using Warhold.Catalogue;
using Warhold.Harness;
using Warhold.Kinds;
using Warhold.Platform;
using Warhold.Platform.Raylib;
using Warhold.Setup;

namespace Warhold.Desktop.Commands;

/// <summary>
/// Frame time of the battle tool's window on a battle of the kinds bench's mixed armies, 200 against 200 by
/// default, watched through the orbit camera from its start pose: logic, physics and drawing, one logic frame per
/// drawn frame. The armies meet during the run, so the figures cover the advance and the first clashes.
/// </summary>
[Bench("battle-render", "Window frame time of a mixed battle watched through the orbit camera: [--per-side N] [--frames N] [--warmup N] [--size WxH] [--shadow-map SIZE] [--shadow-interval N: drawn frames per shadow-map update] [--screenshot PATH] [--speed X: logic frames per drawn frame].")]
public sealed class BattleRenderBench : ICommand, IBenchWithFigures
{
    /// <summary>
    /// Filled only at the end of a completed run; with no usable display it stays as it was.
    /// </summary>
    public BenchFigures Figures { get; set; } = new();

    public int Run(string[] args)
    {
        var options = new Options(args, new[] { "--per-side", "--frames", "--warmup", "--size", "--shadow-map", "--shadow-interval", "--screenshot", "--speed" });
        int perSide = options.GetInt("--per-side", 200);
        if (perSide < 1) throw new UsageException("Option --per-side needs a positive number.");
        // Fewer than 10 frames are raised to 10, so the arrays below are never empty and the
        // median and percentile have samples to pick from.
        int frames = Math.Max(10, options.GetInt("--frames", 300));
        int warmup = Math.Max(0, options.GetInt("--warmup", 30));
        (int w, int h) = options.GetSize("--size") ?? (1280, 720);
        int shadowMap = options.GetInt("--shadow-map", 1024);
        if (shadowMap is < 0 or > 8192) throw new UsageException("Option --shadow-map needs a size in texels up to 8192, or 0 for no shadow map.");
        int shadowInterval = options.GetInt("--shadow-interval", new WindowOptions().ShadowInterval);
        if (shadowInterval < 1) throw new UsageException("Option --shadow-interval needs a positive number of frames.");
        string? screenshot = options.Get("--screenshot");
        // Parsed with the invariant culture, so "0.5" reads the same on any machine. Text that is
        // not a number becomes -1 and is left to the check against the host's speeds.
        float speed = float.TryParse(options.Get("--speed") ?? "1", System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float x) ? x : -1f;
        if (!WindowHost.Speeds.Contains(speed)) throw new UsageException($"Option --speed needs one of {string.Join(", ", WindowHost.Speeds)}.");
        // Checked before the catalogue and scene are loaded, so a machine without a usable display
        // gets the reason and exit code 1 at once.
        if (WindowHost.DisplayProblem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }

        KindDescriptions kinds = KindDescriptions.Load();
        TroopCatalogue catalogue = kinds.Catalogue;
        KindTraitsTable traits = kinds.Traits;
        List<RecordedBotTroop> blue = MixedArmy.Of(perSide), red = MixedArmy.Of(perSide);
        var runtime = new Runtime(new RuntimeOptions { Seed = 3 });
        // The watch carries the speed into the view made at battle start. Nothing here calls its
        // EachFrame, which would copy the view's speed to the host, so the host gets the same
        // speed directly when it is created.
        runtime.Scenes.Register(BattleCommand.SceneName, s => BattleCommand.Build(s, catalogue, traits, blue, red, new BattleCommand.Watch { speed = speed }));
        runtime.Scenes.LoadScene(BattleCommand.SceneName);
        using var host = new WindowHost(new WindowOptions { Width = w, Height = h, TargetFps = 0, LockStep = true, Title = "Warhold battle bench", ShadowMapSize = shadowMap, ShadowInterval = shadowInterval }, runtime) { Speed = speed };
        host.Open();
        Console.WriteLine($"battle-render: {perSide} against {perSide} mixed kinds, {w}x{h}, shadow map {shadowMap}, {warmup} warm-up and {frames} measured frames, {speed} logic frames per drawn frame (speed {speed}x)");

        // The troops are placed on the scene's first frame, so warm-up also keeps that cost out of
        // the samples; with --warmup 0 it falls into the measured frames.
        for (int i = 0; i < warmup; i++) host.Frame();
        GC.Collect();
        // The sample arrays are allocated before the byte counter is read, so they do not count
        // towards the bytes per frame.
        var times = new double[frames];
        var logic = new double[frames];
        var send = new double[frames];
        var swap = new double[frames];
        var sw = new Stopwatch();
        TimeSpan cpu = Process.GetCurrentProcess().TotalProcessorTime;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0);
        long shadowPasses = host.ShadowPasses;
        for (int i = 0; i < frames; i++)
        {
            // Asked for only on the last frame, so whatever the capture costs can touch one sample
            // at most, though that may then be the worst.
            if (i == frames - 1 && screenshot != null) host.RequestScreenshot(screenshot);
            sw.Restart();
            host.Frame();
            times[i] = sw.Elapsed.TotalMilliseconds;
            (logic[i], send[i], swap[i]) = host.LastPhases;
        }
        // From here on the variable holds the difference; it is taken before the sorting and
        // printing below, which allocate too.
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        double shadowPassesPerFrame = (host.ShadowPasses - shadowPasses) / (double)frames;
        // Processor time over all threads (the software renderer's included): steadier than wall time on a busy machine.
        double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / frames;

        double[] sorted = times.OrderBy(t => t).ToArray();
        // With 300 frames the median is sorted[150] and p95 sorted[285]; with the minimum of 10,
        // p95 is sorted[9], the same sample as the worst.
        double median = sorted[frames / 2], p95 = sorted[Math.Min(frames - 1, (int)(frames * 0.95))], mean = times.Average();
        RenderWorld world = runtime.GetSystem<RenderWorld>()!;
        GameController? gc = runtime.FindWithTag("GameController")?.GetComponent<GameController>();
        // Survivors are each side's total less its dead, which shows how far the battle had come
        // when timing stopped.
        string standing = gc == null ? "no battle" : $"standing blue {gc.allPlayerBots - gc.playerBotsDied}, red {gc.allEnemyBots - gc.enemyBotsDied}";
        // The frame rate comes from the mean, not the median, so slow frames pull it down: a mean
        // of 4 ms gives 250 FPS.
        Console.WriteLine($"  median {median:0.00} ms, p95 {p95:0.00} ms, worst {sorted[^1]:0.00} ms, {1000.0 / mean:0.0} FPS, {cpuMs:0.0} ms processor time per frame");
        Console.WriteLine($"  {shadowPassesPerFrame:0.00} shadow maps drawn per frame");
        Console.WriteLine($"  window thread medians: logic {Median(logic):0.00} ms, sending the frame {Median(send):0.00} ms, swap {Median(swap):0.00} ms");
        // Bytes per frame are cut to a whole number here, while Figures keeps the fraction.
        Console.WriteLine($"  {world.Renderers.Count} renderers, {host.DrawCalls} mesh draws and {host.LitVertices} + {host.ShadowVertices} shadow vertices in the last frame, {allocated / frames} bytes allocated per frame ({GC.CollectionCount(0) - gen0} gen-0 collections), {standing}");
        if (screenshot != null) Console.WriteLine($"  saved {screenshot}");
        Figures.Set("perSide", perSide);
        Figures.Set("frames", frames);
        Figures.Set("speed", speed);
        Figures.Set("medianMs", median);
        Figures.Set("p95Ms", p95);
        Figures.Set("worstMs", sorted[^1]);
        Figures.Set("fps", 1000.0 / mean);
        Figures.Set("processorMsPerFrame", cpuMs);
        Figures.Set("bytesPerFrame", allocated / (double)frames);
        Figures.Set("logicMs", Median(logic));
        Figures.Set("sendMs", Median(send));
        Figures.Set("swapMs", Median(swap));
        Figures.Set("shadowPassesPerFrame", shadowPassesPerFrame);
        Figures.Set("drawCalls", host.DrawCalls);
        Figures.Set("litVertices", host.LitVertices);
        Figures.Set("shadowVertices", host.ShadowVertices);
        Figures.Set("renderers", world.Renderers.Count);
        return 0;
    }

    /// <summary>
    /// Sorts a copy, so the samples stay in frame order. An even count gives the upper of the two
    /// middle values, not their average: 1, 2, 3, 4 gives 3. The array must not be empty.
    /// </summary>
    private static double Median(double[] values)
    {
        double[] sorted = values.OrderBy(v => v).ToArray();
        return sorted[sorted.Length / 2];
    }
}
