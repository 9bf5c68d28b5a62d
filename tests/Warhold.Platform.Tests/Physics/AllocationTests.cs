/*
 * Measures managed memory allocated by 300 physics steps in which blades sweep through posts and
 * crates rest on the ground. Swing moves the blades and issues queries, while Counter tallies the
 * callbacks. One int array is shared by all the counters, so the test can prove that contacts went
 * on during the measured steps.
 */
using System.Numerics;

namespace Warhold.Platform.Tests.Physics;

public class AllocationTests
{
    [Fact]
    public void SteadyBattleStepsAllocateNothing()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var counter = new int[1];
        for (int i = 0; i < 20; i++)
        {
            f.Static($"Post{i}", new Vector3(i * 2f, 0.5f, 0f), Vector3.One);
            Entity blade = f.Sphere($"Blade{i}", new Vector3(i * 2f, 0.5f, -3f), 0.4f, kinematic: true, trigger: true);
            blade.AddComponent<Swing>().Phase = i;
            blade.AddComponent<Counter>().Hits = counter;
            Entity crate = f.Box($"Crate{i}", new Vector3(i * 2f, 0.5f, 4f));
            crate.AddComponent<Counter>().Hits = counter;
        }
        // A first run of equal length lets one-time costs, such as compiling methods and growing
        // buffers, happen before measuring.
        f.Steps(300);
        // Counts this thread only; allocations made on other threads do not appear here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int hitsBefore = counter[0];
        f.Steps(300);
        // Read before the assertions, so whatever they allocate is not counted.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Without this check an idle world would pass with zero bytes as well.
        Assert.True(counter[0] > hitsBefore + 100, "triggers kept firing while measured");
        Assert.Equal(0, bytes);
    }

    /// <summary>Sweeps its blade back and forth through a post and asks the usual questions every step.</summary>
    private sealed class Swing : Component
    {
        /// <summary>
        /// Both buffers are made once per component and reused, so the queries have somewhere to
        /// write without allocating.
        /// </summary>
        private readonly Collider[] _near = new Collider[8];
        private readonly RaycastHit[] _hits = new RaycastHit[4];
        public int Phase;

        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            // Swings 3 units to each side, with a full cycle of about 63 steps (2π / 0.1), and
            // crosses the post at z = 0 twice per cycle. Phase shifts each blade by seven steps
            // from its neighbour.
            float z = 3f * MathF.Sin((Time.FixedStepCount + Phase * 7) * 0.1f);
            Vector3 p = rb.Position;
            rb.MovePosition(new Vector3(p.X, p.Y, z));
            PhysicsWorld w = Runtime.GetSystem<PhysicsWorld>()!;
            w.OverlapSphereNonAlloc(p, 2f, _near);
            w.CheckBox(p, new Vector3(0.5f), Quaternion.Identity);
            w.Raycast(new Ray(p + Vector3.UnitY * 3f, -Vector3.UnitY), out _, 10f);
            w.RaycastNonAlloc(new Ray(p + Vector3.UnitY * 3f, -Vector3.UnitY), _hits, 10f);
        }
    }

    private sealed class Counter : Component
    {
        /// <summary>
        /// Must be replaced by the shared array before any callback, since indexing the empty
        /// default throws.
        /// </summary>
        public int[] Hits = Array.Empty<int>();

        protected internal override void OnTriggerEnter(Collider other) => Hits[0]++;

        protected internal override void OnTriggerExit(Collider other) => Hits[0]++;

        protected internal override void OnCollisionEnter(Collision collision) => Hits[0] += collision.ContactCount > 0 ? 1 : 0;
    }
}
