/*
 * Times a synthetic battle step by step for each army size. Run calls Measure once per size, and
 * each call makes its own host, scene and physics world, so no bodies carry over from one size to
 * the next. Build fills the scene, and from then on the March, Follow and Projectile components
 * move the kinematic bodies from FixedUpdate. Measure warms the scene up, times single steps, then
 * prints the statistics and a hash of the final positions.
 */
using System.Diagnostics;
using System.Numerics;
using Warhold.Platform;
using Warhold.Weapons;

namespace Warhold.Desktop.Commands;

/// <summary>
/// Physics step cost for battle-sized scenes: kinematic troop bodies marching at each other with an evade
/// trigger each, weapon and projectile triggers, a share of dynamic corpses, and per-step area queries.
/// Prints the median and mean step time, the bytes allocated per step (buffers that still grow; zero once
/// they have reached the battle's size) and a pose hash, equal across runs and solver thread counts.
/// </summary>
[Bench("physics", "Physics step time and allocation for 200 and 1000 troop bodies.")]
public sealed class PhysicsBench : ICommand
{
    public int Run(string[] args)
    {
        var o = new Options(args, new[] { "--steps", "--troops" }, new[] { "--threads" });
        int steps = Math.Max(10, o.GetInt("--steps", 500));
        bool threads = o.Has("--threads");
        // Naming --troops replaces both default sizes with the one given.
        int[] sizes = o.Get("--troops") is { } one ? new[] { o.GetInt("--troops", 200) } : new[] { 200, 1000 };
        Console.WriteLine($"physics bench: {steps} steps of 0.02 s, {(threads ? "multi" : "single")}-threaded solver");
        foreach (int n in sizes) Measure(n, steps, threads);
        return 0;
    }

