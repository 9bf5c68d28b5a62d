/*
 * Runs two clients against a test server and follows a match from the queue to the start of the
 * battle. In each test the first player enters, the test waits until the server counts one
 * waiting, and only then does the second enter, so the first is blue on the negative half of X and
 * the second is red. Room sends a request, and ResponseAsync waits for an answer of one kind.
 * CountdownTick sets how long a match stays in placement: 5 s where the countdown must not run
 * out, 15 ms where it should.
 */
using Warhold.Server.Tests.Support;
using Warhold.Wire;

namespace Warhold.Server.Tests.Match;

/// <summary>Two real clients matched on a real server: the announcement, the relay's checks, the countdown, leaving early.</summary>
public sealed class RelayTests
{
    [Fact]
    public async Task MatchedPlayersAreAnnouncedToEachOtherOnOppositeHalves()
    {
        await using var server = await TestServer.StartAsync(s => s with { CountdownTick = TimeSpan.FromSeconds(5) });
        using var a = server.NewPlayer();
        using var b = server.NewPlayer();
        await a.EnterAsync("alice", "Alice");
        // Without this wait the two entries could be queued in either order, and the checks on
        // names and sides below depend on alice being first.
        await TestServer.Until(() => server.Waiting == 1);
        await b.EnterAsync("bobby", "Bob");
        var ja = await a.ResponseAsync(DataTypes.SERVER_USER_JOINED);
        var jb = await b.ResponseAsync(DataTypes.SERVER_USER_JOINED);
        // PLAYER_ID carries the opponent's id, not the receiver's own.
        Assert.Equal(b.Client.MySelf!.Id, ja.GetInt(DataTypes.Params.PLAYER_ID));
        Assert.Equal(a.Client.MySelf!.Id, jb.GetInt(DataTypes.Params.PLAYER_ID));
        // IS_PLAYER is true for the first side and false for the second, so it tells a client its
        // half and not whether the opponent is a person. The default of true for IS_BOT makes a
        // missing field fail.
        Assert.Equal(("Bob", "Alice", true, false), (ja.GetText(DataTypes.Params.ENEMY_NAME), ja.GetText(DataTypes.Params.NAME),
            ja.GetBool(DataTypes.Params.IS_PLAYER), ja.GetBool(DataTypes.Params.IS_BOT, true)));
        Assert.Equal(("Alice", "Bob", false), (jb.GetText(DataTypes.Params.ENEMY_NAME), jb.GetText(DataTypes.Params.NAME), jb.GetBool(DataTypes.Params.IS_PLAYER)));
        // Both clients have to be given the same seed and environment for the one match they
        // share.
        Assert.Equal(ja.GetInt(DataTypes.Params.SEED), jb.GetInt(DataTypes.Params.SEED));
        Assert.Equal(ja.GetInt(DataTypes.Params.ENVIRONMENT), jb.GetInt(DataTypes.Params.ENVIRONMENT));
        Assert.InRange(ja.GetInt(DataTypes.Params.ENVIRONMENT), 1, 3);
        Assert.True(ja.TryGetInt(DataTypes.Params.ENEMY_ELO, out _) && ja.TryGetInt(DataTypes.Params.PLAYER_ELO, out _));
    }

