using Jitter2.LinearMath;

namespace Warhold.Platform;

/// <summary>
/// A flat grid over x and z of every shape's exact box and world pose, rebuilt after each step. Battles are
/// wide and flat with units of a similar size, so a few cells hold a trigger's or an area query's
/// neighbours; that is several times cheaper than walking the solver's tree of padded boxes. Shapes too
/// big for a few cells (the ground, long walls) sit on a list every lookup includes.
/// PERF: arrays and a cleared dictionary are reused; nothing is allocated once they have grown.
/// </summary>
internal sealed class ShapeGrid
{
    /// <summary>What the trigger pass filters on, copied next to each other so the filters do not chase pointers.</summary>
    public struct Info
    {
        public object Body;
        public int Seq;
        public int Layer;
        public bool Trigger, Detect, Static;
    }

    private const float CellSize = 3f;
    private const int MaxCellsAcross = 4;

    // PERF: the cells over the extent the shapes had at the build are a dense array; a cell outside it (a shape
    // that joined later, far off) goes to the dictionary. Lookups visit cells in the same order either way.
    private readonly Dictionary<long, int> _heads = new();
    private int _headsRoom;
    private int[] _dense = Array.Empty<int>();
    private int _denseX, _denseZ, _denseWidth, _denseDepth;

    /// <summary>Most cells the dense array covers; a wider spread leaves the rest to the dictionary.</summary>
    private const int MaxDenseCells = 1 << 16;
    private readonly List<int> _large = new();
    private ColliderShape[] _shapes = new ColliderShape[256];
    private JBoundingBox[] _boxes = new JBoundingBox[256];
    private WorldShape[] _poses = new WorldShape[256];
    private int[] _stamps = new int[256];
    private Info[] _infos = new Info[256];
    private int[] _next = new int[512];
    private int[] _entryShape = new int[512];
    private int _count, _entries, _stamp, _generation;

    /// <summary>False once something moved or joined outside a step; lookups then go to the solver's tree.</summary>
    public bool Valid { get; private set; }

    public int Count => _count;

    public void Invalidate() => Valid = false;

    public ColliderShape Shape(int i) => _shapes[i];

    public ref readonly JBoundingBox Box(int i) => ref _boxes[i];

    public ref readonly WorldShape Pose(int i) => ref _poses[i];

    public ref readonly Info InfoOf(int i) => ref _infos[i];

    public void Build(List<ColliderShape> shapes)
    {
        _heads.Clear();
        _large.Clear();
        _entries = 0;
        _count = 0;
        _generation++;
        // Room for each shape over four cells up front: entries reaching a new peak mid-battle re-made both arrays.
        if (_next.Length < shapes.Count * 4)
        {
            Array.Resize(ref _next, shapes.Count * 4);
            Array.Resize(ref _entryShape, shapes.Count * 4);
        }
        // Cells off the dense array (a shape far out, or a field wider than it) go to the dictionary: room for one
        // per shape, so a new peak of them mid-battle does not re-make it.
        if (_headsRoom < shapes.Count) _headsRoom = _heads.EnsureCapacity(shapes.Count);
        PlaceDense(shapes);
        for (int i = 0; i < shapes.Count; i++) Insert(shapes[i]);
        Valid = true;
    }

    /// <summary>Sets the dense array over the cells of the shapes' positions (clipped to its most cells).</summary>
    private void PlaceDense(List<ColliderShape> shapes)
    {
        int x0 = int.MaxValue, z0 = int.MaxValue, x1 = int.MinValue, z1 = int.MinValue;
        for (int i = 0; i < shapes.Count; i++)
        {
            var p = shapes[i].RigidBody!.Position;
            int cx = Cell(p.X), cz = Cell(p.Z);
            x0 = Math.Min(x0, cx);
            z0 = Math.Min(z0, cz);
            x1 = Math.Max(x1, cx);
            z1 = Math.Max(z1, cz);
        }
        if (shapes.Count == 0)
        {
            _denseWidth = _denseDepth = 0;
            return;
        }
        // One cell of room around, for shapes reaching over the edge of the outermost positions.
        _denseX = x0 - 1;
        _denseZ = z0 - 1;
        _denseWidth = (int)Math.Min((long)x1 - x0 + 3, MaxDenseCells);
        _denseDepth = (int)Math.Min((long)z1 - z0 + 3, MaxDenseCells / _denseWidth);
        int cells = _denseWidth * _denseDepth;
        // Made whole at the first build (a world's first step), so a battle spreading out never re-makes it.
        if (_dense.Length == 0) _dense = new int[MaxDenseCells];
        Array.Fill(_dense, -1, 0, cells);
    }

