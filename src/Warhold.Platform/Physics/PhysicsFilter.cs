using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Warhold.Platform;

/// <summary>
/// Decides which shape pairs the solver may push apart: never a trigger (their overlaps are found by the
/// world's own pass after the step), never a body that does not detect collisions, and only layers the
/// matrix lets collide. Tested again in the narrow phase so a layer switch takes effect on touching pairs.
/// Runs on solver threads: it only reads flags the main thread writes between steps.
/// </summary>
internal sealed class PhysicsFilter : IBroadPhaseFilter, INarrowPhaseFilter
{
    private readonly PhysicsLayers _layers;

    public PhysicsFilter(PhysicsLayers layers) => _layers = layers;

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        => proxyA is ColliderShape a && proxyB is ColliderShape b && Accept(a, b);

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        => shapeA is ColliderShape a && shapeB is ColliderShape b && Accept(a, b);

    private bool Accept(ColliderShape a, ColliderShape b) => a.Solid && b.Solid && _layers.Collides(a.Layer, b.Layer);
}
