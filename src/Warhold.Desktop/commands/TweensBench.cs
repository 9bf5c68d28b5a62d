using System.Diagnostics;
using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.Tweens;

namespace Warhold.Desktop.Commands;

/// <summary>
/// The tween system at its capacity: first 2500 endless tweens of every transform kind stepping, then the same
/// number kept alive by starting and finishing tweens every frame (the pools at work). Time per frame and bytes
/// allocated per frame, after a warm-up.
/// </summary>
[Bench("tweens", "2500 tweens stepping, then 2500 kept alive by churn: ms and bytes allocated per frame (--tweens N --frames N).")]
public sealed class TweensBench : ICommand
{
    public int Run(string[] args)
    {
        var options = new Options(args, new[] { "--tweens", "--frames" });
        int count = Math.Clamp(options.GetInt("--tweens", TweenSystem.DefaultCapacity), 1, TweenSystem.DefaultCapacity);
        int frames = Math.Max(1, options.GetInt("--frames", 600));

        Console.WriteLine($"tweens: {count} tweens, {frames} frames each phase");
        Measure("steady", count, frames, churn: false);
        Measure("churn", count, frames, churn: true);
        return 0;
    }

    private static void Measure(string phase, int count, int frames, bool churn)
    {
        var host = new HeadlessHost(new RuntimeOptions { Seed = 7 });
        Scene scene = host.CreateScene("Bench");
        TweenSystem tweens = TweenSystem.Install(host.Runtime);
        tweens.SetCapacity(TweenSystem.DefaultCapacity, TweenSystem.DefaultCapacity);
        var things = new Transform[count];
        for (int i = 0; i < count; i++) things[i] = scene.CreateEntity($"Thing {i}").Transform;

        if (churn) scene.CreateEntity("Driver").AddComponent(new Driver(things));
        else for (int i = 0; i < count; i++) StartEndless(things[i], i);

        // Two seconds first: pools filled, every kind started, the churn at its steady count.
        host.Step(120);
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        var watch = Stopwatch.StartNew();
        host.Step(frames);
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

        Console.WriteLine($"  {phase}: {tweens.ActiveTweenCount} tweens alive, {watch.Elapsed.TotalMilliseconds / frames:0.000} ms per frame, "
            + $"{bytes / (double)frames:0.#} bytes allocated per frame ({GC.CollectionCount(0) - gcBefore} gen-0 collections)");
    }

    private static void StartEndless(Transform t, int i)
    {
        float d = 0.5f + (i % 7) * 0.1f;
        Tween tween = (i % 5) switch
        {
            0 => t.MoveTo(new Vector3(i % 10, 1f, i % 13), d),
            1 => t.LocalRotateTo(new Vector3(0f, 180f, 0f), d),
            2 => t.ScaleTo(2f, d).SetEase(Ease.OutElastic),
            3 => t.LocalRotateTo(new Vector3(0f, 720f, 0f), d, RotateMode.FastBeyond360).SetEase(Ease.InOutSine),
            _ => t.ShakeRotation(d, 1.5f),
        };
        tween.SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>Starts as many one-second tweens each frame as finish, so about the count stays alive.</summary>
    private sealed class Driver : Component
    {
        private readonly Transform[] _things;
        private int _next;

        public Driver() => _things = Array.Empty<Transform>();

        public Driver(Transform[] things) => _things = things;

        protected override void Update()
        {
            int perFrame = Math.Max(1, _things.Length / 60);
            for (int k = 0; k < perFrame && _things.Length > 0; k++)
            {
                Transform t = _things[_next];
                _next = (_next + 1) % _things.Length;
                if (k % 4 == 0) t.ShakePosition(1f, new Vector3(0.5f, 0.5f, 0f));
                else t.LocalMoveTo(new Vector3(Random.Range(-5f, 5f), 0f, Random.Range(-5f, 5f)), 1f).SetEase(Ease.OutCirc);
            }
        }
    }
}
