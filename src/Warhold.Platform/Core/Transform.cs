using System.Numerics;

namespace Warhold.Platform;

/// <summary>
/// Position, rotation and scale of an entity relative to its parent, plus the parent–child tree.
/// World values are derived from the chain of parents and cached until something above changes.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    // PERF: world pose is recomputed lazily; a move marks the subtree dirty once, reads are cheap after.
    private bool _worldDirty = true;
    // How many direct children hold clean world poses. PERF: a moved troop whose parts nobody read since its last
    // move has only dirty children, and marking it need not visit its two dozen parts again.
    private int _cleanChildren;
    // The drawing's copy of a stale world matrix and the drawn frame it belongs to (see LocalToWorldForDrawing).
    private Matrix4x4 _drawMatrix;
    private int _drawStamp;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    // PERF: the inverse of the world matrix, made when first asked after each change: children placed by world
    // position under a parent that stays put (a pool's projectiles every step) no longer invert it each time.
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    private bool _worldToLocalMade = true;

    internal Transform(Entity entity) => Entity = entity;

    public Entity Entity { get; }

    public string Name => Entity.Name;

    public Transform? Parent => _parent;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Children in sibling order.</summary>
    public IReadOnlyList<Transform> Children => _children;

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    // PERF: game code sets poses every step whether or not they changed (a troop facing its target already, a body
    // that did not turn); a value identical to the bit leaves the cached world poses of the subtree valid.
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (Same(value, _localPosition)) return;
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            Quaternion q = Quaternion.Normalize(value);
            if (Same(q, _localRotation)) return;
            _localRotation = q;
            MarkDirty();
        }
    }

    private static bool Same(Vector3 a, Vector3 b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
            && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
            && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool Same(Quaternion a, Quaternion b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
            && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
            && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
            && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Platform.Rotation.ToEuler(_localRotation);
        set => LocalRotation = Platform.Rotation.Euler(value);
    }

    public Vector3 Position
    {
        get { UpdateWorld(); return _worldPosition; }
        set
        {
            LocalPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocal);
        }
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        set
        {
            LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => Platform.Rotation.ToEuler(Rotation);
        set => Rotation = Platform.Rotation.Euler(value);
    }

    /// <summary>Product of the scales up the chain (exact only without skewing rotations, as in any engine).</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Platform.Rotation.Forward, Rotation);
        set => Rotation = Platform.Rotation.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Platform.Rotation.Right, Rotation);

    public Vector3 Up => Vector3.Transform(Platform.Rotation.Up, Rotation);

    /// <summary>Row-vector matrix (System.Numerics convention) taking local points to world points.</summary>
    public Matrix4x4 LocalToWorld
    {
        get { UpdateWorld(); return _localToWorld; }
    }

    /// <summary>
    /// <see cref="LocalToWorld"/> for the drawing, which reads every visible part once or twice a frame: a stale
    /// matrix is worked out up the chain to the first up-to-date ancestor and kept under <paramref name="stamp"/> (a
    /// number of the drawn frame, never 0), without marking anything up to date. Logic moving a troop then stops
    /// marking at its root instead of walking down through every bone and part the drawing read. The same numbers as
    /// <see cref="LocalToWorld"/>.
    /// </summary>
    public Matrix4x4 LocalToWorldForDrawing(int stamp)
    {
        if (!_worldDirty) return _localToWorld;
        if (_drawStamp == stamp) return _drawMatrix;
        Matrix4x4 local = LocalMatrix();
        _drawMatrix = _parent == null ? local : local * _parent.LocalToWorldForDrawing(stamp);
        _drawStamp = stamp;
        return _drawMatrix;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>The inverse of <see cref="LocalToWorld"/> (identity where it has none).</summary>
    private Matrix4x4 WorldToLocal
    {
        get
        {
            UpdateWorld();
            if (!_worldToLocalMade)
            {
                _worldToLocal = InverseOf(_localToWorld);
                _worldToLocalMade = true;
            }
            return _worldToLocal;
        }
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Platform.Rotation.Up);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        Vector3 d = worldTarget - Position;
        if (d.LengthSquared() > 1E-12f) Rotation = Platform.Rotation.LookRotation(d, worldUp);
    }

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Turns by Euler degrees about the local axes (the way a troop yaws about its own up).</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Platform.Rotation.Euler(eulerDegrees);

    /// <summary>Direct child by name, or null.</summary>
    public Transform? Find(string name)
    {
        // A slash path ("Turret/Barrel") walks down one level per segment. PERF: segments are slices of the
        // path, not split strings: animators look their bones up again on every re-bind (deaths, resets).
        Transform? t = this;
        ReadOnlySpan<char> rest = name;
        while (true)
        {
            int slash = rest.IndexOf('/');
            t = t.ChildNamed(slash < 0 ? rest : rest[..slash]);
            if (t == null || slash < 0) return t;
            rest = rest[(slash + 1)..];
        }
    }

    private Transform? ChildNamed(ReadOnlySpan<char> name)
    {
        foreach (Transform c in _children)
            if (name.SequenceEqual(c.Name)) return c;
        return null;
    }

    /// <summary>First descendant with that name, depth first in sibling order, or null.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (Transform c in _children)
        {
            if (c.Name == name) return c;
            Transform? found = c.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public int SiblingIndex
    {
        get => _parent?._children.IndexOf(this) ?? Entity.Scene?.RootIndexOf(Entity) ?? 0;
        set
        {
            if (_parent == null) { Entity.Scene?.SetRootIndex(Entity, value); return; }
            _parent._children.Remove(this);
            _parent._children.Insert(Mathf.Clamp(value, 0, _parent._children.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent != null && parent.IsChildOf(this))
            throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent.Name}'.");
        Vector3 wp = Position;
        Quaternion wr = Rotation;
        Vector3 ws = LossyScale;
        // Dirty before it leaves, so neither parent counts it among its clean children.
        MarkDirty();
        Scene? oldScene = Entity.Scene;
        if (_parent != null) _parent._children.Remove(this);
        else oldScene?.RemoveRoot(Entity);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            Entity.MoveToScene(parent.Entity.Scene);
        }
        else (Entity.Scene ?? oldScene)?.AddRoot(Entity);
        if (worldPositionStays)
        {
            Position = wp;
            Rotation = wr;
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        MarkDirty();
        Entity.OnParentChanged();
    }

    private static float SafeDiv(float a, float b) => b == 0f ? a : a / b;

    private static Matrix4x4 InverseOf(Matrix4x4 m) => Matrix4x4.Invert(m, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;

    private void MarkDirty()
    {
        // Invariant: a dirty transform has only dirty descendants, so the walk can stop here.
        if (_worldDirty) return;
        _worldDirty = true;
        if (_parent != null) _parent._cleanChildren--;
        if (_cleanChildren == 0) return;
        List<Transform> children = _children;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    /// <summary>
    /// Scale, then rotation, then translation, written out: the same numbers the three matrices multiplied give
    /// (the products with their zeros and ones are exact), for a fraction of the work.
    /// </summary>
    private Matrix4x4 LocalMatrix()
    {
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(_localRotation);
        Vector3 s = _localScale;
        if (s != Vector3.One)
        {
            m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
            m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
            m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        }
        m.M41 = _localPosition.X;
        m.M42 = _localPosition.Y;
        m.M43 = _localPosition.Z;
        return m;
    }

    private void UpdateWorld()
    {
        if (!_worldDirty) return;
        Matrix4x4 local = LocalMatrix();
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _worldPosition = _localPosition;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
            _worldPosition = new Vector3(_localToWorld.M41, _localToWorld.M42, _localToWorld.M43);
        }
        _worldDirty = false;
        _worldToLocalMade = false;
        if (_parent != null) _parent._cleanChildren++;
    }
}
