/*
 * Plays both sides of a room grain directly, with a RecordingObserver in each seat where a
 * player's connection would be. A test opens the room with a RoomSetup, sends requests through
 * Handle, whose first argument is true for blue and false for red, and then reads what each
 * recorder received. Open has to come first, because a room that was never opened answers false.
 * Ticks, results and stored matches arrive in their own time, so the tests poll for them with
 * Until. Accounts live in the cluster's shared database, hence the different user names in each
 * test.
 */
using Warhold.Server.Grains.Contracts;
using Warhold.Server.Storage;
using Warhold.Wire;

namespace Warhold.Server.Tests.Grains;

/// <summary>A room grain between two recorded connections: the checks before a relay, the countdown, and the battle handed to the referee.</summary>
[Collection(GrainClusterCollection.NAME)]
public sealed class RoomGrainTests
{
    private readonly GrainCluster _cluster;

    public RoomGrainTests(GrainCluster cluster) => _cluster = cluster;

    /// <summary>
    /// Blue's half is where X is below zero and red's where it is above, so the sign of X decides
    /// whether a side may place the troop there.
    /// </summary>
    private static RoomRequest Troop(int kind, int id, int level, float x, float z) =>
        new() { Command = DataTypes.CLIENT_ADD_ARMY, Kind = kind, Id = id, Level = level, X = x, Z = z };

    /// <summary>
    /// The seat carries the recorder's Reference, so whatever the room sends to this side ends up
    /// in that recorder's Calls.
    /// </summary>
    private static RoomSeat Seat(Account a, RecordingObserver o) => new()
    {
        AccountId = a.Id,
        UserName = a.UserName,
        Name = a.Nickname,
        Trophies = a.Trophies,
        Games = 0,
        UserId = (int)a.Id,
        Observer = o.Reference,
    };

    [Fact]
    public async Task OnlyCheckedPlacementsAreRelayedAndTheCountdownHandsTheBattleToTheReferee()
    {
        Account blueAccount, redAccount;
        using (var store = new SqliteRepository(_cluster.DatabasePath))
        {
            blueAccount = (await store.CreateAccountAsync("roomblue", "Blue", "h", 1000))!;
            redAccount = (await store.CreateAccountAsync("roomred", "Red", "h", 1000))!;
        }
        var blue = new RecordingObserver(_cluster.Grains);
        var red = new RecordingObserver(_cluster.Grains);
        var id = Guid.NewGuid();
        var room = _cluster.Grains.GetGrain<IRoomGrain>(id);
        await room.Open(new RoomSetup { RoomId = id, Seed = 7, Environment = 1, IsBot = false, Blue = Seat(blueAccount, blue), Red = Seat(redAccount, red) });

        // Handle answers true for an open room even when it refuses the request. A refusal shows
        // only in what the other side does not receive and in the log.
        Assert.True(await room.Handle(true, Troop(10, 1, 0, -14, 0)));
        Assert.True(await room.Handle(true, Troop(10, 2, 0, 5, 0)));        // on red's half
        Assert.True(await room.Handle(false, Troop(999, 1, 0, 14, 0)));     // no such kind
        Assert.True(await room.Handle(false, Troop(10, 1, 3, 14, 0)));      // level 3
        Assert.True(await room.Handle(false, new RoomRequest { Command = DataTypes.CLIENT_ADD_ARMY, Kind = 10 })); // parameters missing
        Assert.True(await room.Handle(true, new RoomRequest { Command = DataTypes.CLIENT_WON }));                   // no battle yet

        Assert.True(await RecordingObserver.Until(() => blue.Calls.Contains(("time", 0))));
        // Each side heard the match first, then the countdown from 5 to 0 once a step.
        Assert.IsType<MatchAnnouncement>(blue.Calls.First());
        // Removed and Result queue the same tuple type as Time, so the name has to be filtered as
        // well.
        Assert.Equal([5, 4, 3, 2, 1, 0], blue.Calls.OfType<(string, int)>().Where(c => c.Item1 == "time").Select(c => c.Item2));
        // Of blue's two placements only the first reached red. Red's three were all refused, so
        // blue heard of none.
        Assert.Equal([new TroopPlacement(10, 1, 0, -14, 0)], red.Of<TroopPlacement>());
        Assert.Empty(blue.Of<TroopPlacement>());
        Assert.Contains(_cluster.Log, l => l.Contains("other side's half", StringComparison.Ordinal));
        Assert.Contains(_cluster.Log, l => l.Contains("no battle has begun", StringComparison.Ordinal));

        // At zero the battle began: stored with its armies and seed, and placements are refused from now on.
        StoredMatch? stored = null;
        // The row may appear a little after the last tick, so it is polled for. Until takes a
        // synchronous condition, hence Result, and the filter on blue's account passes over
        // matches that other tests left unfinished in the shared database.
        Assert.True(await RecordingObserver.Until(() =>
        {
            using var store = new SqliteRepository(_cluster.DatabasePath);
            stored = store.UnfinishedMatchesAsync().Result.SingleOrDefault(m => m.Start.BlueAccount == blueAccount.Id);
            return stored is not null;
        }));
        // Army text is kind, level, x and z without the troop's id. Red's is empty because nothing
        // it sent passed the checks.
        Assert.Equal((7, "10,0,-14,0", ""), (stored!.Start.Seed, stored.Start.BlueArmy, stored.Start.RedArmy));
        // This troop stands on red's own half with a valid kind and level, so the begun battle is
        // the only reason left to refuse it.
        Assert.True(await room.Handle(false, Troop(10, 5, 0, 14, 0)));
        Assert.Empty(blue.Of<TroopPlacement>());

        // Blue concedes: its defeat stands whatever the battle says, and both hear the stored change.
        Assert.True(await room.Handle(true, new RoomRequest { Command = DataTypes.CLIENT_LOST }));
        // Red's report completes the pair and agrees with blue's defeat. Between two players at
        // 1000 trophies with no games behind them, a result moves 30.
        Assert.True(await room.Handle(false, new RoomRequest { Command = DataTypes.CLIENT_WON }));
        Assert.True(await RecordingObserver.Until(() => blue.Calls.Contains(("result", -30)) && red.Calls.Contains(("result", 30))));
        using (var store = new SqliteRepository(_cluster.DatabasePath))
            Assert.Equal((970, 1030), ((await store.FindAccountAsync("roomblue"))!.Trophies, (await store.FindAccountAsync("roomred"))!.Trophies));
    }

