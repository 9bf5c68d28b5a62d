/*
 * Measures how fast the battle simulation runs without drawing, once per requested army size. Run
 * parses the sizes and calls Measure for each; every call builds its own battle with the same
 * seed, so sizes share no battle state. Within Measure the order matters: the isolated distance
 * passes are timed first, then three simulated seconds go by unmeasured, then the main stretch is
 * timed and its allocations counted.
 */
using System.Diagnostics;
using System.Numerics;
using Warhold.Harness;
using Warhold.Platform;
using Warhold.TestSupport;

namespace Warhold.Desktop.Commands;

/// <summary>
/// Headless battles of fixture soldiers, 50, 200 and 500 a side: simulated seconds per wall-clock second, the time
/// of one whole closest-enemy pass, and bytes allocated per frame once the armies have closed in.
/// </summary>
[Bench("battle", "Headless battles of 50/200/500 a side: speed, distance pass time, bytes per frame (--sizes a,b --seconds S).")]
public sealed class BattleBench : ICommand
{
    public int Run(string[] args)
    {
        var options = new Options(args, new[] { "--sizes", "--seconds" });
        string sizes = options.Get("--sizes") ?? "50,200,500";
        // At least one second is simulated, so --seconds 0 still gives a run with frames to divide
        // by.
        float seconds = Math.Max(1f, options.GetInt("--seconds", 20));
        Console.WriteLine($"battle: fixture melee and ranged soldiers, {seconds} s simulated after a 3 s warm-up, one core");
        // A small battle first, so the code is compiled and tiered before anything is timed.
        Measure(30, 5f, print: false);
        foreach (string s in sizes.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // A bad size is reported and passed over, so the remaining sizes are still measured
            // and the exit code stays 0.
            if (!int.TryParse(s, out int perSide) || perSide < 1)
            {
                Console.Error.WriteLine($"Skipping size '{s}': not a positive number.");
                continue;
            }
            Measure(perSide, seconds);
        }
        return 0;
    }

    private static void Measure(int perSide, float seconds, bool print = true)
    {
        var b = new HeadlessBattle(seed: 3);
        // Plenty of health, so the battle is still in full swing when it is measured.
        Entity blue = b.Template(new FixtureTroop { name = "Blue", health = 2000f, damage = 10f, movementSpeed = 8f });
        Entity red = b.Template(new FixtureTroop { name = "Red", health = 2000f, damage = 10f, movementSpeed = 8f });
        Entity blueGun = b.Template(new FixtureTroop { name = "BlueGun", health = 2000f, damage = 5f, hitDistance = 15f, ranged = true });
        Entity redGun = b.Template(new FixtureTroop { name = "RedGun", health = 2000f, damage = 5f, hitDistance = 15f, ranged = true });
        // Ranks are about as wide as they are deep. With 50 a side there are 7 columns: soldier 0
        // stands at x 8, z -5.25, and soldier 7 opens the second rank at x 9.5. Red mirrors blue
        // across x = 0, leaving 16 units between the front ranks.
        int columns = Math.Max(1, (int)MathF.Sqrt(perSide));
        for (int i = 0; i < perSide; i++)
        {
            float x = 8f + (i / columns) * 1.5f, z = (i % columns - columns / 2f) * 1.5f;
            // Every fourth soldier is ranged, which makes 12 of 50.
            bool gun = i % 4 == 3;
            b.Place(gun ? blueGun : blue, true, new Vector3(-x, 0f, z));
            b.Place(gun ? redGun : red, false, new Vector3(x, 0f, z));
        }
        b.Begin();

        // One whole pass of the closest-enemy scan, as Begin runs it, averaged over a few.
        const int passes = 20;
        // This untimed pass keeps any first-run cost out of the average, and the collection after
        // it clears the garbage left by placing the troops.
        b.Controller.RunDistancePass();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < passes; i++) b.Controller.RunDistancePass();
        double passMs = watch.Elapsed.TotalMilliseconds / passes;

        b.Host.StepSeconds(3f);
        GC.Collect();
        // Rounded up, so the run covers at least the requested time; the speed is worked out from
        // the game time that really passed.
        int frames = (int)MathF.Ceiling(seconds / b.Runtime.FrameDelta);
        int startPasses = b.Controller.PassesCompleted;
        float startTime = b.Runtime.Time.GameTime;
        // Counts this thread's allocations only, whereas the collection count below is for the
        // whole process.
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        watch.Restart();
        b.Host.Step(frames);
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        float simulated = b.Runtime.Time.GameTime - startTime;
        int dead = b.Controller.playerBotsDied + b.Controller.enemyBotsDied;

        // The warm-up call does all the work above and only leaves out the report.
        if (!print) return;
        // Twenty simulated seconds fought in four real ones show as 5.0.
        Console.WriteLine($"  {perSide} a side: {simulated / watch.Elapsed.TotalSeconds:0.0} simulated s per s, " +
                          $"{watch.Elapsed.TotalMilliseconds / frames:0.000} ms per frame, one distance pass {passMs:0.000} ms " +
                          $"({perSide * perSide} pairs), {b.Controller.PassesCompleted - startPasses} passes in the run");
        // Deaths are counted from the battle's start, warm-up included, unlike the bytes and
        // collections.
        Console.WriteLine($"    {bytes / (double)frames:0.#} bytes allocated per frame ({GC.CollectionCount(0) - gcBefore} gen-0 collections), " +
                          $"{dead} of {2 * perSide} troops dead at the end, {b.Runtime.Log.WarningCount + b.Runtime.Log.ErrorCount} log warnings, state hash {b.Hash():x16}");
    }
}
