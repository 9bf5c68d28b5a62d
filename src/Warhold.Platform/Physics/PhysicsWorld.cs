using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Warhold.Platform;

/// <summary>
/// The runtime's physics: a Jitter world solved in its deterministic mode, stepped once per engine
/// physics step. Each step: pending registrations, transforms of moved bodies and static colliders into
/// the simulation, the solver, dynamic poses back into the transforms, then contact and trigger changes
/// delivered to components on the main thread in a fixed order. Nothing in a step allocates.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    internal const float MinExtent = 1e-3f;

    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _statics = new();
    private readonly List<Collider> _children = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Collider> _orphans = new();
    private readonly List<Joint> _pendingJoints = new();
    private readonly Dictionary<ulong, ColliderShape> _shapesById = new();
    private readonly List<ColliderShape> _shapes = new();
    private readonly ShapeGrid _grid = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly PhysicsFilter _filter;
    private int _nextSeq = 1;

    public PhysicsWorld()
    {
        World = new World { SolveMode = SolveMode.Deterministic, Gravity = new JVector(0f, -9.81f, 0f) };
        _filter = new PhysicsFilter(Layers);
        World.BroadPhaseFilter = _filter;
        World.NarrowPhaseFilter = _filter;
        Layers.MatrixChanged += ClearAllContacts;
        _collision = new Collision(null!);
    }

    /// <summary>The physics world of the runtime current on this thread (made on first use).</summary>
    public static PhysicsWorld? Current => Runtime.Current?.GetOrAddSystem<PhysicsWorld>();

    internal static PhysicsLayers? CurrentLayers => Current?.Layers;

    /// <summary>Runs after the other systems' fixed work, so their moves land in the same step.</summary>
    public override int Order => 100;

    internal World World { get; }

    public PhysicsLayers Layers { get; } = new();

    public Vector3 Gravity
    {
        get => World.Gravity.ToV();
        set => World.Gravity = value.ToJ();
    }

    /// <summary>Whether queries that do not say otherwise see trigger volumes.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Solve on Jitter's worker threads (results stay identical in the deterministic mode).</summary>
    public bool MultiThread { get; set; }

    /// <summary>Seconds simulated by the last step (the engine's fixed delta).</summary>
    public float StepDelta { get; private set; } = 0.02f;

    public int StepCount { get; private set; }

    public int BodyCount => _bodies.Count;

    public int ColliderCount => _shapesById.Count;

    public override void FixedStep() => Simulate(Runtime.Time.FixedDeltaTime);

    /// <summary>One physics step of <paramref name="dt"/> seconds with everything around it.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        if (dt != StepDelta)
        {
            StepDelta = dt;
            foreach (Rigidbody rb in _bodies) rb.Drag = rb.Drag;
        }
        long t0 = Stopwatch.GetTimestamp();
        _grid.Invalidate();
        Flush();
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].PreStep(dt);
        for (int i = 0; i < _statics.Count; i++) SyncStatic(_statics[i]);
        for (int i = 0; i < _children.Count; i++) SyncChild(_children[i]);
        long t1 = Stopwatch.GetTimestamp();
        World.Step(dt, MultiThread);
        long t2 = Stopwatch.GetTimestamp();
        StepCount++;
        // Parents before children (the list is kept in depth order), then read the settled poses back.
        for (int i = 0; i < _bodies.Count; i++)
            _bodies[i].WriteBack();
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            rb.SyncedPosition = rb.Transform.Position;
            rb.SyncedRotation = rb.Transform.Rotation;
        }
        _grid.Build(_shapes);
        long t3 = Stopwatch.GetTimestamp();
        FindContacts();
        long t4 = Stopwatch.GetTimestamp();
        FindTriggerOverlaps();
        long t5 = Stopwatch.GetTimestamp();
        Dispatch();
        long t6 = Stopwatch.GetTimestamp();
        LastStep = new PhysicsTimings(Ms(t0, t1), Ms(t1, t2), Ms(t2, t3), Ms(t3, t4), Ms(t4, t5), Ms(t5, t6));
    }

    /// <summary>Where the last step's time went, for benchmarks and the debug overlay.</summary>
    public PhysicsTimings LastStep { get; private set; }

    private static double Ms(long a, long b) => (b - a) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Pushes every transform change into the simulation now (queries see moved colliders at once).</summary>
    public void SyncTransforms()
    {
        _grid.Invalidate();
        Flush();
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            Transform t = rb.Transform;
            if (t.Position != rb.SyncedPosition || t.Rotation != rb.SyncedRotation)
            {
                rb.Body!.Position = t.Position.ToJ();
                rb.Body.Orientation = t.Rotation.ToJ();
                rb.Synced();
            }
        }
        for (int i = 0; i < _statics.Count; i++) SyncStatic(_statics[i]);
        for (int i = 0; i < _children.Count; i++) SyncChild(_children[i]);
    }

    /// <summary>Finishes work left from switching bodies off: colliders that lost their body find a new home; joints reconnect.</summary>
    internal void Flush()
    {
        if (_orphans.Count > 0)
        {
            for (int i = 0; i < _orphans.Count; i++)
            {
                Collider c = _orphans[i];
                if (!c.Registered && c.IsActiveAndEnabled && c.World == this) Attach(c);
            }
            _orphans.Clear();
        }
        if (_pendingJoints.Count > 0)
        {
            for (int i = _pendingJoints.Count - 1; i >= 0; i--)
            {
                Joint j = _pendingJoints[i];
                if (!j.IsActiveAndEnabled || j.TryConnect(World)) _pendingJoints.RemoveAt(i);
            }
        }
    }

    // ---- bodies ----

    /// <summary>A body was moved outside a step: the grid no longer shows where things are.</summary>
    internal void PoseChanged() => _grid.Invalidate();

    internal void AddBody(Rigidbody rb)
    {
        if (rb.Body != null) return;
        rb.World = this;
        RigidBody body = World.CreateRigidBody();
        body.Position = rb.Transform.Position.ToJ();
        body.Orientation = rb.Transform.Rotation.ToJ();
        rb.Configure(body);
        rb.Synced();
        rb.Depth = DepthOf(rb.Transform);
        int at = _bodies.Count;
        while (at > 0 && _bodies[at - 1].Depth > rb.Depth) at--;
        _bodies.Insert(at, rb);
        // Colliders already in the world below this body (static until now, or on a farther body) join it.
        rb.Entity.GetComponentsInChildren(_scratchColliders);
        for (int i = 0; i < _scratchColliders.Count; i++)
        {
            Collider c = _scratchColliders[i];
            if (c.Registered && c.Owner != rb && FindOwner(c) == rb)
            {
                Detach(c);
                Attach(c);
            }
        }
        _scratchColliders.Clear();
        rb.ApplyMass();
        for (int i = 0; i < rb.Joints.Count; i++) QueueJoint(rb.Joints[i]);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.Body == null) return;
        for (int i = 0; i < rb.Joints.Count; i++) rb.Joints[i].Disconnect(World);
        for (int i = rb.Colliders.Count - 1; i >= 0; i--)
        {
            Collider c = rb.Colliders[i];
            Detach(c);
            // Usually the whole entity is going off and the collider follows at once; re-home it later only if not.
            _orphans.Add(c);
        }
        RigidBody body = rb.Body;
        rb.Release();
        World.Remove(body);
        _bodies.Remove(rb);
    }

    internal void OnDetectCollisionsChanged(Rigidbody rb)
    {
        for (int i = 0; i < rb.Colliders.Count; i++) rb.Colliders[i].Shape.DetectCollisions = rb.DetectCollisions;
        rb.Body?.ClearContactCache();
    }

    private static int DepthOf(Transform t)
    {
        int d = 0;
        for (Transform? p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    /// <summary>The body a collider belongs to: the nearest rigid body on its entity or above that is in the world.</summary>
    private static Rigidbody? FindOwner(Collider c)
    {
        for (Transform? t = c.Transform; t != null; t = t.Parent)
        {
            IReadOnlyList<Component> comps = t.Entity.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.Body != null) return rb;
        }
        return null;
    }

    private void ClearAllContacts()
    {
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].Body!.ClearContactCache();
    }

    // ---- colliders ----

    internal void AddCollider(Collider c)
    {
        if (c.Registered) return;
        c.World = this;
        if (c.Seq == 0)
        {
            c.Seq = _nextSeq++;
            RememberSeq(c);
        }
        Attach(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.Registered) Detach(c);
        _orphans.Remove(c);
    }

    internal void RefreshCollider(Collider c)
    {
        _grid.Invalidate();
        // Rebuilt in place on the same body, so ongoing overlaps carry on rather than re-entering.
        ColliderShape s = c.Shape;
        RigidBody body = s.RigidBody!;
        body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        PlaceShape(c, s, c.Owner);
        body.AddShape(s, MassInertiaUpdateMode.Preserve);
        SetTrigger(c, s.IsTrigger);
        if (c.Owner != null) c.Owner.MassDirty = true;
        body.ClearContactCache();
    }

    internal void OnColliderLayerChanged(Collider c)
    {
        c.Shape.Layer = c.Entity.Layer;
        c.Shape.RigidBody?.ClearContactCache();
    }

    internal static void DescribeShape(Collider c, ColliderShape s)
    {
        c.Describe(Vector3.Abs(c.Transform.LossyScale), out s.Kind, out Vector3 dims, out _);
        s.Dimensions = dims.ToJ();
    }

    private void Attach(Collider c)
    {
        ColliderShape s = c.Shape;
        Rigidbody? rb = FindOwner(c);
        PlaceShape(c, s, rb);
        s.Layer = c.Entity.Layer;
        s.DetectCollisions = rb?.DetectCollisions ?? true;
        if (rb != null)
        {
            rb.Body!.AddShape(s, MassInertiaUpdateMode.Preserve);
            rb.Colliders.Add(c);
            rb.MassDirty = true;
            c.Owner = rb;
            if (c.Entity != rb.Entity)
            {
                AddSlot(_children, c, ref c.ChildSlot);
                c.SyncedPosition = c.Transform.LocalPosition;
                c.SyncedRotation = c.Transform.LocalRotation;
            }
        }
        else
        {
            RigidBody body = World.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Tag = c;
            body.Position = c.Transform.Position.ToJ();
            body.Orientation = c.Transform.Rotation.ToJ();
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
            c.StaticBody = body;
            c.SyncedPosition = c.Transform.Position;
            c.SyncedRotation = c.Transform.Rotation;
            AddSlot(_statics, c, ref c.StaticSlot);
        }
        c.Registered = true;
        SetTrigger(c, s.IsTrigger);
        _shapesById[s.ShapeId] = s;
        s.Slot = _shapes.Count;
        _shapes.Add(s);
        _grid.Add(s);
    }

    private void Detach(Collider c)
    {
        ColliderShape s = c.Shape;
        if (c.Owner != null)
        {
            Rigidbody rb = c.Owner;
            rb.Body?.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            rb.Colliders.Remove(c);
            rb.MassDirty = true;
            c.Owner = null;
        }
        if (c.StaticBody != null)
        {
            c.StaticBody.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            World.Remove(c.StaticBody);
            c.StaticBody = null;
        }
        RemoveSlot(_statics, c, ref c.StaticSlot, static x => ref x.StaticSlot);
        RemoveSlot(_children, c, ref c.ChildSlot, static x => ref x.ChildSlot);
        SetTrigger(c, false);
        _shapesById.Remove(s.ShapeId);
        if (s.Slot >= 0)
        {
            ColliderShape last = _shapes[^1];
            _shapes[s.Slot] = last;
            last.Slot = s.Slot;
            _shapes.RemoveAt(_shapes.Count - 1);
            s.Slot = -1;
        }
        c.Registered = false;
        ForgetPairs(c);
    }

    /// <summary>Shape dimensions and its pose inside the body (the collider's own static body, or the owner's).</summary>
    private static void PlaceShape(Collider c, ColliderShape s, Rigidbody? rb)
    {
        Transform t = c.Transform;
        Vector3 scale = Vector3.Abs(t.LossyScale);
        c.Describe(scale, out s.Kind, out Vector3 dims, out Quaternion axis);
        s.Dimensions = dims.ToJ();
        s.IsTrigger = c.IsTrigger;
        Vector3 offset = c.Center * scale;
        Quaternion rot = axis;
        if (rb != null && c.Entity != rb.Entity)
        {
            RelativePose(rb.Transform, t, out Vector3 relPos, out Quaternion relRot);
            offset = relPos + Vector3.Transform(offset, relRot);
            rot = relRot * axis;
        }
        s.Offset = offset.ToJ();
        s.Rotation = rot.ToJ();
        s.Rotated = rot != Quaternion.Identity;
    }

    private static void RelativePose(Transform body, Transform child, out Vector3 position, out Quaternion rotation)
    {
        Quaternion inv = Quaternion.Inverse(body.Rotation);
        position = Vector3.Transform(child.Position - body.Position, inv);
        rotation = Quaternion.Normalize(inv * child.Rotation);
    }

    private static void SyncStatic(Collider c)
    {
        Transform t = c.Transform;
        Vector3 p = t.Position;
        Quaternion r = t.Rotation;
        if (p == c.SyncedPosition && r == c.SyncedRotation) return;
        RigidBody body = c.StaticBody!;
        if (p != c.SyncedPosition) body.Position = p.ToJ();
        if (r != c.SyncedRotation) body.Orientation = r.ToJ();
        c.SyncedPosition = p;
        c.SyncedRotation = r;
    }

    /// <summary>A collider on a child entity of its body: follow the child if it moved inside the body (animated parts).</summary>
    private static void SyncChild(Collider c)
    {
        Rigidbody rb = c.Owner!;
        Transform t = c.Transform;
        // PERF: the usual case is a direct child that has not moved inside its body since the last look.
        if (t.Parent == rb.Transform && t.LocalPosition == c.SyncedPosition && t.LocalRotation == c.SyncedRotation) return;
        c.SyncedPosition = t.LocalPosition;
        c.SyncedRotation = t.LocalRotation;
        ColliderShape s = c.Shape;
        RelativePose(rb.Transform, t, out Vector3 relPos, out Quaternion relRot);
        c.Describe(Vector3.One, out _, out _, out Quaternion axis);
        Vector3 offset = relPos + Vector3.Transform(c.Center * Vector3.Abs(t.LossyScale), relRot);
        Quaternion rot = relRot * axis;
        if (Vector3.DistanceSquared(offset, s.Offset.ToV()) < 1e-10f && MathF.Abs(Quaternion.Dot(rot, s.Rotation.ToQ())) > 1f - 1e-7f) return;
        s.Offset = offset.ToJ();
        s.Rotation = rot.ToJ();
        s.Rotated = rot != Quaternion.Identity;
        rb.MassDirty = true;
        rb.Body!.SetActivationState(true);
    }

    private void SetTrigger(Collider c, bool on)
    {
        if (on) AddSlot(_triggers, c, ref c.TriggerSlot);
        else RemoveSlot(_triggers, c, ref c.TriggerSlot, static x => ref x.TriggerSlot);
    }

    private delegate ref int SlotOf(Collider c);

    private static void AddSlot(List<Collider> list, Collider c, ref int slot)
    {
        if (slot >= 0) return;
        slot = list.Count;
        list.Add(c);
    }

    // PERF: swap-remove keeps removal O(1) for pools that switch projectiles on and off all battle long.
    private static void RemoveSlot(List<Collider> list, Collider c, ref int slot, SlotOf slotOf)
    {
        if (slot < 0) return;
        int last = list.Count - 1;
        Collider moved = list[last];
        list[slot] = moved;
        slotOf(moved) = slot;
        list.RemoveAt(last);
        slot = -1;
    }
}
