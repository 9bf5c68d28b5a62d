namespace Warhold.Platform;

/// <summary>What a collision callback receives: the other collider and where they touched.</summary>
public sealed class Collision
{
    public Collision(Collider collider) => Collider = collider;

    public Collider Collider { get; }

    public Entity Entity => Collider.Entity;

    public Transform Transform => Collider.Transform;
}
