using Warhold.Server.Match;
using Warhold.Server.Storage;
using Warhold.Server.Tests.Support;
using Warhold.Setup;
using Warhold.Shared;
using Warhold.TestSupport;
using Warhold.Wire;

namespace Warhold.Server.Tests.Match;

/// <summary>
/// Whole matches between two real clients: each fights the battle itself from what it placed and what it was
/// sent, the server fights it from what it stored, and the server's battle decides the trophies.
/// </summary>
public sealed class VerifiedResultTests
{
    private sealed record Played(Player blue, Player red, BattleSetup clientSetup, BattleResult clientResult, string clientHash,
        StoredMatch stored);

    /// <summary>Matches two new players, places the armies, declares both ready and fights the battle as each client would.</summary>
    private static async Task<Played> PlayAsync(TestServer server, string blueName, string redName, bool blueStrong = true)
    {
        var blue = server.NewPlayer();
        var red = server.NewPlayer();
        await blue.EnterAsync(blueName, blueName);
        await TestServer.Until(() => server.Waiting == 1);
        await red.EnterAsync(redName, redName);
        int seed = (await blue.ResponseAsync(DataTypes.SERVER_USER_JOINED)).GetInt(DataTypes.Params.SEED);
        Assert.Equal(seed, (await red.ResponseAsync(DataTypes.SERVER_USER_JOINED)).GetInt(DataTypes.Params.SEED));
        // Placed in an order of their own: the battle must not depend on it.
        var strong = new[] { Player.Troop(3, 1, 1, -14, 0), Player.Troop(10, 2, 0, -12, -3), Player.Troop(10, 3, 2, -12, 3) };
        var weak = new[] { Player.Troop(10, 7, 0, -12, 2.5f), Player.Troop(9, 4, 1, -13.25f, -2), Player.Troop(4, 9, 0, -16, 0) };
        var blueArmy = blueStrong ? strong : weak;
        var redArmy = (blueStrong ? weak : strong).Select(Mirror).ToArray();
        foreach (var t in blueArmy) blue.Room(DataTypes.CLIENT_ADD_ARMY, t);
        foreach (var t in redArmy) red.Room(DataTypes.CLIENT_ADD_ARMY, t);
        for (int i = 0; i < 3; i++)
        {
            await blue.ResponseAsync(DataTypes.SERVER_ADD_ARMY);
            await red.ResponseAsync(DataTypes.SERVER_ADD_ARMY);
        }
        blue.Room(DataTypes.CLIENT_READY);
        await red.ResponseAsync(DataTypes.SERVER_READY);
        red.Room(DataTypes.CLIENT_READY);
        await blue.ResponseAsync(DataTypes.SERVER_READY);

        // Each client's own battle: its army and the opponent's as relayed.
        var blueSeen = BattleSetup.FromArmies(blueArmy.Select(Battles.Troop), blue.Responses(DataTypes.SERVER_ADD_ARMY).Select(e => Battles.Troop(e.Params!)), seed);
        var redSeen = BattleSetup.FromArmies(red.Responses(DataTypes.SERVER_ADD_ARMY).Select(e => Battles.Troop(e.Params!)), redArmy.Select(Battles.Troop).Reverse(), seed);
        var (blueResult, blueHash) = Battles.Fight(blueSeen);
        var (redResult, redHash) = Battles.Fight(redSeen);
        Assert.Equal(blueHash, redHash);
        Assert.Equal(blueResult, redResult);
        Assert.True(await TestServer.Until(() => server.Server.Repository.UnfinishedMatchesAsync().Result.Count == 1));
        var stored = (await server.Server.Repository.UnfinishedMatchesAsync()).Single();
        Assert.Equal(seed, stored.Start.Seed);
        return new Played(blue, red, blueSeen, blueResult, blueHash, stored);
    }

