using System.Security.Cryptography;
using Warhold.Platform;
using Warhold.Swarm;
using Warhold.TestSupport;
using Warhold.Wire;
using Xunit;

namespace Warhold.Tests.Online;

/// <summary>
/// The swarm of headless players against a stand-in that matches every player with a bot at once, is ready at
/// once and answers every result with trophies: each player goes round the whole loop again and again.
/// </summary>
public sealed class SwarmTests
{
    [Fact]
    public async Task Players_create_accounts_fight_report_and_come_back_until_the_time_is_up()
    {
        await using var server = StandInServer.Start();
        server.On(DataTypes.CLIENT_VALIDATE, (s, _) => s.Reply(DataTypes.SERVER_ALLOW_CONNECTION,
            new WireObject().PutInt(DataTypes.Params.ERROR_CODE, -1).PutText(DataTypes.Params.ROOM, "Lobby")));
        // One join brings both the bot match and the ready signal, so no player waits for an
        // opponent. The reply takes the player's name from the request it answers.
        server.On(DataTypes.CLIENT_JOINED, (s, r) =>
        {
            s.Reply(DataTypes.SERVER_USER_JOINED, new WireObject().PutInt(DataTypes.Params.PLAYER_ID, -7).PutText(DataTypes.Params.ENEMY_NAME, "Bot")
                .PutText(DataTypes.Params.NAME, r.Params!.GetText(DataTypes.Params.NAME)).PutInt(DataTypes.Params.ENEMY_ELO, 0).PutInt(DataTypes.Params.PLAYER_ELO, 0)
                .PutBool(DataTypes.Params.IS_PLAYER, true).PutBool(DataTypes.Params.IS_BOT, true).PutText(DataTypes.Params.BOT_ARMY, "")
                .PutInt(DataTypes.Params.ENVIRONMENT, 1).PutInt(DataTypes.Params.SEED, 3));
            s.Reply(DataTypes.SERVER_READY, new WireObject());
        });
        // The outcome of a battle is not fixed here, so win, loss and draw are all answered; a
        // result without an answer would break the equal counts below.
        foreach (string result in new[] { DataTypes.CLIENT_WON, DataTypes.CLIENT_LOST, DataTypes.CLIENT_DRAW })
            server.On(result, (s, _) => s.Reply(DataTypes.SERVER_ELO_RESULT, new WireObject().PutInt(DataTypes.Params.TROPHIES, 5)));
        var log = new Log { WriteToConsole = false };
        SwarmFigures figures = await Task.Run(() => OnlineSwarm.Run(new SwarmOptions
        {
            server = $"{server.Host}:{server.Port}",
            clients = 3,
            seconds = 12,
            battleSize = 3,
            certificate = "sha256:" + Convert.ToHexString(SHA256.HashData(server.Certificate.RawData)),
            battleWorkers = 2,
            frameThreads = 2,
            drainSeconds = 20,
        }, log));
        // Three results are the least accepted, as many as there are clients; the figures' text is
        // shown when there are fewer.
        Assert.True(figures.ResultsReported >= 3, figures.Text());
        // These three checks form a chain: with 7 results there must also be 7 trophy answers, 7
        // bot matches and 7 matches. A round left unfinished when the time is up would break it.
        Assert.Equal(figures.ResultsReported, figures.TrophyAnswers);
        Assert.Equal(figures.TrophyAnswers, figures.BotMatches);
        Assert.Equal(figures.BotMatches, figures.Matches);
        Assert.Equal((0, 0), (figures.Errors, figures.Disconnects));
        // A player may validate more than once, so distinct user names are counted: three clients
        // must use exactly three accounts.
        Assert.Equal(3, server.Requests.Where(r => r.Request.Command == DataTypes.CLIENT_VALIDATE).Select(r => r.Request.Params!.GetText("USERNAME")).Distinct().Count());
        // The announcement puts each client on the first side, whose troops stand at negative x.
        Assert.All(server.Requests.Where(r => r.Request.Command == DataTypes.CLIENT_ADD_ARMY), r => Assert.True(r.Request.Params!.GetFloat("X_POS") < 0f));
        string json = figures.Json();
        foreach (string field in new[] { "clients", "matches", "botMatches", "resultsReported", "trophyAnswers", "errors", "disconnects", "errorReasons",
            "disconnectReasons", "p50Ms", "p99Ms" })
            Assert.Contains($"\"{field}\":", json);
    }

    [Fact]
    public async Task A_connection_the_server_ends_is_counted_with_the_reason_it_gave()
    {
        await using var server = StandInServer.Start();
        server.On(DataTypes.CLIENT_VALIDATE, (s, _) => s.Reply(DataTypes.SERVER_ALLOW_CONNECTION,
            new WireObject().PutInt(DataTypes.Params.ERROR_CODE, -1).PutText(DataTypes.Params.ROOM, "Lobby")));
        // The kick answers the join, so no match is ever announced and each connection ends while
        // its player is still waiting.
        server.On(DataTypes.CLIENT_JOINED, (s, _) => s.Kick("the opponent left"));
        var log = new Log { WriteToConsole = false };
        SwarmFigures figures = await Task.Run(() => OnlineSwarm.Run(new SwarmOptions
        {
            server = $"{server.Host}:{server.Port}",
            clients = 2,
            // Long enough for each player's first attempt on a busy machine; every attempt is turned away at once.
            seconds = 10,
            certificate = "sha256:" + Convert.ToHexString(SHA256.HashData(server.Certificate.RawData)),
            battleWorkers = 1,
            frameThreads = 1,
            drainSeconds = 5,
        }, log));
        // Two clients must give at least two disconnects, and repeated attempts may add more, so
        // only a lower bound is fixed.
        Assert.True(figures.Disconnects >= 2, figures.Text());
        // The counts per reason must add up to the total, so no disconnect goes without a reason.
        // Each reason names the player's state and the kick, and a kick does not count as an
        // error.
        Assert.Equal(figures.Disconnects, figures.DisconnectReasons.Values.Sum());
        Assert.All(figures.DisconnectReasons.Keys, k => Assert.Contains("in Waiting (Kick: ", k));
        Assert.Equal(0, figures.Errors);
    }
}
