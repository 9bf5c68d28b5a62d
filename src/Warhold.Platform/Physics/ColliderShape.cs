using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Warhold.Platform;

internal enum ShapeKind { Box, Sphere, Capsule }

/// <summary>
/// The Jitter shape behind one <see cref="Collider"/>: a box, sphere or capsule placed at an offset and
/// rotation inside its body, with the scale of its entity baked in. The solver's filters read the flags
/// here from worker threads; only the main thread writes them, between steps.
/// </summary>
internal sealed class ColliderShape : RigidBodyShape
{
    public ColliderShape(Collider owner) => Owner = owner;

    public Collider Owner { get; }

    public ShapeKind Kind;

    /// <summary>Box half extents; for a sphere X is the radius; for a capsule X is the radius and Y the half length of its core.</summary>
    public JVector Dimensions;

    /// <summary>Pose of the shape in its body's frame (capsules run along the shape's own y axis).</summary>
    public JVector Offset;
    public JQuaternion Rotation = JQuaternion.Identity;
    public bool Rotated;

    /// <summary>Index in the world's shape list (and so in the shape grid); -1 when not in the world.</summary>
    public int Slot = -1;

    /// <summary>Where the shape sits in the query grid, valid while <see cref="GridGeneration"/> matches the grid's.</summary>
    public int GridIndex = -1, GridGeneration = -1;

    // The grid's last look at this shape: where its body stood, with what placing, and the box and pose made of it.
    internal JBoundingBox PlacedBox;
    internal WorldShape PlacedPose;
    private JVector _placedPosition, _placedOffset, _placedDimensions;
    private JQuaternion _placedOrientation, _placedRotation;
    private ShapeKind _placedKind;
    private bool _placed;

    /// <summary>
    /// Whether <see cref="PlacedBox"/> and <see cref="PlacedPose"/> already hold the shape on a body at this pose;
    /// if not, remembers the pose and placing they are about to be made for.
    /// </summary>
    internal bool PlacedAt(in JVector position, in JQuaternion orientation)
    {
        if (_placed && position == _placedPosition && orientation == _placedOrientation && Offset == _placedOffset
            && Rotation == _placedRotation && Dimensions == _placedDimensions && Kind == _placedKind) return true;
        _placed = true;
        _placedPosition = position;
        _placedOrientation = orientation;
        _placedOffset = Offset;
        _placedRotation = Rotation;
        _placedDimensions = Dimensions;
        _placedKind = Kind;
        return false;
    }

    public int Layer;
    public bool IsTrigger;
    public bool DetectCollisions = true;

    /// <summary>Takes part in contacts (not a trigger, and its body detects collisions).</summary>
    public bool Solid => !IsTrigger && DetectCollisions;

    public override void SupportMap(in JVector direction, out JVector result)
    {
        JVector d = Rotated ? JVector.ConjugatedTransform(direction, Rotation) : direction;
        JVector local;
        switch (Kind)
        {
            case ShapeKind.Box:
                local = new JVector(
                    d.X >= 0f ? Dimensions.X : -Dimensions.X,
                    d.Y >= 0f ? Dimensions.Y : -Dimensions.Y,
                    d.Z >= 0f ? Dimensions.Z : -Dimensions.Z);
                break;
            case ShapeKind.Sphere:
                local = SphereSupport(d, Dimensions.X);
                break;
            default:
                local = SphereSupport(d, Dimensions.X);
                local.Y += d.Y >= 0f ? Dimensions.Y : -Dimensions.Y;
                break;
        }
        result = Rotated ? JVector.Transform(local, Rotation) + Offset : local + Offset;
    }

    public override void GetCenter(out JVector point) => point = Offset;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        JQuaternion q = Rotated ? orientation * Rotation : orientation;
        JVector center = position + JVector.Transform(Offset, orientation);
        JVector half;
        switch (Kind)
        {
            case ShapeKind.Box:
                half = RotatedExtents(q, Dimensions);
                break;
            case ShapeKind.Sphere:
                half = new JVector(Dimensions.X);
                break;
            default:
                JVector axis = JVector.Transform(new JVector(0f, Dimensions.Y, 0f), q);
                half = JVector.Abs(axis) + new JVector(Dimensions.X);
                break;
        }
        box = new JBoundingBox(center - half, center + half);
    }

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        // Unit density, about the body's origin: the shape's own tensor turned into the body frame,
        // moved out to the offset by the parallel-axis rule.
        float x = Dimensions.X, y = Dimensions.Y, z = Dimensions.Z;
        JSymmetricMatrix local;
        switch (Kind)
        {
            case ShapeKind.Box:
                mass = 8f * x * y * z;
                float k = mass / 3f;
                local = JSymmetricMatrix.CreateScale(k * (y * y + z * z), k * (x * x + z * z), k * (x * x + y * y));
                break;
            case ShapeKind.Sphere:
                mass = 4f / 3f * MathF.PI * x * x * x;
                float s = 0.4f * mass * x * x;
                local = JSymmetricMatrix.CreateScale(s, s, s);
                break;
            default:
                // A cylinder of the core length plus a sphere split over its two ends: close enough for a ragdoll limb.
                float r = x, h = 2f * y;
                float mc = MathF.PI * r * r * h, ms = 4f / 3f * MathF.PI * r * r * r;
                mass = mc + ms;
                float iy = mc * r * r * 0.5f + ms * 0.4f * r * r;
                float ix = mc * (3f * r * r + h * h) / 12f + ms * (0.4f * r * r + y * y + 0.375f * r * y);
                local = JSymmetricMatrix.CreateScale(ix, iy, ix);
                break;
        }
        if (Rotated) local = JSymmetricMatrix.Transform(local, JMatrix.CreateFromQuaternion(Rotation));
        JVector o = Offset;
        JSymmetricMatrix shift = JSymmetricMatrix.CreateScale(new JVector(o.LengthSquared())) - JSymmetricMatrix.Outer(o);
        inertia = local + shift * mass;
        com = o;
    }

    private static JVector SphereSupport(in JVector d, float radius)
    {
        float len = d.Length();
        return len < 1e-12f ? new JVector(radius, 0f, 0f) : d * (radius / len);
    }

    private static JVector RotatedExtents(in JQuaternion q, in JVector half)
    {
        JMatrix m = JMatrix.CreateFromQuaternion(q);
        return new JVector(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M12) * half.Y + MathF.Abs(m.M13) * half.Z,
            MathF.Abs(m.M21) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M23) * half.Z,
            MathF.Abs(m.M31) * half.X + MathF.Abs(m.M32) * half.Y + MathF.Abs(m.M33) * half.Z);
    }
}
