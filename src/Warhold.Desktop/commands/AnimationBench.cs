/*
 * Builds a headless scene of identical soldiers that share one AnimatorController, steps it
 * unmeasured to warm up, then times a second run of steps and prints the averages. An
 * AnimatorOrders component on a separate entity keeps changing the Move and Attack parameters,
 * which drives the transitions built in BuildController. Clip events land in a Counter on each
 * soldier, and the totals are summed after the clock stops. The bone paths are shared by the
 * entity hierarchy and the clips, so both must change together.
 */
using System.Diagnostics;
using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.Animation;

namespace Warhold.Desktop.Commands;

/// <summary>
/// Many soldiers of fifteen bones each, idling, running and attacking with crossfades and clip events, as a
/// big battle has them: time per frame and bytes allocated per frame once warmed up.
/// </summary>
[Bench("animation", "500 animators of 15 bones: ms and bytes allocated per frame (--animators N --frames N).")]
public sealed class AnimationBench : ICommand
{
    /// <summary>
    /// A parent must come before its children, because Run looks up each bone's parent among the
    /// entities already created. The helmet may stand last since its parent, the head, is fourth.
    /// </summary>
    private static readonly string[] Bones =
    {
        "Hips", "Hips/Spine", "Hips/Spine/Chest", "Hips/Spine/Chest/Head",
        "Hips/Spine/Chest/ArmL", "Hips/Spine/Chest/ArmL/ForearmL", "Hips/Spine/Chest/ArmL/ForearmL/HandL",
        "Hips/Spine/Chest/ArmR", "Hips/Spine/Chest/ArmR/ForearmR", "Hips/Spine/Chest/ArmR/ForearmR/HandR",
        "Hips/LegL", "Hips/LegL/ShinL", "Hips/LegR", "Hips/LegR/ShinR", "Hips/Spine/Chest/Head/Helmet",
    };

    public int Run(string[] args)
    {
        var options = new Options(args, new[] { "--animators", "--frames" });
        // Zero or negative counts become 1, which also keeps the per-frame divisions below away
        // from zero.
        int count = Math.Max(1, options.GetInt("--animators", 500));
        int frames = Math.Max(1, options.GetInt("--frames", 600));

        var host = new HeadlessHost(new RuntimeOptions { Seed = 7 });
        Scene scene = host.CreateScene("Bench");
        AnimatorController controller = BuildController();
        var animators = new Animator[count];
        for (int i = 0; i < count; i++)
        {
            Entity root = scene.CreateEntity($"Soldier {i}");
            foreach (string path in Bones)
            {
                // For "Hips/LegL/ShinL" the last slash is at 9, so the parent is found at
                // "Hips/LegL" and the new entity is named "ShinL". "Hips" has no slash and hangs
                // directly under the soldier's root.
                int slash = path.LastIndexOf('/');
                Transform parent = slash < 0 ? root.Transform : root.Transform.Find(path[..slash])!;
                scene.CreateEntity(path[(slash + 1)..], parent).Transform.LocalPosition = new Vector3(0f, 0.2f, 0f);
            }
            root.AddComponent<Counter>();
            animators[i] = root.AddComponent<Animator>();
            animators[i].Controller = controller;
        }
        // Added once the array is full, since the driver cycles through it eight orders an update.
        // With 500 animators a full pass takes 62.5 updates, so the warm-up gives each soldier
        // nine or ten orders.
        scene.CreateEntity("Driver").AddComponent(new AnimatorOrders(animators));

        // Ten seconds first, so every soldier has played every state and resolved its event receivers once.
        host.Step(600);
        // This counter covers the calling thread only; bytes allocated on another thread would not
        // show in the figure.
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        var watch = Stopwatch.StartNew();
        host.Step(frames);
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        // The counters have run since the soldiers were created, so this total includes the
        // warm-up, unlike the time, byte and collection figures.
        long events = 0;
        foreach (Animator a in animators) events += a.GetComponent<Counter>()!.Calls;

        Console.WriteLine($"animation: {count} animators x {Bones.Length} bones, {frames} frames");
        Console.WriteLine($"  {watch.Elapsed.TotalMilliseconds / frames:0.000} ms per frame");
        Console.WriteLine($"  {bytes / (double)frames:0.#} bytes allocated per frame ({GC.CollectionCount(0) - gcBefore} gen-0 collections)");
        Console.WriteLine($"  {events} clip events received in all");
        return 0;
    }

    private static AnimatorController BuildController()
    {
        // Move and Attack must keep these spellings, because AnimatorOrders sets them through
        // hashes of the same names.
        var c = new AnimatorController("BenchSoldier").AddBool("Move").AddBool("Attack").AddTrigger("Die")
            .AddFloat("MovementSpeedMultiplier", 1f).AddFloat("AttackSpeedMultiplier", 1f);
        AnimatorState idle = c.StateMachine.AddState("Idle", Clip("Idle", 1.2f, 4f, true, null));
        AnimatorState run = c.StateMachine.AddState("Run", Clip("Run", 0.6f, 35f, true, "Step")).WithSpeed(1f, "MovementSpeedMultiplier");
        AnimatorState attack = c.StateMachine.AddState("Attack", Clip("Attack", 0.8f, 60f, true, "AnimationEvent_AttackRanged"))
            .WithSpeed(1f, "AttackSpeedMultiplier");
        idle.AddTransition(run).If("Move").WithDuration(0.15f);
        run.AddTransition(idle).IfNot("Move").WithDuration(0.15f);
        // The driver sets at most one of Move and Attack to true, so after an order the two ways
        // out of idle never both have their condition met.
        idle.AddTransition(attack).If("Attack").WithDuration(0.1f);
        run.AddTransition(attack).If("Attack").WithDuration(0.1f);
        // Idle is the only way out of an attack, so a soldier ordered from attacking to running
        // crosses idle first and plays two crossfades.
        attack.AddTransition(idle).IfNot("Attack").WithExitTime(0.9f).WithDuration(0.1f);
        return c;
    }

    private static AnimationClip Clip(string name, float length, float swing, bool loop, string? evt)
    {
        var b = new AnimationClipBuilder(name, length).Looping(loop);
        for (int i = 0; i < Bones.Length; i++)
        {
            // Neighbouring entries swing about different axes, even indexes about X and odd ones
            // about Z. The swing is split evenly around zero: 35 runs from -17.5 to 17.5.
            b.Bone(Bones[i]).Swing(i % 2 == 0 ? Vector3.UnitX : Vector3.UnitZ, -swing * 0.5f, swing * 0.5f);
            // Only the first bone, the hips, also moves. Its first and last keys are equal, so the
            // loop closes without a jump; the middle key lifts it by 0.05.
            if (i == 0) b.Position(0f, 0f, 1f, 0f).Position(length * 0.5f, 0f, 1.05f, 0f).Position(length, 0f, 1f, 0f);
        }
        // The event sits halfway through the clip, at 0.3 for Run and 0.4 for Attack. Idle passes
        // null and has none.
        if (evt != null) b.Event(length * 0.5f, evt);
        return b.Build();
    }


    /// <summary>
    /// The method names here match the event names given to the clips in BuildController, so rename
    /// both sides together.
    /// </summary>
    private sealed class Counter : Component
    {
        public long Calls;

        public void Step() => Calls++;

        public void AnimationEvent_AttackRanged() => Calls++;
    }
}
