/*
 * Sends tickets to one matchmaker grain and reads the outcome from what each ticket's
 * RecordingObserver received: Opened holds the rooms it was asked to open, Of<MatchAnnouncement>
 * what its player was told. Waiting builds a ticket together with its observer, and the test then
 * enqueues it. The cluster is shared, so each test uses pools named by fresh Guids, which keeps
 * its players from meeting another test's. Checks that nothing happens wait a fixed time, and
 * tickets left unmatched are withdrawn with Leave.
 */
using Warhold.Server.Grains.Contracts;
using Warhold.Server.Storage;
using Warhold.Setup;

namespace Warhold.Server.Tests.Grains;

/// <summary>The cluster's matchmaker on two silos: who meets whom and when, and the bot match after the wait.</summary>
[Collection(GrainClusterCollection.NAME)]
public sealed class MatchmakerGrainTests
{
    private readonly GrainCluster _cluster;

    public MatchmakerGrainTests(GrainCluster cluster) => _cluster = cluster;

    /// <summary>
    /// The fixed key 0 leads to the same grain on each access, whichever silo hosts it, so all
    /// tickets stand in one line.
    /// </summary>
    private IMatchmakerGrain Matchmaker => _cluster.Grains.GetGrain<IMatchmakerGrain>(0);

    /// <summary>
    /// Makes the ticket without enqueueing it, so a test controls the order of arrival and can send
    /// the same ticket twice.
    /// </summary>
    private (RecordingObserver observer, MatchTicket ticket) Waiting(string pool, long account, int trophies, bool bots = false)
    {
        var observer = new RecordingObserver(_cluster.Grains);
        return (observer, new MatchTicket
        {
            Id = Guid.NewGuid(),
            Pool = pool,
            SupportsBotMatch = bots,
            Seat = new RoomSeat
            {
                AccountId = account,
                UserName = $"user{account}",
                Name = $"N{account}",
                Trophies = trophies,
                Games = 0,
                UserId = (int)account,
                Observer = observer.Reference,
            },
        });
    }

    [Fact]
    public async Task TheNearestWithinTheWindowMeetsFirstAndAWindowWidensWithTheWait()
    {
        string pool = Guid.NewGuid().ToString();
        var first = Waiting(pool, 1, 1000);
        // At distance 0 this ticket is nearer to the first than the one at 60, so only the rule
        // against meeting one's own account keeps them apart.
        var sameAccount = Waiting(pool, 1, 1000);
        var near = Waiting(pool, 3, 1060);
        var far = Waiting(pool, 2, 1150);
        var elsewhere = Waiting(Guid.NewGuid().ToString(), 4, 1000);
        // Each call is awaited in turn, so the first ticket has waited longest and is the one that
        // opens the room.
        foreach (var (_, ticket) in new[] { first, sameAccount, near, far, elsewhere }) await Matchmaker.Enqueue(ticket);
        // A second call for a ticket in line changes nothing.
        await Matchmaker.Enqueue(first.ticket);

        // The longest waiting meets the nearest in its window, never its own account; its server opens the room.
        Assert.True(await RecordingObserver.Until(() => first.observer.Opened.Count == 1));
        var setup = first.observer.Opened.Single();
        Assert.Equal((1L, 3L, false), (setup.Blue.AccountId, setup.Red.AccountId, setup.IsBot));
        Assert.True(await RecordingObserver.Until(() => near.observer.Of<MatchAnnouncement>().Any()));
        var told = near.observer.Of<MatchAnnouncement>().Single();
        // The other player is told it is not blue and gets the seed of the opened room, so both
        // sides set up the same battle.
        Assert.Equal((false, "N1", setup.Seed), (told.Blue, told.EnemyName, told.Seed));

        // 150 apart is over the window of 100 until a second of waiting has widened it.
        Assert.False(await RecordingObserver.Until(() => !sameAccount.observer.Opened.IsEmpty, 0.6));
        // The check above holds only if the window grows in whole-second steps: growing steadily
        // by 100 a second, it would reach 150 after half a second, inside the 0.6 s. Once widened
        // to 200 it covers the 150.
        Assert.True(await RecordingObserver.Until(() => sameAccount.observer.Opened.Count == 1, 5));
        Assert.Equal(2L, sameAccount.observer.Opened.Single().Red.AccountId);
        Assert.Empty(elsewhere.observer.Opened);
        // The far player did meet someone, but as the later arrival it is red, and the room is
        // opened through the older ticket's observer.
        Assert.Empty(far.observer.Opened);
        await Matchmaker.Leave(elsewhere.ticket.Id);
    }

