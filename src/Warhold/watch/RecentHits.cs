using System.Numerics;
using Warhold.Troops;

namespace Warhold.Watch;

/// <summary>One hit as the director remembers it: where, how much, when (battle seconds).</summary>
public struct Hit
{
    public Vector3 at;
    public float dealt;
    public float time;
}

/// <summary>
/// The last hits of a battle in a fixed ring (nothing allocated once made), so the director can find where the
/// most damage is being dealt right now.
/// </summary>
public sealed class RecentHits
{
    public const int CAPACITY = 512;

    private readonly Hit[] _ring = new Hit[CAPACITY];
    private int _next;
    private int _count;

    public int Count => _count;

    public void Clear() => _next = _count = 0;

    public void Add(Vector3 at, float dealt, float time)
    {
        _ring[_next] = new Hit { at = at, dealt = dealt, time = time };
        _next = (_next + 1) % CAPACITY;
        if (_count < CAPACITY) _count++;
    }

    /// <summary>The i-th most recent hit (0 = newest).</summary>
    public ref readonly Hit Recent(int i) => ref _ring[(_next - 1 - i + CAPACITY * 2) % CAPACITY];

    /// <summary>
    /// The place where the hits of the last <paramref name="window"/> seconds before <paramref name="now"/> weigh
    /// most within <paramref name="radius"/>, and that weight; false when nothing was hit in that time.
    /// </summary>
    public bool Hottest(float now, float window, float radius, out Vector3 place, out float weight)
    {
        place = default;
        weight = 0f;
        float r2 = radius * radius;
        int n = 0;
        while (n < _count && now - Recent(n).time <= window) n++;
        // Quadratic in the recent hits only; a few hundred at most, once per director decision.
        for (int i = 0; i < n; i++)
        {
            Vector3 c = Recent(i).at;
            float w = 0f;
            Vector3 sum = Vector3.Zero;
            for (int j = 0; j < n; j++)
            {
                ref readonly Hit h = ref Recent(j);
                if (Vector3.DistanceSquared(h.at, c) > r2) continue;
                w += h.dealt;
                sum += h.at * h.dealt;
            }
            if (w <= weight) continue;
            weight = w;
            place = sum / w;
        }
        return weight > 0f;
    }
}
