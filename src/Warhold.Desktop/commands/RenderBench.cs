/*
 * Measures how long the window takes to draw crowds of composed troops and prints one line of
 * figures per crowd size. Run checks the options and the display, registers one scene per troop
 * count, then opens a single window that all the cases share. For each count it loads the scene,
 * lets it settle, times the frames one by one and summarises them. Build fills a scene when it is
 * loaded, using Add for the ground and for every troop part. Scenes must be registered under the
 * same "Bench{n}" name that the measuring loop later loads.
 */
using System.Diagnostics;
using System.Numerics;
using Warhold.Desktop.Demo;
using Warhold.Platform;
using Warhold.Platform.Raylib;

namespace Warhold.Desktop.Commands;

/// <summary>
/// Frame time of the window with 200 and then 1000 troop-sized objects of ten parts each (ten renderers per
/// troop, as composed troops will be), shadows on, and a burning effect for every tenth troop, at 1280×720.
/// </summary>
[Bench("render", "Window frame time with 200 and 1000 ten-part troops, shadows and particles: [--frames N] [--size WxH] [--counts 200,1000] [--shadow-map SIZE] [--shadow-interval N] [--full-detail].")]
public sealed class RenderBench : ICommand
{
    public int Run(string[] args)
    {
        var options = new Options(args, new[] { "--frames", "--size", "--counts", "--shadow-map", "--shadow-interval" }, new[] { "--full-detail" });
        // At least 10 frames are measured whatever is asked, so the median and p95 indexes below
        // always fall inside the array.
        int frames = Math.Max(10, options.GetInt("--frames", 300));
        (int w, int h) = options.GetSize("--size") ?? (1280, 720);
        // An entry that is not a whole number above zero, such as the empty one in "200,", stops
        // the command here, before any window opens.
        int[] counts = (options.Get("--counts") ?? "200,1000").Split(',').Select(c => int.TryParse(c, out int n) && n > 0 ? n : throw new UsageException($"Bad troop count '{c}'.")).ToArray();
        if (WindowHost.DisplayProblem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        var runtime = new Runtime(new RuntimeOptions { Seed = 5 });
        bool lowDetail = !options.Has("--full-detail");
        // The lambda captures this iteration's n, so every scene builds its own troop count.
        foreach (int n in counts) runtime.Scenes.Register($"Bench{n}", s => Build(s, n, lowDetail));
        using var host = new WindowHost(new WindowOptions { Width = w, Height = h, TargetFps = 0, LockStep = true, Title = "Warhold bench", ShadowMapSize = options.GetInt("--shadow-map", 1024), ShadowInterval = options.GetInt("--shadow-interval", 1) }, runtime);
        host.Open();
        Console.WriteLine($"render bench: {w}x{h}, {frames} measured frames per case, one logic frame per drawn frame");
        var times = new double[frames];
        foreach (int n in counts)
        {
            runtime.Scenes.LoadScene($"Bench{n}");
            // These 30 frames are not measured, which keeps the cost of loading the scene and its
            // first frames out of the figures.
            for (int i = 0; i < 30; i++) host.Frame();
            var sw = new Stopwatch();
            TimeSpan cpu = Process.GetCurrentProcess().TotalProcessorTime;
            // Read last before the loop, so the stopwatch and process objects made above are not
            // counted. It covers this thread only, unlike the processor time.
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                sw.Restart();
                host.Frame();
                times[i] = sw.Elapsed.TotalMilliseconds;
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            // Processor time over all threads (the software renderer's included): steadier than wall time on a busy machine.
            double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / frames;
            // Sorting makes a copy, so times can be refilled by the next case. With 300 frames the
            // median is entry 150 and p95 is entry 285.
            double[] sorted = times.OrderBy(t => t).ToArray();
            double median = sorted[frames / 2], p95 = sorted[(int)(frames * 0.95)], mean = times.Average();
            RenderWorld world = runtime.GetSystem<RenderWorld>()!;
            Console.WriteLine($"  {n,5} troops ({world.Renderers.Count} renderers, {host.DrawCalls} mesh draws): median {median:0.00} ms, p95 {p95:0.00} ms, {1000.0 / mean:0.0} FPS, {cpuMs:0.0} ms processor time, {allocated / frames} bytes allocated per frame");
        }
        return 0;
    }

    private static void Build(Scene scene, int troops, bool lowDetail)
    {
        var look = scene.CreateEntity("Render Settings").AddComponent<RenderSettings>();
        look.FogDensity = 0.008f;
        Entity sun = scene.CreateEntity("Sun");
        sun.Transform.EulerAngles = new Vector3(42f, 145f, 0f);
        sun.AddComponent<Light>();
        Entity cam = scene.CreateEntity("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        // Camera distance and ground grow with the width of the crowd: 200 troops give about 22.6,
        // placing the camera about 18 up and 25 back.
        float side = MathF.Sqrt(troops) * 1.6f;
        cam.Transform.Position = new Vector3(0f, side * 0.8f, -side * 1.1f);
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>().FieldOfView = 55f;

        var ground = new Material("Ground", new Color(0.42f, 0.52f, 0.3f));
        var metal = new Material("Metal", new Color(0.25f, 0.26f, 0.28f));
        var teams = new[] { new Material("Blue", DemoScene.BlueTeam), new Material("Red", DemoScene.RedTeam) };
        Add(scene, null, Primitives.Plane(side * 6f, side * 6f), ground, Vector3.Zero, Vector3.One).CastShadows = false;

        // Ten parts, each its own renderer: shared meshes, so the renderer batches them by mesh and material. The parts
        // are low-poly on purpose: this software renderer shades about six million vertices a second on the drawing
        // thread, so a troop that 200 copies can afford at 60 frames a second has a few hundred vertices at most.
        Mesh box = Primitives.Box(1f, 1f, 1f), sphere = Primitives.Sphere(0.5f, 8, 5), capsule = Primitives.Capsule(0.5f, 2f, 6, 4), barrel = Primitives.Cylinder(0.5f, 1f, 6);
        // Positions are relative to the troop, and Team picks the team's material over the shared
        // metal. The box, sphere and barrel are one unit in size, so scale is their final size;
        // the capsule is two units tall, so 0.3 makes it 0.6.
        var parts = new (Mesh Mesh, bool Team, Vector3 Pos, Vector3 Scale)[]
        {
            (box, false, new(-0.14f, 0.42f, 0f), new(0.22f, 0.84f, 0.24f)),
            (box, false, new(0.14f, 0.42f, 0f), new(0.22f, 0.84f, 0.24f)),
            (box, true, new(0f, 1.15f, 0f), new(0.55f, 0.7f, 0.32f)),
            (sphere, false, new(0f, 1.66f, 0f), new(0.34f, 0.34f, 0.34f)),
            (box, true, new(0f, 1.8f, 0f), new(0.38f, 0.12f, 0.38f)),
            (capsule, true, new(-0.32f, 1.2f, 0.1f), new(0.16f, 0.3f, 0.16f)),
            (capsule, true, new(0.32f, 1.2f, 0.1f), new(0.16f, 0.3f, 0.16f)),
            (box, false, new(0f, 1.22f, 0.55f), new(0.08f, 0.1f, 0.9f)),
            (barrel, false, new(0f, 1.24f, 1.1f), new(0.05f, 0.4f, 0.05f)),
            (box, false, new(0f, 1.1f, -0.23f), new(0.3f, 0.35f, 0.15f)),
        };
        // Round parts stand in as boxes in the shadow map and far away (a capsule's box is as tall as the capsule).
        Mesh capsuleBox = Primitives.Box(1f, 2f, 1f);
        int perRow = (int)MathF.Ceiling(MathF.Sqrt(troops));
        for (int i = 0; i < troops; i++)
        {
            // For 200 troops perRow is 15, so x runs from -12 to 10.4: columns 0 to 7 are blue and
            // 8 to 14 red. A column at exactly x = 0 counts as red.
            float x = (i % perRow - perRow * 0.5f) * 1.6f, z = (i / perRow - perRow * 0.5f) * 1.6f;
            bool blue = x < 0f;
            Entity troop = scene.CreateEntity("Troop " + i);
            troop.Transform.Position = new Vector3(x, 0f, z);
            troop.Transform.EulerAngles = new Vector3(0f, blue ? 90f : 270f, 0f);
            foreach (var (mesh, team, pos, scale) in parts)
            {
                MeshRenderer r = Add(scene, troop.Transform, mesh, team ? teams[blue ? 0 : 1] : metal, pos, scale);
                // Meshes are compared by instance, so parts must use the shared ones created
                // above.
                if (lowDetail && mesh != box) r.LowDetailMesh = mesh == capsule ? capsuleBox : box;
            }
            // Picks troops 5, 15, 25 and so on: 20 fires for 200 troops, none for fewer than six.
            if (i % 10 == 5)
            {
                Entity fx = scene.CreateEntity("Fire", troop.Transform);
                fx.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
                DemoEffects.PointUp(fx);
                DemoEffects.Fire(fx);
            }
        }
    }

    /// <summary>
    /// With no parent, the local position and scale are also the world ones, as for the ground.
    /// </summary>
    private static MeshRenderer Add(Scene scene, Transform? parent, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        Entity e = scene.CreateEntity(mesh.Name, parent);
        e.Transform.LocalPosition = position;
        e.Transform.LocalScale = scale;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }
}
