/*
 * Measures three costs of the troop templates in turn: building each one, instantiating the
 * copies, and stepping the scene with all copies animated. One stopwatch is restarted for each
 * phase, and the untimed work between phases (counting renderers, adding the AnimatorOrders
 * component, the warm-up steps) stays outside the figures. The host has a fixed seed and a silent
 * log, so only the results are printed.
 */
using System.Diagnostics;
using Warhold.Kinds;
using Warhold.Models;
using Warhold.Platform;
using Warhold.Platform.Animation;

namespace Warhold.Desktop.Commands;

/// <summary>
/// The authored troop templates at battle size: building every template, copying the pools, and animating the
/// copies (running, attacking, idling) as a battle does: ms per copy, ms and bytes allocated per frame.
/// </summary>
[Bench("templates", "Builds every template, copies 300 soldiers and 40 tanks, animates them: ms and bytes per frame (--soldiers N --tanks N --frames N).")]
public sealed class TemplatesBench : ICommand
{
    public int Run(string[] args)
    {
        var options = new Options(args, new[] { "--soldiers", "--tanks", "--frames" });
        int soldiers = Math.Max(0, options.GetInt("--soldiers", 300));
        int tanks = Math.Max(0, options.GetInt("--tanks", 40));
        int frames = Math.Max(1, options.GetInt("--frames", 600));

        var host = new HeadlessHost(new RuntimeOptions { Seed = 3, Log = new Log { WriteToConsole = false } });
        Scene scene = host.CreateScene("Bench");
        var lib = KindModels.Templates(host.Runtime);
        var watch = Stopwatch.StartNew();
        IReadOnlyList<string> names = lib.Names();
        // The returned templates are dropped here; the call is made for its cost, and the copy
        // loop asks for two of them again.
        foreach (string n in names) lib.Get(n);
        double buildMs = watch.Elapsed.TotalMilliseconds;

        var animators = new List<Animator>();
        watch.Restart();
        for (int i = 0; i < soldiers + tanks; i++)
        {
            // Soldiers come first: with 300 and 40, indices 0 to 299 are AK47 and 300 to 339
            // TankMedium.
            Entity t = lib.Get(i < soldiers ? "AK47" : "TankMedium")!;
            Entity copy = host.Runtime.Instantiate(t, scene: scene);
            copy.Name = $"{t.Name} {i}";
            // Forty to a row, 3 units apart, rows 4 apart: copy 85 lands at x = 15, z = 8.
            copy.Transform.Position = new System.Numerics.Vector3(i % 40 * 3f, 0f, i / 40 * 4f);
            Animator a = copy.GetComponent<Animator>()!;
            // Benchmarks have no camera: pose every bone, as if all were on screen.
            a.CullingMode = AnimatorCullingMode.AlwaysAnimate;
            animators.Add(a);
        }
        double copyMs = watch.Elapsed.TotalMilliseconds;
        int renderers = scene.Roots.Sum(r => r.GetComponentsInChildren<MeshRenderer>(true).Count);
        scene.CreateEntity("Orders").AddComponent(new AnimatorOrders(animators.ToArray()));

        // Steps taken before the counters are read, so start-up work is not charged to the
        // measured frames.
        host.Step(300);
        // Counts this thread only; allocations made on other threads do not show in the figure.
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        watch.Restart();
        host.Step(frames);
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

        Console.WriteLine($"templates: {names.Count} built in {buildMs:0.0} ms");
        // Math.Max avoids dividing by zero when both counts are 0.
        Console.WriteLine($"  {soldiers + tanks} copies in {copyMs:0.0} ms ({copyMs / Math.Max(1, soldiers + tanks):0.000} ms each), {renderers} renderers");
        Console.WriteLine($"  {watch.Elapsed.TotalMilliseconds / frames:0.000} ms per frame over {frames} frames");
        Console.WriteLine($"  {bytes / (double)frames:0.#} bytes allocated per frame ({GC.CollectionCount(0) - gcBefore} gen-0 collections)");
        return 0;
    }

}
