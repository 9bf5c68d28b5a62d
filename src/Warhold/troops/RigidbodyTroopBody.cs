using System.Numerics;
using Warhold.Platform;

namespace Warhold;

/// <summary>
/// The troop body on a physics rigid body: what battles with real contacts use, so weapons' trigger volumes meet
/// troop colliders, a shot-down aircraft falls and its wreck lands on the ground.
/// </summary>
public sealed class RigidbodyTroopBody : Component, ITroopBody
{
    [NotCloned] private Rigidbody? _rb;

    private Rigidbody? Rb => _rb ??= GetComponent<Rigidbody>();

    protected override void Awake() => _rb = GetComponent<Rigidbody>();

    public Vector3 Position => Rb?.Position ?? Transform.Position;

    public bool IsKinematic
    {
        get => Rb?.IsKinematic ?? true;
        set
        {
            if (Rb != null) Rb.IsKinematic = value;
        }
    }

    public int Constraints
    {
        get => (int)(Rb?.Constraints ?? RigidbodyConstraints.None);
        set
        {
            if (Rb != null) Rb.Constraints = (RigidbodyConstraints)value;
        }
    }

    public void MovePosition(Vector3 position)
    {
        if (Rb != null) Rb.MovePosition(position);
        else Transform.Position = position;
    }

    public void ZeroVelocity()
    {
        if (Rb == null || Rb.IsKinematic) return;
        Rb.Velocity = Vector3.Zero;
        Rb.AngularVelocity = Vector3.Zero;
    }
}
