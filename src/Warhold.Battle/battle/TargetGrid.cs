using System.Numerics;
using Warhold.Platform;
using Warhold.Troops;

namespace Warhold.Battle;

/// <summary>
/// One side's living troops on a flat grid over x and z, for the closest-enemy pass: a troop asks for its
/// closest hittable enemy and only the cells near it are measured, ring by ring outwards, until no farther ring
/// can hold anything closer. Distances are the controller's own measure, so the choice is the one a search of
/// every enemy would make (ties to the first in list order).
/// PERF: arrays and a cleared dictionary are reused; nothing is allocated once they have grown.
/// </summary>
internal sealed class TargetGrid
{
    /// <summary>Cell side in metres: a few troops a cell in a packed army.</summary>
    public const float CELL = 8f;

    private readonly Dictionary<long, int> _heads = new();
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
        _heads.Clear();
        _count = 0;
        _reach = 0f;
        _minX = _minZ = int.MaxValue;
        _maxX = _maxZ = int.MinValue;
        for (int i = 0; i < side.Count; i++)
        {
            BotInfo b = side[i];
            if (b.referencesManager?.botMovement is not { isDead: false } m) continue;
            if (_count == _bots.Length)
            {
                Array.Resize(ref _bots, _count * 2);
                Array.Resize(ref _order, _count * 2);
                Array.Resize(ref _next, _count * 2);
            }
            Vector3 p = b.troopEntity.Transform.Position;
            int cx = Cell(p.X), cz = Cell(p.Z);
            long key = Key(cx, cz);
            _bots[_count] = b;
            _order[_count] = i;
            _next[_count] = _heads.TryGetValue(key, out int head) ? head : -1;
            _heads[key] = _count;
            _count++;
            _minX = Math.Min(_minX, cx);
            _maxX = Math.Max(_maxX, cx);
            _minZ = Math.Min(_minZ, cz);
            _maxZ = Math.Max(_maxZ, cz);
            _reach = MathF.Max(_reach, Reach(m));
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
            if (best != null && (ring - 1) * CELL - slack > distance) break;
            for (int x = cx - ring; x <= cx + ring; x++)
            {
                bool edge = x == cx - ring || x == cx + ring;
                for (int z = cz - ring; z <= cz + ring; z += edge || ring == 0 ? 1 : 2 * ring)
                {
                    if (!_heads.TryGetValue(Key(x, z), out int i)) continue;
                    for (; i >= 0; i = _next[i])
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

    private static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v, -1e6f, 1e6f) / CELL);

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;
}
