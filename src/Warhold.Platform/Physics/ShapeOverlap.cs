using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Warhold.Platform;

/// <summary>A shape placed in the world: what the overlap tests work on.</summary>
internal readonly struct WorldShape
{
    public readonly ShapeKind Kind;
    public readonly Vector3 Center;
    public readonly Quaternion Rotation;
    /// <summary>Box half extents; sphere radius in X; capsule radius in X and core half length in Y.</summary>
    public readonly Vector3 Size;
    /// <summary>The shape's own axes in the world, worked out once per pose for the closed-form tests.</summary>
    public readonly Vector3 AxisX, AxisY, AxisZ;

    public WorldShape(ShapeKind kind, Vector3 center, Quaternion rotation, Vector3 size)
    {
        Kind = kind;
        Center = center;
        Rotation = rotation;
        Size = size;
        if (kind == ShapeKind.Sphere)
        {
            AxisX = Vector3.UnitX;
            AxisY = Vector3.UnitY;
            AxisZ = Vector3.UnitZ;
            return;
        }
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(rotation);
        AxisX = new Vector3(m.M11, m.M12, m.M13);
        AxisY = new Vector3(m.M21, m.M22, m.M23);
        AxisZ = new Vector3(m.M31, m.M32, m.M33);
    }

    public static WorldShape Of(ColliderShape s)
    {
        var body = s.RigidBody!;
        Quaternion bodyRot = body.Orientation.ToQ();
        Vector3 center = body.Position.ToV() + Vector3.Transform(s.Offset.ToV(), bodyRot);
        Quaternion rot = s.Rotated ? bodyRot * s.Rotation.ToQ() : bodyRot;
        return new WorldShape(s.Kind, center, rot, s.Dimensions.ToV());
    }

    public static WorldShape Sphere(Vector3 center, float radius) => new(ShapeKind.Sphere, center, Quaternion.Identity, new Vector3(radius, 0f, 0f));

    public static WorldShape Box(Vector3 center, Vector3 half, Quaternion rotation) => new(ShapeKind.Box, center, rotation, half);

    /// <summary>The capsule's core segment end points.</summary>
    public void Segment(out Vector3 a, out Vector3 b)
    {
        Vector3 axis = AxisY * Size.Y;
        a = Center - axis;
        b = Center + axis;
    }
}

/// <summary>
/// Exact overlap tests for the shape pairs battles meet most (spheres, boxes, sphere–capsule, capsule–capsule), with
/// Jitter's general convex test for the rest. PERF: triggers and area queries run these thousands of times
/// a step; the closed forms are several times cheaper than the iterative test.
/// </summary>
internal static class ShapeOverlap
{
    public static bool Test(in WorldShape a, in WorldShape b)
    {
        switch (a.Kind, b.Kind)
        {
            case (ShapeKind.Sphere, ShapeKind.Sphere):
                float r = a.Size.X + b.Size.X;
                return Vector3.DistanceSquared(a.Center, b.Center) <= r * r;
            case (ShapeKind.Sphere, ShapeKind.Box): return SphereBox(a.Center, a.Size.X, b);
            case (ShapeKind.Box, ShapeKind.Sphere): return SphereBox(b.Center, b.Size.X, a);
            case (ShapeKind.Sphere, ShapeKind.Capsule): return SphereCapsule(a.Center, a.Size.X, b);
            case (ShapeKind.Capsule, ShapeKind.Sphere): return SphereCapsule(b.Center, b.Size.X, a);
            case (ShapeKind.Box, ShapeKind.Box): return BoxBox(a, b);
            case (ShapeKind.Capsule, ShapeKind.Capsule): return CapsuleCapsule(a, b);
            default: return General(a, b);
        }
    }

