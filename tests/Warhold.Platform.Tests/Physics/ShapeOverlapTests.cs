using System.Numerics;

namespace Warhold.Platform.Tests.Physics;

public sealed class ShapeOverlapTests
{
    private static WorldShape Capsule(Vector3 from, Vector3 to, float radius)
    {
        Vector3 d = to - from;
        float len = d.Length();
        Quaternion up = len < 1e-6f ? Quaternion.Identity : UpTo(d / len);
        return new WorldShape(ShapeKind.Capsule, (from + to) * 0.5f, up, new Vector3(radius, len * 0.5f, 0f));
    }

    private static Quaternion UpTo(Vector3 dir)
    {
        float dot = Vector3.Dot(Vector3.UnitY, dir);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir)), MathF.Acos(dot));
    }

    public static TheoryData<Vector3, Vector3, Vector3, Vector3, bool> Pairs => new()
    {
        // Side by side and parallel: 0.9 apart against radii 0.5 + 0.5, then 1.1 apart.
        { new(0f, 0f, 0f), new(0f, 2f, 0f), new(0.9f, 0f, 0f), new(0.9f, 2f, 0f), true },
        { new(0f, 0f, 0f), new(0f, 2f, 0f), new(1.1f, 0f, 0f), new(1.1f, 2f, 0f), false },
        // Crossing at right angles, one above the other: the core segments are 0.95 apart.
        { new(-3f, 0f, 0f), new(3f, 0f, 0f), new(0f, 0.95f, -3f), new(0f, 0.95f, 3f), true },
        { new(-3f, 0f, 0f), new(3f, 0f, 0f), new(0f, 1.05f, -3f), new(0f, 1.05f, 3f), false },
        // End to end on one line, and end to end with a gap.
        { new(0f, 0f, 0f), new(2f, 0f, 0f), new(2.9f, 0f, 0f), new(5f, 0f, 0f), true },
        { new(0f, 0f, 0f), new(2f, 0f, 0f), new(3.1f, 0f, 0f), new(5f, 0f, 0f), false },
        // A capsule of no length (a shot that has not moved yet) beside the middle of a long one.
        { new(0.95f, 1f, 0f), new(0.95f, 1f, 0f), new(0f, 0f, 0f), new(0f, 2f, 0f), true },
        { new(1.05f, 1f, 0f), new(1.05f, 1f, 0f), new(0f, 0f, 0f), new(0f, 2f, 0f), false },
        // Skew segments whose closest points lie past one segment's end.
        { new(0f, 0f, 0f), new(1f, 0f, 0f), new(1.6f, 0.5f, -2f), new(1.6f, 0.5f, 2f), true },
        { new(0f, 0f, 0f), new(1f, 0f, 0f), new(1.9f, 0.5f, -2f), new(1.9f, 0.5f, 2f), false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void CapsulesTouchWhereTheirCoresComeWithinBothRadii(Vector3 a0, Vector3 a1, Vector3 b0, Vector3 b1, bool touch)
    {
        WorldShape a = Capsule(a0, a1, 0.5f), b = Capsule(b0, b1, 0.5f);
        Assert.Equal(touch, ShapeOverlap.Test(a, b));
        Assert.Equal(touch, ShapeOverlap.Test(b, a));
        Assert.Equal(touch, ShapeOverlap.General(a, b));
    }

    [Fact]
    public void CapsulePairsAgreeWithTheGeneralConvexTest()
    {
        var random = new Random(11);
        float R(float span) => (float)(random.NextDouble() * 2.0 - 1.0) * span;
        int touching = 0;
        for (int i = 0; i < 3000; i++)
        {
            Vector3 a0 = new(R(2f), R(2f), R(2f)), b0 = new(R(2f), R(2f), R(2f));
            Vector3 a1 = a0 + new Vector3(R(3f), R(3f), R(3f)), b1 = b0 + new Vector3(R(3f), R(3f), R(3f));
            WorldShape a = Capsule(a0, a1, 0.05f + MathF.Abs(R(0.6f))), b = Capsule(b0, b1, 0.05f + MathF.Abs(R(0.6f)));
            bool general = ShapeOverlap.General(a, b);
            // Right at the surface the iterative test's tolerance decides; elsewhere both must give the same answer.
            WorldShape grownA = new(a.Kind, a.Center, a.Rotation, a.Size + new Vector3(1e-3f, 0f, 0f));
            WorldShape shrunkA = new(a.Kind, a.Center, a.Rotation, a.Size - new Vector3(1e-3f, 0f, 0f));
            if (ShapeOverlap.General(grownA, b) != ShapeOverlap.General(shrunkA, b)) continue;
            Assert.Equal(general, ShapeOverlap.Test(a, b));
            if (general) touching++;
        }
        Assert.InRange(touching, 300, 2700);
    }
}
