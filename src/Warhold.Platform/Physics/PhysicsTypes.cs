using System.Numerics;

namespace Warhold.Platform;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons over the next step (divided by mass).</summary>
    Force,

    /// <summary>A continuous acceleration over the next step (mass ignored).</summary>
    Acceleration,

    /// <summary>An instant change of momentum (divided by mass).</summary>
    Impulse,

    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
}

/// <summary>World axes along or about which a body may not move; combine freely and restore as a set.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Whether a query sees trigger volumes.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="PhysicsWorld.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>One ray hit: where, facing which way, how far along the ray, and what.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public Transform Transform => Collider.Transform;

    public Entity Entity => Collider.Entity;
}

/// <summary>One point of a contact between two colliders, seen from the receiving side.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);

/// <summary>Milliseconds spent in each phase of one physics step (write-back includes rebuilding the query grid).</summary>
public readonly record struct PhysicsTimings(double Sync, double Solve, double WriteBack, double Contacts, double Triggers, double Callbacks)
{
    public double Total => Sync + Solve + WriteBack + Contacts + Triggers + Callbacks;
}
