namespace Warhold.Server.Grains.Services;

/// <summary>One side of a battle as it began: the account (0 for the bot), its standing then, and its army as recording text.</summary>
public sealed record BattleSide(long AccountId, bool IsBot, int Trophies, int Games, string Army);

/// <summary>
/// A battle that has begun, as the referee sees it: both sides frozen at the start, the seed and environment, the
/// reports as they come, and the way to tell both sides the stored result. Safe to use from any thread.
/// </summary>
public interface IBattleRoom
{
    BattleSide Blue { get; }

    BattleSide Red { get; }

    bool IsBot { get; }

    int Seed { get; }

    int Environment { get; }

    /// <summary>Each side's report (a <c>BattleResult</c> number from its own view, null when none came) and whether one may still come.</summary>
    (int? blue, int? red, bool waiting) Reports();

    /// <summary>Raised when a report arrives or a side leaves, so the referee can decide.</summary>
    event Action<IBattleRoom>? ReportArrived;

    /// <summary>The result is stored: one side (a human one; the bot hears nothing) hears its trophy change.</summary>
    void Tell(bool blue, int change);
}