    [Fact]
    public async Task ARenewalThatCrossesThePairingDoesNotPutAMatchedPlayerBackInLine()
    {
        string pool = Guid.NewGuid().ToString();
        var a = Waiting(pool, 11, 500);
        var b = Waiting(pool, 12, 500);
        await Matchmaker.Enqueue(a.ticket);
        await Matchmaker.Enqueue(b.ticket);
        Assert.True(await RecordingObserver.Until(() => a.observer.Opened.Count == 1));
        // Both servers renew the tickets they had sent before they heard of the match.
        await Matchmaker.Enqueue(a.ticket);
        await Matchmaker.Enqueue(b.ticket);
        // Same pool and same trophies, so if either matched player were back in line, this one
        // would be paired within a few 20 ms ticks.
        var late = Waiting(pool, 13, 500);
        await Matchmaker.Enqueue(late.ticket);
        // A player wrongly back in line would have arrived before the late one and would open the
        // room itself, so all three observers are watched. The first already has one room, hence
        // more than 1.
        Assert.False(await RecordingObserver.Until(() => !late.observer.Opened.IsEmpty || a.observer.Opened.Count > 1 || !b.observer.Opened.IsEmpty, 0.5));
        await Matchmaker.Leave(late.ticket.Id);
    }

    [Fact]
    public async Task ALonePlayerWhoseClientSupportsBotsPlaysARecordedArmyAfterTheWait()
    {
        // Writes straight into the silos' database, and closes it before the tickets go in, so
        // that a recorded army exists when the bot is chosen.
        using (var store = new SqliteRepository(_cluster.DatabasePath))
        {
            var recorded = (await store.CreateAccountAsync("recorder", "Rec", "h", 700))!;
            await store.RecordArmyAsync(recorded.Id, 700, "3,0,-14,0|10,1,-12.5,3");
        }
        var user = Waiting(Guid.NewGuid().ToString(), 900_001, 700, bots: true);
        // It has a pool of its own; in the same one, the two at 700 trophies would meet each other
        // instead of waiting for a bot.
        var noBots = Waiting(Guid.NewGuid().ToString(), 900_002, 700);
        await Matchmaker.Enqueue(user.ticket);
        await Matchmaker.Enqueue(noBots.ticket);

        // Half of the 300 ms bot wait: a bot must not come this early.
        Assert.False(await RecordingObserver.Until(() => !user.observer.Opened.IsEmpty, 0.15));
        Assert.True(await RecordingObserver.Until(() => user.observer.Opened.Count == 1));
        var setup = user.observer.Opened.Single();
        Assert.True(setup.IsBot && setup.Red.IsBot);
        Assert.StartsWith("Commander", setup.Red.Name, StringComparison.Ordinal);
        // The bot plays at the user's trophies with a recording near them, as the bot's side stands it.
        Assert.Equal(700, setup.Red.Trophies);
        IReadOnlyList<string> near;
        // Any of up to ten nearby recordings is accepted, so the test does not depend on which one
        // the matchmaker picks.
        using (var store = new SqliteRepository(_cluster.DatabasePath)) near = await store.NearestArmiesAsync(700, 900_001, 10);
        Assert.Contains(near, army => Mirror(army) == setup.BotArmy);
        Assert.True(await RecordingObserver.Until(() => user.observer.Of<MatchAnnouncement>().Any()));
        Assert.Equal((true, true, setup.BotArmy), (user.observer.Of<MatchAnnouncement>().Single().IsBot,
            user.observer.Of<MatchAnnouncement>().Single().Blue, user.observer.Of<MatchAnnouncement>().Single().BotArmy));

        // A client without bot matches waits for a person however long it takes.
        Assert.False(await RecordingObserver.Until(() => !noBots.observer.Opened.IsEmpty, 0.6));
        // By now it has waited at least twice the bot delay; withdrawing it keeps the ticket from
        // staying in the shared matchmaker.
        await Matchmaker.Leave(noBots.ticket.Id);
    }

    /// <summary>
    /// Moves a recorded army to the bot's half by making each x position positive: -14 and -12.5
    /// become 14 and 12.5, with the other fields copied unchanged. The result is compared as text,
    /// so it is written with Format again.
    /// </summary>
    private static string Mirror(string army) =>
        BotArmyRecording.Format(BotArmyRecording.Parse(army, _ => 1).Select(t => t with { xPosition = MathF.Abs(t.xPosition) }));
}
