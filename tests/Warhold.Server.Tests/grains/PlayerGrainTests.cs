/*
 * Drives the player and leaderboard grains of a shared cluster and compares their answers with the
 * SQLite database behind them. Each test opens its own repository on the cluster's database path,
 * writes accounts and finished matches there, then asks a grain. Grain and test meet in that
 * database, so a result stored by the test shows in a grain's answer once the grain has loaded it.
 * The database is shared by the collection's tests, so each test needs user names of its own.
 */
using Warhold.Server.Grains.Contracts;
using Warhold.Server.Storage;

namespace Warhold.Server.Tests.Grains;

/// <summary>The player and leaderboard grains over the real store: a standing loaded, saved and read again; the ten best and the asker's place.</summary>
[Collection(GrainClusterCollection.NAME)]
public sealed class PlayerGrainTests
{
    private readonly GrainCluster _cluster;

    public PlayerGrainTests(GrainCluster cluster) => _cluster = cluster;

    [Fact]
    public async Task APlayersStandingIsLoadedItsNicknameSavedAndAStoredResultReadAgain()
    {
        using var store = new SqliteRepository(_cluster.DatabasePath);
        var account = (await store.CreateAccountAsync("pia", "Pia", "h", 400))!;
        var player = _cluster.Grains.GetGrain<IPlayerGrain>("pia");

        var standing = await player.SignIn("Pia the Second");
        Assert.Equal((account.Id, 400, 0, "Pia the Second"), (standing!.AccountId, standing.Trophies, standing.GamesPlayed, standing.Nickname));
        Assert.Equal("Pia the Second", (await store.FindAccountAsync("pia"))!.Nickname);

        long match = await store.StartMatchAsync(new MatchStart(account.Id, null, 400, 400, 0, 0, true, 1, 1, "", ""));
        Assert.True(await store.FinishMatchAsync(new MatchOutcome(match, 0, 0, 0, null, false, 25, 0), [new StandingChange(account.Id, 25, 1, 1, 0)]));
        // The match was finished directly in the store, so the grain has to read it again: 400 +
        // 25 trophies, one game, one victory.
        await player.Refresh();
        Assert.Equal((425, 1, 1), ((await player.Get())!.Trophies, (await player.Get())!.GamesPlayed, (await player.Get())!.Victories));

        Assert.Null(await _cluster.Grains.GetGrain<IPlayerGrain>("nobody-here").SignIn("Nobody"));
    }

    [Fact]
    public async Task TheLeaderboardGivesTheTenBestAndTheAskersPlace()
    {
        using (var store = new SqliteRepository(_cluster.DatabasePath))
        {
            // Ranked once they have played.
            for (int i = 0; i < 12; i++)
            {
                // Trophies run from 50,000 to 50,110, far above the 400 pia starts with in the
                // same database, so the ten best are these accounts.
                var a = (await store.CreateAccountAsync($"board{i:00}", $"Board{i:00}", "h", 50_000 + i * 10))!;
                long match = await store.StartMatchAsync(new MatchStart(a.Id, null, a.Trophies, a.Trophies, 0, 0, true, 1, 1, "", ""));
                await store.FinishMatchAsync(new MatchOutcome(match, 0, 0, 0, null, false, 0, 0), [new StandingChange(a.Id, 0, 1, 1, 0)]);
            }
        }
        var board = _cluster.Grains.GetGrain<ILeaderboardGrain>(0);
        var view = await board.TopTen("board01");
        Assert.Equal(Enumerable.Range(2, 10).Reverse().Select(i => $"Board{i:00}"), view.Top.Select(e => e.Nickname));
        // Places count from zero: board02 to board11 stand ahead of board01, which gives 10 and
        // keeps it out of the ten.
        Assert.Equal((10L, 50_010), (view.UserPosition, view.User!.Trophies));
        var stranger = await board.TopTen("no-such-user");
        Assert.Equal((-1L, null), (stranger.UserPosition, stranger.User));
        Assert.Equal(10, stranger.Top.Count);
    }
}
