using Warhold.Server.Match;
using Warhold.Server.Storage;
using Warhold.Shared;

namespace Warhold.Server.Tests.Match;

/// <summary>The trophy change and the decision between the server's battle and the reports, case by case.</summary>
public sealed class DecisionTests
{
    public static TheoryData<BattleResult, int, int, int, int> Changes => new()
    {
        // result, trophies, opponent's, games played, change
        { BattleResult.Win, 1000, 1000, 0, 30 },
        { BattleResult.Defeat, 1000, 1000, 0, -30 },
        { BattleResult.Draw, 1000, 1400, 0, 0 },
        { BattleResult.Win, 1000, 1000, 10, 21 },      // C = 42.5: 21.25
        { BattleResult.Win, 1000, 1000, 4, 27 },       // C = 53: 26.5, half away from zero
        { BattleResult.Defeat, 1000, 1000, 4, -27 },
        { BattleResult.Win, 1000, 1000, 40, 13 },      // C = 25: 12.5
        { BattleResult.Win, 1000, 1400, 0, 55 },       // the underdog's win is worth more
        { BattleResult.Defeat, 10, 10, 0, -10 },       // never below zero trophies
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void TrophiesChangeByTheRatingFormula(BattleResult result, int trophies, int opponent, int games, int change) =>
        Assert.Equal(change, TrophyRules.Change(result, trophies, opponent, games));

    public static TheoryData<BattleResult, int?, int?, bool, BattleResult, bool> Decisions => new()
    {
        // server's battle (blue's side), blue's report, red's report (each its own side), bot, decided, mismatch
        { BattleResult.Win, 0, 2, false, BattleResult.Win, false },
        { BattleResult.Win, 2, 0, false, BattleResult.Defeat, true },    // blue surrenders a battle it won
        { BattleResult.Win, 0, 0, false, BattleResult.Win, true },       // red's false claim is overruled
        { BattleResult.Defeat, 0, 0, false, BattleResult.Defeat, true }, // blue's false claim is overruled
        { BattleResult.Defeat, 2, 2, false, BattleResult.Defeat, true }, // both concede: the battle decides
        { BattleResult.Win, null, null, false, BattleResult.Win, false },
        { BattleResult.Draw, 1, 1, false, BattleResult.Draw, false },
        { BattleResult.Win, 2, null, true, BattleResult.Defeat, true },  // against a bot
        { BattleResult.Defeat, 0, 2, true, BattleResult.Defeat, true },  // a bot reports nothing: red's field is ignored
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void TheServersBattleDecidesButADefeatStands(BattleResult simulated, int? blue, int? red, bool bot, BattleResult decided, bool mismatch)
    {
        var start = new MatchStart(1, bot ? null : 2, 1000, 1000, 0, 0, bot, 5, 1, "", "");
        var (outcome, changes) = ResultService.Decide(9, start, simulated, blue, red);
        Assert.Equal(((int)decided, mismatch), (outcome.DecidedResult, outcome.Mismatch));
        int sign = decided switch { BattleResult.Win => 1, BattleResult.Defeat => -1, _ => 0 };
        Assert.Equal((30 * sign, bot ? 0 : -30 * sign), (outcome.BlueChange, outcome.RedChange));
        // Standing changes for the people only; a draw changes nothing at all.
        Assert.Equal(decided == BattleResult.Draw ? 0 : bot ? 1 : 2, changes.Count);
        Assert.All(changes, c => Assert.Equal(1, c.Victories + c.Defeats));
    }
}
