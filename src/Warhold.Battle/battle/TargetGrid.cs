using System.Numerics;
using Warhold.Platform;
using Warhold.Troops;

namespace Warhold.Battle;

/// <summary>
/// One side's living troops on a flat grid over x and z, for the closest-enemy pass: a troop asks for its
/// closest hittable enemy and only the cells near it are measured, ring by ring outwards, until no farther ring
/// can hold anything closer. Distances are the controller's own measure, so the choice is the one a search of
/// every enemy would make (ties to the first in list order).
/// PERF: the cells are a dense array over the side's extent, reused; nothing is allocated once the arrays have grown.
/// </summary>
internal sealed class TargetGrid
{
    /// <summary>Cell side in metres: a few troops a cell in a packed army.</summary>
    public const float CELL = 8f;

    /// <summary>Most cells along x or z: beyond it the cells grow.</summary>
    public const int MAX_CELLS_ACROSS = 128;

    // Made whole with the grid: a side filed in a few cells at the first pass may spread over the whole grid later.
    private int[] _heads = new int[(MAX_CELLS_ACROSS + 2) * (MAX_CELLS_ACROSS + 2)];
    private Vector2[] _at = new Vector2[64];
    private float _cell = CELL;
    private int _depth;
    private BotInfo[] _bots = new BotInfo[64];
    private int[] _order = new int[64];
    private int[] _next = new int[64];
    private int _count;
    private int _minX, _maxX, _minZ, _maxZ;
    private float _reach;

    public int Count => _count;

    /// <summary>Files the living troops of <paramref name="side"/> (list order kept for ties).</summary>
    public void Build(List<BotInfo> side)
    {
        _count = 0;
        _reach = 0f;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int i = 0; i < side.Count; i++)
        {
            BotInfo b = side[i];
            if (b.referencesManager?.botMovement is not { isDead: false } m) continue;
            if (_count == _bots.Length)
            {
                Array.Resize(ref _bots, _count * 2);
                Array.Resize(ref _order, _count * 2);
                Array.Resize(ref _next, _count * 2);
                Array.Resize(ref _at, _count * 2);
            }
            Vector3 p = b.troopEntity.Transform.Position;
            _bots[_count] = b;
            _order[_count] = i;
            _at[_count] = new Vector2(Math.Clamp(p.X, -1e6f, 1e6f), Math.Clamp(p.Z, -1e6f, 1e6f));
            minX = MathF.Min(minX, _at[_count].X);
            maxX = MathF.Max(maxX, _at[_count].X);
            minZ = MathF.Min(minZ, _at[_count].Y);
            maxZ = MathF.Max(maxZ, _at[_count].Y);
            _count++;
            _reach = MathF.Max(_reach, Reach(m));
        }
        if (_count == 0) return;
        // A dense array of cells over the side's extent; a side spread very wide gets bigger cells, so the array
        // stays small. The choice does not depend on the cell size, only the work does.
        _cell = MathF.Max(CELL, MathF.Max(maxX - minX, maxZ - minZ) / MAX_CELLS_ACROSS);
        _minX = Cell(minX);
        _maxX = Cell(maxX);
        _minZ = Cell(minZ);
        _maxZ = Cell(maxZ);
        _depth = _maxZ - _minZ + 1;
        int cells = (_maxX - _minX + 1) * _depth;
        if (_heads.Length < cells) _heads = new int[cells];
        Array.Fill(_heads, -1, 0, cells);
        for (int i = 0; i < _count; i++)
        {
            int key = (Cell(_at[i].X) - _minX) * _depth + (Cell(_at[i].Y) - _minZ);
            _next[i] = _heads[key];
            _heads[key] = i;
        }
    }

    /// <summary>
    /// How much closer than its position a troop can measure: a big collider measures from the point of its
    /// bounds nearest the other troop.
    /// </summary>
    public static float Reach(BotMovement m)
    {
        if (!m.hasBigCollider || m.bigCollider == null) return 0f;
        Bounds b = m.bigCollider.Bounds;
        Vector3 p = m.Transform.Position;
        float dx = MathF.Max(MathF.Abs(b.Min.X - p.X), MathF.Abs(b.Max.X - p.X));
        float dz = MathF.Max(MathF.Abs(b.Min.Z - p.Z), MathF.Abs(b.Max.Z - p.Z));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>
    /// The filed troop closest to <paramref name="asker"/> by <see cref="GameController.CalculateDistance"/> among
    /// those its weapons can hit, or null; <paramref name="distance"/> is its distance.
    /// </summary>
    public BotInfo? Closest(GameController gc, BotInfo asker, out float distance)
    {
        distance = float.MaxValue;
        if (_count == 0 || asker.referencesManager is not { botMovement: { } am } hub) return null;
        Vector3 p = asker.troopEntity.Transform.Position;
        int cx = Cell(p.X), cz = Cell(p.Z);
        float slack = Reach(am) + _reach;
        int lastRing = Math.Max(Math.Max(Math.Abs(cx - _minX), Math.Abs(cx - _maxX)), Math.Max(Math.Abs(cz - _minZ), Math.Abs(cz - _maxZ)));
        BotInfo? best = null;
        int bestOrder = int.MaxValue;
        for (int ring = 0; ring <= lastRing; ring++)
        {
            // Anything in this ring or beyond lies at least (ring − 1) cells away along x or z; distances only add.
            if (best != null && (ring - 1) * _cell - slack > distance) break;
            for (int x = Math.Max(cx - ring, _minX); x <= Math.Min(cx + ring, _maxX); x++)
            {
                // The ring's two edge columns whole, the columns between only at its top and bottom.
                bool edge = x == cx - ring || x == cx + ring;
                int zFrom = Math.Max(cz - ring, _minZ), zTo = Math.Min(cz + ring, _maxZ);
                for (int z = zFrom; z <= zTo; z++)
                {
                    if (!edge && z != cz - ring && z != cz + ring) z = cz + ring;
                    if (z > zTo) break;
                    for (int i = _heads[(x - _minX) * _depth + (z - _minZ)]; i >= 0; i = _next[i])
                    {
                        BotInfo e = _bots[i];
                        if (e.referencesManager is not { } eh || !gc.CheckCanShoot(hub, eh)) continue;
                        float d = gc.CalculateDistance(asker, e);
                        if (d < distance || (d == distance && _order[i] < bestOrder))
                        {
                            best = e;
                            distance = d;
                            bestOrder = _order[i];
                        }
                    }
                }
            }
        }
        return best;
    }

    private int Cell(float v) => (int)MathF.Floor(Math.Clamp(v, -1e6f, 1e6f) / _cell);
}
