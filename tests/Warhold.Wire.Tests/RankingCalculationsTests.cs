/*
 * Pins the rating arithmetic: a step size that shrinks with games played, and the Elo win and loss
 * updates that use it.
 */
namespace Warhold.Wire.Tests;

public class RankingCalculationsTests
{
    /// <summary>
    /// The step drops 1.75 a game, so 10 games give 60 - 17.5 = 42.5; counts outside 0 to 20 are
    /// clamped.
    /// </summary>
    [Theory]
    [InlineData(0, 60f)]
    [InlineData(10, 42.5f)]
    [InlineData(20, 25f)]
    [InlineData(40, 25f)]
    [InlineData(1, 58.25f)]
    [InlineData(-5, 60f)]
    public void The_step_size_falls_from_60_to_25_over_twenty_games(int games, float c)
    {
        Assert.Equal(c, RankingCalculations.ReturnC(games), 4);
    }

    /// <summary>
    /// At 1000 against 1400 the expected score is 1/11, so a win adds 25 * 10/11 = 22.7273 and a
    /// loss costs 25/11 = 2.2727.
    /// </summary>
    [Theory]
    [InlineData(1000f, 1000f, 60f, 1030f, 970f)]
    [InlineData(1000f, 1400f, 25f, 1022.7273f, 997.7273f)]
    [InlineData(1400f, 1000f, 25f, 1402.2727f, 1377.2727f)]
    public void Win_and_loss_follow_the_elo_update(float player, float enemy, float c, float win, float loss)
    {
        Assert.Equal(win, RankingCalculations.WinElo(player, enemy, c), 3);
        Assert.Equal(loss, RankingCalculations.LoseElo(player, enemy, c), 3);
    }

    [Fact]
    public void What_the_winner_gains_the_loser_loses_at_the_same_step()
    {
        foreach (var (a, b) in new[] { (1000f, 1000f), (1200f, 900f), (0f, 2500f) })
        {
            float gain = RankingCalculations.WinElo(a, b, 25) - a;
            float loss = b - RankingCalculations.LoseElo(b, a, 25);
            Assert.Equal(gain, loss, 0.001f);
            Assert.InRange(gain, 0f, 25f);
        }
    }
}
