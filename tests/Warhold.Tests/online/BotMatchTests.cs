/*
 * Checks the opponent that the client plays itself when the server announces a bot: reading the
 * recorded army text, drawing levels, placing troops over time and saying ready. The parsing,
 * level and fallback tests call the controller directly on a kit created without a server. The
 * match tests go through BotMatch, which joins a room on a loopback server and answers with a bot
 * announcement, after which the bot acts by itself while the test waits. Results are read both
 * from EnemyBotValues, the local field, and from the commands the server received.
 */
using Warhold.Campaign;
using Warhold.Online;
using Warhold.Setup;
using Warhold.Shared;
using Warhold.TestSupport;
using Warhold.Troops;
using Warhold.Wire;
using Xunit;

namespace Warhold.Tests.Online;

/// <summary>The bot opponent: reading the recording, varying its levels, placing it with pauses, and its ready sent once.</summary>
public sealed class BotMatchTests
{
    [Fact]
    public void A_recording_is_read_leniently_in_order()
    {
        // Entries are split at the bar and hold kind, level, x and z. Of the four here, "bad"
        // lacks the fields and "0,1,1,1" names kind 0, so both drop out without disturbing their
        // neighbours; "5,9,-4,2" stays, with its level 9 lowered to 2.
        var kit = new OnlineKit();
        List<RecordedBotTroop> army = kit.Mc.ParseBotArmy("10,1,12.5,-3.25|bad|0,1,1,1|5,9,-4,2");
        Assert.Equal([new RecordedBotTroop(Army.AK47, 1, 12.5f, -3.25f), new RecordedBotTroop(Army.Sniper, 2, -4f, 2f)], army);
        Assert.Equal(3, kit.Mc.ParseBotArmy("10,1,12.5,-3.25|10,1,13.5,-3.25|3,2,20,4").Count);
        // The strings break different rules: nothing at all, separators alone, three fields, an x
        // that is no number, an unknown kind, five fields, and the wrong separator. An empty list
        // is expected for them, not an exception.
        foreach (string garbage in new[] { "", "|||", "1,2,3", "10,1,x,2", "9999,1,1,1", "10,1,1e2,1,5", "10;1;1;1" })
            Assert.Empty(kit.Mc.ParseBotArmy(garbage));
        Assert.Empty(kit.Mc.ParseBotArmy(null));
    }

    [Fact]
    public void Every_regular_troop_of_a_kind_gets_the_level_drawn_for_the_first_and_epic_kinds_keep_theirs()
    {
        var kit = new OnlineKit();
        var seen = new HashSet<int>();
        for (int match = 0; match < 40; match++)
        {
            // The dictionary is the memory of one match: the first draw for a kind is stored in it
            // and later calls return that. A new one per round lets the level vary between
            // matches.
            var levels = new Dictionary<Army, int>();
            int first = kit.Mc.RandomizeBotLevel(Army.AK47, 1, levels);
            Assert.InRange(first, 0, 2);
            seen.Add(first);
            // The recorded level runs through 0, 1, 2, 0, 1 here and must make no difference once
            // the kind has its draw.
            for (int i = 0; i < 5; i++) Assert.Equal(first, kit.Mc.RandomizeBotLevel(Army.AK47, i % 3, levels));
            // A draw moves at most one step from the recorded level and stays within 0 to 2, so 2
            // can give 1 or 2, and 0 can give 0 or 1.
            Assert.InRange(kit.Mc.RandomizeBotLevel(Army.Sniper, 2, levels), 1, 2);
            // A fresh dictionary is needed, because the shared one already holds the Sniper's draw
            // and would return it whatever level is passed.
            Assert.InRange(kit.Mc.RandomizeBotLevel(Army.Sniper, 0, new Dictionary<Army, int>()), 0, 1);
        }
        // Forty rounds make a missing level very unlikely: if the three were equally likely, the
        // chance would be below one in a million.
        Assert.Equal([0, 1, 2], seen.Order());
        Army epic = Enum.GetValues<Army>().First(a => (int)a >= 1000);
        Assert.Equal(2, kit.Mc.RandomizeBotLevel(epic, 2, new Dictionary<Army, int>()));
    }

    /// <summary>
    /// Hands back a kit that is still running, with the bot match already announced and the setup
    /// screen open. The caller owns it and must dispose it, which the tests do through their _k
    /// variable.
    /// </summary>
    private static async Task<(OnlineKit kit, StandInSession session)> BotMatch(string? botArmy)
    {
        var kit = new OnlineKit(StandInServer.Start());
        StandInSession session = await kit.JoinRoom();
        session.Reply(DataTypes.SERVER_USER_JOINED, OnlineKit.Announcement(isPlayer: true, isBot: true, botArmy: botArmy));
        Assert.True(await kit.Until(() => kit.Screens.Count("OpenMultiplayerSetupArmy") == 1));
        Assert.True(kit.Mc.isBotMatch);
        return (kit, session);
    }

    private static int BotReadies(OnlineKit kit) => kit.SentCommands().Count(c => c == DataTypes.CLIENT_BOT_READY);

