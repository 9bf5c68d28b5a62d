using System.Globalization;
using System.Numerics;
using Warhold.Troops;

namespace Warhold.Harness;

/// <summary>
/// A running hash (FNV-1a over the float bits) of what the battle knows of its troops, sampled as often as the
/// caller likes: each troop's pose where the battle knows it (where it fell, once dead), health and state. A
/// change that moves any troop by one bit changes it; a corpse or wreck shown to a watcher does not.
/// </summary>
public sealed class BattleHash
{
    private const ulong OFFSET = 14695981039346656037UL;
    private const ulong PRIME = 1099511628211UL;

    public ulong Value { get; private set; } = OFFSET;

    /// <summary>Mixes in every troop, in the order given.</summary>
    public void Sample(IEnumerable<BotInfo> troops)
    {
        foreach (BotInfo b in troops)
        {
            BotMovement? m = b.referencesManager?.botMovement;
            if (m == null) continue;
            Vector3 p = m.BattlePosition;
            Quaternion r = m.BattleRotation;
            Mix(p.X); Mix(p.Y); Mix(p.Z);
            Mix(r.X); Mix(r.Y); Mix(r.Z); Mix(r.W);
            Mix(m.m_health);
            Mix((float)m.currentMovementState);
        }
    }

    private void Mix(float v) => Value = (Value ^ BitConverter.SingleToUInt32Bits(v)) * PRIME;

    public override string ToString() => Value.ToString("x16", CultureInfo.InvariantCulture);
}
