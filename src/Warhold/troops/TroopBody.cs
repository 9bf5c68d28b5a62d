using System.Numerics;
using Warhold.Platform;

namespace Warhold;

/// <summary>
/// What the troop logic asks of its rigid body: kinematic-style moves, the kinematic switch, velocity reset and the
/// constraint set restored on reuse. Kept this narrow so the locomotion does not depend on how bodies are simulated.
/// </summary>
public interface ITroopBody
{
    Vector3 Position { get; }

    bool IsKinematic { get; set; }

    /// <summary>Frozen axes as a set of flags; saved at creation and restored when the troop is reused.</summary>
    int Constraints { get; set; }

    /// <summary>Moves the body to a position during this physics step.</summary>
    void MovePosition(Vector3 position);

    void ZeroVelocity();
}

/// <summary>
/// A body that simply places its transform: for troops outside a physics world (headless battles, tools).
/// </summary>
public sealed class TransformBody : Component, ITroopBody
{
    public bool isKinematic = true;
    public int constraints;

    public Vector3 Position => Transform.Position;

    public bool IsKinematic
    {
        get => isKinematic;
        set => isKinematic = value;
    }

    public int Constraints
    {
        get => constraints;
        set => constraints = value;
    }

    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void ZeroVelocity()
    {
    }
}

/// <summary>Collider queries the distance measure needs; answered by the physics layer once it provides them.</summary>
public static class TroopPhysics
{
    /// <summary>The point of a collider's world bounding box closest to <paramref name="point"/>.</summary>
    public static Vector3 ClosestPointOnBounds(Collider collider, Vector3 point)
        => ClosestPointResolver?.Invoke(collider, point) ?? collider.Transform.Position;

    /// <summary>The local height of a capsule collider's centre.</summary>
    public static float CapsuleCenterY(Collider collider) => CapsuleCenterResolver?.Invoke(collider) ?? 0f;

    public static Func<Collider, Vector3, Vector3>? ClosestPointResolver { get; set; }

    public static Func<Collider, float>? CapsuleCenterResolver { get; set; }
}