    /// <summary>The dense slot of a cell, or −1 for a cell outside the array.</summary>
    private int DenseSlot(int x, int z)
    {
        long dx = (long)x - _denseX, dz = (long)z - _denseZ;
        return dx >= 0 && dx < _denseWidth && dz >= 0 && dz < _denseDepth ? (int)(dx * _denseDepth + dz) : -1;
    }

    /// <summary>
    /// Adds a shape that joined since the last build (a pooled projectile switched on), so lookups keep using
    /// the grid. A shape already in it (taken out and put back) cannot be moved here: the grid is dropped.
    /// </summary>
    public void Add(ColliderShape s)
    {
        if (!Valid) return;
        if (s.GridGeneration == _generation) { Valid = false; return; }
        Insert(s);
    }

    private void Insert(ColliderShape s)
    {
        int i = _count++;
        if (_shapes.Length < _count)
        {
            Grow(ref _shapes, ref _boxes, ref _poses, ref _stamps, _count);
            Array.Resize(ref _infos, _shapes.Length);
        }
        var body = s.RigidBody!;
        _shapes[i] = s;
        s.GridIndex = i;
        s.GridGeneration = _generation;
        // PERF: most shapes did not move since the last build (the ground, resting wrecks, troops standing to
        // fire): their box and pose come from the same inputs, so the last ones are taken as they are.
        if (!s.PlacedAt(body.Position, body.Orientation))
        {
            s.CalculateBoundingBox(body.Orientation, body.Position, out s.PlacedBox);
            s.PlacedPose = WorldShape.Of(s);
        }
        _boxes[i] = s.PlacedBox;
        _poses[i] = s.PlacedPose;
        _infos[i] = new Info
        {
            Body = body,
            Seq = s.Owner.Seq,
            Layer = s.Layer,
            Trigger = s.IsTrigger,
            Detect = s.DetectCollisions,
            Static = s.Owner.Owner == null,
        };
        _stamps[i] = 0;
        Cells(_boxes[i], out int x0, out int z0, out int x1, out int z1);
        if (x1 - x0 >= MaxCellsAcross || z1 - z0 >= MaxCellsAcross)
        {
            _large.Add(i);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                AddEntry(x, z, i);
    }

    /// <summary>Indices of the shapes whose exact boxes touch <paramref name="box"/>, each once.</summary>
    public void Collect(in JBoundingBox box, List<int> into)
    {
        into.Clear();
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_stamps, 0, _count);
            _stamp = 1;
        }
        for (int k = 0; k < _large.Count; k++) Consider(_large[k], box, into);
        Cells(box, out int x0, out int z0, out int x1, out int z1);
        // A query far larger than the cells (a huge blast) is cheaper as one pass over everything.
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > _count)
        {
            for (int i = 0; i < _count; i++) Consider(i, box, into);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                int slot = DenseSlot(x, z), e;
                if (slot >= 0) e = _dense[slot];
                else if (!_heads.TryGetValue(Key(x, z), out e)) continue;
                for (; e >= 0; e = _next[e]) Consider(_entryShape[e], box, into);
            }
    }

    private void Consider(int i, in JBoundingBox box, List<int> into)
    {
        if (_stamps[i] == _stamp) return;
        _stamps[i] = _stamp;
        if (!JBoundingBox.Disjoint(_boxes[i], box)) into.Add(i);
    }

    private void AddEntry(int x, int z, int shape)
    {
        if (_entries == _next.Length)
        {
            Array.Resize(ref _next, _entries * 2);
            Array.Resize(ref _entryShape, _entries * 2);
        }
        _entryShape[_entries] = shape;
        int slot = DenseSlot(x, z);
        if (slot >= 0)
        {
            _next[_entries] = _dense[slot];
            _dense[slot] = _entries++;
            return;
        }
        long key = Key(x, z);
        _next[_entries] = _heads.TryGetValue(key, out int head) ? head : -1;
        _heads[key] = _entries++;
    }

    private static void Cells(in JBoundingBox b, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Cell(b.Min.X);
        z0 = Cell(b.Min.Z);
        x1 = Cell(b.Max.X);
        z1 = Cell(b.Max.Z);
    }

    private static int Cell(float v)
    {
        float c = MathF.Floor(v / CellSize);
        return c < -1e9f ? -1_000_000_000 : c > 1e9f ? 1_000_000_000 : (int)c;
    }

    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    private static void Grow(ref ColliderShape[] shapes, ref JBoundingBox[] boxes, ref WorldShape[] poses, ref int[] stamps, int need)
    {
        int n = Math.Max(need, shapes.Length * 2);
        Array.Resize(ref shapes, n);
        Array.Resize(ref boxes, n);
        Array.Resize(ref poses, n);
        Array.Resize(ref stamps, n);
    }
}
