using System.Diagnostics;
using Warhold.TestSupport;
using Warhold.Weapons;

namespace Warhold.Desktop.Commands;

/// <summary>
/// The headless mixed battle with the real weapons (blades, rifles, tanks, mortars, a bomber, anti-air): frame
/// time, bytes allocated per frame while shells fly, and pool copies or entities made after load (should be none).
/// </summary>
[Bench("weapons", "Headless mixed battle with real weapons and pooled projectiles: ms and bytes per frame, objects made.")]
public sealed class WeaponsBench : ICommand
{
    public int Run(string[] args)
    {
        // One battle first, so the code is compiled and tiered before anything is measured.
        Measure(print: false);
        Measure(print: true);
        return 0;
    }

    private static void Measure(bool print)
    {
        WeaponBattle w = MixedBattle.Build(5);
        int created = w.Services.ObjectsCreated, entities = MixedBattle.EntityCount(w.Battle.Scene);
        w.Begin();
        // Warm up: every kind has fired (and every code path allocated what it keeps) before measuring.
        w.Battle.Host.StepSeconds(4f);
        GC.Collect();
        const int frames = 900;
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gc0 = GC.CollectionCount(0);
        var watch = Stopwatch.StartNew();
        w.Battle.Host.Step(frames);
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        int launched = w.Battle.Bots.Values.Sum(b => Enumerable.Range(1, 5).Sum(i => b.troopEntity.GetComponent<BotAttack>()?.Ranged(i)?.launched ?? 0));
        if (!print) return;
        Console.WriteLine($"weapons: mixed battle of {w.Battle.Bots.Count} troops, {frames} frames after a 4 s warm-up");
        Console.WriteLine($"  {watch.Elapsed.TotalMilliseconds / frames:0.000} ms per frame, {bytes / (double)frames:0.#} bytes allocated per frame " +
                          $"({GC.CollectionCount(0) - gc0} gen-0 collections), {launched} projectiles launched so far, {w.Services.sounds!.played.Sum()} sounds");
        Console.WriteLine($"  made after load: {w.Services.ObjectsCreated - created} pool copies, effects or emitters; {MixedBattle.EntityCount(w.Battle.Scene) - entities} entities; result {w.Battle.Controller.LastResult?.ToString() ?? "none yet"}");
    }
}
