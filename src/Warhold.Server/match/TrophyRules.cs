using Warhold.Shared;
using Warhold.Wire;

namespace Warhold.Server.Match;

/// <summary>The trophy change of one player from one battle, by the shared rating formulas.</summary>
public static class TrophyRules
{
    /// <summary>
    /// The change for a player with <paramref name="trophies"/> and <paramref name="games"/> played against an
    /// opponent with <paramref name="opponentTrophies"/>: the Elo step with C from the games played, rounded to the
    /// nearest whole number (halves away from zero); a draw changes nothing; trophies never fall below zero.
    /// </summary>
    public static int Change(BattleResult result, int trophies, int opponentTrophies, int games)
    {
        if (result == BattleResult.Draw) return 0;
        float c = RankingCalculations.ReturnC(games);
        float after = result == BattleResult.Win
            ? RankingCalculations.WinElo(trophies, opponentTrophies, c)
            : RankingCalculations.LoseElo(trophies, opponentTrophies, c);
        int change = (int)MathF.Round(after - trophies, MidpointRounding.AwayFromZero);
        return Math.Max(change, -Math.Max(0, trophies));
    }

    /// <summary>The same battle from the other side.</summary>
    public static BattleResult Flip(BattleResult result) => result switch
    {
        BattleResult.Win => BattleResult.Defeat,
        BattleResult.Defeat => BattleResult.Win,
        _ => BattleResult.Draw,
    };
}
