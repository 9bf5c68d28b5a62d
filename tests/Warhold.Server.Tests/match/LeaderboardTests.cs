/*
 * Asks a running test server for its leaderboard over the wire, as a client does, and checks the
 * fields of the answer. AskAsync makes one request with a new client, and the tests call it with
 * different user names and server settings. Standings are written straight into the server's
 * repository as finished matches, so no battle has to be played. The fields are parallel arrays
 * for the best players, plus single values for the asker that are left out when the asker has no
 * place.
 */
using Warhold.Server.Storage;
using Warhold.Server.Tests.Support;
using Warhold.Wire;

namespace Warhold.Server.Tests.Match;

/// <summary>"SHOW_TOP_TEN" on its own zone: the best by trophies, and the asker's place or "unranked".</summary>
public sealed class LeaderboardTests
{
    private static async Task<WireObject> AskAsync(TestServer server, string userName)
    {
        // Each request logs in with a fresh client, so no answer can be left over from an earlier
        // one.
        using var p = server.NewPlayer();
        await p.LoginAsync(DataTypes.ZONE_LEADERBOARD);
        p.Client.SendExtension(DataTypes.SHOW_TOP_TEN, new WireObject().PutText(DataTypes.Params.STORE, "google")
            .PutText(DataTypes.Params.VERSION, "1.0").PutText(DataTypes.Params.USERNAME, userName));
        return await p.ResponseAsync(DataTypes.SERVER_SHOW_TOP_TEN);
    }

    [Fact]
    public async Task TheTopTenComesBestFirstWithTheAskersPlace()
    {
        await using var server = await TestServer.StartAsync();
        var repo = server.Server.Repository;
        // Twelve players with standings set through the store; one more never played.
        for (int i = 0; i < 12; i++)
        {
            var a = (await repo.CreateAccountAsync($"user{i:00}", $"Nick{i:00}", "argon2id$x", 0))!;
            long match = await repo.StartMatchAsync(new MatchStart(a.Id, null, 0, 0, 0, 0, true, 1, 1, "", ""));
            // The match itself changes nothing; the StandingChange sets the numbers. For i = 11
            // that is 1100 trophies, one game, 11 victories and 1 defeat.
            await repo.FinishMatchAsync(new MatchOutcome(match, 0, 0, 0, null, false, 0, 0), [new StandingChange(a.Id, 100 * i, 1, i, 12 - i)]);
        }
        // With 5000 trophies this account would lead the list if it were ranked, so the 1100
        // expected in first place also shows that it is left out.
        await repo.CreateAccountAsync("newcomer", "New", "argon2id$x", 5000);

        var board = await AskAsync(server, "user03");
        // In this reply -1 means no error; 0 and 1 are the codes for maintenance and for an old
        // version.
        Assert.Equal(-1, board.GetInt(DataTypes.Params.ERROR_CODE));
        Assert.True(board.TryGetTextArray(DataTypes.Params.LEADERBOARD_NICKNAMES, out var names));
        Assert.Equal(Enumerable.Range(2, 10).Reverse().Select(i => $"Nick{i:00}"), names);
        Assert.True(board.TryGetIntArray(DataTypes.Params.LEADERBOARD_TROPHIES, out var trophies));
        Assert.Equal(1100, trophies[0]);
        Assert.True(board.TryGetIntArray(DataTypes.Params.LEADERBOARD_VICTORIES, out var wins) && wins[0] == 11);
        Assert.True(board.TryGetIntArray(DataTypes.Params.LEADERBOARD_DEFEATS, out var losses) && losses[0] == 1);
        // Places count from zero: user04 to user11 are ahead of user03, which makes 8. The default
        // of -99 keeps a missing field apart from -1, which means unranked.
        Assert.Equal(8L, board.GetLong(DataTypes.Params.LEADERBOARD_USER_POSITION, -99));
        Assert.Equal(("Nick03", 300, 3, 9), (board.GetText(DataTypes.Params.LEADERBOARD_USER_NICKANAME), board.GetInt(DataTypes.Params.LEADERBOARD_USER_TROPHIES),
            board.GetInt(DataTypes.Params.LEADERBOARD_USER_VICTORIES), board.GetInt(DataTypes.Params.LEADERBOARD_USER_DEFEATS)));

        // Unranked: an account that never played, a name nobody has, no account on the device.
        foreach (string asker in new[] { "newcomer", "nobody", "" })
        {
            var other = await AskAsync(server, asker);
            Assert.Equal(-1L, other.GetLong(DataTypes.Params.LEADERBOARD_USER_POSITION, -99));
            Assert.False(other.Contains(DataTypes.Params.LEADERBOARD_USER_NICKANAME));
        }
    }

    [Fact]
    public async Task TheLeaderboardAnswersMaintenanceAndOldVersionsWithTheirCodes()
    {
        await using (var down = await TestServer.StartAsync(s => s with { Maintenance = true }))
            Assert.Equal(0, (await AskAsync(down, "")).GetInt(DataTypes.Params.ERROR_CODE));
        // AskAsync sends version 1.0, which is below the minimum of 2.0 set here.
        await using (var strict = await TestServer.StartAsync(s => s with { MinimumVersion = "2.0" }))
            Assert.Equal(1, (await AskAsync(strict, "")).GetInt(DataTypes.Params.ERROR_CODE));
    }
}
