using Warhold.Platform;

namespace Warhold.Weapons;

/// <summary>A constant downward pull of its own strength on the body of its entity, as a continuous force.</summary>
public sealed class CustomGravity : Component
{
    public float gravity = 9.81f;

    [NotCloned] public Rigidbody? rb;

    protected override void Awake() => rb = GetComponent<Rigidbody>();

    protected override void FixedUpdate() => rb?.AddForce(new System.Numerics.Vector3(0f, -gravity, 0f), ForceMode.Force);
}
