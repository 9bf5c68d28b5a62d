using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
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
        // PERF: the tree keeps candidate pairs only where a dynamic body takes part. The solver never lets two
        // bodies moved by code (or a moved and a static one) touch, and a battle's crowds of troops made
        // thousands of such pairs to store and walk every step. A body turning dynamic re-pairs its shapes.
        World.DynamicTree.Filter = static (a, b) => World.DefaultDynamicTreeFilter(a, b) && EitherDynamic(a, b);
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
        long t0 = Stamp();
        _grid.Invalidate();
        Flush();
        bool reorder = false;
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            rb.PreStep(dt);
            // Re-parented since it joined: the write-back order must follow the new depth.
            int depth = DepthOf(rb.Transform);
            if (depth != rb.Depth) { rb.Depth = depth; reorder = true; }
        }
        if (reorder) SortByDepth();
        for (int i = 0; i < _statics.Count; i++) SyncStatic(_statics[i]);
        for (int i = 0; i < _children.Count; i++) SyncChild(_children[i]);
        long t1 = Stamp();
        ReserveSleep();
        World.Step(dt, MultiThread);
        long t2 = Stamp();
        StepCount++;
        // Parents before children (the list is kept in depth order), then read the settled poses back.
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].WroteBack = _bodies[i].WriteBack();
        for (int i = 0; i < _bodies.Count; i++)
        {
            // A body that did not move keeps its old record: if a parent's move carried its transform
            // along, the next step sees the difference and brings the body after it.
            Rigidbody rb = _bodies[i];
            if (!rb.WroteBack) continue;
            rb.SyncedPosition = rb.Transform.Position;
            rb.SyncedRotation = rb.Transform.Rotation;
        }
        _grid.Build(_shapes);
        ReserveScratch();
        long t3 = Stamp();
        FindContacts();
        long t4 = Stamp();
        FindTriggerOverlaps();
        long t5 = Stamp();
        Dispatch();
        long t6 = Stamp();
        if (MeasureSteps) LastStep = new PhysicsTimings(Ms(t0, t1), Ms(t1, t2), Ms(t2, t3), Ms(t3, t4), Ms(t4, t5), Ms(t5, t6));
    }

    /// <summary>Where the last step's time went, while <see cref="MeasureSteps"/> is on (benchmarks); zero otherwise.</summary>
    public PhysicsTimings LastStep { get; private set; }

    /// <summary>Time the stages of each step into <see cref="LastStep"/>. Off by default: reading the clock seven times a step showed in profiles.</summary>
    public bool MeasureSteps { get; set; }

    private static double Ms(long a, long b) => (b - a) * 1000.0 / Stopwatch.Frequency;

    private long Stamp() => MeasureSteps ? Stopwatch.GetTimestamp() : 0L;

    /// <summary>
    /// Makes the library's list of islands falling asleep in one step as long as the bodies in the world, whenever
    /// they reach a new peak (a battle being set up): a burst of deaths parks many bodies at once, and the list grew
    /// mid-battle. Shapeless bodies woken and parked together fill it once; they stay, static and inert.
    /// </summary>
    private void ReserveSleep()
    {
        int need = _bodies.Count + _statics.Count;
        if (need <= _sleepReserve.Count) return;
        need = Math.Max(need, _sleepReserve.Count * 2);
        while (_sleepReserve.Count < need) _sleepReserve.Add(World.CreateRigidBody());
        for (int i = 0; i < _sleepReserve.Count; i++)
        {
            RigidBody b = _sleepReserve[i];
            b.AffectedByGravity = false;
            b.MotionType = MotionType.Dynamic;
            b.SetActivationState(true);
            b.MotionType = MotionType.Static;
        }
    }

    private readonly List<RigidBody> _sleepReserve = new();

    /// <summary>
    /// A query may find every shape (a wide blast, a shot through a crowd), a step may orphan every collider, and
    /// any collider may turn static, a child or a trigger (an evading troop's trigger box coming back on): room for
    /// that is made while the world fills up, not at a new peak mid-battle. The solver's tree may still hold
    /// the shapes of colliders switched off (see Park), so its candidate lists take room for every collider seen.
    /// </summary>
    private void ReserveScratch()
    {
        int shapes = _shapes.Count, seen = _nextSeq;
        if (_gridHits.Capacity < shapes) _gridHits.Capacity = shapes;
        if (_orphans.Capacity < shapes) _orphans.Capacity = shapes;
        if (_statics.Capacity < shapes) _statics.Capacity = shapes;
        if (_children.Capacity < shapes) _children.Capacity = shapes;
        if (_triggers.Capacity < shapes) _triggers.Capacity = shapes;
        if (_overlapScratch.Capacity < shapes) _overlapScratch.Capacity = shapes;
        if (_sweepOrder.Capacity < shapes) _sweepOrder.Capacity = shapes;
        if (_candidates.Capacity < seen) _candidates.Capacity = seen;
        if (_hitScratch.Capacity < seen) _hitScratch.Capacity = seen;
    }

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

    /// <summary>A body was moved outside a step: the grid no longer shows where things are.</summary>
    internal void PoseChanged() => _grid.Invalidate();

    internal void AddBody(Rigidbody rb)
    {
        if (rb.Body != null) return;
        rb.World = this;
        // A body switched off before keeps its simulation body and comes back on it (see RemoveBody).
        RigidBody body = rb.Parked ?? World.CreateRigidBody();
        rb.Parked = null;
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
        Park(body);
        rb.Parked = body;
        _bodies.Remove(rb);
    }

    /// <summary>The body is destroyed: its parked simulation body leaves the world for good.</summary>
    internal void ForgetBody(Rigidbody rb)
    {
        if (rb.Body != null) RemoveBody(rb);
        if (rb.Parked == null) return;
        World.Remove(rb.Parked);
        rb.Parked = null;
    }

    /// <summary>
    /// Leaves a body that went out of use in the simulation, static, still and touching nothing, instead of
    /// removing it: the library's removal (and its shapes leaving the broad-phase tree) grows pools that nothing
    /// takes from again, so every troop dying or trigger switched off cost a little memory. Its shapes stay on it
    /// until their colliders come back; they no longer collide (see <see cref="Detach"/>) and queries skip them.
    /// </summary>
    private static void Park(RigidBody body)
    {
        body.ClearContactCache();
        if (body.MotionType == MotionType.Static) return;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.MotionType = MotionType.Static;
    }

    internal void OnDetectCollisionsChanged(Rigidbody rb)
    {
        for (int i = 0; i < rb.Colliders.Count; i++) rb.Colliders[i].Shape.DetectCollisions = rb.DetectCollisions;
        rb.Body?.ClearContactCache();
    }

    private static bool EitherDynamic(IDynamicTreeProxy a, IDynamicTreeProxy b)
        => a is not RigidBodyShape sa || b is not RigidBodyShape sb
            || sa.RigidBody?.MotionType == MotionType.Dynamic || sb.RigidBody?.MotionType == MotionType.Dynamic;

    /// <summary>Finds the candidate pairs of a body's shapes again (it just turned dynamic).</summary>
    internal void RepairShapes(RigidBody body)
    {
        ReadOnlyList<RigidBodyShape> shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++) World.DynamicTree.Update(shapes[i]);
    }

    /// <summary>
    /// Puts a moved kinematic body at its new pose the way the body's own setters do (contacts re-found, the body
    /// kept awake, its shapes' boxes refreshed), but takes a shape out of the broad-phase tree and back only when
    /// its box left the padded box the tree holds for it. The tree stays valid either way: each shape's box lies
    /// inside its padded box, so every pair that may touch is still among the tree's candidate pairs.
    /// </summary>
    internal void FollowKinematic(RigidBody body, JVector position, JQuaternion orientation)
    {
        body.Data.Position = position;
        body.Data.Orientation = orientation;
        body.ClearContactCache();
        body.SetActivationState(true);
        DynamicTree tree = World.DynamicTree;
        ReadOnlySpan<DynamicTree.Node> nodes = tree.Nodes;
        ReadOnlyList<RigidBodyShape> shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            RigidBodyShape s = shapes[i];
            // No swept bounds: these bodies never ask for continuous collision.
            s.UpdateWorldBoundingBox();
            int node = ((IDynamicTreeProxy)s).NodePtr;
            if ((uint)node < (uint)nodes.Length && nodes[node].ExpandedBox.Contains(s.WorldBoundingBox)) continue;
            tree.Update(s);
            nodes = tree.Nodes;
        }
    }

    /// <summary>Stable insertion sort: the list is nearly in order already.</summary>
    private void SortByDepth()
    {
        for (int i = 1; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            int j = i - 1;
            while (j >= 0 && _bodies[j].Depth > rb.Depth)
            {
                _bodies[j + 1] = _bodies[j];
                j--;
            }
            _bodies[j + 1] = rb;
        }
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
}
