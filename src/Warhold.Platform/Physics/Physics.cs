/*
 * Gives static access to ray, overlap and layer calls without storing any state: the current world
 * is looked up again on each call, so a result belongs to whichever world is current at that
 * moment. Queries pass their arguments on unchanged and turn a missing world into false, 0 or an
 * empty array. Layer names take another path, through LayerMask to the current layer table, while
 * the collision matrix is reached through the world's Layers. Masks are plain ints with bit n for
 * layer n, so layer 3 alone is 8, not 3; a LayerMask converts implicitly.
 */
using System.Numerics;

namespace Warhold.Platform;

/// <summary>
/// Queries and layer settings of the physics world of the runtime current on this thread, for game code
/// that has no world at hand. Everything forwards to <see cref="PhysicsWorld"/>; with no runtime, queries hit nothing.
/// </summary>
public static class Physics
{
    public static PhysicsWorld? World => PhysicsWorld.Current;

    /// <summary>
    /// Gives -1 for an unknown name or when there is no layer table, so check the result before
    /// shifting by it.
    /// </summary>
    public static int NameToLayer(string name) => LayerMask.NameToLayer(name);

    public static string LayerToName(int layer) => LayerMask.LayerToName(layer);

    /// <summary>
    /// Without a world the call is dropped and not remembered for a later one. With one, both
    /// layers must be 0 to 31 or it throws, and the pair is set in both directions.
    /// </summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World?.Layers.IgnoreLayerCollision(layerA, layerB, ignore);

    /// <summary>
    /// False also when there is no world. Layer numbers wrap here instead of throwing: 33 reads as
    /// layer 1.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => World?.Layers.GetIgnoreLayerCollision(layerA, layerB) ?? false;

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // The null-conditional call below may be skipped, so the out value has to be set first. A
        // default hit has a null Collider, and its Entity, Transform and Rigidbody properties
        // would throw.
        hit = default;
        return World?.Raycast(ray, out hit, maxDistance, layerMask, triggers) ?? false;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// With no world the buffer is left untouched, so entries from an earlier call remain; read
    /// only as many as the returned count.
    /// </summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => World?.RaycastNonAlloc(ray, results, maxDistance, layerMask, triggers) ?? 0;

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => World?.RaycastAll(ray, maxDistance, layerMask, triggers) ?? Array.Empty<RaycastHit>();

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = LayerMask.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => World?.OverlapSphereNonAlloc(position, radius, results, layerMask, triggers) ?? 0;

    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = LayerMask.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => World?.OverlapSphere(position, radius, layerMask, triggers) ?? Array.Empty<Collider>();

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = LayerMask.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => World?.OverlapBoxNonAlloc(center, halfExtents, results, orientation, layerMask, triggers) ?? 0;

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = LayerMask.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => World?.OverlapBox(center, halfExtents, orientation, layerMask, triggers) ?? Array.Empty<Collider>();

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = LayerMask.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => World?.CheckBox(center, halfExtents, orientation, layerMask, triggers) ?? false;

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = LayerMask.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => World?.CheckSphere(position, radius, layerMask, triggers) ?? false;
}