    private static WireObject Mirror(WireObject t) => Player.Troop(t.GetInt(DataTypes.Params.ARMY_ID), t.GetInt(DataTypes.Params.ID),
        t.GetInt(DataTypes.Params.LEVEL), -t.GetFloat(DataTypes.Params.X_POS), t.GetFloat(DataTypes.Params.Z_POS));

    [Fact]
    public async Task BothClientsAndTheServerFightOneBattleAndTheTrophiesFollowTheFormula()
    {
        await using var server = await TestServer.StartAsync(s => s with { StartingTrophies = 1000, CountdownTick = TimeSpan.FromSeconds(5) });
        var played = await PlayAsync(server, "alice", "bobby");
        using var blue = played.blue;
        using var red = played.red;
        // The server's battle, from the armies and the seed it stored when the battle began.
        var serverSetup = server.Server.Results.Setup(played.stored.Start);
        var (serverResult, serverHash) = Battles.Fight(serverSetup);
        Assert.Equal(played.clientHash, serverHash);
        Assert.Equal(played.clientResult, serverResult);
        Assert.NotEqual(BattleResult.Draw, serverResult);

        blue.Room(Battles.Report(played.clientResult));
        red.Room(Battles.Report(TrophyRules.Flip(played.clientResult)));
        int blueChange = (await blue.ResponseAsync(DataTypes.SERVER_ELO_RESULT, 60)).GetInt(DataTypes.Params.TROPHIES, int.MinValue);
        int redChange = (await red.ResponseAsync(DataTypes.SERVER_ELO_RESULT, 60)).GetInt(DataTypes.Params.TROPHIES, int.MinValue);
        // New players at 1000 each: C = 60, half the step either way.
        int sign = played.clientResult == BattleResult.Win ? 1 : -1;
        Assert.Equal((30 * sign, -30 * sign), (blueChange, redChange));
        var outcome = await server.Server.Repository.FindOutcomeAsync(played.stored.Id);
        Assert.NotNull(outcome);
        Assert.False(outcome.Mismatch);
        Assert.Equal((int)serverResult, outcome.SimulatedResult);
        var alice = await server.Server.Repository.FindAccountAsync("alice");
        Assert.Equal((1000 + blueChange, 1, sign > 0 ? 1 : 0), (alice!.Trophies, alice.GamesPlayed, alice.Victories));
        Assert.Equal(1000 + redChange, (await server.Server.Repository.FindAccountAsync("bobby"))!.Trophies);
    }

    [Fact]
    public async Task AFalseReportIsRecordedAndOverruledWhileASurrenderConcedes()
    {
        await using var server = await TestServer.StartAsync(s => s with { StartingTrophies = 1000, CountdownTick = TimeSpan.FromSeconds(5) });

        // Both claim the win, blue falsely: the server's battle decides, and the disagreement is kept.
        var first = await PlayAsync(server, "alice", "bobby", blueStrong: false);
        Assert.Equal(BattleResult.Defeat, first.clientResult);
        first.blue.Room(DataTypes.CLIENT_WON);
        first.red.Room(DataTypes.CLIENT_WON);
        int blueChange = (await first.blue.ResponseAsync(DataTypes.SERVER_ELO_RESULT, 60)).GetInt(DataTypes.Params.TROPHIES);
        var outcome = (await server.Server.Repository.FindOutcomeAsync(first.stored.Id))!;
        Assert.True(outcome.Mismatch);
        Assert.Equal(outcome.SimulatedResult, outcome.DecidedResult);
        Assert.Equal(-30, blueChange);
        Assert.Contains(server.Log, l => l.Contains("disagree with the server's battle"));

        // The side the battle favours surrenders: its defeat stands.
        var second = await PlayAsync(server, "carol", "dave");
        var (winner, loser) = second.clientResult == BattleResult.Win ? (second.blue, second.red) : (second.red, second.blue);
        winner.Room(DataTypes.CLIENT_LOST);
        loser.Room(DataTypes.CLIENT_WON);
        Assert.True((await winner.ResponseAsync(DataTypes.SERVER_ELO_RESULT, 60)).GetInt(DataTypes.Params.TROPHIES) < 0);
        Assert.True((await loser.ResponseAsync(DataTypes.SERVER_ELO_RESULT, 60)).GetInt(DataTypes.Params.TROPHIES) > 0);
        foreach (var p in new[] { first.blue, first.red, second.blue, second.red }) p.Dispose();
    }

