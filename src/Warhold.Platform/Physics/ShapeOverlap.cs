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

    public WorldShape(ShapeKind kind, Vector3 center, Quaternion rotation, Vector3 size)
    {
        Kind = kind;
        Center = center;
        Rotation = rotation;
        Size = size;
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
        Vector3 axis = Vector3.Transform(new Vector3(0f, Size.Y, 0f), Rotation);
        a = Center - axis;
        b = Center + axis;
    }
}

/// <summary>
/// Exact overlap tests for the shape pairs battles meet most (spheres, boxes, sphere–capsule), with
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
            default: return General(a, b);
        }
    }

    private static bool SphereBox(Vector3 centre, float radius, in WorldShape box)
    {
        Vector3 local = Vector3.Transform(centre - box.Center, Quaternion.Conjugate(box.Rotation));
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

    /// <summary>Separating-axis test of two oriented boxes: three face axes each and nine edge pairs.</summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Matrix4x4 ma = Matrix4x4.CreateFromQuaternion(a.Rotation);
        Matrix4x4 mb = Matrix4x4.CreateFromQuaternion(b.Rotation);
        Span<Vector3> ax = stackalloc Vector3[3];
        Span<Vector3> bx = stackalloc Vector3[3];
        ax[0] = new Vector3(ma.M11, ma.M12, ma.M13); ax[1] = new Vector3(ma.M21, ma.M22, ma.M23); ax[2] = new Vector3(ma.M31, ma.M32, ma.M33);
        bx[0] = new Vector3(mb.M11, mb.M12, mb.M13); bx[1] = new Vector3(mb.M21, mb.M22, mb.M23); bx[2] = new Vector3(mb.M31, mb.M32, mb.M33);
        Span<float> ea = stackalloc float[3] { a.Size.X, a.Size.Y, a.Size.Z };
        Span<float> eb = stackalloc float[3] { b.Size.X, b.Size.Y, b.Size.Z };
        Span<float> rot = stackalloc float[9];
        Span<float> abs = stackalloc float[9];
        Vector3 d = b.Center - a.Center;
        Span<float> t = stackalloc float[3];
        const float eps = 1e-6f;
        for (int i = 0; i < 3; i++)
        {
            t[i] = Vector3.Dot(d, ax[i]);
            for (int j = 0; j < 3; j++)
            {
                rot[i * 3 + j] = Vector3.Dot(ax[i], bx[j]);
                abs[i * 3 + j] = MathF.Abs(rot[i * 3 + j]) + eps;
            }
        }
        for (int i = 0; i < 3; i++)
        {
            float rb = eb[0] * abs[i * 3] + eb[1] * abs[i * 3 + 1] + eb[2] * abs[i * 3 + 2];
            if (MathF.Abs(t[i]) > ea[i] + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ea[0] * abs[j] + ea[1] * abs[3 + j] + ea[2] * abs[6 + j];
            float tj = t[0] * rot[j] + t[1] * rot[3 + j] + t[2] * rot[6 + j];
            if (MathF.Abs(tj) > ra + eb[j]) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ea[i1] * abs[i2 * 3 + j] + ea[i2] * abs[i1 * 3 + j];
                float rb = eb[j1] * abs[i * 3 + j2] + eb[j2] * abs[i * 3 + j1];
                float tl = t[i2] * rot[i1 * 3 + j] - t[i1] * rot[i2 * 3 + j];
                if (MathF.Abs(tl) > ra + rb) return false;
            }
        }
        return true;
    }

    private static bool General(in WorldShape a, in WorldShape b)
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