    [Fact]
    public async Task A_recorded_bot_places_its_troops_on_the_enemy_half_then_says_ready_once()
    {
        (OnlineKit kit, _) = await BotMatch("10,1,12.5,-3.25|bad|0,1,1,1|5,9,-4,2");
        await using var _k = kit;
        // The longer limit leaves room for the pauses between placements; ready comes after the
        // last troop.
        Assert.True(await kit.Until(() => BotReadies(kit) == 1, 30));
        List<BotInfo> bot = kit.Lm.EnemyBotValues;
        Assert.Equal([Army.AK47, Army.Sniper], bot.Select(b => b.armyInspector!.army));
        // The bot's troops get ids counting down from −1 in the order of placement.
        Assert.Equal([-1, -2], bot.Select(b => b.receiveID));
        Assert.All(bot, b => Assert.True(b.troopEntity.Transform.Position.X >= 0.5f));
        // The sniper recorded at x = −4 stands mirrored near x = 4.
        Assert.InRange(bot[1].troopEntity.Transform.Position.X, 2f, 6f);
        Assert.Equal(2, kit.SentCommands().Count(c => c == DataTypes.CLIENT_BOT_ADD_ARMY));
        // Both calls come after ready has gone out, so they try to send it again; the short
        // settling time lets a duplicate reach the server before the count.
        kit.Mc.FinishBotSetup();
        kit.Mc.Send_BotReady();
        await kit.Settle(0.2);
        Assert.Equal(1, BotReadies(kit));
    }

    [Fact]
    public async Task The_countdown_ending_stops_the_bot_and_its_ready_goes_once()
    {
        // Thirty troops are enough to keep the bot busy when the countdown ends. Entry i = 7, for
        // example, reads "5,0,5,-3".
        string many = string.Join('|', Enumerable.Range(0, 30).Select(i => $"{(i % 2 == 0 ? 10 : 5)},0,{4 + i % 6},{-10 + i}"));
        (OnlineKit kit, StandInSession session) = await BotMatch(many);
        await using var _k = kit;
        Assert.True(await kit.Until(() => kit.Lm.EnemyBotValues.Count >= 1, 30));
        // Time 0 ends the countdown. It is sent after at least one troop stands, so the bot is
        // stopped in the middle of its work.
        session.Reply(DataTypes.SERVER_TIME, new WireObject().PutInt(DataTypes.Params.TIME, 0));
        Assert.True(await kit.Until(() => BotReadies(kit) == 1));
        int placed = kit.Lm.EnemyBotValues.Count;
        Assert.InRange(placed, 1, 29);
        await kit.Settle(0.5);
        // Twenty more seconds of host time would let any placement still pending happen, and the
        // count would then grow.
        kit.Host.StepSeconds(20f);
        Assert.Equal(placed, kit.Lm.EnemyBotValues.Count);
        Assert.Equal(1, BotReadies(kit));
    }

    [Fact]
    public async Task Without_a_usable_recording_or_a_fitting_level_the_bot_places_nothing_and_says_ready()
    {
        (OnlineKit kit, _) = await BotMatch("garbage|1,2");
        await using var _k = kit;
        Assert.True(await kit.Until(() => BotReadies(kit) == 1, 30));
        Assert.Empty(kit.Lm.EnemyBotValues);
    }

    [Fact]
    public void The_fallback_takes_campaign_levels_of_thirty_troops_up_to_the_cap_priced_within_a_quarter_below_the_gold()
    {
        var kit = new OnlineKit();
        // Builds a campaign level with the given number of troops of one kind, spread over x from
        // 4 to 8 and one z step apart.
        LevelValues Level(int troops, Army kind) => new()
        {
            levelSetUp = new LevelSetUp { ArmySetUp = Enumerable.Range(0, troops).Select(i => new LevelsArmyValues { armyValue = kind, position = [4f + i % 5, 0f, i - 15f] }).ToList() },
        };
        // The price is read from the manager, so the sums below hold even if the catalogue
        // changes.
        int ak = kit.Lm.GetArmyPrice(Army.AK47);
        kit.Lm.multiArmyNumber = 40;
        // With gold for 32 troops, the 30-troop level costs 30/32 of it, about 94 %, and passes.
        // The level of 29 is affordable but too small, and the one of 41 exceeds the cap of 40.
        kit.Lm.tempEnemyAvailableGold = ak * 32;
        LevelValues fits = Level(30, Army.AK47), tooFew = Level(29, Army.AK47), tooMany = Level(41, Army.AK47), tooCheap = Level(30, Army.None);
        kit.Lm.LevelsValues = [tooFew, fits, tooMany, tooCheap];
        Assert.Equal([fits], MultiplayerController.FallbackLevels(kit.Lm));
        // Gold for 29 troops no longer pays for 30, while the level of 29, which would now cost
        // exactly the gold, still fails on its size.
        kit.Lm.tempEnemyAvailableGold = ak * 29;
        Assert.Empty(MultiplayerController.FallbackLevels(kit.Lm));
    }
}
