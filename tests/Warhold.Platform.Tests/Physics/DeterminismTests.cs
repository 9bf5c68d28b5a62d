/*
 * Pins down that the physics simulation is repeatable to the last bit. RunScene builds a seeded
 * scene, steps it, then folds the final pose and velocity of the dropped bodies plus the trigger
 * tallies into one 64-bit hash. The test compares that hash between two single-threaded runs and a
 * multi-threaded one, so a difference in one float bit or in the order of trigger callbacks shows
 * up as unequal numbers. Patrol keeps kinematic bodies moving through the pile, and TriggerCount
 * turns the callback sequence into a number.
 */
using System.Numerics;

namespace Warhold.Platform.Tests.Physics;

public class DeterminismTests
{
    /// <summary>200 mixed bodies dropped into a walled pit, with kinematic movers, triggers and a layer rule.</summary>
    internal static ulong RunScene(int bodies, int steps, bool multiThread = false)
    {
        var f = new PhysicsFixture(seed: 7);
        f.World.MultiThread = multiThread;
        // Boxes use layer 3 and spheres layer 4, so boxes and spheres pass through each other
        // while still meeting their own kind and the capsules.
        f.World.Layers.IgnoreLayerCollision(3, 4);
        f.Ground();
        f.Static("WallN", new Vector3(0f, 2f, 8f), new Vector3(16f, 4f, 1f));
        f.Static("WallS", new Vector3(0f, 2f, -8f), new Vector3(16f, 4f, 1f));
        f.Static("WallE", new Vector3(8f, 2f, 0f), new Vector3(1f, 4f, 16f));
        f.Static("WallW", new Vector3(-8f, 2f, 0f), new Vector3(1f, 4f, 16f));
        SeededRandom rnd = f.Scene.Random;
        var all = new List<Rigidbody>();
        for (int i = 0; i < bodies; i++)
        {
            // Draws from the shared generator happen in a fixed order (x, z, then two angles), so
            // adding or moving a draw changes the scene for later bodies. Heights rise by 0.1 per
            // body: body 0 starts at y = 1, body 199 at y = 20.9.
            var p = new Vector3(rnd.Range(-6f, 6f), 1f + i * 0.1f, rnd.Range(-6f, 6f));
            Entity e = (i % 3) switch
            {
                0 => f.Box($"B{i}", p, new Vector3(0.6f, 0.6f, 0.6f), layer: 3),
                1 => f.Sphere($"S{i}", p, 0.35f, layer: 4),
                _ => Capsule(f, $"C{i}", p),
            };
            e.Transform.Rotation = Rotation.Euler(rnd.Range(0f, 360f), rnd.Range(0f, 360f), 0f);
            all.Add(e.GetComponent<Rigidbody>()!);
        }
        for (int i = 0; i < 4; i++)
        {
            Entity mover = f.Box($"K{i}", new Vector3(-6f + 4f * i, 0.5f, -6f), kinematic: true);
            mover.AddComponent<Patrol>().Speed = 0.03f + i * 0.01f;
            Entity blade = f.Sphere($"T{i}", new Vector3(-6f + 4f * i, 0.5f, 6f), 0.8f, kinematic: true, trigger: true);
            blade.AddComponent<Patrol>().Speed = -0.04f;
            blade.AddComponent<TriggerCount>();
        }
        f.Steps(steps);
        var h = new HashCode64();
        foreach (Rigidbody rb in all)
        {
            h.Add(rb.Position);
            h.Add(rb.Rotation);
            h.Add(rb.Velocity);
        }
        // The blades are root entities, so a search of the roots finds them. The hash depends on
        // order, so the roots must come in the same order in both runs.
        foreach (TriggerCount t in f.Scene.Roots.Select(r => r.GetComponent<TriggerCount>()).OfType<TriggerCount>()) h.Add(t.Count);
        return h.Value;
    }

    private static Entity Capsule(PhysicsFixture f, string name, Vector3 p)
    {
        Entity e = f.Scene.CreateEntity(name);
        e.Transform.Position = p;
        var c = e.AddComponent<CapsuleCollider>();
        c.Radius = 0.25f;
        c.Height = 1f;
        e.AddComponent<Rigidbody>().Mass = 2f;
        return e;
    }

    [Fact]
    public void SameSceneTwiceGivesBitIdenticalPoses()
    {
        ulong a = RunScene(200, 150);
        ulong b = RunScene(200, 150);
        Assert.Equal(a, b);
        Assert.Equal(a, RunScene(200, 150, multiThread: true));
    }

    /// <summary>
    /// Moves a kinematic body along z by Speed units per step and turns it round once it is more
    /// than 6.5 from the centre. The first step after the turn undoes the last one, so the body is
    /// back inside and does not flip again at once.
    /// </summary>
    private sealed class Patrol : Component
    {
        public float Speed;

        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            if (MathF.Abs(rb.Position.Z) > 6.5f) Speed = -Speed;
            rb.MovePosition(rb.Position + new Vector3(0f, 0f, Speed));
        }
    }

    private sealed class TriggerCount : Component
    {
        public int Count;

        /// <summary>
        /// Multiplying by 31 first makes the tally depend on order as well as on who entered. "B0"
        /// then "S1" gives 2*7 + 48 = 62, then 62*31 + 2*7 + 49 = 1985. The name must not be empty,
        /// since its last character is read.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) => Count = Count * 31 + other.Name.Length * 7 + other.Name[^1];
    }
}

/// <summary>FNV-1a over the raw bits of floats: equal only when every bit is.</summary>
internal struct HashCode64
{
    private ulong _h;

    /// <summary>
    /// The start value is set here, so a hash must be made with new; default would start from zero.
    /// </summary>
    public HashCode64() => _h = 14695981039346656037UL;

    public readonly ulong Value => _h;

    public void Add(int v)
    {
        // The cast to uint stops sign extension: -1 mixes in 32 one-bits and leaves the upper half
        // alone. A whole 32-bit word goes in per round, and the product wraps modulo 2^64.
        _h ^= (uint)v;
        _h *= 1099511628211UL;
    }

    /// <summary>
    /// Works on bits, not values, so 0 and -0 hash differently although they compare equal.
    /// </summary>
    public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

    public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }

    public void Add(Quaternion q) { Add(q.X); Add(q.Y); Add(q.Z); Add(q.W); }
}
