using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Warhold.Platform;

/// <summary>
/// Ray casts and overlap tests against the colliders in the world. The buffer-taking forms never allocate;
/// results come sorted (rays by distance, overlaps by registration order), so a full buffer keeps the same
/// colliders on every run. Pending registrations are applied first, so an entity switched on this frame
/// is found and one switched off is not.
/// </summary>
public sealed partial class PhysicsWorld
{
    private const float Unlimited = 1e30f;

    private readonly List<Collider> _overlapScratch = new();
    private readonly List<RaycastHit> _hitScratch = new();
    private int _queryMask;
    private bool _queryTriggers;
    private DynamicTree.RayCastFilterPre? _rayPre;

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        Flush();
        float max = Limit(maxDistance);
        if (max <= 0f) return false;
        _queryMask = layerMask;
        _queryTriggers = HitsTriggers(triggers);
        _rayPre ??= RayAccepts;
        if (!World.DynamicTree.RayCast(ray.Origin.ToJ(), ray.Direction.ToJ(), max, _rayPre, null, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda))
            return false;
        if (proxy is not ColliderShape s) return false;
        hit = new RaycastHit(ray.GetPoint(lambda), normal.ToV(), lambda, s.Owner);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, triggers);

    /// <summary>Every collider the ray passes, nearest first, into <paramref name="results"/>; returns how many were written.</summary>
    public int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        Flush();
        float max = Limit(maxDistance);
        bool withTriggers = HitsTriggers(triggers);
        JVector o = ray.Origin.ToJ(), d = ray.Direction.ToJ();
        _candidates.Clear();
        World.DynamicTree.Query(_candidates, o, d);
        _hitScratch.Clear();
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not ColliderShape s || !Accepts(s, layerMask, withTriggers)) continue;
            if (!s.RayCast(o, d, out JVector normal, out float lambda) || lambda >= max) continue;
            _hitScratch.Add(new RaycastHit(ray.GetPoint(lambda), normal.ToV(), lambda, s.Owner));
        }
        _candidates.Clear();
        CollectionsMarshal.AsSpan(_hitScratch).Sort(static (a, b) =>
        {
            int c = a.Distance.CompareTo(b.Distance);
            return c != 0 ? c : a.Collider.Seq.CompareTo(b.Collider.Seq);
        });
        int n = Math.Min(results.Length, _hitScratch.Count);
        for (int i = 0; i < n; i++) results[i] = _hitScratch[i];
        _hitScratch.Clear();
        return n;
    }

    /// <summary>Allocating convenience form of <see cref="RaycastNonAlloc"/> for tools and set-up code.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var buffer = new RaycastHit[Math.Max(16, ColliderCount)];
        int n = RaycastNonAlloc(ray, buffer, maxDistance, layerMask, triggers);
        Array.Resize(ref buffer, n);
        return buffer;
    }

    /// <summary>Colliders touching the sphere, written into <paramref name="results"/>; returns the count (at most its length).</summary>
    public int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = LayerMask.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        Flush();
        radius = MathF.Max(radius, 0f);
        JVector c = position.ToJ();
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        Gather(box, WorldShape.Sphere(position, radius), layerMask, HitsTriggers(triggers));
        return CopyOut(results);
    }

    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = LayerMask.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var buffer = new Collider[Math.Max(1, ColliderCount)];
        int n = OverlapSphereNonAlloc(position, radius, buffer, layerMask, triggers);
        Array.Resize(ref buffer, n);
        return buffer;
    }

    /// <summary>
    /// Colliders touched by a sphere of <paramref name="radius"/> moved from <paramref name="from"/> to
    /// <paramref name="to"/>, written into <paramref name="results"/> in the order the sphere meets them (then by
    /// registration order); returns the count. However far it moves in one go nothing in between is missed, so a
    /// fast projectile needs no body of its own and no speed cap.
    /// </summary>
    public int SweepSphereNonAlloc(Vector3 from, Vector3 to, float radius, Collider[] results, int layerMask = LayerMask.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        Flush();
        radius = MathF.Max(radius, 0f);
        Vector3 d = to - from;
        float len = d.Length();
        var r = new Vector3(radius);
        var box = new JBoundingBox((Vector3.Min(from, to) - r).ToJ(), (Vector3.Max(from, to) + r).ToJ());
        if (_grid.Valid) GatherSwept(box, from, to, d, len, radius, layerMask, HitsTriggers(triggers));
        else Gather(box, SweptShape(from, to, d, len, radius), layerMask, HitsTriggers(triggers));
        _sweepOrder.Clear();
        for (int i = 0; i < _overlapScratch.Count; i++)
        {
            Collider c = _overlapScratch[i];
            Bounds b = c.Bounds;
            _sweepOrder.Add(new SweepEntry(EntryAlong(from, d, b.Min - r, b.Max + r), c.Seq, c));
        }
        _overlapScratch.Clear();
        if (_sweepOrder.Count > 1) CollectionsMarshal.AsSpan(_sweepOrder).Sort(static (a, b) => a.T != b.T ? a.T.CompareTo(b.T) : a.Seq.CompareTo(b.Seq));
        int n = Math.Min(results.Length, _sweepOrder.Count);
        for (int i = 0; i < n; i++) results[i] = _sweepOrder[i].Collider;
        _sweepOrder.Clear();
        return n;
    }

    private static WorldShape SweptShape(Vector3 from, Vector3 to, Vector3 d, float len, float radius)
        => len < 1e-6f
            ? WorldShape.Sphere(to, radius)
            : new WorldShape(ShapeKind.Capsule, (from + to) * 0.5f, UpTo(d / len), new Vector3(radius, len * 0.5f, 0f));

    /// <summary>
    /// The grid's shapes the swept sphere touches. PERF: most steps of a flight pass nothing, and most shapes in
    /// the cells it crosses lie off its line, so the segment is first tried against each shape's box grown by the
    /// radius (a bound the exact answer never leaves), and the swept shape is only made for a shape that passes.
    /// The order of the result is set by the caller, so the registration sort of the other queries is skipped.
    /// </summary>
    private void GatherSwept(in JBoundingBox box, Vector3 from, Vector3 to, Vector3 d, float len, float radius, int mask, bool withTriggers)
    {
        _overlapScratch.Clear();
        _grid.Collect(box, _gridHits);
        // The bound is padded a little so a touch at its very edge, which rounding may put either side, still
        // reaches the exact test.
        var pad = new Vector3(radius + BoundPad);
        bool made = false;
        WorldShape query = default;
        for (int i = 0; i < _gridHits.Count; i++)
        {
            int j = _gridHits[i];
            ColliderShape s = _grid.Shape(j);
            if (!Accepts(s, mask, withTriggers)) continue;
            ref readonly JBoundingBox b = ref _grid.Box(j);
            if (!SegmentTouchesBox(from, d, b.Min.ToV() - pad, b.Max.ToV() + pad)) continue;
            if (!made)
            {
                query = SweptShape(from, to, d, len, radius);
                made = true;
            }
            if (ShapeOverlap.Test(query, _grid.Pose(j))) _overlapScratch.Add(s.Owner);
        }
        _gridHits.Clear();
    }

    private const float BoundPad = 1e-3f;

    /// <summary>Whether the segment from + t·d (t from 0 to 1) meets the box.</summary>
    private static bool SegmentTouchesBox(Vector3 from, Vector3 d, Vector3 min, Vector3 max)
    {
        float t0 = 0f, t1 = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = from[axis], v = d[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(v) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float a = (lo - o) / v, b = (hi - o) / v;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1) return false;
        }
        return true;
    }

    private readonly record struct SweepEntry(float T, int Seq, Collider Collider);

    private readonly List<SweepEntry> _sweepOrder = new();

    /// <summary>Where along from + t·d (t from 0 to 1) the segment enters the box; 0 when it starts inside.</summary>
    private static float EntryAlong(Vector3 from, Vector3 d, Vector3 min, Vector3 max)
    {
        float t0 = 0f, t1 = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? from.X : axis == 1 ? from.Y : from.Z;
            float v = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(v) < 1e-12f) continue;
            float a = (lo - o) / v, b = (hi - o) / v;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
        }
        // The exact shape touched the sweep, so a box miss is only rounding: order it last of all.
        return t0 <= t1 ? t0 : 1f;
    }

    /// <summary>The rotation that turns the up axis onto <paramref name="dir"/> (a unit vector).</summary>
    private static Quaternion UpTo(Vector3 dir)
    {
        float dot = Vector3.Dot(Vector3.UnitY, dir);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        Vector3 axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Math.Clamp(dot, -1f, 1f)));
    }

    /// <summary>Colliders touching the box (half extents, rotation), written into <paramref name="results"/>.</summary>
    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = LayerMask.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        Flush();
        WorldShape query = PrepareBox(center, halfExtents, orientation, out JBoundingBox box);
        Gather(box, query, layerMask, HitsTriggers(triggers));
        return CopyOut(results);
    }

    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = LayerMask.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var buffer = new Collider[Math.Max(1, ColliderCount)];
        int n = OverlapBoxNonAlloc(center, halfExtents, buffer, orientation, layerMask, triggers);
        Array.Resize(ref buffer, n);
        return buffer;
    }

    /// <summary>Whether any collider touches the box.</summary>
    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = LayerMask.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        Flush();
        WorldShape query = PrepareBox(center, halfExtents, orientation, out JBoundingBox box);
        Gather(box, query, layerMask, HitsTriggers(triggers), stopAtFirst: true);
        bool any = _overlapScratch.Count > 0;
        _overlapScratch.Clear();
        return any;
    }

    public bool CheckBox(Vector3 center, Vector3 halfExtents) => CheckBox(center, halfExtents, Quaternion.Identity);

    public bool CheckSphere(Vector3 position, float radius, int layerMask = LayerMask.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        Flush();
        radius = MathF.Max(radius, 0f);
        JVector c = position.ToJ();
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        Gather(box, WorldShape.Sphere(position, radius), layerMask, HitsTriggers(triggers), stopAtFirst: true);
        bool any = _overlapScratch.Count > 0;
        _overlapScratch.Clear();
        return any;
    }

    private static WorldShape PrepareBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, out JBoundingBox box)
    {
        Vector3 half = Vector3.Abs(halfExtents);
        Quaternion r = orientation == default ? Quaternion.Identity : Quaternion.Normalize(orientation);
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(r);
        // World extents of the turned box: each world axis sums the absolute projections of the three half axes.
        var ext = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        box = new JBoundingBox((center - ext).ToJ(), (center + ext).ToJ());
        return WorldShape.Box(center, half, r);
    }

    private void Gather(in JBoundingBox box, in WorldShape query, int mask, bool withTriggers, bool stopAtFirst = false)
    {
        _overlapScratch.Clear();
        if (_grid.Valid)
        {
            _grid.Collect(box, _gridHits);
            for (int i = 0; i < _gridHits.Count; i++)
            {
                int j = _gridHits[i];
                ColliderShape s = _grid.Shape(j);
                if (!Accepts(s, mask, withTriggers) || !ShapeOverlap.Test(query, _grid.Pose(j))) continue;
                _overlapScratch.Add(s.Owner);
                if (stopAtFirst) break;
            }
            _gridHits.Clear();
            SortBySeq();
            return;
        }
        _candidates.Clear();
        World.DynamicTree.Query(_candidates, box);
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not ColliderShape s || !Accepts(s, mask, withTriggers)) continue;
            if (!ExactBoxesTouch(s, box) || !ShapeOverlap.Test(query, WorldShape.Of(s))) continue;
            _overlapScratch.Add(s.Owner);
            if (stopAtFirst) break;
        }
        _candidates.Clear();
        SortBySeq();
    }

    private void SortBySeq()
    {
        if (_overlapScratch.Count > 1) CollectionsMarshal.AsSpan(_overlapScratch).Sort(static (a, b) => a.Seq.CompareTo(b.Seq));
    }

    private int CopyOut(Collider[] results)
    {
        int n = Math.Min(results.Length, _overlapScratch.Count);
        for (int i = 0; i < n; i++) results[i] = _overlapScratch[i];
        _overlapScratch.Clear();
        return n;
    }

    /// <summary>The tree keeps padded boxes; the shape's own box rejects most near misses before the exact test.</summary>
    private static bool ExactBoxesTouch(ColliderShape s, in JBoundingBox box)
    {
        var body = s.RigidBody!;
        s.CalculateBoundingBox(body.Orientation, body.Position, out JBoundingBox own);
        return !JBoundingBox.Disjoint(own, box);
    }

    private bool RayAccepts(IDynamicTreeProxy proxy) => proxy is ColliderShape s && Accepts(s, _queryMask, _queryTriggers);

    private static bool Accepts(ColliderShape s, int mask, bool withTriggers)
        => (mask & (1 << s.Layer)) != 0 && (withTriggers || !s.IsTrigger) && s.Owner.Registered;

    private bool HitsTriggers(QueryTriggerInteraction q) => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    private static float Limit(float maxDistance) => float.IsNaN(maxDistance) ? 0f : MathF.Min(maxDistance, Unlimited);
}
