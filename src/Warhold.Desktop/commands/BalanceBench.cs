/*
 * Measures a mixed battle in stages: set-up, an untimed stretch that brings the armies together,
 * then a timed run that stops at a result or at the frame limit. Run calls Measure twice, first
 * for a small battle whose numbers are thrown away, then for the requested size. Time and bytes
 * are averaged over the frames that really ran, printed, and stored in Figures. Pool sizes are
 * compared with those at the start of the battle to show whether any copies were added while it
 * ran.
 */
using System.Diagnostics;
using Warhold.Catalogue;
using Warhold.Harness;
using Warhold.Setup;

namespace Warhold.Desktop.Commands;

/// <summary>
/// A headless battle of catalogue kinds, N against N, every kind in turn on both sides: simulated seconds per
/// wall-clock second and bytes allocated per frame once the armies are engaged.
/// </summary>
[Bench("kinds", "Headless battle of every catalogue kind mixed, N a side (--size N, default 200; --seconds S; --json).")]
public sealed class BalanceBench : ICommand, IBenchWithFigures
{
    /// <summary>
    /// Filled only by the printed measurement, so the small first battle leaves no values here.
    /// </summary>
    public BenchFigures Figures { get; set; } = new();

    public int Run(string[] args)
    {
        var options = new Options(args, new[] { "--size", "--seconds" });
        int perSide = Math.Max(1, options.GetInt("--size", 200));
        float seconds = Math.Max(1f, options.GetInt("--seconds", 20));
        // Runs the same code once beforehand, so that compiling methods on first use weighs less
        // on the measured battle.
        Measure(20, 3f, print: false);
        Measure(perSide, seconds);
        return 0;
    }

    private void Measure(int perSide, float seconds, bool print = true)
    {
        // Set-up is everything before the first frame: the scene, the armies placed and the battle begun.
        var setupWatch = Stopwatch.StartNew();
        // Holds the starting count until set-up ends, then is overwritten with the difference.
        long setupBytes = GC.GetAllocatedBytesForCurrentThread();
        var b = new KindBattle(seed: 3);
        foreach (RecordedBotTroop t in MixedArmy.Of(perSide))
        {
            // Both sides get the same list with the same coordinates, so the armies are equal in
            // kinds and numbers; the flag alone picks the side.
            b.Place(t.army, true, t.xPosition, t.zPosition);
            b.Place(t.army, false, t.xPosition, t.zPosition);
        }
        b.Begin();
        setupWatch.Stop();
        setupBytes = GC.GetAllocatedBytesForCurrentThread() - setupBytes;
        // The baseline is taken before the first frame, so pool growth includes the warm-up, which
        // the time and byte figures leave out.
        int copiesAtBegin = b.PoolCopies();
        Dictionary<string, int> byTagAtBegin = b.PoolCopiesByTag();
        b.Harness.Host.StepSeconds(3f);
        // Collects the garbage of set-up and warm-up now, so that it does not trigger a collection
        // inside the timed run.
        GC.Collect();
        // An upper limit, rounded up to whole frames; the run stops earlier once the controller
        // has a result.
        int frames = (int)MathF.Ceiling(seconds / b.Runtime.FrameDelta);
        float start = b.Runtime.Time.GameTime;
        // Made before the count starts: the stop test and the watch are the bench's, not the battle's, bytes.
        Func<bool> ended = () => b.Controller.LastResult != null;
        var watch = new Stopwatch();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        b.Harness.Host.StepUntil(ended, frames);
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        // Read from the game clock and not from the requested seconds, because the battle may end
        // early.
        float simulated = b.Runtime.Time.GameTime - start;
        if (!print) return;
        // Recovers the frames that ran from the simulated time: 5 s at 0.02 s a frame is 250, even
        // if the limit was 1000. At least 1, so the divisions below never meet zero.
        int ranFrames = Math.Max(1, (int)MathF.Round(simulated / b.Runtime.FrameDelta));
        int poolGrowth = b.PoolCopies() - copiesAtBegin;
        double rate = simulated / watch.Elapsed.TotalSeconds, ms = watch.Elapsed.TotalMilliseconds / ranFrames, perFrame = bytes / (double)ranFrames;
        Console.WriteLine($"kinds: {perSide} against {perSide}, all {TroopCatalogue.AllKinds.Count} kinds mixed, {simulated:0.0} s simulated after a 3 s warm-up");
        Console.WriteLine($"  set-up {setupWatch.Elapsed.TotalSeconds:0.00} s and {setupBytes / 1e6:0.0} MB before the first frame");
        Console.WriteLine($"  {rate:0.0} simulated s per s, {ms:0.000} ms per frame, {perFrame:0.#} bytes allocated per frame");
        if (poolGrowth > 0)
        {
            // Lists each tag whose count changed, as before and after. A tag that did not exist at
            // the start counts as 0.
            string grown = string.Join(", ", b.PoolCopiesByTag().Where(t => t.Value != byTagAtBegin.GetValueOrDefault(t.Key)).Select(t => $"{t.Key} {byTagAtBegin.GetValueOrDefault(t.Key)} -> {t.Value}"));
            Console.WriteLine($"  warning: the projectile pools grew by {poolGrowth} copies during the battle (they are sized at load): {grown}");
        }
        // The result is still null when the frame limit came before the end of the battle.
        Console.WriteLine($"  standing at the end: blue {b.Outcome(true).survivors}, red {b.Outcome(false).survivors}; result {b.Controller.LastResult?.ToString() ?? "none yet"}");
        // The figures are stored unrounded, unlike the printed text.
        Figures.Set("perSide", perSide);
        Figures.Set("setupSeconds", setupWatch.Elapsed.TotalSeconds);
        Figures.Set("setupBytes", setupBytes);
        Figures.Set("simulatedSeconds", simulated);
        Figures.Set("simulatedSecondsPerSecond", rate);
        Figures.Set("msPerFrame", ms);
        Figures.Set("bytesPerFrame", perFrame);
        Figures.Set("poolGrowth", poolGrowth);
        Figures.Set("blueStanding", b.Outcome(true).survivors);
        Figures.Set("redStanding", b.Outcome(false).survivors);
    }
}
