using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Warhold.Platform;

/// <summary>
/// Ties this entity's <see cref="Rigidbody"/> to <see cref="ConnectedBody"/> (or to the world when null).
/// The joint is built from the poses at the moment both bodies are in the world and rebuilt whenever
/// either comes back after being switched off, so pooled ragdolls reconnect by themselves.
/// </summary>
public abstract class Joint : Component
{
    private readonly List<Constraint> _constraints = new();
    private Rigidbody? _connectedBody;
    private Rigidbody? _body;

    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            if (_connectedBody == value) return;
            Rebuild(() => _connectedBody = value);
        }
    }

    /// <summary>The joint's pivot in this entity's local space.</summary>
    public Vector3 Anchor { get; set; }

    public bool IsConnected => _constraints.Count > 0;

    /// <summary>The Jitter constraints the joint is made of while connected (for diagnostics).</summary>
    internal IReadOnlyList<Constraint> Parts => _constraints;

    protected internal override void OnEnable()
    {
        _body = GetComponent<Rigidbody>();
        Link();
        PhysicsWorld world = Runtime.GetOrAddSystem<PhysicsWorld>();
        world.QueueJoint(this);
    }

    protected internal override void OnDisable()
    {
        if (_body?.World != null) Disconnect(_body.World.World);
        else if (_connectedBody?.World != null) Disconnect(_connectedBody.World.World);
        Unlink();
    }

    /// <summary>Builds the constraints between the two Jitter bodies; the second body is this entity's.</summary>
    internal abstract void Build(World world, RigidBody connected, RigidBody self, List<Constraint> into);

    internal bool TryConnect(World world)
    {
        if (_constraints.Count > 0) return true;
        if (_body == null)
        {
            _body = GetComponent<Rigidbody>();
            Link();
        }
        if (_body?.Body == null) return false;
        RigidBody other;
        if (_connectedBody == null) other = world.NullBody;
        else if (_connectedBody.Body == null) return false;
        else other = _connectedBody.Body;
        if (other == _body.Body) return true;
        try
        {
            Build(world, other, _body.Body, _constraints);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Runtime.Log.Error($"{this}: joint could not be built: {e.Message}");
            for (int i = 0; i < _constraints.Count; i++) world.Remove(_constraints[i]);
            _constraints.Clear();
        }
        return true;
    }

    internal void Disconnect(World world)
    {
        for (int i = 0; i < _constraints.Count; i++)
            if (_constraints[i].IsValid) world.Remove(_constraints[i]);
        _constraints.Clear();
        if (IsActiveAndEnabled) Runtime.GetOrAddSystem<PhysicsWorld>().QueueJoint(this);
    }

    /// <summary>Changing a parameter rebuilds the joint from the current poses.</summary>
    protected void Rebuild(Action change)
    {
        bool live = IsAttached && IsActiveAndEnabled;
        if (live) OnDisable();
        change();
        if (live) OnEnable();
    }

    private void Link()
    {
        if (_body != null && !_body.Joints.Contains(this)) _body.Joints.Add(this);
        if (_connectedBody != null && !_connectedBody.Joints.Contains(this)) _connectedBody.Joints.Add(this);
    }

    private void Unlink()
    {
        _body?.Joints.Remove(this);
        _connectedBody?.Joints.Remove(this);
    }

    private protected static Vector3 WorldAxis(Transform t, Vector3 localAxis)
    {
        Vector3 a = t.TransformDirection(localAxis);
        return a.LengthSquared() > 1e-12f ? Vector3.Normalize(a) : Vector3.UnitX;
    }
}

/// <summary>A ragdoll joint: a ball socket whose twist about <see cref="Axis"/> and swing away from it are limited.</summary>
public sealed class CharacterJoint : Joint
{
    private Vector3 _axis = Vector3.UnitX;
    private float _lowTwist = -20f, _highTwist = 70f, _swing = 40f;

    /// <summary>The twist axis in this entity's local space.</summary>
    public Vector3 Axis { get => _axis; set => Rebuild(() => _axis = value); }

    public float LowTwistLimit { get => _lowTwist; set => Rebuild(() => _lowTwist = value); }

    public float HighTwistLimit { get => _highTwist; set => Rebuild(() => _highTwist = value); }

    /// <summary>Largest swing of the twist axis away from its rest direction, degrees.</summary>
    public float SwingLimit { get => _swing; set => Rebuild(() => _swing = value); }

    internal override void Build(World world, RigidBody connected, RigidBody self, List<Constraint> into)
    {
        Transform t = Transform;
        var anchor = t.TransformPoint(Anchor).ToJ();
        var axis = WorldAxis(t, _axis).ToJ();
        var socket = world.CreateConstraint<BallSocket>(connected, self);
        into.Add(socket);
        socket.Initialize(anchor);
        // A cone of zero or 180 degrees is not a limit Jitter accepts; keep to the open range.
        float swing = Mathf.Clamp(_swing, 0.5f, 179.5f);
        var cone = world.CreateConstraint<ConeLimit>(connected, self);
        into.Add(cone);
        cone.Initialize(axis, AngularLimit.FromDegree(0f, swing));
        float low = MathF.Min(_lowTwist, _highTwist), high = MathF.Max(_lowTwist, _highTwist);
        var twist = world.CreateConstraint<TwistAngle>(connected, self);
        into.Add(twist);
        twist.Initialize(axis, axis, AngularLimit.FromDegree(Mathf.Clamp(low, -179f, 179f), Mathf.Clamp(high, -179f, 179f)));
    }
}

/// <summary>Welds the two bodies in their current relative pose.</summary>
public sealed class FixedJoint : Joint
{
    internal override void Build(World world, RigidBody connected, RigidBody self, List<Constraint> into)
    {
        var socket = world.CreateConstraint<BallSocket>(connected, self);
        into.Add(socket);
        socket.Initialize(Transform.TransformPoint(Anchor).ToJ());
        var angle = world.CreateConstraint<FixedAngle>(connected, self);
        into.Add(angle);
        angle.Initialize();
    }
}

/// <summary>A hinge about <see cref="Axis"/>, optionally limited to [<see cref="MinAngle"/>, <see cref="MaxAngle"/>] degrees.</summary>
public sealed class HingeJoint : Joint
{
    private Vector3 _axis = Vector3.UnitX;
    private bool _useLimits;
    private float _min = -45f, _max = 45f;

    public Vector3 Axis { get => _axis; set => Rebuild(() => _axis = value); }

    public bool UseLimits { get => _useLimits; set => Rebuild(() => _useLimits = value); }

    public float MinAngle { get => _min; set => Rebuild(() => _min = value); }

    public float MaxAngle { get => _max; set => Rebuild(() => _max = value); }

    internal override void Build(World world, RigidBody connected, RigidBody self, List<Constraint> into)
    {
        var socket = world.CreateConstraint<BallSocket>(connected, self);
        into.Add(socket);
        socket.Initialize(Transform.TransformPoint(Anchor).ToJ());
        var hinge = world.CreateConstraint<HingeAngle>(connected, self);
        into.Add(hinge);
        AngularLimit limit = _useLimits
            ? AngularLimit.FromDegree(Mathf.Clamp(MathF.Min(_min, _max), -179f, 179f), Mathf.Clamp(MathF.Max(_min, _max), -179f, 179f))
            : AngularLimit.Full;
        hinge.Initialize(WorldAxis(Transform, _axis).ToJ(), limit);
    }
}