    [Fact]
    public async Task ASideWhoseServerIsLostDuringTheBattleCountsAsGoneSoTheResultNeedNotWaitForIt()
    {
        // A server that was part of the cluster and is gone now.
        var lost = await _cluster.Cluster.StartAdditionalSiloAsync();
        // The address comes from a silo that really joined, so the seat below can name a server
        // the cluster has known and seen stop.
        string lostServer = lost.SiloAddress.ToParsableString();
        await _cluster.Cluster.StopSiloAsync(lost);

        Account blueAccount, redAccount;
        using (var store = new SqliteRepository(_cluster.DatabasePath))
        {
            blueAccount = (await store.CreateAccountAsync("lostblue", "Blue", "h", 1000))!;
            redAccount = (await store.CreateAccountAsync("lostred", "Red", "h", 1000))!;
        }
        var blue = new RecordingObserver(_cluster.Grains);
        var red = new RecordingObserver(_cluster.Grains);
        var id = Guid.NewGuid();
        var room = _cluster.Grains.GetGrain<IRoomGrain>(id);
        // Red's recorder itself still works. Only the Server in its seat names the stopped silo,
        // and that is what tells the room red is gone.
        await room.Open(new RoomSetup
        {
            RoomId = id,
            Seed = 3,
            Environment = 2,
            IsBot = false,
            Blue = Seat(blueAccount, blue),
            Red = Seat(redAccount, red) with { Server = lostServer },
        });
        await room.Handle(true, Troop(3, 1, 0, -14, 0));
        // Both sides being ready starts the battle without waiting out the countdown. Blue's
        // report has to come after that, since a report before the battle is refused.
        await room.Handle(true, new RoomRequest { Command = DataTypes.CLIENT_READY });
        await room.Handle(false, new RoomRequest { Command = DataTypes.CLIENT_READY });
        await room.Handle(true, new RoomRequest { Command = DataTypes.CLIENT_LOST });

        // The report wait is 30 s here: the result comes well before it, without red's report.
        Assert.True(await RecordingObserver.Until(() => blue.Calls.Contains(("result", -30)), 15));
        Assert.Contains(_cluster.Log, l => l.Contains("red's server was lost", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ASideThatLeavesBeforeTheBattleCallsTheMatchOffAndARoomNeverOpenedSaysSo()
    {
        var blue = new RecordingObserver(_cluster.Grains);
        var red = new RecordingObserver(_cluster.Grains);
        var id = Guid.NewGuid();
        var room = _cluster.Grains.GetGrain<IRoomGrain>(id);
        // Hides the class's own Seat. The match is called off before a battle is stored, so these
        // account ids need no accounts in the database.
        RoomSeat Seat(long account, RecordingObserver o) => new()
        {
            AccountId = account,
            UserName = $"u{account}",
            Name = $"n{account}",
            Trophies = 0,
            Games = 0,
            UserId = 1,
            Observer = o.Reference,
        };
        await room.Open(new RoomSetup { RoomId = id, Seed = 1, Environment = 1, IsBot = false, Blue = Seat(800_001, blue), Red = Seat(800_002, red) });
        // False means red, as in Handle, so blue is the side that has to be told.
        await room.Leave(false);
        Assert.True(await RecordingObserver.Until(() => blue.Calls.Contains(("kicked", "the opponent left"))));
        // Only Kicked queues a pair of strings, so this shows that red, which left by itself, was
        // not sent the message.
        Assert.DoesNotContain(red.Calls, c => c is (string, string));

        // A room lost with its server comes back empty: its players hear it is gone instead of waiting for ever.
        Assert.False(await _cluster.Grains.GetGrain<IRoomGrain>(Guid.NewGuid()).Handle(true, Troop(10, 1, 0, -14, 0)));
    }
}