    private static bool SphereBox(Vector3 centre, float radius, in WorldShape box)
    {
        Vector3 d = centre - box.Center;
        var local = new Vector3(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ));
        Vector3 closest = Vector3.Clamp(local, -box.Size, box.Size);
        return Vector3.DistanceSquared(local, closest) <= radius * radius;
    }

    private static bool SphereCapsule(Vector3 centre, float radius, in WorldShape capsule)
    {
        capsule.Segment(out Vector3 a, out Vector3 b);
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(centre - a, ab) / len2, 0f, 1f) : 0f;
        float r = radius + capsule.Size.X;
        return Vector3.DistanceSquared(centre, a + ab * t) <= r * r;
    }

    /// <summary>Two capsules touch where their core segments come within the sum of their radii (a shot's sweep and a troop).</summary>
    private static bool CapsuleCapsule(in WorldShape a, in WorldShape b)
    {
        a.Segment(out Vector3 p1, out Vector3 q1);
        b.Segment(out Vector3 p2, out Vector3 q2);
        float r = a.Size.X + b.Size.X;
        return SegmentDistanceSquared(p1, q1, p2, q2) <= r * r;
    }

    /// <summary>Squared distance between the closest points of segments p1–q1 and p2–q2 (either may be a point).</summary>
    private static float SegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        const float eps = 1e-12f;
        Vector3 d1 = q1 - p1, d2 = q2 - p2, rr = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, rr);
        float s, t;
        if (a <= eps && e <= eps) return Vector3.DistanceSquared(p1, p2);
        if (a <= eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, rr);
            if (e <= eps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Parallel segments: any point will do as a start; the clamping below finds the closest pair.
                s = denom > eps * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }

    /// <summary>Separating-axis test of two oriented boxes: three face axes each and nine edge pairs.</summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        const float eps = 1e-6f;
        Vector3 ea = a.Size, eb = b.Size;
        Vector3 d = b.Center - a.Center;
        // r[i][j] = a's axis i on b's axis j; t = the centre offset in a's frame.
        float r00 = Vector3.Dot(a.AxisX, b.AxisX), r01 = Vector3.Dot(a.AxisX, b.AxisY), r02 = Vector3.Dot(a.AxisX, b.AxisZ);
        float r10 = Vector3.Dot(a.AxisY, b.AxisX), r11 = Vector3.Dot(a.AxisY, b.AxisY), r12 = Vector3.Dot(a.AxisY, b.AxisZ);
        float r20 = Vector3.Dot(a.AxisZ, b.AxisX), r21 = Vector3.Dot(a.AxisZ, b.AxisY), r22 = Vector3.Dot(a.AxisZ, b.AxisZ);
        float t0 = Vector3.Dot(d, a.AxisX), t1 = Vector3.Dot(d, a.AxisY), t2 = Vector3.Dot(d, a.AxisZ);
        float q00 = MathF.Abs(r00) + eps, q01 = MathF.Abs(r01) + eps, q02 = MathF.Abs(r02) + eps;
        float q10 = MathF.Abs(r10) + eps, q11 = MathF.Abs(r11) + eps, q12 = MathF.Abs(r12) + eps;
        float q20 = MathF.Abs(r20) + eps, q21 = MathF.Abs(r21) + eps, q22 = MathF.Abs(r22) + eps;

        if (MathF.Abs(t0) > ea.X + eb.X * q00 + eb.Y * q01 + eb.Z * q02) return false;
        if (MathF.Abs(t1) > ea.Y + eb.X * q10 + eb.Y * q11 + eb.Z * q12) return false;
        if (MathF.Abs(t2) > ea.Z + eb.X * q20 + eb.Y * q21 + eb.Z * q22) return false;
        if (MathF.Abs(t0 * r00 + t1 * r10 + t2 * r20) > ea.X * q00 + ea.Y * q10 + ea.Z * q20 + eb.X) return false;
        if (MathF.Abs(t0 * r01 + t1 * r11 + t2 * r21) > ea.X * q01 + ea.Y * q11 + ea.Z * q21 + eb.Y) return false;
        if (MathF.Abs(t0 * r02 + t1 * r12 + t2 * r22) > ea.X * q02 + ea.Y * q12 + ea.Z * q22 + eb.Z) return false;

        // Cross products of a's axis i with b's axis j.
        if (MathF.Abs(t2 * r10 - t1 * r20) > ea.Y * q20 + ea.Z * q10 + eb.Y * q02 + eb.Z * q01) return false;
        if (MathF.Abs(t2 * r11 - t1 * r21) > ea.Y * q21 + ea.Z * q11 + eb.X * q02 + eb.Z * q00) return false;
        if (MathF.Abs(t2 * r12 - t1 * r22) > ea.Y * q22 + ea.Z * q12 + eb.X * q01 + eb.Y * q00) return false;
        if (MathF.Abs(t0 * r20 - t2 * r00) > ea.X * q20 + ea.Z * q00 + eb.Y * q12 + eb.Z * q11) return false;
        if (MathF.Abs(t0 * r21 - t2 * r01) > ea.X * q21 + ea.Z * q01 + eb.X * q12 + eb.Z * q10) return false;
        if (MathF.Abs(t0 * r22 - t2 * r02) > ea.X * q22 + ea.Z * q02 + eb.X * q11 + eb.Y * q10) return false;
        if (MathF.Abs(t1 * r00 - t0 * r10) > ea.X * q10 + ea.Y * q00 + eb.Y * q22 + eb.Z * q21) return false;
        if (MathF.Abs(t1 * r01 - t0 * r11) > ea.X * q11 + ea.Y * q01 + eb.X * q22 + eb.Z * q20) return false;
        if (MathF.Abs(t1 * r02 - t0 * r12) > ea.X * q12 + ea.Y * q02 + eb.X * q21 + eb.Y * q20) return false;
        return true;
    }

    internal static bool General(in WorldShape a, in WorldShape b)
    {
        var pa = new Primitive(a);
        var pb = new Primitive(b);
        return NarrowPhase.Overlap(pa, pb, a.Rotation.ToJ(), b.Rotation.ToJ(), a.Center.ToJ(), b.Center.ToJ());
    }

    /// <summary>A world shape's support in its own frame, for the general test.</summary>
    private readonly struct Primitive : ISupportMappable
    {
        private readonly ShapeKind _kind;
        private readonly JVector _size;

        public Primitive(in WorldShape s)
        {
            _kind = s.Kind;
            _size = s.Size.ToJ();
        }

        public void SupportMap(in JVector direction, out JVector result)
        {
            switch (_kind)
            {
                case ShapeKind.Box:
                    result = new JVector(
                        direction.X >= 0f ? _size.X : -_size.X,
                        direction.Y >= 0f ? _size.Y : -_size.Y,
                        direction.Z >= 0f ? _size.Z : -_size.Z);
                    break;
                default:
                    float len = direction.Length();
                    result = len < 1e-12f ? new JVector(_size.X, 0f, 0f) : direction * (_size.X / len);
                    if (_kind == ShapeKind.Capsule) result.Y += direction.Y >= 0f ? _size.Y : -_size.Y;
                    break;
            }
        }

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }
}