    [Fact]
    public async Task AMissingReportIsWaitedForOnlyAGraceAndALateOneIsStillCompared()
    {
        // The report wait is five minutes: only the grace can answer within the test's wait.
        await using var server = await TestServer.StartAsync(s => s with
        {
            StartingTrophies = 1000,
            CountdownTick = TimeSpan.FromSeconds(5),
            ReportGrace = TimeSpan.FromSeconds(1),
            ReportTimeout = TimeSpan.FromMinutes(5),
        });
        var played = await PlayAsync(server, "alice", "bobby");
        using var blue = played.blue;
        using var red = played.red;
        int sign = played.clientResult == BattleResult.Win ? 1 : -1;
        blue.Room(Battles.Report(played.clientResult));
        Assert.Equal(30 * sign, (await blue.ResponseAsync(DataTypes.SERVER_ELO_RESULT, 20)).GetInt(DataTypes.Params.TROPHIES));
        var decided = (await server.Server.Repository.FindOutcomeAsync(played.stored.Id))!;
        Assert.Equal(((int?)played.clientResult, (int?)null, false), (decided.BlueReport, decided.RedReport, decided.Mismatch));
        // Red is still watching its battle: it is told its trophies after its own report, as a client expects.
        Assert.False(await ClientPump.UntilAsync(red.Client, () => red.Responses(DataTypes.SERVER_ELO_RESULT).Any(), TimeSpan.FromSeconds(1)),
            "red was told its trophies before it reported");

        // Red's report comes after the decision and claims red's side won when it did not: kept, marked, and the result stands.
        red.Room(Battles.Report(played.clientResult));
        Assert.Equal(-30 * sign, (await red.ResponseAsync(DataTypes.SERVER_ELO_RESULT, 20)).GetInt(DataTypes.Params.TROPHIES));
        Assert.True(await TestServer.Until(() => server.Server.Repository.FindOutcomeAsync(played.stored.Id).Result!.RedReport is not null));
        var late = (await server.Server.Repository.FindOutcomeAsync(played.stored.Id))!;
        Assert.Equal(((int?)played.clientResult, true, decided.DecidedResult), (late.RedReport, late.Mismatch, late.DecidedResult));
        Assert.Contains(server.Log, l => l.Contains("a late report from red"));
        Assert.Equal(1000 - 30 * sign, (await server.Server.Repository.FindAccountAsync("bobby"))!.Trophies);
    }

    [Fact]
    public async Task ABattleInPlayWhenTheServerStopsIsDecidedByItsOwnBattle()
    {
        string dir = Directory.CreateTempSubdirectory("warhold-server-test-").FullName;
        try
        {
            long id;
            await using (var server = await TestServer.StartAsync(s => s with { StartingTrophies = 1000, CountdownTick = TimeSpan.FromSeconds(5) }, dir))
            {
                var played = await PlayAsync(server, "alice", "bobby");
                id = played.stored.Id;
                // Stopping: no report will come now; the battle fought so far decides and is stored.
                await server.Server.StopAsync();
                played.blue.Dispose();
                played.red.Dispose();
            }
            await using (var again = await TestServer.StartAsync(dataDir: dir))
            {
                var outcome = await again.Server.Repository.FindOutcomeAsync(id);
                Assert.NotNull(outcome);
                Assert.Equal(outcome.SimulatedResult, outcome.DecidedResult);
                Assert.Null(outcome.BlueReport);
                Assert.Equal(2, (await again.Server.Repository.FindAccountAsync("alice"))!.GamesPlayed + (await again.Server.Repository.FindAccountAsync("bobby"))!.GamesPlayed);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
