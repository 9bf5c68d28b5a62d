namespace Warhold.Troops;

/// <summary>
/// Someone watching a battle without taking part in it (statistics, a replay's timeline): told of every hit and
/// every death as they happen. It must not change anything the battle reads, nor allocate per call.
/// </summary>
public interface IBattleWatcher
{
    /// <summary>
    /// <paramref name="target"/> took a hit of <paramref name="damage"/> from <paramref name="source"/> (null when the
    /// battle itself dealt it, ending an undecidable fight); <paramref name="dealt"/> is the part that met health
    /// it still had, and <paramref name="killed"/> says the hit killed it (called before the death).
    /// </summary>
    void Damaged(BotInfo target, BotInfo? source, float damage, float dealt, bool killed);

    /// <summary><paramref name="troop"/> died: by the last hit it took, or by its own hand (a charge it carried).</summary>
    void Died(BotInfo troop);
}