    private static void Measure(int troops, int steps, bool threads)
    {
        // The fixed seed gives the troops the same speeds in each run, without which the pose hash
        // could not be compared. At 50 frames a second a frame lasts the 0.02 s named in the
        // heading.
        var host = new HeadlessHost(new RuntimeOptions { Seed = 3, FrameRate = 50 });
        host.Runtime.Log.ConsoleLevel = LogLevel.Warning;
        Scene scene = host.CreateScene("Bench");
        PhysicsWorld world = host.Runtime.GetOrAddSystem<PhysicsWorld>();
        world.MultiThread = threads;
        world.MeasureSteps = true;
        Build(scene, world, troops);

        // Warm up past the first meeting of the armies, so buffers have grown to the battle's size.
        host.Step(300);
        var times = new double[steps];
        // The slots hold sync, solve, write-back, contacts, triggers and callbacks, in the order
        // the last print reads them.
        var phases = new double[6];
        // Read after the result arrays are made, so they are not counted. The figure covers the
        // whole process, which takes in allocations on other threads as well.
        long bytesBefore = GC.GetTotalAllocatedBytes(true);
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step(1);
            // This is the time of the whole host step, component updates included; the phase times
            // come from the physics world's own measurement.
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            PhysicsTimings t = world.LastStep;
            phases[0] += t.Sync; phases[1] += t.Solve; phases[2] += t.WriteBack;
            phases[3] += t.Contacts; phases[4] += t.Triggers; phases[5] += t.Callbacks;
        }
        long bytes = GC.GetTotalAllocatedBytes(true) - bytesBefore;
        // The median and p95 are picked by index and need sorted times: with 500 steps they are
        // entries 250 and 475.
        Array.Sort(times);
        double mean = times.Average();
        // An FNV-1a style hash, taking 32 bits at a time. It works on the exact bits of each
        // coordinate, so the smallest difference in a position changes it, as does the order of
        // the roots. Evade boxes are children and are not visited, and rotation is left out.
        ulong hash = 14695981039346656037UL;
        foreach (Entity root in scene.Roots)
        {
            Vector3 p = root.Transform.Position;
            foreach (float f in new[] { p.X, p.Y, p.Z }) hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(f)) * 1099511628211UL;
        }
        Console.WriteLine($"  {troops,5} troops ({world.BodyCount} bodies, {world.ColliderCount} colliders): " +
            $"median {times[steps / 2]:0.000} ms/step, mean {mean:0.000}, p95 {times[steps * 95 / 100]:0.000}; " +
            $"{(double)bytes / steps:0} bytes/step; {world.TriggerPairCount} trigger overlaps, {world.ContactPairCount} contacts; pose hash {hash:x16}");
        Console.WriteLine($"        mean by phase: sync {phases[0] / steps:0.000}, solve {phases[1] / steps:0.000}, write-back {phases[2] / steps:0.000}, " +
            $"contacts {phases[3] / steps:0.000}, triggers {phases[4] / steps:0.000}, callbacks {phases[5] / steps:0.000} ms");
    }

    private static void Build(Scene scene, PhysicsWorld world, int troops)
    {
        PhysicsLayers layers = world.Layers;
        layers.SetName(8, "Bot");
        layers.SetName(9, "Bot2");
        layers.SetName(10, "Weapon");
        layers.SetName(11, "Weapon2");
        layers.SetName(12, "Ground");
        layers.SetName(17, "Ragdoll");
        // Own-side weapons never touch own troops; weapons never touch each other.
        layers.IgnoreLayerCollision(8, 11);
        layers.IgnoreLayerCollision(9, 10);
        layers.IgnoreLayerCollision(10, 11);
        layers.IgnoreLayerCollision(10, 10);
        layers.IgnoreLayerCollision(11, 11);

        Entity ground = scene.CreateEntity("Ground");
        ground.Layer = 12;
        // The box is 1 high and centred at -0.5, which puts its top at height 0. A troop's capsule
        // is centred at 0.5 + 0.1 and is 1.2 high, so it starts exactly on the ground.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);

        SeededRandom rnd = scene.Random;
        // For 200 troops this is 15, the root 14.14 rounded up. Each side of 100 then fills seven
        // ranks in z, with x running from 4 to 26.4 away from the middle.
        int perRow = (int)MathF.Ceiling(MathF.Sqrt(troops));
        for (int i = 0; i < troops; i++)
        {
            bool blue = i % 2 == 0;
            // Troops 0 and 1 share k = 0, 2 and 3 share k = 1, so each blue troop has a red one
            // mirrored across x = 0.
            int k = i / 2;
            float x = (blue ? -1f : 1f) * (4f + (k % perRow) * 1.6f);
            float z = (k / perRow) * 1.6f - perRow * 0.8f;
            Entity troop = scene.CreateEntity($"Troop{i}");
            troop.Tag = "Player";
            troop.Layer = blue ? 8 : 9;
            troop.Transform.Position = new Vector3(x, 0.5f, z);
            var body = troop.AddComponent<CapsuleCollider>();
            body.Radius = 0.35f;
            body.Height = 1.2f;
            body.Center = new Vector3(0f, 0.1f, 0f);
            var rb = troop.AddComponent<Rigidbody>();
            // Troops 9, 19, 29 and so on: one in ten, all red because their numbers are odd. They
            // are left to the solver, free to topple, while the others are moved by March.
            bool corpse = i % 10 == 9;
            rb.IsKinematic = !corpse;
            rb.Constraints = corpse ? RigidbodyConstraints.None : RigidbodyConstraints.FreezeRotation;

            // Made before the corpse check, so corpses carry an evade trigger as well.
            Entity evade = scene.CreateEntity("Evade", troop.Transform);
            evade.Layer = troop.Layer;
            var ev = evade.AddComponent<BoxCollider>();
            ev.Size = new Vector3(2f, 1f, 2f);
            ev.IsTrigger = true;

            if (corpse) continue;
            // The only random draw here, made in troop order; another draw before or between these
            // would shift the speeds and change the pose hash.
            troop.AddComponent<March>().Init(blue ? 1f : -1f, rnd.Range(0.5f, 1.5f), blue ? 9 : 8);

            Entity weapon = scene.CreateEntity($"Weapon{i}");
            // The numbers cross over: blue troops on 8 carry weapons on 11, red troops on 9 carry
            // weapons on 10. With the pairs ignored above, a weapon can meet only enemy troops.
            weapon.Layer = blue ? 11 : 10;
            weapon.Transform.Position = troop.Transform.Position + new Vector3(blue ? 0.6f : -0.6f, 0f, 0f);
            var blade = weapon.AddComponent<SphereCollider>();
            blade.Radius = 0.3f;
            blade.IsTrigger = true;
            weapon.AddComponent<Rigidbody>().IsKinematic = true;
            weapon.AddComponent<Follow>().Target = rb;

            // Never a corpse, whose numbers end in 9: 200 troops make 180 weapons and 40 shots.
            if (i % 5 == 0)
            {
                Entity shot = scene.CreateEntity($"Shot{i}");
                shot.Layer = weapon.Layer;
                shot.Transform.Position = troop.Transform.Position + new Vector3(0f, 1f, 0f);
                var sc = shot.AddComponent<BoxCollider>();
                sc.Size = new Vector3(0.1f, 0.1f, 0.4f);
                sc.IsTrigger = true;
                shot.AddComponent<Rigidbody>().IsKinematic = true;
                shot.AddComponent<Projectile>().Init(blue ? 1f : -1f, troop.Transform.Position.X);
            }
        }
    }

    /// <summary>A troop walking at the other side, looking around with an area query every step.</summary>
    private sealed class March : Component
    {
        /// <summary>
        /// Reused by each query, so looking around allocates no array; it has room for 16
        /// colliders.
        /// </summary>
        private readonly Collider[] _near = new Collider[16];
        private float _dir, _speed;
        private int _enemyMask;

        public void Init(float dir, float speed, int enemyLayer)
        {
            _dir = dir;
            _speed = speed;
            // The query takes a bit mask, not a layer number: layer 9 becomes 512.
            _enemyMask = 1 << enemyLayer;
        }

        protected override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            Vector3 p = rb.Position;
            if (MathF.Abs(p.X) > 40f) _dir = -_dir;
            // Comes to 0.04 times the speed, or 0.02 to 0.06 units a step. Front ranks that start
            // 8 apart therefore meet after about 67 to 200 steps, within the 300 of the warm-up.
            rb.MovePosition(p + new Vector3(_dir * 0.008f * _speed * 5f, 0f, 0f));
            Physics.OverlapSphereNonAlloc(p, 3f, _near, _enemyMask);
        }
    }

    private sealed class Follow : Component
    {
        public Rigidbody? Target;

        protected override void FixedUpdate()
        {
            if (Target == null) return;
            // Build sets the weapon beside its troop; from the first update on it is held above
            // and to the z side instead.
            GetComponent<Rigidbody>()!.MovePosition(Target.Position + new Vector3(0f, 0.2f, 0.6f));
        }
    }

    /// <summary>Flies out from its troop and back again, the way a pooled projectile is relaunched.</summary>
    private sealed class Projectile : Component
    {
        private float _dir, _home;

        public void Init(float dir, float home)
        {
            _dir = dir;
            _home = home;
        }

        protected override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            Vector3 p = rb.Position;
            // Home is the troop's starting x, so the shot does not follow the troop. At 0.5 a step
            // it passes 25 units after about 51 moves, and the next update puts it back.
            if (MathF.Abs(p.X - _home) > 25f) rb.Position = new Vector3(_home, p.Y, p.Z);
            else rb.MovePosition(p + new Vector3(_dir * 0.5f, 0f, 0f));
        }
    }
}
