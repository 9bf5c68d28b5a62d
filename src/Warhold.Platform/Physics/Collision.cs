using System.Numerics;

namespace Warhold.Platform;

/// <summary>
/// What a collision callback receives: the other collider and how they touched. The engine hands the same
/// instance to every callback of a step (no garbage per contact): copy what you keep past the call.
/// </summary>
public sealed class Collision
{
    internal readonly ContactPoint[] Contacts = new ContactPoint[4];

    public Collision(Collider collider) => Collider = collider;

    public Collider Collider { get; internal set; }

    public Entity Entity => Collider.Entity;

    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>Velocity of the receiving body minus the other's at the moment of contact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Total push the receiver got from the contact in its last solver pass (zero on exit).</summary>
    public Vector3 Impulse { get; internal set; }

    /// <summary>Contact points (up to four); zero on exit.</summary>
    public int ContactCount { get; internal set; }

    /// <summary>Contact point <paramref name="index"/>; its normal points from the other collider towards the receiver.</summary>
    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount) throw new ArgumentOutOfRangeException(nameof(index));
        return Contacts[index];
    }
}
