/*
 * Checks world matrices from Transform against products computed here from local scale, rotation
 * and position. The first test compares a parent and a child exactly over random poses, then
 * changes one component at a time. The second builds a random tree and mixes moves, turns and
 * reparentings with plain and drawing reads. Both get their expected values from Local, and Chain
 * extends that to the root, so the comparison does not depend on any matrix the transforms hold.
 * The random seeds are fixed, so a failure repeats on the next run.
 */
using System.Numerics;

namespace Warhold.Platform.Tests.Core;

public sealed class TransformTests
{
    [Fact]
    public void WorldMatrixIsScaleThenRotationThenTranslationBitForBit()
    {
        // Battles are replayed from their hashes: the world pose must be exactly the product of the three matrices.
        var host = new HeadlessHost();
        Scene scene = host.CreateScene("Transforms");
        var random = new Random(7);
        // Maps NextDouble's 0 to 1 onto -span to span, so R(500f) gives a position between -500
        // and 500.
        float R(float span) => (float)(random.NextDouble() * 2.0 - 1.0) * span;
        Entity parent = scene.CreateEntity("Parent");
        Entity child = scene.CreateEntity("Child", parent.Transform);
        for (int i = 0; i < 200; i++)
        {
            foreach (Transform t in new[] { parent.Transform, child.Transform })
            {
                // Every third pass uses unit scale; the others draw each axis from 0.1 to 3.1, so
                // no axis is zero or negative.
                t.LocalScale = i % 3 == 0 ? Vector3.One : new Vector3(0.1f + MathF.Abs(R(3f)), 0.1f + MathF.Abs(R(3f)), 0.1f + MathF.Abs(R(3f)));
                t.LocalRotation = Quaternion.Normalize(new Quaternion(R(1f), R(1f), R(1f), R(1f)));
                t.LocalPosition = new Vector3(R(500f), R(50f), R(500f));
            }
            Matrix4x4 expectedParent = Local(parent.Transform);
            // Row-vector order: the child's matrix stands on the left and the parent's on the
            // right. Swapping them gives a different pose.
            Matrix4x4 expectedChild = Local(child.Transform) * expectedParent;
            Assert.Equal(expectedParent, parent.Transform.LocalToWorld);
            Assert.Equal(expectedChild, child.Transform.LocalToWorld);
            Assert.Equal(new Vector3(expectedChild.M41, expectedChild.M42, expectedChild.M43), child.Transform.Position);
        }

        // The same pose set again, then a change in one component only: the child always follows.
        Transform p = parent.Transform, c = child.Transform;
        Vector3 at = p.LocalPosition;
        Quaternion q = p.LocalRotation;
        // Takes position and rotation as arguments instead of reading them back from p, so a
        // setter that missed a change would show as a mismatch.
        Matrix4x4 Expected(Vector3 position, Quaternion rotation)
            => Local(c) * (Matrix4x4.CreateScale(p.LocalScale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));
        // The zero step sets an unchanged pose; the next three add up, so the offset from the
        // start goes (1,0,0), (1,1,0), (1,1,1).
        foreach (Vector3 step in new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
        {
            at += step;
            p.LocalPosition = at;
            p.LocalRotation = q;
            Assert.Equal(Expected(at, Quaternion.Normalize(q)), c.LocalToWorld);
        }
        // The first value differs from q only in W, the second from the first only in X, so a
        // change check that skips a component would leave the child stale.
        foreach (Quaternion turned in new[] { new Quaternion(q.X, q.Y, q.Z, -q.W), new Quaternion(-q.X, q.Y, q.Z, -q.W) })
        {
            p.LocalRotation = turned;
            Assert.Equal(Expected(at, Quaternion.Normalize(turned)), c.LocalToWorld);
        }
    }

    [Fact]
    public void WorldPosesFollowEveryMoveTurnAndReparentingInATree()
    {
        // Reads between changes leave some parts clean and others dirty; every read must match the chain's product.
        // Drawing reads keep their own copies under a stamp that moves on with each change (a new drawn frame).
        var host = new HeadlessHost();
        Scene scene = host.CreateScene("Tree");
        var random = new Random(3);
        var nodes = new List<Transform>();
        // A parent is picked only among earlier nodes, so the tree starts without cycles. The i ==
        // 0 test comes first because the list is still empty then.
        for (int i = 0; i < 12; i++)
            nodes.Add(scene.CreateEntity($"N{i}", i == 0 || random.Next(4) == 0 ? null : nodes[random.Next(i)]).Transform);
        int stamp = 1;
        for (int step = 0; step < 6000; step++)
        {
            Transform t = nodes[random.Next(nodes.Count)];
            switch (random.Next(7))
            {
                case 0: t.LocalPosition += new Vector3(random.Next(-2, 3), random.Next(-2, 3), random.Next(-2, 3)); stamp++; break;
                case 1: t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.Next(8) * 0.5f); stamp++; break;
                case 2:
                    Transform p = nodes[random.Next(nodes.Count)];
                    // A node may not go under itself or its own descendant: that would close a
                    // loop and Chain would not end. One allowed move in five detaches the node
                    // instead.
                    if (p != t && !p.IsChildOf(t)) t.SetParent(random.Next(5) == 0 ? null : p, random.Next(2) == 0);
                    stamp++;
                    break;
                case 3:
                case 4:
                    Transform drawn = nodes[random.Next(nodes.Count)];
                    Assert.Equal(Chain(drawn), drawn.LocalToWorldForDrawing(stamp));
                    break;
                default:
                    Transform read = nodes[random.Next(nodes.Count)];
                    Assert.Equal(Chain(read), read.LocalToWorld);
                    break;
            }
        }
        foreach (Transform t in nodes) Assert.Equal(Chain(t), t.LocalToWorld);
    }

    /// <summary>
    /// Recurses up to the node without a parent and multiplies afresh on each call.
    /// </summary>
    private static Matrix4x4 Chain(Transform t) => t.Parent == null ? Local(t) : Local(t) * Chain(t.Parent);

    private static Matrix4x4 Local(Transform t)
        => Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
}
