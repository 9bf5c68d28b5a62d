using Warhold.Platform;
using Warhold.Shared;
using Warhold.Troops;

namespace Warhold.Watch;

/// <summary>How a troop left the battle.</summary>
public enum TroopEnd
{
    Standing,
    /// <summary>An enemy's hit killed it (the enemy's kill).</summary>
    Killed,
    /// <summary>Its own doing: a charge it carried, the recoil of its own crash.</summary>
    SelfInflicted,
    /// <summary>The battle ended an undecidable fight by destroying whoever stood.</summary>
    EndedByBattle,
}

/// <summary>One troop's account of the battle.</summary>
public struct TroopStatistics
{
    public BotInfo troop;
    public Army kind;
    public bool blue;
    public int level;
    public int group;
    public float dealt;
    public float taken;
    /// <summary>The part of <see cref="taken"/> of its own doing or the battle's.</summary>
    public float takenOwn;
    public int kills;
    public TroopEnd end;
    public float diedAt;
    /// <summary>The troop whose hit killed it, while it is <see cref="TroopEnd.Killed"/>.</summary>
    public BotInfo? killer;
}

/// <summary>The totals of one kind on one side.</summary>
public struct KindStatistics
{
    public Army kind;
    public bool blue;
    public int placed;
    public int lost;
    public int selfInflicted;
    public int kills;
    public float dealt;
    public float taken;
    /// <summary>The part of <see cref="taken"/> of its own doing or the battle's.</summary>
    public float takenOwn;
    public int goldLost;
}

/// <summary>
/// Damage dealt and taken, kills and losses of every troop and kind of one battle, and once a second of battle
/// the troops standing and the damage dealt per side: what the game-over view and a replay chart. It only
/// listens (see <see cref="IBattleWatcher"/>) and allocates nothing once attached, so collecting it changes
/// neither the battle nor its frame budget. Damage counts only up to the health its target had left, so what
/// one side dealt equals what the other took from it.
/// </summary>
public sealed class BattleStatistics : IBattleWatcher
{
    private readonly Dictionary<BotInfo, int> _slots = new();
    private TroopStatistics[] _troops = Array.Empty<TroopStatistics>();
    private KindStatistics[] _kinds = Array.Empty<KindStatistics>();
    private int _kindCount;
    private int[] _standingBlue = Array.Empty<int>(), _standingRed = Array.Empty<int>();
    private float[] _damageBlue = Array.Empty<float>(), _damageRed = Array.Empty<float>();
    private float _pendingBlue, _pendingRed;
    private int _samples;
    private float _start;
    private Time? _time;

    /// <summary>Troops standing on each side right now.</summary>
    public int BlueStanding { get; private set; }

    public int RedStanding { get; private set; }

    private float _endedAt = -1f;

    /// <summary>Seconds of battle seen so far; once <see cref="Finish"/>ed, the battle's length.</summary>
    public float Seconds => _endedAt >= 0f ? _endedAt : (_time?.GameTime ?? _start) - _start;

    /// <summary>Whether the battle has ended: the clock and the samples stand still from then on.</summary>
    public bool Finished => _endedAt >= 0f;

    /// <summary>Ends the account now: what follows the result (the field standing on) is no part of the battle.</summary>
    public void Finish()
    {
        if (Finished) return;
        Advance();
        _endedAt = Seconds;
    }

    public int TroopCount => _troops.Length;

    public ref readonly TroopStatistics Troop(int i) => ref _troops[i];

    public int KindCount => _kindCount;

    public ref readonly KindStatistics Kind(int i) => ref _kinds[i];

    /// <summary>Whole seconds sampled: sample i is the state at second i of the battle.</summary>
    public int SampleCount => _samples;

    public int StandingAt(bool blue, int sample) => blue ? _standingBlue[sample] : _standingRed[sample];

    /// <summary>Damage a side dealt during the second that ends at sample i (0 for the first).</summary>
    public float DamageAt(bool blue, int sample) => blue ? _damageBlue[sample] : _damageRed[sample];

    /// <summary>The account of <paramref name="troop"/>, or false when it is no troop of this battle.</summary>
    public bool TryGet(BotInfo troop, out TroopStatistics stats)
    {
        if (_slots.TryGetValue(troop, out int i))
        {
            stats = _troops[i];
            return true;
        }
        stats = default;
        return false;
    }

