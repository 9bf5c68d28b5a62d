using System.Numerics;
using Jitter2.Dynamics;

namespace Warhold.Platform;

/// <summary>
/// A collision shape on an entity. It joins the nearest <see cref="Rigidbody"/> on its entity or above it;
/// without one it is a static collider (ground, barriers). Disabling the component or switching the entity
/// off takes it out of the world, so it neither collides, nor reports, nor shows up in queries.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    internal ColliderShape? ShapeOrNull;
    internal PhysicsWorld? World;
    /// <summary>Order of first registration in the world: the deterministic key of contact pairs.</summary>
    internal int Seq;
    internal Rigidbody? Owner;
    internal RigidBody? StaticBody;
    internal bool Registered;
    internal int TriggerSlot = -1, StaticSlot = -1, ChildSlot = -1;
    // The last pose pushed into the physics: world pose for a static collider, local pose for a body's child.
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation;

    internal ColliderShape Shape => ShapeOrNull ??= new ColliderShape(this);

    /// <summary>A trigger reports overlaps (enter and exit) and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Centre of the shape in the entity's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (_center == value) return;
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>The body this collider moves with, or null for a static collider (or one not in the world).</summary>
    public Rigidbody? AttachedRigidbody => Registered ? Owner : null;

    /// <summary>World-space box around the shape (computed from the transform when the collider is not in the world).</summary>
    public Bounds Bounds
    {
        get
        {
            if (Registered && ShapeOrNull?.RigidBody is { } body)
            {
                ShapeOrNull.CalculateBoundingBox(body.Orientation, body.Position, out var box);
                return new Bounds(box.Min.ToV(), box.Max.ToV());
            }
            ColliderShape s = Shape;
            Transform t = Transform;
            PhysicsWorld.DescribeShape(this, s);
            s.Offset = (Center * Vector3.Abs(t.LossyScale)).ToJ();
            s.CalculateBoundingBox(t.Rotation.ToJ(), t.Position.ToJ(), out var b);
            return new Bounds(b.Min.ToV(), b.Max.ToV());
        }
    }

    /// <summary>The point of <see cref="Bounds"/> closest to <paramref name="position"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position)
    {
        Bounds b = Bounds;
        return Vector3.Clamp(position, b.Min, b.Max);
    }

    /// <summary>
    /// Fills in kind and dimensions for an entity scale; capsules along y unless <paramref name="axis"/> turns them.
    /// A collider kind made outside the engine (a test stand-in) is a point-sized box.
    /// </summary>
    internal virtual void Describe(Vector3 scale, out ShapeKind kind, out Vector3 dimensions, out Quaternion axis)
    {
        kind = ShapeKind.Box;
        dimensions = new Vector3(PhysicsWorld.MinExtent);
        axis = Quaternion.Identity;
    }

    /// <summary>Size, centre or trigger flag changed: rebuild the shape in place.</summary>
    protected void ShapeChanged()
    {
        if (Registered) World!.RefreshCollider(this);
    }

    protected internal override void OnEnable() => Runtime.GetOrAddSystem<PhysicsWorld>().AddCollider(this);

    protected internal override void OnDisable() => World?.RemoveCollider(this);

    protected internal override void OnDestroy() => World?.ForgetCollider(this);

    protected internal override void OnLayerChanged()
    {
        if (Registered) World!.OnColliderLayerChanged(this);
    }
}

/// <summary>An axis-aligned box in the entity's local space, <see cref="Size"/> across.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = Vector3.Abs(value);
            ShapeChanged();
        }
    }

    internal override void Describe(Vector3 scale, out ShapeKind kind, out Vector3 dimensions, out Quaternion axis)
    {
        kind = ShapeKind.Box;
        dimensions = Vector3.Max(_size * scale * 0.5f, new Vector3(PhysicsWorld.MinExtent));
        axis = Quaternion.Identity;
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            _radius = MathF.Abs(value);
            ShapeChanged();
        }
    }

    internal override void Describe(Vector3 scale, out ShapeKind kind, out Vector3 dimensions, out Quaternion axis)
    {
        kind = ShapeKind.Sphere;
        float s = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        dimensions = new Vector3(MathF.Max(_radius * s, PhysicsWorld.MinExtent), 0f, 0f);
        axis = Quaternion.Identity;
    }
}

/// <summary>A capsule of total <see cref="Height"/> (caps included) along local x, y or z (<see cref="Direction"/> 0, 1, 2).</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            _radius = MathF.Abs(value);
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            if (_height == value) return;
            _height = MathF.Abs(value);
            ShapeChanged();
        }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            int v = Mathf.Clamp(value, 0, 2);
            if (_direction == v) return;
            _direction = v;
            ShapeChanged();
        }
    }

    internal override void Describe(Vector3 scale, out ShapeKind kind, out Vector3 dimensions, out Quaternion axis)
    {
        kind = ShapeKind.Capsule;
        float along = _direction switch { 0 => scale.X, 2 => scale.Z, _ => scale.Y };
        float across = _direction switch
        {
            0 => MathF.Max(scale.Y, scale.Z),
            2 => MathF.Max(scale.X, scale.Y),
            _ => MathF.Max(scale.X, scale.Z),
        };
        float r = MathF.Max(_radius * across, PhysicsWorld.MinExtent);
        float half = MathF.Max(_height * along * 0.5f - r, 0f);
        dimensions = new Vector3(r, half, 0f);
        axis = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
    }
}
