using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Warhold.Platform;

/// <summary>
/// Puts an entity under physics. A dynamic body falls, is pushed and writes its pose back into the
/// transform after every step; a kinematic body follows <see cref="MovePosition"/>/<see cref="MoveRotation"/>
/// (pushing dynamic bodies on its way) or its transform. Colliders on the entity and its children that
/// have no nearer body move with it. Settings survive the entity being switched off and on.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _detectCollisions = true;
    private RigidbodyConstraints _constraints;
    private Vector3 _velocity, _angularVelocity;
    private bool _hasMovePosition, _hasMoveRotation;
    private Vector3 _movePosition;
    // Continuous forces and torques gathered until the next step, which applies them over its length.
    private Vector3 _pendingForce, _pendingTorque;
    private Quaternion _moveRotation;

    internal RigidBody? Body;
    /// <summary>The simulation body kept, static and still, while this one is switched off.</summary>
    internal RigidBody? Parked;
    internal PhysicsWorld? World;
    internal readonly List<Collider> Colliders = new();
    internal readonly List<Joint> Joints = new();
    internal bool MassDirty;
    internal bool WroteBack;
    internal int Depth;
    /// <summary>Linear velocity going into the last step: the approach speed a contact reports.</summary>
    internal Vector3 VelocityBeforeStep;
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation;
    internal JVector WrittenPosition;
    internal JQuaternion WrittenRotation;

    public float Mass
    {
        get => _mass;
        set
        {
            _mass = value > 1e-6f && float.IsFinite(value) ? value : 1e-6f;
            MassDirty = true;
            if (Body != null) ApplyMass();
        }
    }

    /// <summary>Linear damping per second (0 = none).</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = MathF.Max(0f, value); ApplyDamping(); }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0f, value); ApplyDamping(); }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body != null) Body.AffectedByGravity = value; }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body == null) return;
            // Switching keeps the pose: the body stays where it is, only its motion changes.
            Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value) { Body.Velocity = JVector.Zero; Body.AngularVelocity = JVector.Zero; }
            // The broad phase keeps no candidate pairs without a dynamic body: a body turning dynamic finds its own now
            // rather than after its first move out of its padding.
            else World?.RepairShapes(Body);
            ApplyConstraints();
            MassDirty = true;
            Body.SetActivationState(true);
        }
    }

    /// <summary>When false the body's colliders neither collide nor report contacts or trigger overlaps.</summary>
    public bool DetectCollisions
    {
        get => _detectCollisions;
        set
        {
            if (_detectCollisions == value) return;
            _detectCollisions = value;
            World?.OnDetectCollisionsChanged(this);
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value & RigidbodyConstraints.FreezeAll; ApplyConstraints(); }
    }

    public Vector3 Velocity
    {
        get => Body != null ? Body.Velocity.ToV() : _velocity;
        set
        {
            _velocity = value;
            // A kinematic body's motion comes from its moves, as in any engine.
            if (Body != null && !_isKinematic) Body.Velocity = value.ToJ();
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity.ToV() : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body != null && !_isKinematic) Body.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>The body's pose in the simulation; setting it teleports body and transform at once.</summary>
    public Vector3 Position
    {
        get => Body != null ? Body.Position.ToV() : Transform.Position;
        set
        {
            Transform.Position = value;
            if (Body != null) { Body.Position = value.ToJ(); Synced(); World?.PoseChanged(); }
        }
    }

    public Quaternion Rotation
    {
        get => Body != null ? Body.Orientation.ToQ() : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            if (Body != null) { Body.Orientation = Quaternion.Normalize(value).ToJ(); Synced(); World?.PoseChanged(); }
        }
    }

    public Vector3 WorldCenterOfMass => Position;

    public bool IsSleeping => Body != null && !Body.IsActive;

    /// <summary>Moves the body to <paramref name="position"/> during the next step (kinematic: sweeping, pushing what is in the way).</summary>
    public void MovePosition(Vector3 position)
    {
        _movePosition = position;
        _hasMovePosition = true;
    }

    public void MoveRotation(Quaternion rotation)
    {
        _moveRotation = Quaternion.Normalize(rotation);
        _hasMoveRotation = true;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || _isKinematic || !IsFinite(force)) return;
        if (MassDirty) ApplyMass();
        switch (mode)
        {
            case ForceMode.Force: _pendingForce += force; break;
            case ForceMode.Acceleration: _pendingForce += force * _mass; break;
            case ForceMode.Impulse: Body.Velocity += (force / _mass).ToJ(); break;
            default: Body.Velocity += force.ToJ(); break;
        }
        Body.SetActivationState(true);
    }

    /// <summary>Torque about the world axes; the impulse modes change the spin at once.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || _isKinematic || !IsFinite(torque)) return;
        if (MassDirty) ApplyMass();
        JVector t = torque.ToJ();
        switch (mode)
        {
            case ForceMode.Force: _pendingTorque += torque; break;
            case ForceMode.Acceleration: _pendingTorque += JVector.Transform(t, Inertia()).ToV(); break;
            case ForceMode.Impulse: Body.AngularVelocity += JVector.Transform(t, Body.Data.InverseInertiaWorld); break;
            default: Body.AngularVelocity += t; break;
        }
        Body.SetActivationState(true);
    }

    /// <summary>
    /// A push away from <paramref name="explosionPosition"/> that fades linearly to nothing at
    /// <paramref name="radius"/> (radius 0: no fading). <paramref name="upwardsModifier"/> lowers the blast's
    /// centre, which lifts the body more.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 explosionPosition, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || _isKinematic) return;
        Vector3 centre = Position;
        Vector3 from = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        float distance = Vector3.Distance(centre, explosionPosition);
        if (radius > 0f && distance >= radius) return;
        float scale = radius > 0f ? 1f - distance / radius : 1f;
        Vector3 dir = centre - from;
        float len = dir.Length();
        dir = len > 1e-5f ? dir / len : Vector3.UnitY;
        AddForce(dir * (force * scale), mode);
    }

    public void Sleep()
    {
        if (Body == null) return;
        Body.Velocity = JVector.Zero;
        Body.AngularVelocity = JVector.Zero;
        Body.SetActivationState(false);
    }

    public void WakeUp() => Body?.SetActivationState(true);

    protected internal override void OnEnable() => Runtime.GetOrAddSystem<PhysicsWorld>().AddBody(this);

    protected internal override void OnDisable() => World?.RemoveBody(this);

    protected internal override void OnDestroy() => World?.ForgetBody(this);

    internal void Configure(RigidBody body)
    {
        Body = body;
        body.Tag = this;
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        ApplyDamping();
        ApplyConstraints();
        MassDirty = true;
        if (!_isKinematic)
        {
            body.Velocity = _velocity.ToJ();
            body.AngularVelocity = _angularVelocity.ToJ();
        }
        _hasMovePosition = _hasMoveRotation = false;
        _pendingForce = _pendingTorque = Vector3.Zero;
    }

    internal void Release()
    {
        if (Body != null && !_isKinematic)
        {
            _velocity = Body.Velocity.ToV();
            _angularVelocity = Body.AngularVelocity.ToV();
        }
        Body = null;
    }

    internal void Synced()
    {
        SyncedPosition = Transform.Position;
        SyncedRotation = Transform.Rotation;
        if (Body != null)
        {
            WrittenPosition = Body.Position;
            WrittenRotation = Body.Orientation;
        }
    }

    /// <summary>Before a step: follow a moved transform, turn pending moves into motion.</summary>
    internal void PreStep(float dt)
    {
        RigidBody body = Body!;
        Transform t = Transform;
        Vector3 p = t.Position;
        Quaternion r = t.Rotation;
        if (p != SyncedPosition || r != SyncedRotation)
        {
            // The transform was moved (by game code, or by a parent carrying it): the body follows, and as
            // that is not a move of the simulation's own it must not be written back over the transform.
            // PERF: each setter takes the body out of the broad phase and puts it back. An awake kinematic body
            // (a troop walking and turning) is moved as plain data instead and keeps its place in the tree while
            // its new box stays inside the padded one; what the setter does besides is done here as well.
            if (_isKinematic && body.IsActive) World!.FollowKinematic(body, p.ToJ(), r.ToJ());
            else if (p != SyncedPosition)
            {
                // When both changed, the orientation goes in first as plain data and the position's refit covers both.
                if (r != SyncedRotation) body.Data.Orientation = r.ToJ();
                body.Position = p.ToJ();
            }
            else body.Orientation = r.ToJ();
            SyncedPosition = p;
            SyncedRotation = r;
            WrittenPosition = body.Position;
            WrittenRotation = body.Orientation;
        }
        if (MassDirty) ApplyMass();
        if (_isKinematic)
        {
            JVector v = _hasMovePosition ? ((_movePosition - body.Position.ToV()) / dt).ToJ() : JVector.Zero;
            JVector w = _hasMoveRotation ? PhysicsMath.AngularVelocityBetween(body.Orientation.ToQ(), _moveRotation, dt).ToJ() : JVector.Zero;
            // Leave a resting kinematic body alone so that it may sleep.
            if (v != body.Velocity) body.Velocity = v;
            if (w != body.AngularVelocity) body.AngularVelocity = w;
        }
        else
        {
            if (_hasMovePosition) body.Position = _movePosition.ToJ();
            if (_hasMoveRotation) body.Orientation = _moveRotation.ToJ();
            if (_pendingForce != Vector3.Zero) body.Velocity += (_pendingForce * (dt / _mass)).ToJ();
            if (_pendingTorque != Vector3.Zero) body.AngularVelocity += JVector.Transform((_pendingTorque * dt).ToJ(), body.Data.InverseInertiaWorld);
        }
        _pendingForce = _pendingTorque = Vector3.Zero;
        _hasMovePosition = _hasMoveRotation = false;
        VelocityBeforeStep = body.Velocity.ToV();
    }

    /// <summary>After a step: write a moved pose back into the transform; false when the body did not move.</summary>
    internal bool WriteBack()
    {
        RigidBody body = Body!;
        JVector p = body.Position;
        JQuaternion q = body.Orientation;
        if (p == WrittenPosition && q == WrittenRotation) return false;
        WrittenPosition = p;
        WrittenRotation = q;
        Transform.SetPositionAndRotation(p.ToV(), q.ToQ());
        return true;
    }

    internal void ApplyMass()
    {
        MassDirty = false;
        RigidBody? body = Body;
        if (body == null || body.MotionType != MotionType.Dynamic) return;
        JSymmetricMatrix inertia = JSymmetricMatrix.Zero;
        float volume = 0f;
        foreach (Collider c in Colliders)
        {
            c.Shape.CalculateMassInertia(out JSymmetricMatrix i, out _, out float m);
            inertia += i;
            volume += m;
        }
        if (volume <= 1e-9f) inertia = JSymmetricMatrix.CreateScale(new JVector(0.1f * _mass));
        else inertia *= _mass / volume;
        // Guard against a flat tensor (a zero-thickness box): keep every axis invertible.
        float floor = 1e-4f * _mass;
        inertia.M11 = MathF.Max(inertia.M11, floor);
        inertia.M22 = MathF.Max(inertia.M22, floor);
        inertia.M33 = MathF.Max(inertia.M33, floor);
        body.SetMassInertia(inertia, _mass, false);
    }

    private JSymmetricMatrix Inertia()
    {
        JSymmetricMatrix inv = Body!.Data.InverseInertiaWorld;
        return JSymmetricMatrix.CreateScale(
            inv.M11 > 0f ? 1f / inv.M11 : 0f, inv.M22 > 0f ? 1f / inv.M22 : 0f, inv.M33 > 0f ? 1f / inv.M33 : 0f);
    }

    private void ApplyDamping()
    {
        if (Body == null) return;
        float dt = World?.StepDelta ?? 0.02f;
        // Per-second drag as the per-step factor the solver applies: v' = v / (1 + drag * dt).
        Body.Damping = (Factor(_drag * dt), Factor(_angularDrag * dt));
    }

    private static float Factor(float k) => Mathf.Clamp01(k / (1f + k));

    private void ApplyConstraints()
    {
        if (Body == null) return;
        if (_isKinematic) { Body.AllowedMotion = MotionAxes.All; return; }
        MotionAxes m = MotionAxes.All;
        if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        Body.AllowedMotion = m;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