    /// <summary>
    /// Starts the account of a battle beginning now on <paramref name="time"/>'s game clock, with room for
    /// <paramref name="maxSeconds"/> of samples (later seconds are not sampled, the totals still count).
    /// </summary>
    public void Attach(IReadOnlyList<BotInfo> troops, Time time, float maxSeconds)
    {
        _slots.Clear();
        _troops = new TroopStatistics[troops.Count];
        _kinds = new KindStatistics[troops.Count];
        _kindCount = 0;
        BlueStanding = RedStanding = 0;
        for (int i = 0; i < troops.Count; i++)
        {
            BotInfo b = troops[i];
            Army kind = b.armyInspector?.army ?? Army.None;
            int g = GroupOf(kind, b.isPlayer);
            _kinds[g].placed++;
            _slots[b] = i;
            _troops[i] = new TroopStatistics { troop = b, kind = kind, blue = b.isPlayer, level = b.statsLvL, group = g, diedAt = -1f };
            if (b.isPlayer) BlueStanding++;
            else RedStanding++;
        }
        int capacity = (int)MathF.Ceiling(Math.Clamp(maxSeconds, 1f, 3600f)) + 2;
        _standingBlue = new int[capacity];
        _standingRed = new int[capacity];
        _damageBlue = new float[capacity];
        _damageRed = new float[capacity];
        _pendingBlue = _pendingRed = 0f;
        _time = time;
        _start = time.GameTime;
        _samples = 0;
        _endedAt = -1f;
        TakeSample();
    }

    private int GroupOf(Army kind, bool blue)
    {
        for (int g = 0; g < _kindCount; g++)
            if (_kinds[g].kind == kind && _kinds[g].blue == blue) return g;
        _kinds[_kindCount] = new KindStatistics { kind = kind, blue = blue };
        return _kindCount++;
    }

    /// <summary>Takes a sample at every whole second of battle passed since the last call (once a frame).</summary>
    public void Advance()
    {
        if (Finished) return;
        while (_samples < _standingBlue.Length && _samples <= (int)MathF.Floor(Seconds + 1e-4f)) TakeSample();
    }

    private void TakeSample()
    {
        _standingBlue[_samples] = BlueStanding;
        _standingRed[_samples] = RedStanding;
        _damageBlue[_samples] = _pendingBlue;
        _damageRed[_samples] = _pendingRed;
        _pendingBlue = _pendingRed = 0f;
        _samples++;
    }

    public void Damaged(BotInfo target, BotInfo? source, float damage, float dealt, bool killed)
    {
        if (!_slots.TryGetValue(target, out int t)) return;
        ref TroopStatistics victim = ref _troops[t];
        victim.taken += dealt;
        _kinds[victim.group].taken += dealt;
        bool byEnemy = source != null && source.isPlayer != target.isPlayer && _slots.TryGetValue(source, out _);
        if (!byEnemy)
        {
            victim.takenOwn += dealt;
            _kinds[victim.group].takenOwn += dealt;
        }
        else
        {
            ref TroopStatistics by = ref _troops[_slots[source!]];
            by.dealt += dealt;
            _kinds[by.group].dealt += dealt;
            if (by.blue) _pendingBlue += dealt;
            else _pendingRed += dealt;
        }
        if (!killed) return;
        if (byEnemy)
        {
            ref TroopStatistics by = ref _troops[_slots[source!]];
            by.kills++;
            _kinds[by.group].kills++;
            victim.end = TroopEnd.Killed;
            victim.killer = source;
        }
        else victim.end = source == null ? TroopEnd.EndedByBattle : TroopEnd.SelfInflicted;
    }

    public void Died(BotInfo troop)
    {
        if (!_slots.TryGetValue(troop, out int t)) return;
        ref TroopStatistics s = ref _troops[t];
        if (s.diedAt >= 0f) return;
        // A death no hit announced is the troop's own: its charge went off.
        if (s.end == TroopEnd.Standing) s.end = TroopEnd.SelfInflicted;
        s.diedAt = Seconds;
        ref KindStatistics k = ref _kinds[s.group];
        k.lost++;
        if (s.end != TroopEnd.Killed) k.selfInflicted++;
        k.goldLost += troop.armyInspector?.price ?? 0;
        if (s.blue) BlueStanding--;
        else RedStanding--;
    }

    /// <summary>Totals of one side: kills, losses, losses of its own doing (or the battle's), damage dealt and taken, gold lost.</summary>
    public KindStatistics Side(bool blue)
    {
        var total = new KindStatistics { blue = blue };
        for (int g = 0; g < _kindCount; g++)
        {
            ref KindStatistics k = ref _kinds[g];
            if (k.blue != blue) continue;
            total.placed += k.placed;
            total.lost += k.lost;
            total.selfInflicted += k.selfInflicted;
            total.kills += k.kills;
            total.dealt += k.dealt;
            total.taken += k.taken;
            total.takenOwn += k.takenOwn;
            total.goldLost += k.goldLost;
        }
        return total;
    }
}
