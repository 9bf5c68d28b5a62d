/*
 * Exercises character and fixed joints under falling, swinging, switching off and torque. Chain
 * builds a row of boxes linked by joints, the tests step the world, and WorstGap then measures how
 * far linked anchor points have drifted apart. A joint counts as holding when that drift stays
 * below 0.05 units.
 */
using System.Numerics;

namespace Warhold.Platform.Tests.Physics;

public class JointTests
{
    /// <summary>A chain of boxes along x under a root, each tied to the previous one at their shared face.</summary>
    private static List<Rigidbody> Chain(PhysicsFixture f, Vector3 start, int links, bool hangFromWorld)
    {
        // The parts hang under one root so that a test can switch the whole chain off and on
        // through it. The root stays at its default pose.
        Entity root = f.Scene.CreateEntity("Ragdoll");
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < links; i++)
        {
            Entity part = f.Scene.CreateEntity($"Part{i}", root.Transform);
            part.Layer = 17;
            // Parts sit 1 apart but are 0.9 long, which leaves a 0.1 gap between neighbouring
            // boxes. The anchor at local x = -0.5 lies in the middle of that gap: for part 1 at
            // start.X + 1 it is at start.X + 0.5.
            part.Transform.Position = start + new Vector3(i, 0f, 0f);
            part.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 0.3f, 0.3f);
            var rb = part.AddComponent<Rigidbody>();
            // Without hangFromWorld the first part gets no joint, so callers must allow for a
            // missing one on bodies[0].
            if (i > 0 || hangFromWorld)
            {
                var joint = part.AddComponent<CharacterJoint>();
                joint.Anchor = new Vector3(-0.5f, 0f, 0f);
                joint.Axis = Vector3.UnitX;
                joint.SwingLimit = 60f;
                joint.LowTwistLimit = -30f;
                joint.HighTwistLimit = 30f;
                // For the first part ConnectedBody stays unset, which ties its anchor to a fixed
                // point in the world.
                if (i > 0) joint.ConnectedBody = bodies[i - 1];
            }
            bodies.Add(rb);
        }
        // Parts of one ragdoll do not collide with each other.
        f.World.Layers.IgnoreLayerCollision(17, 17);
        return bodies;
    }

    /// <summary>
    /// Compares the +0.5 end of each part with the -0.5 end of the next, the two points a joint
    /// should keep together. The rest pose gives 0, and so does a list with fewer than two bodies.
    /// </summary>
    private static float WorstGap(List<Rigidbody> bodies)
    {
        float worst = 0f;
        for (int i = 1; i < bodies.Count; i++)
        {
            Vector3 end = bodies[i - 1].Transform.TransformPoint(new Vector3(0.5f, 0f, 0f));
            Vector3 start = bodies[i].Transform.TransformPoint(new Vector3(-0.5f, 0f, 0f));
            worst = MathF.Max(worst, Vector3.Distance(end, start));
        }
        return worst;
    }

    [Fact]
    public void RagdollChainFallsOntoTheGroundAndItsJointsHold()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var chain = Chain(f, new Vector3(0f, 4f, 0f), 5, hangFromWorld: false);
        // The blast goes off below and beside the middle part, so the joints are loaded sideways
        // and in twist during the fall.
        chain[2].AddExplosionForce(20f, new Vector3(2f, 3f, 1f), 5f, 0f, ForceMode.Impulse);
        f.Steps(200);
        Assert.All(chain, rb => Assert.InRange(rb.Transform.Position.Y, 0f, 1f));
        Assert.True(WorstGap(chain) < 0.05f, $"joint gap {WorstGap(chain)}");
        // The first part has no joint, and the pattern lets that case pass.
        Assert.All(chain, rb => Assert.True(rb.GetComponent<CharacterJoint>() is not { } j || j.IsConnected));
    }

    [Fact]
    public void ChainHungFromTheWorldSwingsDownAndStaysAttached()
    {
        var f = new PhysicsFixture();
        var chain = Chain(f, new Vector3(0f, 10f, 0f), 3, hangFromWorld: true);
        // The first part starts at x = 0, so its anchor at local -0.5 begins here and must still
        // be here after the swing.
        Vector3 pivot = new(-0.5f, 10f, 0f);
        f.Steps(150);
        Vector3 top = chain[0].Transform.TransformPoint(new Vector3(-0.5f, 0f, 0f));
        Assert.True(Vector3.Distance(top, pivot) < 0.05f, $"pivot moved to {top}");
        // The chain starts level at y = 10, so ending below 9 shows that the joints let it bend
        // instead of holding it stiff.
        Assert.True(chain[2].Transform.Position.Y < 9f, "the free end swung down");
        Assert.True(WorstGap(chain) < 0.05f);
    }

    [Fact]
    public void PooledRagdollReconnectsAfterBeingSwitchedOffAndOn()
    {
        var f = new PhysicsFixture();
        var chain = Chain(f, new Vector3(0f, 10f, 0f), 3, hangFromWorld: false);
        Entity root = chain[0].Transform.Parent!.Entity;
        f.Steps(5);
        root.SetActive(false);
        f.Steps(2);
        // A missing joint, as on the first part, counts as not connected.
        Assert.All(chain, rb => Assert.False(rb.GetComponent<CharacterJoint>()?.IsConnected ?? false));
        // Reset to the rest pose while off, the way a pool returns a troop.
        for (int i = 0; i < chain.Count; i++)
        {
            // These are the positions Chain used, so linked anchors coincide again before the
            // joints reconnect. The five steps of falling had moved the parts away from them.
            chain[i].Transform.Position = new Vector3(i, 10f, 0f);
            chain[i].Transform.Rotation = Quaternion.Identity;
        }
        root.SetActive(true);
        f.Steps(50);
        Assert.True(chain[1].GetComponent<CharacterJoint>()!.IsConnected);
        Assert.True(WorstGap(chain) < 0.05f);
    }

    [Fact]
    public void FixedJointKeepsTwoBodiesTogether()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var a = f.Box("A", new Vector3(0f, 3f, 0f)).GetComponent<Rigidbody>()!;
        Entity b = f.Box("B", new Vector3(1f, 3f, 0f));
        b.AddComponent<FixedJoint>().ConnectedBody = a;
        // Passing false leaves layer 0 colliding with itself, so the boxes can land on the ground,
        // which shares that layer.
        f.World.Layers.IgnoreLayerCollision(0, 0, false);
        a.AddTorque(new Vector3(0f, 0f, 5f), ForceMode.VelocityChange);
        f.Steps(150);
        // One decimal of precision accepts distances from about 0.95 to 1.05 around the starting
        // distance of 1.
        Assert.Equal(1f, Vector3.Distance(a.Transform.Position, b.Transform.Position), 1);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product of 0.99 allows about 16 degrees between the boxes.
        Assert.True(MathF.Abs(Quaternion.Dot(a.Transform.Rotation, b.Transform.Rotation)) > 0.99f);
    }
}
