namespace Warhold.Wire;

/// <summary>
/// The trophy rating: an Elo update whose step size C shrinks over a player's first 20 games. Single precision
/// throughout, so the client and the server compute the same numbers.
/// </summary>
public static class RankingCalculations
{
    /// <summary>
    /// C = 60 − 35 × min(1, games / 20): 60 for a new player, 25 from 20 games on. A negative count (a corrupt record)
    /// counts as no games rather than giving a step above 60.
    /// </summary>
    public static float ReturnC(int gamesPlayed) => 60f - 35f * MathF.Min(1f, MathF.Max(0, gamesPlayed) / 20f);

    /// <summary>The rating after a win: <paramref name="eloPlayer"/> + C × (1 − expected score).</summary>
    public static float WinElo(float eloPlayer, float eloEnemy, float C) =>
        eloPlayer + C * (1f - 1f / (MathF.Pow(10f, (eloEnemy - eloPlayer) / 400f) + 1f));

    /// <summary>The rating after a loss: <paramref name="eloPlayer"/> − C × (1 − the opponent's expected score).</summary>
    public static float LoseElo(float eloPlayer, float eloEnemy, float C) =>
        eloPlayer - C * (1f - 1f / (MathF.Pow(10f, (eloPlayer - eloEnemy) / 400f) + 1f));
}