    [Fact]
    public async Task OnlyPlacementsThatPassEveryCheckAreRelayed()
    {
        // The small gold budget and the cap of three troops let a few placements reach both
        // limits.
        await using var server = await TestServer.StartAsync(s => s with { OnlineGold = 500, OnlineTroopCap = 3, CountdownTick = TimeSpan.FromSeconds(5) });
        using var blue = server.NewPlayer();
        using var red = server.NewPlayer();
        await blue.EnterAsync("alice");
        await TestServer.Until(() => server.Waiting == 1);
        await red.EnterAsync("bobby");
        await blue.ResponseAsync(DataTypes.SERVER_USER_JOINED);
        await red.ResponseAsync(DataTypes.SERVER_USER_JOINED);

        blue.Room(DataTypes.CLIENT_ADD_ARMY, Player.Troop(10, 1, 0, -14, 0));     // an AK47 (15 gold): relayed
        // A refused placement uses up neither its id nor gold, which is why id 2 can be tried
        // again and again below.
        blue.Room(DataTypes.CLIENT_ADD_ARMY, Player.Troop(10, 2, 0, 5, 0));       // on the other half
        blue.Room(DataTypes.CLIENT_ADD_ARMY, Player.Troop(999, 2, 0, -5, 0));     // no such kind
        blue.Room(DataTypes.CLIENT_ADD_ARMY, Player.Troop(0, 2, 0, -5, 0));       // kind None
        blue.Room(DataTypes.CLIENT_ADD_ARMY, Player.Troop(10, 2, 3, -5, 0));      // level 3
        blue.Room(DataTypes.CLIENT_ADD_ARMY, Player.Troop(10, 2, -1, -5, 0));     // level -1
        blue.Room(DataTypes.CLIENT_ADD_ARMY, Player.Troop(10, 2, 0, -5000, 0));   // off the field
        blue.Room(DataTypes.CLIENT_ADD_ARMY, Player.Troop(10, 2, 0, 0, 0));       // x = 0 is red's
        blue.Room(DataTypes.CLIENT_ADD_ARMY, Player.Troop(10, 1, 0, -5, 0));      // id 1 again
        blue.Room(DataTypes.CLIENT_ADD_ARMY, new WireObject().PutInt(DataTypes.Params.ARMY_ID, 10)); // parameters missing
        blue.Room(DataTypes.CLIENT_ADD_ARMY, Player.Troop(3, 3, 0, -14, 4));      // a TankE100 (340): 355 of 500 spent, relayed
        // 355 + 340 = 695 is over the 500 allowed. Only two troops stand at this point, so the
        // gold refuses it and not the cap.
        blue.Room(DataTypes.CLIENT_ADD_ARMY, Player.Troop(3, 4, 0, -14, 8));      // another is over the gold left
        blue.Room(DataTypes.CLIENT_ADD_ARMY, Player.Troop(10, 5, 1, -16, 0));     // third troop: relayed
        blue.Room(DataTypes.CLIENT_ADD_ARMY, Player.Troop(10, 6, 0, -16, 2));     // a fourth is over the cap of 3
        // Removal goes by the troop's own id, 5, while ARMY_ID holds its kind.
        blue.Room(DataTypes.CLIENT_REMOVE_ARMY, new WireObject().PutInt(DataTypes.Params.ARMY_ID, 10).PutInt(DataTypes.Params.ID, 5));
        blue.Room(DataTypes.CLIENT_REMOVE_ARMY, new WireObject().PutInt(DataTypes.Params.ARMY_ID, 10).PutInt(DataTypes.Params.ID, 77)); // unknown id
        blue.Room(DataTypes.CLIENT_ADD_ARMY, Player.Troop(10, 6, 0, -16, 2));     // the removal freed a place: relayed
        red.Room(DataTypes.CLIENT_ADD_ARMY, Player.Troop(10, 1, 0, -14, 0));      // red on blue's half
        red.Room(DataTypes.CLIENT_ADD_ARMY, Player.Troop(10, 1, 2, 0, 0));        // x = 0 is red's: relayed
        // The clear is sent last and serves as a marker: once red has it, the relayed placements
        // sent before it have arrived too and can be counted.
        blue.Room(DataTypes.CLIENT_CLEAR_ARMY);

        await red.ResponseAsync(DataTypes.SERVER_CLEAR_ARMY);
        var adds = red.Responses(DataTypes.SERVER_ADD_ARMY).Select(e => e.Params!).ToList();
        // Ids 1, 3, 5 and 6 are the four placements marked as relayed above, in the order they
        // were sent.
        Assert.Equal(new[] { 1, 3, 5, 6 }, adds.Select(p => p.GetInt(DataTypes.Params.ID)));
        // The third relayed troop is id 5, the one with a level and a position unlike the others,
        // so a mixed-up field would show.
        Assert.Equal((10, 1, -16f, 0f), (adds[2].GetInt(DataTypes.Params.ARMY_ID), adds[2].GetInt(DataTypes.Params.LEVEL),
            adds[2].GetFloat(DataTypes.Params.X_POS), adds[2].GetFloat(DataTypes.Params.Z_POS)));
        // The removal of id 77 was dropped, since blue had no such troop.
        Assert.Equal(new[] { 5 }, red.Responses(DataTypes.SERVER_REMOVE_ARMY).Select(e => e.Params!.GetInt(DataTypes.Params.ID)));
        var toBlue = await blue.ResponseAsync(DataTypes.SERVER_ADD_ARMY);
        Assert.Equal((1, 0f), (toBlue.GetInt(DataTypes.Params.ID), toBlue.GetFloat(DataTypes.Params.X_POS)));
        // Red's first attempt carried the same id 1 on blue's half. A single message, with x = 0,
        // shows that only the second was relayed.
        Assert.Single(blue.Responses(DataTypes.SERVER_ADD_ARMY));
        // After the reset the whole budget is back: a TankE100 fits again.
        blue.Room(DataTypes.CLIENT_ADD_ARMY, Player.Troop(3, 7, 0, -14, 4));
        Assert.Equal(7, (await red.ResponseAsync(DataTypes.SERVER_ADD_ARMY)).GetInt(DataTypes.Params.ID));
        Assert.Contains(server.Log, l => l.Contains("other side's half"));
    }

