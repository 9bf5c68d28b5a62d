/*
 * Fights headless battles from recorded armies and checks that the collected statistics agree with
 * themselves and with the world's own outcome. Setup parses the two armies, and Fight runs the
 * battle second by second while hashing it, with or without the recorder. Fighting the same setup
 * both ways shows whether collecting disturbs the battle. A small duel then pins down how a
 * drone's own blast is counted.
 */
using Warhold.Harness;
using Warhold.Kinds;
using Warhold.Setup;
using Warhold.Shared;
using Warhold.Watch;

namespace Warhold.Tests.Watch;

public sealed class BattleStatisticsTests
{
    /// <summary>
    /// Loaded once and shared by all battles here, which take their catalogue and traits from it.
    /// </summary>
    public static readonly KindDescriptions Kinds = KindDescriptions.Load();

    // Drones blow themselves up, ram trucks crash and take the recoil, the rest shoot: every way a troop can die.
    public const string Blue = "7,0,-14,-4|7,0,-14,4|14,0,-20,0|9,0,-12,-2|9,1,-12,2|4,0,-22,6|13,0,-24,-6";
    public const string Red = "10,0,14,-3|6,1,16,5|14,0,22,0|7,0,18,2|11,0,24,6|4,1,20,-5";

    /// <summary>
    /// Price lookup handed to the army parser; a kind absent from the catalogue costs 0.
    /// </summary>
    public static int Price(Army kind) => Kinds.Catalogue.TryGet(kind, out var e) ? e.price : 0;

    /// <summary>
    /// Parsing is strict, and a refused army fails the test with the parser's own error text.
    /// </summary>
    public static BattleSetup Setup(string blue, string red, int seed)
    {
        Assert.True(BotArmyRecording.TryParseStrict(blue, Price, out var b, out string e1), e1);
        Assert.True(BotArmyRecording.TryParseStrict(red, Price, out var r, out string e2), e2);
        return BattleSetup.FromArmies(b, r, seed);
    }

    /// <summary>Fights a battle to its result, hashing it every second; with statistics collected when asked.</summary>
    public static (ulong hash, BattleResult? result, BattleWorld world, BattleStatistics? stats) Fight(BattleSetup setup, bool collect)
    {
        // The recorder goes in after Begin and before the first step, so sample 0 sees all troops
        // standing.
        BattleWorld world = BattleWorld.Create(setup, Kinds.Catalogue, Kinds.Traits);
        world.Begin();
        BattleStatistics? stats = collect ? StatisticsRecorder.Install(world.Runtime, world.Troops.ToList(), 180f, world.Controller).Statistics : null;
        var hash = new BattleHash();
        // Ends at the result or after 180 seconds. In the second case the result stays null, which
        // callers have to check.
        for (int s = 0; s < 180 && world.Result == null; s++)
        {
            world.Step(60, untilResult: true);
            world.Sample(hash);
        }
        return (hash.Value, world.Result, world, stats);
    }

    [Theory]
    [InlineData(Blue, Red, 3)]
    [InlineData(Red, Blue, 8)]
    [InlineData("7,0,-10,0|7,0,-10,3|7,0,-10,-3", "9,0,10,0|9,0,10,3", 1)]
    public void TheStatisticsAddUpAndCollectingThemChangesNothing(string blue, string red, int seed)
    {
        BattleSetup setup = Setup(blue, red, seed);
        var plain = Fight(setup, collect: false);
        var watched = Fight(setup, collect: true);
        Assert.NotNull(plain.result);
        Assert.Equal(plain.hash, watched.hash);
        Assert.Equal(plain.result, watched.result);

        BattleStatistics stats = watched.stats!;
        foreach (bool side in new[] { true, false })
        {
            // Each side is compared with the other in turn. If red lost 5 troops, 2 of them by
            // their own doing, blue must show 3 kills.
            KindStatistics mine = stats.Side(side), theirs = stats.Side(!side);
            // Kills of one side are the other's losses less those of its own doing.
            Assert.Equal(theirs.lost - theirs.selfInflicted, mine.kills);
            // Damage counts only up to the health a target had: what one side dealt, the other took from it.
            Assert.Equal(mine.dealt, theirs.taken - theirs.takenOwn, 2f);
            // The outcome comes from the battle world, not from the recorder, so it serves as an
            // independent count.
            SideOutcome outcome = watched.world.Outcome(side);
            Assert.Equal(outcome.troops - outcome.survivors, mine.lost);
            for (int k = 0; k < stats.KindCount; k++)
            {
                KindStatistics ks = stats.Kind(k);
                // The kinds of both sides share one list, so those of the other side are passed
                // over here.
                if (ks.blue == side) Assert.Equal(outcome.byKind[ks.kind].lost, ks.lost);
            }
            Assert.Equal(outcome.survivors, stats.StandingAt(side, stats.SampleCount - 1));
            Assert.Equal(outcome.troops, stats.StandingAt(side, 0));
        }
        for (int i = 0; i < stats.TroopCount; i++)
        {
            TroopStatistics t = stats.Troop(i);
            // The small margin allows for rounding in the summed damage.
            Assert.True(t.taken <= (t.troop.referencesManager!.botMovement!.health + 0.01f), $"{t.troop} took more than its health");
            // A troop still standing keeps a negative time of death.
            Assert.Equal(t.end != TroopEnd.Standing, t.diedAt >= 0f);
        }
        // One sample at the start and one per full second: a battle of 12.4 seconds has 13
        // samples. The small addition keeps a sum like 11.99999 from being floored to 11.
        Assert.Equal(stats.SampleCount - 1, (int)MathF.Floor(stats.Seconds + 1e-4f));
    }

    [Fact]
    public void ADroneThatBlowsItselfUpIsItsOwnLossAndNoKill()
    {
        BattleSetup setup = Setup("7,0,-6,0", "4,0,6,0", 2);
        var watched = Fight(setup, collect: true);
        BattleStatistics stats = watched.stats!;
        // Single also fails the test if there is no drone or more than one.
        int drone = Enumerable.Range(0, stats.TroopCount).Single(i => stats.Troop(i).kind == Army.Drone);
        Assert.Equal(TroopEnd.SelfInflicted, stats.Troop(drone).end);
        Assert.Equal(1, stats.Side(true).selfInflicted);
        // The drone is a blue loss, yet red gets no kill for it.
        Assert.Equal(0, stats.Side(false).kills);
        Assert.True(stats.Troop(drone).dealt > 0f, "its blast hurt the tank");
    }
}
