using Warhold.Server.Tests.Support;
using Warhold.Setup;
using Warhold.Wire;

namespace Warhold.Server.Tests.Match;

/// <summary>A player alone long enough plays a bot: announced as such, the bot's troops reported and checked, the result verified too.</summary>
public sealed class BotMatchTests
{
    [Fact]
    public async Task ALonePlayerPlaysABotWhoseArmyIsARecordedPlayersArmy()
    {
        await using var server = await TestServer.StartAsync(s => s with
        {
            StartingTrophies = 500,
            BotMatchAfter = TimeSpan.FromMilliseconds(100),
            CountdownTick = TimeSpan.FromSeconds(5),
        });

        // No recording exists yet: the bot comes with an empty army and the client builds one.
        using var first = server.NewPlayer();
        await first.EnterAsync("alice", "Alice");
        var joined = await first.ResponseAsync(DataTypes.SERVER_USER_JOINED);
        Assert.True(joined.GetBool(DataTypes.Params.IS_BOT));
        Assert.True(joined.GetBool(DataTypes.Params.IS_PLAYER));
        Assert.Equal("", joined.GetText(DataTypes.Params.BOT_ARMY, "absent"));
        Assert.Equal(joined.GetInt(DataTypes.Params.PLAYER_ELO), joined.GetInt(DataTypes.Params.ENEMY_ELO));
        Assert.NotEqual(first.Client.MySelf!.Id, joined.GetInt(DataTypes.Params.PLAYER_ID));

        first.Room(DataTypes.CLIENT_ADD_ARMY, Player.Troop(3, 1, 0, -14, 0));
        first.Room(DataTypes.CLIENT_ADD_ARMY, Player.Troop(10, 2, 1, -12.5f, 3));
        first.Room(DataTypes.CLIENT_BOT_ADD_ARMY, Player.Troop(10, -1, 0, 14, 0));
        first.Room(DataTypes.CLIENT_BOT_ADD_ARMY, Player.Troop(10, -2, 0, -3, 0));   // a bot troop on the user's half: refused
        first.Room(DataTypes.CLIENT_BOT_ADD_ARMY, Player.Troop(9, -3, 2, 13, 4));
        first.Room(DataTypes.CLIENT_BOT_READY);
        await first.ResponseAsync(DataTypes.SERVER_READY);
        first.Room(DataTypes.CLIENT_READY);
        Assert.True(await TestServer.Until(() => server.Server.Repository.UnfinishedMatchesAsync().Result.Count == 1));
        var stored = (await server.Server.Repository.UnfinishedMatchesAsync()).Single();
        Assert.True(stored.Start.IsBot);
        Assert.Null(stored.Start.RedAccount);
        Assert.Equal("10,0,14,0|9,2,13,4", stored.Start.RedArmy);
        Assert.Empty(first.Responses(DataTypes.SERVER_ADD_ARMY));

        var (result, _) = Battles.Fight(server.Server.Results.Setup(stored.Start));
        first.Room(Battles.Report(result));
        int change = (await first.ResponseAsync(DataTypes.SERVER_ELO_RESULT, 60)).GetInt(DataTypes.Params.TROPHIES, int.MinValue);
        // The bot plays at the user's trophies: an even match, C = 60.
        Assert.Equal(result switch { Shared.BattleResult.Win => 30, Shared.BattleResult.Defeat => -30, _ => 0 }, change);
        Assert.Equal(500 + change, (await server.Server.Repository.FindAccountAsync("alice"))!.Trophies);

        // The next lone player near those trophies meets alice's army, as the bot's side stands it.
        using var second = server.NewPlayer();
        await second.EnterAsync("bobby", "Bob");
        var next = await second.ResponseAsync(DataTypes.SERVER_USER_JOINED);
        Assert.True(next.GetBool(DataTypes.Params.IS_BOT));
        Assert.Equal("3,0,14,0|10,1,12.5,3", next.GetText(DataTypes.Params.BOT_ARMY));
        Assert.Equal(2, BotArmyRecording.Parse(next.GetText(DataTypes.Params.BOT_ARMY), _ => 1).Count);
    }

    [Fact]
    public async Task APlayerWhoseClientHasNoBotsWaitsForAPerson()
    {
        await using var server = await TestServer.StartAsync(s => s with { BotMatchAfter = TimeSpan.Zero });
        using var player = server.NewPlayer();
        await player.EnterAsync("alice", supportsBots: false);
        Assert.Empty(await player.CollectAsync(DataTypes.SERVER_USER_JOINED, 0.5));
        Assert.Equal(1, server.Waiting);
    }
}