    [Fact]
    public async Task TheCountdownRunsFromEightyToZeroThenTheBattleBegins()
    {
        // Eighty steps of 15 ms take a little over a second, so the whole countdown can be
        // watched.
        await using var server = await TestServer.StartAsync(s => s with { CountdownTick = TimeSpan.FromMilliseconds(15) });
        using var a = server.NewPlayer();
        using var b = server.NewPlayer();
        await a.EnterAsync("alice");
        await TestServer.Until(() => server.Waiting == 1);
        await b.EnterAsync("bobby");
        await a.ResponseAsync(DataTypes.SERVER_USER_JOINED);
        a.Room(DataTypes.CLIENT_ADD_ARMY, Player.Troop(10, 1, 0, -14, 0));
        // The values are collected in order until 0 comes, so a skipped, repeated or misplaced
        // second makes the comparison below fail.
        var times = new List<int>();
        while (times.Count == 0 || times[^1] != 0) times.Add((await a.ResponseAsync(DataTypes.SERVER_TIME)).GetInt(DataTypes.Params.TIME));
        // From 80 down to 0 there are 81 values, both ends included.
        Assert.Equal(Enumerable.Range(0, 81).Reverse(), times);
        // At zero both count as ready: the battle was stored with its armies, and placements are refused from now on.
        Assert.True(await TestServer.Until(() => server.Server.Repository.StatsAsync().Result.Matches == 1));
        // The match is stored when the battle begins and stays unfinished here, because neither
        // client reports a result.
        var stored = Assert.Single(await server.Server.Repository.UnfinishedMatchesAsync());
        Assert.Equal("10,0,-14,0", stored.Start.BlueArmy);
        Assert.Equal("", stored.Start.RedArmy);
        // The troop stands on red's own half and is otherwise valid, so only the begun battle can
        // refuse it.
        b.Room(DataTypes.CLIENT_ADD_ARMY, Player.Troop(10, 1, 0, 14, 0));
        // Waiting for the log line proves the server has dealt with the placement; without it the
        // empty list below could just mean too early.
        Assert.True(await TestServer.Until(() => server.Log.Any(l => l.Contains("the battle has begun"))));
        Assert.Empty(a.Responses(DataTypes.SERVER_ADD_ARMY));
    }

    [Fact]
    public async Task AnOpponentWhoLeavesBeforeTheBattleEndsTheMatchForTheOther()
    {
        await using var server = await TestServer.StartAsync(s => s with { CountdownTick = TimeSpan.FromSeconds(5) });
        using var a = server.NewPlayer();
        using var b = server.NewPlayer();
        await a.EnterAsync("alice");
        await TestServer.Until(() => server.Waiting == 1);
        await b.EnterAsync("bobby");
        await a.ResponseAsync(DataTypes.SERVER_USER_JOINED);
        b.Client.Disconnect();
        // The remaining player is disconnected by the server, and the reason Kick tells this apart
        // from a lost network.
        var lost = await a.NextAsync(ClientEventType.ConnectionLost);
        Assert.Equal(DisconnectReason.Kick, lost.Reason);
        // A match is stored only once its battle begins, so one called off during placement leaves
        // no row and changes no trophies.
        Assert.Equal(0, (await server.Server.Repository.StatsAsync()).Matches);
    }
}
